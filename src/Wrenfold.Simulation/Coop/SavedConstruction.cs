namespace Wrenfold.Simulation;

/// <summary>One placed piece as saved: its id, its definition and its pose in plot space.</summary>
public sealed class SavedConstruction
{
    public string? id;
    public string? definitionId;
    public double x;
    public double y;
    public double z;

    /// <summary>Quarter turns.</summary>
    public int rotation;

    /// <summary>For a doorway: its door stands open.</summary>
    public bool doorOpen;
}
