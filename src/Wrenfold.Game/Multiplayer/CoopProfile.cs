namespace Wrenfold.Multiplayer;

/// <summary>A local profile of the co-op server: the player's profile token and the actor it names.</summary>
public sealed class CoopProfile
{
    /// <summary>32 lower-case hexadecimal digits.</summary>
    public string? token;

    /// <summary>The workshop actor id, 1 or more.</summary>
    public ulong actor;
}
