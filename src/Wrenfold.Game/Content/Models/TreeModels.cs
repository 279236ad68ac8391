using System.Numerics;
using Wrenfold.Engine.Rendering;

namespace Wrenfold.Content.Models;

/// <summary>Low-poly trees: a tapered trunk under a faceted round crown or a tiered pine, varied by a seed.</summary>
public static class TreeModels
{
    public static Mesh Tree(int seed)
    {
        var builder = new MeshBuilder();
        var scale = Scale(seed);
        var trunkHeight = 2.0f * scale;
        Meshes.AddFrustum(builder, Vector3.Zero, 0.3f * scale, 0.17f * scale, trunkHeight, 6, Palette.Vary(Palette.Bark, seed, 0.1f));
        // Roots: a wide low collar so the trunk sits in the ground.
        Meshes.AddFrustum(builder, new Vector3(0, -0.05f, 0), 0.42f * scale, 0.28f * scale, 0.3f, 6, Palette.Vary(Palette.BarkDark, seed));

        var leaf = Palette.Vary(seed % 3 == 0 ? Palette.LeafDeep : seed % 3 == 1 ? Palette.Leaf : Palette.LeafLight, seed, 0.06f);
        if (IsPine(seed))
        {
            // A pine: three cones narrowing upward, darker than the broadleaf trees.
            leaf = Palette.Vary(Palette.LeafDeep, seed, 0.05f);
            for (var tier = 0; tier < 3; tier++)
            {
                var foot = new Vector3(0, trunkHeight * 0.55f + (tier * 1.0f * scale), 0);
                Meshes.AddFrustum(builder, foot, (1.5f - (tier * 0.35f)) * scale, 0, 1.6f * scale, 7,
                    Palette.Vary(leaf, seed + tier, 0.04f));
            }
        }
        else
        {
            // A round crown of three faceted balls, leaning a little for character.
            var centre = CrownCentre(seed);
            Meshes.AddSphere(builder, centre, 1.45f * scale, 4, 7, leaf);
            var side = new Vector3(Palette.Signed(seed, 6), 0, Palette.Signed(seed, 7));
            side = side.LengthSquared() > 0.01f ? Vector3.Normalize(side) : Vector3.UnitX;
            Meshes.AddSphere(builder, centre + (side * 1.0f * scale) - new Vector3(0, 0.35f * scale, 0), 0.95f * scale, 3, 6,
                Palette.Vary(leaf, seed + 3, 0.07f));
            Meshes.AddSphere(builder, centre - (side * 0.7f * scale) + new Vector3(0, 0.55f * scale, 0), 0.85f * scale, 3, 6,
                Palette.Vary(leaf, seed + 4, 0.07f));
        }
        return builder.Build("Arbre " + seed);
    }

    /// <summary>
    /// A box inside the crown of <see cref="Tree"/> of the same seed, in its model's frame, starting above a
    /// person's head: what the camera must stay out of.
    /// </summary>
    public static (Vector3 Center, Vector3 Size) Crown(int seed)
    {
        var scale = Scale(seed);
        if (IsPine(seed))
        {
            var bottom = MathF.Max(1.4f * scale, 2.2f);
            var top = 4.4f * scale;
            return (new Vector3(0, (bottom + top) / 2, 0), new Vector3(1.6f * scale, top - bottom, 1.6f * scale));
        }
        var centre = CrownCentre(seed);
        var half = 1.15f * scale;
        var low = MathF.Max(centre.Y - half, 2.2f);
        var high = centre.Y + half;
        return (new Vector3(centre.X, (low + high) / 2, centre.Z), new Vector3(2 * half, high - low, 2 * half));
    }

    private static float Scale(int seed) => 1.45f + (0.2f * Palette.Signed(seed, 3));

    private static bool IsPine(int seed) => seed % 4 == 3;

    /// <summary>The middle of a round crown, leaning a little for character.</summary>
    private static Vector3 CrownCentre(int seed)
    {
        var lean = new Vector3(0.15f * Palette.Signed(seed, 4), 0, 0.15f * Palette.Signed(seed, 5));
        return new Vector3(0, (2.0f * Scale(seed)) + (0.9f * Scale(seed)), 0) + lean;
    }
}
