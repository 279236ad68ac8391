namespace Wrenfold.Engine.Platform;

/// <summary>A <see cref="FileLease"/> refused because another holder has it.</summary>
public sealed class LeaseHeldException(string path, Exception inner)
    : IOException($"The lease '{path}' is held by another program.", inner)
{
    public string LeasePath { get; } = path;
}
