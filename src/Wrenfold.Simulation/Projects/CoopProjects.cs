namespace Wrenfold.Simulation;

/// <summary>
/// The co-op workshop's two-step goal, read from the snapshot every player receives: gather the planks the
/// table costs in the chest, then build the table together. As in the village, a later step's evidence
/// completes the earlier one, and nothing is stored.
/// </summary>
public static class CoopProjects
{
    /// <summary>Steps done (0, 1 or 2) and the planks in the chest against the table's cost.</summary>
    public static (int Done, int Stored, int Needed) Evaluate(CoopSnapshot snapshot, BuildPieceDefinition table)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        ArgumentNullException.ThrowIfNull(table);
        var built = false;
        foreach (var piece in snapshot.pieces ?? [])
            built |= string.Equals(piece?.definitionId, table.Id, StringComparison.Ordinal);
        var stored = Math.Clamp(snapshot.stored, 0, table.Cost);
        var done = built ? 2 : stored >= table.Cost ? 1 : 0;
        return (done, built ? table.Cost : stored, table.Cost);
    }
}
