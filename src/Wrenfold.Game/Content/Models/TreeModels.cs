using System.Numerics;
using Wrenfold.Engine.Rendering;

namespace Wrenfold.Content.Models;

/// <summary>Low-poly trees: a tapered trunk under a faceted round crown or a tiered pine, varied by a seed.</summary>
public static class TreeModels
{
    // Camera volumes start here, above the head of a character walking under a crown, lifted by a step.
    private const float CrownFloor = 2.2f;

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
            var tiers = Tiers(seed);
            for (var tier = 0; tier < tiers.Length; tier++)
                Meshes.AddFrustum(builder, tiers[tier].Foot, tiers[tier].Radius, 0, tiers[tier].Height, 7, Palette.Vary(leaf, seed + tier, 0.04f));
        }
        else
        {
            // A round crown of three faceted balls, leaning a little for character.
            var balls = Balls(seed);
            Meshes.AddSphere(builder, balls[0].Centre, balls[0].Radius, 4, 7, leaf);
            Meshes.AddSphere(builder, balls[1].Centre, balls[1].Radius, 3, 6, Palette.Vary(leaf, seed + 3, 0.07f));
            Meshes.AddSphere(builder, balls[2].Centre, balls[2].Radius, 3, 6, Palette.Vary(leaf, seed + 4, 0.07f));
        }
        return builder.Build("Arbre " + seed);
    }

    /// <summary>
    /// What a felled <see cref="Tree"/> of the same seed leaves: the foot of its trunk, cut 0.4 m up, with its
    /// root collar and the pale cut face on top.
    /// </summary>
    public static Mesh Stump(int seed)
    {
        var builder = new MeshBuilder();
        var scale = Scale(seed);
        const float Height = 0.4f;
        var cut = float.Lerp(0.3f, 0.17f, Height / (2.0f * scale)) * scale;
        Meshes.AddFrustum(builder, Vector3.Zero, 0.3f * scale, cut, Height, 6, Palette.Vary(Palette.Bark, seed, 0.1f));
        Meshes.AddFrustum(builder, new Vector3(0, -0.05f, 0), 0.42f * scale, 0.28f * scale, 0.3f, 6, Palette.Vary(Palette.BarkDark, seed));
        Meshes.AddFrustum(builder, new Vector3(0, Height, 0), cut * 0.98f, cut * 0.9f, 0.02f, 6, Palette.LogEnd);
        Meshes.AddFrustum(builder, new Vector3(0, Height + 0.02f, 0), cut * 0.5f, cut * 0.45f, 0.005f, 6, Palette.LogRing);
        return builder.Build("Souche " + seed);
    }

    /// <summary>
    /// Boxes that fill the crown of <see cref="Tree"/> of the same seed, in its model's frame, none below a
    /// person's head: what the camera must stay out of. They follow the round and conical outlines closely, so
    /// the camera neither pulls in for the clear air beside a crown nor ends among the leaves.
    /// </summary>
    public static IReadOnlyList<(Vector3 Center, Vector3 Size)> Crown(int seed)
    {
        var boxes = new List<(Vector3 Center, Vector3 Size)>();
        if (IsPine(seed))
        {
            foreach (var (foot, radius, height) in Tiers(seed))
                AddCone(boxes, foot, radius, height);
        }
        else
        {
            foreach (var (centre, radius) in Balls(seed))
                AddBall(boxes, centre, radius);
        }
        return boxes;
    }

    private static float Scale(int seed) => 1.45f + (0.2f * Palette.Signed(seed, 3));

    private static bool IsPine(int seed) => seed % 4 == 3;

    /// <summary>The three balls of a round crown, the big one first, leaning a little for character.</summary>
    private static (Vector3 Centre, float Radius)[] Balls(int seed)
    {
        var scale = Scale(seed);
        var lean = new Vector3(0.15f * Palette.Signed(seed, 4), 0, 0.15f * Palette.Signed(seed, 5));
        var centre = new Vector3(0, 2.9f * scale, 0) + lean;
        var side = new Vector3(Palette.Signed(seed, 6), 0, Palette.Signed(seed, 7));
        side = side.LengthSquared() > 0.01f ? Vector3.Normalize(side) : Vector3.UnitX;
        return
        [
            (centre, 1.45f * scale),
            (centre + (side * 1.0f * scale) - new Vector3(0, 0.35f * scale, 0), 0.95f * scale),
            (centre - (side * 0.7f * scale) + new Vector3(0, 0.55f * scale, 0), 0.85f * scale),
        ];
    }

    /// <summary>The three cones of a pine, the lowest first; its branches start above a person's head.</summary>
    private static (Vector3 Foot, float Radius, float Height)[] Tiers(int seed)
    {
        var scale = Scale(seed);
        var lowest = MathF.Max(1.5f * scale, CrownFloor);
        return [.. Enumerable.Range(0, 3).Select(tier =>
            (new Vector3(0, lowest + (tier * scale), 0), (1.5f - (tier * 0.35f)) * scale, 1.6f * scale))];
    }

    // A cross of three boxes and a cube keep within a tenth of the radius of the ball's outline; one box round
    // it would stick out by a third at its corners.
    private static void AddBall(List<(Vector3, Vector3)> boxes, Vector3 centre, float radius)
    {
        const float Long = 0.85f, Thin = 0.49f, Cube = 0.62f;
        AddAboveFloor(boxes, centre, new Vector3(Long, Thin, Thin) * radius);
        AddAboveFloor(boxes, centre, new Vector3(Thin, Long, Thin) * radius);
        AddAboveFloor(boxes, centre, new Vector3(Thin, Thin, Long) * radius);
        AddAboveFloor(boxes, centre, new Vector3(Cube) * radius);
    }

    // Square slabs narrowing with the cone, each as wide as the cone at its top, the thin rim left open.
    private static void AddCone(List<(Vector3, Vector3)> boxes, Vector3 foot, float radius, float height)
    {
        ReadOnlySpan<float> levels = [0, 0.15f, 0.4f, 0.7f];
        for (var i = 0; i + 1 < levels.Length; i++)
        {
            var half = 0.72f * radius * (1 - levels[i + 1]);
            var bottom = foot.Y + (levels[i] * height);
            var top = foot.Y + (levels[i + 1] * height);
            AddAboveFloor(boxes, foot with { Y = (bottom + top) / 2 }, new Vector3(half, (top - bottom) / 2, half));
        }
    }

    /// <summary>A box of these half sizes round <paramref name="centre"/>, cut off below the crown floor.</summary>
    private static void AddAboveFloor(List<(Vector3, Vector3)> boxes, Vector3 centre, Vector3 half)
    {
        var bottom = MathF.Max(centre.Y - half.Y, CrownFloor);
        var top = centre.Y + half.Y;
        if (top - bottom > 0.05f)
            boxes.Add((centre with { Y = (bottom + top) / 2 }, new Vector3(half.X * 2, top - bottom, half.Z * 2)));
    }
}
