using System.Numerics;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Rendering;

namespace Wrenfold.Content;

/// <summary>
/// The 96 × 96 m ground centred on the origin: flat around the settlement, rolling gently beyond it, with
/// patches of dry and deep grass and trodden earth where people work.
/// </summary>
public static class Terrain
{
    public const float Size = 96;
    public const int Cells = 48;
    public const float CellSize = Size / Cells;

    /// <summary>The middle of the flat settlement ground: between the plot, the chest, the cart and the sawmill.</summary>
    public static readonly Vector2 SettlementCenter = new(8, -24);

    private const float FlatRadius = 17;
    private const float RollingRadius = 32;

    /// <summary>Ground height at a world point.</summary>
    public static float Height(float x, float z)
    {
        var d = Vector2.Distance(new Vector2(x, z), SettlementCenter);
        var t = Math.Clamp((d - FlatRadius) / (RollingRadius - FlatRadius), 0, 1);
        var blend = t * t * (3 - (2 * t));
        var rolling = (1.4f * MathF.Sin((0.11f * x) + 0.7f) * MathF.Cos((0.09f * z) - 0.4f))
                      + (0.7f * MathF.Sin((0.21f * x) + (0.17f * z) + 1.3f))
                      + 1.2f;
        return blend * rolling;
    }

    /// <summary>Height at grid point (i, j), i along x and j along z, both from the world's −48 m corner.</summary>
    public static float GridHeight(int i, int j) => Height((i * CellSize) - (Size / 2), (j * CellSize) - (Size / 2));

    /// <summary>Where the terrain object stands: its grid starts at the world's −48 m corner.</summary>
    public static readonly Vector3 Origin = new(-Size / 2, 0, -Size / 2);

    /// <summary>
    /// The trodden path, as points on the ground: it comes in from the meadow on the +z side, passes the cart's
    /// spot and ends at the sawmill, with a branch to the plot.
    /// </summary>
    private static readonly Vector2[][] Paths =
    [
        [new(-3, 30), new(-1.5f, 14), new(1.5f, 2), new(2.2f, -10), new(3.2f, -17.5f), new(2.4f, -22.5f), new(0.5f, -25.2f)],
        [new(3.2f, -18.5f), new(5.5f, -21.5f), new(7.5f, -23.5f)],
    ];

    private const float PathHalfWidth = 0.85f;

    /// <summary>How much a ground point is path: 1 on its middle, fading to 0 over a little more than its width.</summary>
    public static float PathWeight(float x, float z)
    {
        var point = new Vector2(x, z);
        var nearest = float.MaxValue;
        foreach (var path in Paths)
            for (var i = 1; i < path.Length; i++)
                nearest = MathF.Min(nearest, DistanceToSegment(point, path[i - 1], path[i]));
        // The path wavers a little so its edges do not run ruler-straight.
        var width = PathHalfWidth * (1 + (0.25f * MathF.Sin((x * 0.9f) + (z * 0.6f))));
        return Math.Clamp(1 - ((nearest - width) / 0.6f), 0, 1);
    }

    private static float DistanceToSegment(Vector2 point, Vector2 a, Vector2 b)
    {
        var along = b - a;
        var t = Math.Clamp(Vector2.Dot(point - a, along) / along.LengthSquared(), 0, 1);
        return Vector2.Distance(point, a + (along * t));
    }

    /// <summary>
    /// The drawn ground, in the terrain object's space, split along the same diagonals as its collider so that
    /// what lies on the ground is seen lying on it. Each of the collider's triangles is drawn as four in its own
    /// plane, so colours (the path, patches) change more finely than the collider's cells.
    /// </summary>
    public static Mesh CreateMesh()
    {
        var builder = new MeshBuilder();
        Vector3 Point(int i, int j) => new(i * CellSize, GridHeight(i, j), j * CellSize);
        for (var j = 0; j < Cells; j++)
        {
            for (var i = 0; i < Cells; i++)
            {
                var p00 = Point(i, j);
                var p10 = Point(i + 1, j);
                var p01 = Point(i, j + 1);
                var p11 = Point(i + 1, j + 1);
                AddFacets(builder, p00, p01, p10);
                AddFacets(builder, p10, p01, p11);
            }
        }
        return builder.Build("Terrain");
    }

    /// <summary>Triangle a-b-c as four coplanar ones (corners and middle), each coloured by the ground under it.</summary>
    private static void AddFacets(MeshBuilder builder, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = (a + b) / 2;
        var bc = (b + c) / 2;
        var ca = (c + a) / 2;
        foreach (var (p, q, r) in (ReadOnlySpan<(Vector3, Vector3, Vector3)>)[(a, ab, ca), (ab, b, bc), (ca, bc, c), (ab, bc, ca)])
            builder.Triangle(p, q, r, CellColor(((p + q + r) / 3) + Origin));
    }

    public static HeightField CreateHeightField()
    {
        var heights = new float[(Cells + 1) * (Cells + 1)];
        for (var j = 0; j <= Cells; j++)
            for (var i = 0; i <= Cells; i++)
                heights[(j * (Cells + 1)) + i] = GridHeight(i, j);
        return new HeightField(Cells + 1, Cells + 1, CellSize, heights);
    }

    private static Color CellColor(Vector3 center)
    {
        // Broad soft patches of dry and deep grass, and a faint per-facet shimmer.
        var patch = (0.6f * MathF.Sin((center.X * 0.13f) + 0.4f) * MathF.Cos(center.Z * 0.11f))
                    + (0.4f * MathF.Sin((center.X * 0.05f) - (center.Z * 0.07f)));
        var grass = patch > 0
            ? Color.Lerp(Palette.Grass, Palette.GrassDry, Math.Clamp(patch * 1.3f, 0, 1))
            : Color.Lerp(Palette.Grass, Palette.GrassDeep, Math.Clamp(-patch * 1.3f, 0, 1));
        // Small clover-dark and sun-dry tufts between the broad patches.
        var tuft = MathF.Sin((center.X * 0.71f) + (center.Z * 0.37f)) * MathF.Sin((center.Z * 0.83f) - (center.X * 0.29f));
        grass = tuft > 0.55f ? Color.Lerp(grass, Palette.GrassDeep, 0.2f) : tuft < -0.6f ? Color.Lerp(grass, Palette.GrassDry, 0.25f) : grass;
        var seed = ((int)MathF.Floor(center.X * 3) * 7919) + (int)MathF.Floor(center.Z * 3);
        grass = Palette.Vary(grass, seed, 0.015f);
        // Trodden ground where people work and walk, fading out softly.
        var work = Vector2.Distance(new Vector2(center.X, center.Z), new Vector2(0.5f, -26.5f));
        var earth = MathF.Max(0.55f * Math.Clamp(1 - ((work - 2.5f) / 3.5f), 0, 1), 0.8f * PathWeight(center.X, center.Z));
        return Color.Lerp(grass, Palette.Vary(Palette.Earth, seed, 0.04f), earth);
    }
}
