namespace Wrenfold.Engine.Platform;

/// <summary>A <see cref="FileLease"/> refused because another holder has it; the message is the platform's, naming the file.</summary>
public sealed class LeaseHeldException(string path, Exception inner) : IOException(inner.Message, inner)
{
    public string LeasePath { get; } = path;
}
