namespace Wrenfold.Simulation;

/// <summary>One tree as saved.</summary>
public sealed class SavedNode
{
    /// <summary>The tree's stable id, "tree:" followed by its world x and z.</summary>
    public string? id;

    /// <summary>Units of raw wood left in it.</summary>
    public int remaining;
}
