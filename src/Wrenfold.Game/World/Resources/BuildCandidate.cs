using Wrenfold.Simulation;

namespace Wrenfold.World.Resources;

/// <summary>
/// Plot-space snapping of a build pointer: the grid, wall-end anchors and the height of whatever supports
/// the piece. Pure arithmetic over the site's records, so it is tested and measured without a scene.
/// </summary>
internal static class BuildCandidate
{
    public const double GridSize = 1.25;

    // Anchors farther than 0.5 m from the pointer are ignored (a squared distance).
    private const double AnchorReachSquared = 0.25;

    public static BuildPose Find(
        IReadOnlyList<ConstructionRecord> records, BuildPieceDefinition definition, double localX, double localZ,
        int rotation, bool snap, bool anchors, string? ignoredId)
    {
        ArgumentNullException.ThrowIfNull(records);
        ArgumentNullException.ThrowIfNull(definition);

        var x = localX;
        var z = localZ;
        if (snap)
        {
            x = Snap(x);
            z = Snap(z);
        }
        var y = 0.0;

        if (anchors && IsWallLike(definition.Kind))
        {
            var best = AnchorReachSquared;
            var (cx, cz) = Axis(rotation);
            // Indexed loops: the site's read-only list would box an enumerator per pass.
            for (var i = 0; i < records.Count; i++)
            {
                var record = records[i];
                if (Ignored(record, ignoredId) || !IsWallLike(record.Definition.Kind))
                    continue;
                var pose = record.Pose;
                var (rx, rz) = Axis(pose.QuarterTurns);
                var perpendicular = Math.Abs(rx * cx + rz * cz) < 0.5;
                for (var s = -1; s <= 1; s += 2)
                {
                    var reach = record.Definition.Width / 2 + (perpendicular ? definition.Depth / 2 : 0);
                    var ex = pose.X + rx * s * reach;
                    var ez = pose.Z + rz * s * reach;
                    for (var t = -1; t <= 1; t += 2)
                    {
                        var ax = ex + cx * t * definition.Width / 2;
                        var az = ez + cz * t * definition.Width / 2;
                        var distance = (ax - localX) * (ax - localX) + (az - localZ) * (az - localZ);
                        if (distance < best)
                        {
                            best = distance;
                            x = ax;
                            z = az;
                            y = pose.Y;
                        }
                    }
                }
            }
        }

        var (hx, hz) = HalfExtents(definition, rotation);
        for (var i = 0; i < records.Count; i++)
        {
            var record = records[i];
            if (Ignored(record, ignoredId))
                continue;
            var pose = record.Pose;
            var (rhx, rhz) = HalfExtents(record.Definition, pose.QuarterTurns);
            if (Math.Abs(x - pose.X) > hx + rhx || Math.Abs(z - pose.Z) > hz + rhz)
                continue;
            var supports = definition.Kind switch
            {
                BuildPieceKind.Roof => IsWallLike(record.Definition.Kind),
                BuildPieceKind.Floor => false,
                _ => record.Definition.Kind == BuildPieceKind.Floor,
            };
            if (supports)
                y = Math.Max(y, pose.Y + record.Definition.Height);
        }

        return new BuildPose(x, z, rotation, y);
    }

    /// <summary>Nearest grid line; exact halves go to the even one. Never returns negative zero.</summary>
    public static double Snap(double value) => Math.Round(value / GridSize, MidpointRounding.ToEven) * GridSize + 0.0;

    /// <summary>
    /// The piece's own x axis in plot space as (x, z) for a number of quarter turns: one turn takes +x to −z.
    /// Exact for every quarter, so anchored positions land on the same numbers as hand-computed ones.
    /// </summary>
    public static (double X, double Z) Axis(int quarterTurns) => (((quarterTurns % 4) + 4) % 4) switch
    {
        0 => (1, 0),
        1 => (0, -1),
        2 => (-1, 0),
        _ => (0, 1),
    };

    /// <summary>Half extents of the piece's footprint along plot x and z.</summary>
    public static (double X, double Z) HalfExtents(BuildPieceDefinition definition, int quarterTurns) =>
        quarterTurns % 2 == 0
            ? (definition.Width / 2, definition.Depth / 2)
            : (definition.Depth / 2, definition.Width / 2);

    public static bool IsWallLike(BuildPieceKind kind) =>
        kind is BuildPieceKind.Wall or BuildPieceKind.Doorway or BuildPieceKind.Window;

    private static bool Ignored(ConstructionRecord record, string? ignoredId) =>
        ignoredId is not null && string.Equals(record.Id, ignoredId, StringComparison.Ordinal);
}
