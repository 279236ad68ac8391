namespace Wrenfold.Simulation;

/// <summary>The public view of one lot of planks on the ground.</summary>
public sealed class CoopPileSnapshot
{
    public string? id;
    public double x;
    public double y;
    public double z;

    /// <summary>Planks in the lot.</summary>
    public int quantity;
}
