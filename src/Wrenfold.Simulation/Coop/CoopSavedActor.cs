namespace Wrenfold.Simulation;

/// <summary>A saved actor with every receipt it holds.</summary>
public sealed class CoopSavedActor
{
    public CoopActorSnapshot? actor;

    /// <summary>Ascending by sequence.</summary>
    public CoopSavedReceipt[]? receipts;
}
