using System.Numerics;
using Wrenfold.Engine.Rendering;

namespace Wrenfold.Content.Models;

/// <summary>Low-poly trees: a tapered trunk under a faceted round crown or a tiered pine, varied by a seed.</summary>
public static class TreeModels
{
    public static Mesh Tree(int seed)
    {
        var builder = new MeshBuilder();
        var scale = 1.45f + (0.2f * Palette.Signed(seed, 3));
        var trunkHeight = 2.0f * scale;
        Meshes.AddFrustum(builder, Vector3.Zero, 0.3f * scale, 0.17f * scale, trunkHeight, 6, Palette.Vary(Palette.Bark, seed, 0.1f));
        // Roots: a wide low collar so the trunk sits in the ground.
        Meshes.AddFrustum(builder, new Vector3(0, -0.05f, 0), 0.42f * scale, 0.28f * scale, 0.3f, 6, Palette.Vary(Palette.BarkDark, seed));

        var leaf = Palette.Vary(seed % 3 == 0 ? Palette.LeafDeep : seed % 3 == 1 ? Palette.Leaf : Palette.LeafLight, seed, 0.06f);
        if (seed % 4 == 3)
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
            var lean = new Vector3(0.15f * Palette.Signed(seed, 4), 0, 0.15f * Palette.Signed(seed, 5));
            var centre = new Vector3(0, trunkHeight + (0.9f * scale), 0) + lean;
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
}
