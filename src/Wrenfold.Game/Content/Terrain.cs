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
    /// The drawn ground, in the terrain object's space, split along the same diagonals as its collider so that
    /// what lies on the ground is seen lying on it.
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
                builder.Triangle(p00, p01, p10, CellColor(((p00 + p01 + p10) / 3) + Origin));
                builder.Triangle(p10, p01, p11, CellColor(((p10 + p01 + p11) / 3) + Origin));
            }
        }
        return builder.Build("Terrain");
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
        var seed = ((int)MathF.Floor(center.X * 3) * 7919) + (int)MathF.Floor(center.Z * 3);
        grass = Palette.Vary(grass, seed, 0.018f);
        // Trodden ground where people work, fading out softly.
        var work = Vector2.Distance(new Vector2(center.X, center.Z), new Vector2(4, -26));
        var earth = 0.45f * Math.Clamp(1 - ((work - 2) / 7), 0, 1);
        return Color.Lerp(grass, Palette.Vary(Palette.Earth, seed, 0.05f), earth);
    }
}
