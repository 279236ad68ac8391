using Wrenfold.Simulation;

namespace Wrenfold.Multiplayer;

/// <summary>Everything the co-op server keeps across restarts: the workshop and its local profiles.</summary>
public sealed class CoopServerSave
{
    public const int CurrentVersion = 1;

    /// <summary>Most profiles one server keeps.</summary>
    public const int MaxProfiles = 2;

    public int version = CurrentVersion;
    public CoopCheckpoint? workshop;
    public CoopProfile[]? profiles;

    /// <summary>
    /// Whether the record has the shape a server start can use: the current version, a workshop and
    /// at most <see cref="MaxProfiles"/> profiles. The contents are checked by their own restores.
    /// </summary>
    internal bool IsWellFormed() =>
        version == CurrentVersion && workshop is not null && profiles is not null && profiles.Length <= MaxProfiles;
}
