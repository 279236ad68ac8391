/*
 * Scatters small plants and stones by walking a fixed range of seeds and deriving position, kind,
 * size and colour from each seed, so no random generator or stored state is involved. Meadow and
 * Verge pick a spot, reject it if it must stay free, set the builder's Placement to that spot and
 * hand over to a private method. Those methods model around the local origin and rely on Placement
 * being set first. Everything ends up in one mesh per public call.
 */
using System.Numerics;
using Wrenfold.Engine.Rendering;

namespace Wrenfold.Content.Models;

/// <summary>Bushes, stones and flowers scattered over the meadow, merged into one mesh; they never collide.</summary>
public static class DecorModels
{
    /// <summary>
    /// Decoration for the meadow, in world space, leaving the work area and the surroundings of
    /// <paramref name="keepClear"/> (trees, the sawmill) free.
    /// </summary>
    public static Mesh Meadow(Func<float, float, float> height, IReadOnlyList<Vector2> keepClear)
    {
        var builder = new MeshBuilder();
        // A rejected seed is not retried, so 260 is an upper limit, and enlarging keepClear thins
        // the meadow without moving the other pieces.
        for (var seed = 0; seed < 260; seed++)
        {
            var x = 44 * Palette.Signed(seed, 11);
            var z = 44 * Palette.Signed(seed, 12);
            var spot = new Vector2(x, z);
            if (Vector2.Distance(spot, Terrain.SettlementCenter) < 11 || keepClear.Any(c => Vector2.Distance(c, spot) < 2.5f))
                continue;
            var foot = new Vector3(x, height(x, z) - 0.05f, z);
            // The turn comes first and the translation second; swapped, each piece would swing
            // around the world's origin. The foot is sunk 5 cm because height is sampled only at
            // the centre and the ground may slope beneath the piece.
            builder.Placement = Matrix4x4.CreateRotationY(seed * 2.4f) * Matrix4x4.CreateTranslation(foot);
            // Of five consecutive seeds, two give bushes, one a stone and two flowers.
            switch (seed % 5)
            {
                case 0:
                case 1:
                    Bush(builder, seed);
                    break;
                case 2:
                    Stone(builder, seed);
                    break;
                default:
                    Flowers(builder, seed);
                    break;
            }
        }
        return builder.Build("Prairie");
    }

    /// <summary>
    /// Grass tufts, a few flowers and pebbles on the settlement's own ground, in world space, only where
    /// <paramref name="isClear"/> allows (not on the path, the plot or where things are put down).
    /// </summary>
    public static Mesh Verge(Func<float, float, float> height, Vector2 centre, Func<Vector2, bool> isClear)
    {
        var builder = new MeshBuilder();
        for (var seed = 1000; seed < 1220; seed++)
        {
            var angle = MathF.PI * Palette.Signed(seed, 21);
            // Maps -1..1 to 4.5..11.5 m, so 0 gives 8 m. Even steps in distance rather than area
            // make the cover denser towards the centre.
            var distance = 4.5f + (7 * ((Palette.Signed(seed, 22) + 1) / 2));
            var spot = centre + (new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * distance);
            if (!isClear(spot))
                continue;
            var foot = new Vector3(spot.X, height(spot.X, spot.Y) - 0.02f, spot.Y);
            builder.Placement = Matrix4x4.CreateRotationY(seed * 1.3f) * Matrix4x4.CreateTranslation(foot);
            // Of seven consecutive seeds, one gives flowers, one pebbles and five tufts.
            switch (seed % 7)
            {
                case 0:
                    Flowers(builder, seed);
                    break;
                case 1:
                    Pebbles(builder, seed);
                    break;
                default:
                    Tuft(builder, seed);
                    break;
            }
        }
        return builder.Build("Abords");
    }

    private static void Tuft(MeshBuilder builder, int seed)
    {
        var green = Palette.Vary(seed % 3 == 0 ? Palette.GrassDry : Palette.Grass, seed, 0.08f);
        for (var i = 0; i < 6; i++)
        {
            var offset = new Vector3(0.16f * Palette.Signed(seed + i, 23), 0, 0.16f * Palette.Signed(seed + i, 24));
            // Blades are three-sided spikes, 0.18 to 0.42 m tall, closing to a point at the top.
            var tall = 0.3f + (0.12f * Palette.Signed(seed + i, 25));
            Meshes.AddFrustum(builder, offset, 0.07f, 0, tall, 3, Palette.Vary(green, seed + i, 0.05f));
        }
    }

    private static void Pebbles(MeshBuilder builder, int seed)
    {
        for (var i = 0; i < 3; i++)
        {
            var offset = new Vector3(0.25f * Palette.Signed(seed + i, 26), 0, 0.25f * Palette.Signed(seed + i, 27));
            // Radius from 0.04 to 0.14 m; the height follows it, so small pebbles stay flat.
            var size = 0.09f + (0.05f * Palette.Signed(seed + i, 28));
            Meshes.AddFrustum(builder, offset, size, size * 0.5f, size * 0.7f, 5, Palette.Vary(Palette.Stone, seed + i, 0.1f));
        }
    }

    private static void Bush(MeshBuilder builder, int seed)
    {
        var size = 0.55f + (0.25f * Palette.Signed(seed, 13));
        var green = Palette.Vary(Palette.Bush, seed, 0.1f);
        // The lower part widens upwards to size, and the cone above starts at that same radius and
        // height, so the two join without a step. A size of 0.55 gives a bush about 0.72 m tall.
        Meshes.AddFrustum(builder, Vector3.Zero, size * 0.7f, size, size * 0.5f, 7, green);
        Meshes.AddFrustum(builder, new Vector3(0, size * 0.5f, 0), size, 0, size * 0.8f, 7, Palette.Vary(green, seed + 1, 0.06f));
        if (seed % 3 == 0)
            Meshes.AddFrustum(builder, new Vector3(size * 0.8f, 0, 0.1f), size * 0.5f, 0, size * 0.9f, 6, Palette.Vary(green, seed + 2, 0.08f));
    }

    private static void Stone(MeshBuilder builder, int seed)
    {
        var size = 0.35f + (0.2f * Palette.Signed(seed, 14));
        var grey = Palette.Vary(Palette.Stone, seed, 0.08f);
        Meshes.AddFrustum(builder, Vector3.Zero, size, size * 0.55f, size * 0.6f, 5, grey);
        // Continues from the lower part's top radius and height; changing 0.55 or 0.6 in one call
        // needs the same change in the other.
        Meshes.AddFrustum(builder, new Vector3(0, size * 0.6f, 0), size * 0.55f, 0.05f, size * 0.25f, 5, Palette.Vary(grey, seed + 1, 0.05f));
    }

    private static void Flowers(MeshBuilder builder, int seed)
    {
        Color[] colors = [Palette.FlowerYellow, Palette.FlowerWhite, Palette.FlowerPink];
        // One colour per cluster, chosen by the seed; the six heads only vary around it.
        var color = colors[Math.Abs(seed) % colors.Length];
        for (var i = 0; i < 6; i++)
        {
            var offset = new Vector3(0.5f * Palette.Signed(seed + i, 15), 0, 0.5f * Palette.Signed(seed + i, 16));
            Meshes.AddFrustum(builder, offset, 0.02f, 0.02f, 0.2f, 3, Palette.GrassDeep);
            // The head sits on the 0.2 m stem, so its offset must follow the stem's height.
            Meshes.AddFrustum(builder, offset + new Vector3(0, 0.2f, 0), 0.07f, 0.02f, 0.05f, 5, Palette.Vary(color, seed + i, 0.05f));
        }
    }
}
