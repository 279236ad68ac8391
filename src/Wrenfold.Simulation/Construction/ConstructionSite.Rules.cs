/*
 * Decides whether a piece may stand at a pose, reading the site's records and changing nothing.
 * ValidatePose tests one candidate in a fixed order: owner, pose, plot bounds, overlap, support,
 * then the caller's geometry flag. HasSupport walks the records and asks Supports about each one,
 * carrying a shared count of walls. StructureValid repeats that test for the whole site as it
 * would be after a move or removal.
 */
namespace Wrenfold.Simulation;

// The placement rules, on boxes aligned with the plot's axes.
public sealed partial class ConstructionSite
{
    /// <summary>Pieces meeting within this distance touch; boxes must interpenetrate by more to overlap.</summary>
    private const double Tolerance = 0.001;

    /// <summary>Highest point any piece may reach above the plot.</summary>
    private const double CeilingHeight = 10;

    /// <summary>
    /// Returns half sizes along the plot's axes. An odd number of quarter turns swaps width and
    /// depth: a 4 by 0.2 piece turned once gives x = 0.1 and z = 2.
    /// </summary>
    private static void Extents(BuildPieceDefinition definition, BuildPose pose, out double x, out double z)
    {
        if ((pose.QuarterTurns & 1) == 1)
        {
            x = definition.Depth / 2;
            z = definition.Width / 2;
        }
        else
        {
            x = definition.Width / 2;
            z = definition.Depth / 2;
        }
    }

    // The logical rules run before the caller's physical test, so their refusals win over Blocked.
    private BuildResult ValidatePose(
        string? actorId,
        BuildPieceDefinition? definition,
        BuildPose pose,
        bool geometryClear,
        ConstructionRecord? ignored,
        bool checkSupport)
    {
        if (!IsOwner(actorId))
            return BuildResult.AccessDenied;
        if (definition is null || !pose.IsValid)
            return BuildResult.InvalidPose;

        Extents(definition, pose, out var hx, out var hz);
        // X and Z are the piece's centre and Y its base. A piece flush with the plot edge passes:
        // with HalfWidth 6 and hx 2, X may reach exactly 4.
        if (Math.Abs(pose.X) + hx > HalfWidth || Math.Abs(pose.Z) + hz > HalfDepth
            || pose.Y + definition.Height > CeilingHeight)
            return BuildResult.OutsidePlot;

        foreach (var other in _records)
        {
            if (ReferenceEquals(other, ignored))
                continue;
            var op = other.Pose;
            Extents(other.Definition, op, out var rx, out var rz);
            // Boxes overlap only if they do so on all three axes. Two pieces 2 wide with centres 2
            // apart give 2 < 1.999, which is false, so neighbours may touch.
            if (Math.Abs(pose.X - op.X) < hx + rx - Tolerance
                && Math.Abs(pose.Z - op.Z) < hz + rz - Tolerance
                && pose.Y < op.Y + other.Definition.Height - Tolerance
                && op.Y < pose.Y + definition.Height - Tolerance)
                return BuildResult.Overlap;
        }

        if (checkSupport && !HasSupport(definition, pose, ignored, null, default))
            return BuildResult.SupportRequired;
        return geometryClear ? BuildResult.Success : BuildResult.Blocked;
    }

    // Walls, doorways and windows carry anything in pairs; a floor carries anything but floors and roofs.
    private static bool Supports(
        BuildPieceDefinition support, BuildPose sp, BuildPieceDefinition piece, BuildPose pose, ref int walls)
    {
        // The support's top must meet the piece's base, and below their footprints must really
        // overlap; meeting only along an edge carries nothing.
        if (Math.Abs(sp.Y + support.Height - pose.Y) > Tolerance)
            return false;
        Extents(support, sp, out var sx, out var sz);
        Extents(piece, pose, out var px, out var pz);
        if (Math.Abs(sp.X - pose.X) > sx + px - Tolerance || Math.Abs(sp.Z - pose.Z) > sz + pz - Tolerance)
            return false;
        if (piece.Kind is not (BuildPieceKind.Floor or BuildPieceKind.Roof) && support.Kind == BuildPieceKind.Floor)
            return true;
        // The count lives in the caller, so the first wall returns false and the second, found in
        // a later call, returns true.
        if (support.Kind is BuildPieceKind.Wall or BuildPieceKind.Doorway or BuildPieceKind.Window)
            walls++;
        return walls > 1;
    }

    private bool HasSupport(
        BuildPieceDefinition piece, BuildPose pose, ConstructionRecord? ignored, BuildPieceDefinition? proposed, BuildPose proposedPose)
    {
        // Anything but a roof may stand directly on the ground.
        if (piece.Kind != BuildPieceKind.Roof && Math.Abs(pose.Y) < Tolerance)
            return true;
        var walls = 0;
        foreach (var record in _records)
        {
            if (!ReferenceEquals(record, ignored) && Supports(record.Definition, record.Pose, piece, pose, ref walls))
                return true;
        }
        if (proposed is not null && Supports(proposed, proposedPose, piece, pose, ref walls))
            return true;
        return walls > 1;
    }

    /// <summary>Every piece still stands with <paramref name="ignored"/> taken away and <paramref name="proposed"/> added.</summary>
    private bool StructureValid(ConstructionRecord? ignored, BuildPieceDefinition? proposed, BuildPose pose)
    {
        // Passing both the old record and the proposed pose lets a moved piece keep carrying its
        // neighbours from its new place.
        foreach (var record in _records)
        {
            if (!ReferenceEquals(record, ignored) && !HasSupport(record.Definition, record.Pose, ignored, proposed, pose))
                return false;
        }
        // The proposed piece is judged without itself among the supports.
        return proposed is null || HasSupport(proposed, pose, ignored, null, default);
    }
}
