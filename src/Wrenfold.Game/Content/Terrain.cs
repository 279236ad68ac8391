using System.Numerics;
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

    public static Mesh CreateMesh() => Meshes.HeightField(Cells, Cells, CellSize, GridHeight, CellColor, "Terrain");

    private static Color CellColor(Vector3 center)
    {
        var patch = MathF.Sin(center.X * 0.35f) * MathF.Cos(center.Z * 0.29f);
        var grass = patch > 0.3f ? Color.Lerp(Palette.Grass, Palette.GrassDry, (patch - 0.3f) * 1.2f)
            : patch < -0.4f ? Color.Lerp(Palette.Grass, Palette.GrassDeep, (-patch - 0.4f) * 1.5f)
            : Palette.Grass;
        var seed = (int)MathF.Floor(center.X * 3) * 7919 + (int)MathF.Floor(center.Z * 3);
        grass = Palette.Vary(grass, seed, 0.045f);
        var work = Vector2.Distance(new Vector2(center.X, center.Z), new Vector2(4, -26));
        var earth = Math.Clamp(1 - ((work - 3.5f) / 4), 0, 0.8f);
        return Color.Lerp(grass, Palette.Vary(Palette.Earth, seed, 0.05f), earth);
    }
}
