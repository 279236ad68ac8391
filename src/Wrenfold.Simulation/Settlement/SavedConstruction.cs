namespace Wrenfold.Simulation;

/// <summary>One placed piece as saved: in a settlement snapshot and in the co-op world state.</summary>
public sealed class SavedConstruction
{
    /// <summary>The piece's id: the command id of the placement that made it.</summary>
    public string? id;

    /// <summary>Id of the piece's definition; empty in the oldest saves, which held only walls.</summary>
    public string? definitionId;

    // Pose in plot space.
    public double x;
    public double y;
    public double z;

    /// <summary>Quarter turns about the vertical axis.</summary>
    public int rotation;

    /// <summary>For a doorway: its door stands open.</summary>
    public bool doorOpen;
}
