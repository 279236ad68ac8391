namespace Wrenfold.Simulation;

/// <summary>
/// The chain of village projects and how far the settlement has come along it. A project counts as done
/// when the world shows it or any later one (planks in the chest mean wood was sawn, a wall means planks
/// were stored), so the chain only moves forward whatever order the player took.
/// </summary>
public sealed class VillageProjects
{
    /// <summary>Planks a piece costs: what the chest should hold before the first wall.</summary>
    public const int PlanksForAPiece = 3;

    public static readonly IReadOnlyList<VillageGoal> Chain = Enum.GetValues<VillageGoal>();

    private readonly double _halfWidth;
    private readonly double _halfDepth;
    private long _roomKey = long.MinValue;
    private bool _room;

    public VillageProjects(double plotHalfWidth, double plotHalfDepth)
    {
        _halfWidth = plotHalfWidth;
        _halfDepth = plotHalfDepth;
    }

    /// <summary>
    /// Each project's evidence and the first project not yet done. The closed-room test runs only when the
    /// pieces have changed since the last call.
    /// </summary>
    public VillageProgress Evaluate(in SettlementProgress progress)
    {
        ArgumentNullException.ThrowIfNull(progress.Pieces);
        int walls = 0, doorways = 0, roofs = 0;
        var pieces = progress.Pieces;
        for (var i = 0; i < pieces.Count; i++)
        {
            switch (pieces[i].Definition.Kind)
            {
                case BuildPieceKind.Wall or BuildPieceKind.Window:
                    walls++;
                    break;
                case BuildPieceKind.Doorway:
                    walls++;
                    doorways++;
                    break;
                case BuildPieceKind.Roof:
                    roofs++;
                    break;
            }
        }
        var built = pieces.Count > 0 || progress.DemolishedMassGrams > 0;

        Span<(int Have, int Need)> counts =
        [
            (Math.Min(progress.TreesFelled, 1), 1),
            (progress.WoodAtSawmill ? 1 : 0, 1),
            (progress.PlanksMade ? 1 : 0, 1),
            (built ? PlanksForAPiece : Math.Min(progress.PlanksInChest, PlanksForAPiece), PlanksForAPiece),
            (Math.Min(walls, 1), 1),
            (Math.Min(doorways, 1), 1),
            (Math.Min(roofs, 1), 1),
            (HasRoom(pieces) ? 1 : 0, 1),
        ];
        var result = new VillageProgress(walls, doorways, roofs, pieces.Count);
        // Walking back from the end carries a later project's evidence onto every earlier one.
        var later = false;
        for (var i = counts.Length - 1; i >= 0; i--)
        {
            later |= counts[i].Have >= counts[i].Need;
            result.Set((VillageGoal)i, later ? counts[i].Need : counts[i].Have, counts[i].Need, later);
        }
        return result;
    }

    private bool HasRoom(IReadOnlyList<ConstructionRecord> pieces)
    {
        var key = Key(pieces);
        if (key != _roomKey)
        {
            _roomKey = key;
            _room = ClosedRoom.Exists(pieces, _halfWidth, _halfDepth);
        }
        return _room;
    }

    // Ids, poses and count: a placement, a move or a removal changes it.
    private static long Key(IReadOnlyList<ConstructionRecord> pieces)
    {
        var hash = new HashCode();
        hash.Add(pieces.Count);
        for (var i = 0; i < pieces.Count; i++)
        {
            hash.Add(pieces[i].Id);
            hash.Add(pieces[i].Pose);
        }
        return hash.ToHashCode();
    }
}
