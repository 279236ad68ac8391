namespace Wrenfold.Simulation;

/// <summary>The durable form of the co-op workshop, from which <see cref="CoopWorkshop.Restore"/> rebuilds it.</summary>
public sealed class CoopCheckpoint
{
    public const int CurrentVersion = 1;

    public int version = CurrentVersion;

    /// <summary>The signature of the workshop's catalog; a checkpoint restores only under the same catalog.</summary>
    public string? catalogSignature;

    public bool ownerAssigned;

    /// <summary>A capture taken at checkpoint time.</summary>
    public CoopSnapshot? world;

    /// <summary>Every registered actor, connected or not, in registration order.</summary>
    public CoopSavedActor[]? actors;

    /// <summary>The plot's build journal.</summary>
    public ConstructionCommand[]? history;
}
