namespace Wrenfold.Simulation;

/// <summary>The public view of the co-op workshop that the server broadcasts.</summary>
public sealed class CoopSnapshot
{
    /// <summary>The workshop's change counter.</summary>
    public int revision;

    /// <summary>Planks in the chest.</summary>
    public int stored;

    /// <summary>The owner's actor id, 0 before any.</summary>
    public ulong owner;

    /// <summary>
    /// Total plank mass in grams: lots, the hands of every registered actor (connected or not), the
    /// chest and the cost of every placed piece. Commands never change it.
    /// </summary>
    public long mass;

    /// <summary>Connected actors, ascending by actor id.</summary>
    public CoopActorSnapshot[]? actors;

    /// <summary>Non-empty lots, in the workshop's lot order.</summary>
    public CoopPileSnapshot[]? piles;

    /// <summary>Placed pieces, in the site's record order.</summary>
    public SavedConstruction[]? pieces;
}
