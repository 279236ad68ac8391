namespace Wrenfold.Simulation;

/// <summary>
/// The content of a single-player save: trees, lots, built pieces with their journal, chest, sawmill,
/// player pose and cart. Fields are the JSON keys, in this order.
/// </summary>
public sealed partial class SettlementSnapshot
{
    /// <summary>The format version written by this build.</summary>
    public const int CurrentVersion = 3;

    public int version = CurrentVersion;

    /// <summary>Signature of the plot's catalog; empty or absent in old unsigned saves.</summary>
    public string? catalogSignature;

    public SavedNode?[]? nodes;
    public SavedPile?[]? ground;

    /// <summary>The lot in the player's hands; absent or of quantity 0 when the hands are empty.</summary>
    public SavedPile? hands;

    /// <summary>The placed pieces in the site's record order (named after the oldest format, which had only walls).</summary>
    public SavedConstruction?[]? walls;

    /// <summary>The site's journal; absent in version 1.</summary>
    public ConstructionCommand?[]? constructionHistory;

    public long demolishedMassGrams;
    public int storedPlanks;
    public int stationInput;
    public int stationOutput;
    public int stationReserved;
    public double stationElapsed;
    public float playerX;
    public float playerY;
    public float playerZ;
    public float playerYaw;

    /// <summary>Absent before version 3.</summary>
    public SavedCart? cart;
}
