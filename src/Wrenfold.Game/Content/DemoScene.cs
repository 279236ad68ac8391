/*
 * Builds a complete scene in code: Build sets sky, fog and sun, then the terrain, then the objects
 * standing on it, and last the camera. One height function serves both the terrain mesh and the
 * placing of objects, so reshaping the hills moves the props with them. Trees and plank stacks
 * share one seeded random generator, which makes the order of calls part of the look. Each prop is
 * merged into a single mesh around its own foot and then moved into place.
 */
using System.Numerics;
using Wrenfold.Engine.Rendering;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Content;

/// <summary>
/// A small lit clearing (terrain, trees, a cabin, plank stacks) under a slowly circling camera, standing in for
/// the game's scenes until they are authored.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// 48 cells of 2 m make a 96 m square centred on the origin.
    /// </summary>
    private const int Cells = 48;
    private const float CellSize = 2f;

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var settings = scene.RenderSettings;
        settings.SkyColor = new Color(0.47f, 0.67f, 0.88f);
        settings.HorizonColor = new Color(0.93f, 0.90f, 0.80f);
        settings.FogColor = new Color(0.90f, 0.89f, 0.82f);
        settings.FogStart = 22f;
        settings.FogEnd = 80f;
        settings.AmbientColor = new Color(0.56f, 0.53f, 0.52f);

        var sun = scene.CreateObject("Sun").AddComponent<DirectionalLight>();
        sun.Color = new Color(1f, 0.90f, 0.74f);
        sun.Intensity = 0.95f;
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(Radians(-50), Radians(38), 0);

        var terrain = scene.CreateObject("Terrain");
        var ground = terrain.AddComponent<MeshRenderer>();
        ground.Mesh = Meshes.HeightField(Cells, Cells, CellSize, Height, GrassColor, "Terrain");
        ground.Material = new Material("Grass", Color.White);
        ground.CastShadows = false;

        // The fixed seed gives the same clearing on each run. Each tree draws four numbers and
        // each plank stack twelve, so adding a tree or another draw changes the look of whatever
        // is built after it.
        var random = new Random(7);
        Vector2[] treeSpots = [new(-9, 6), new(-13, -3), new(-6, 13), new(8, 11), new(14, 4), new(-16, 12), new(4, 18),
            new(17, -9), new(-11, -14), new(10, -16)];
        for (var i = 0; i < treeSpots.Length; i++)
            AddTree(scene, $"Tree {i + 1}", Ground(treeSpots[i]), random);

        AddCabin(scene, Ground(new Vector2(2, -3)));
        AddPlankStack(scene, "Planks", Ground(new Vector2(-3, 2)), random);
        AddPlankStack(scene, "Planks 2", Ground(new Vector2(-4.6f, 3.4f)), random);

        var camera = scene.CreateObject("Main Camera").AddComponent<Engine.Rendering.Camera>();
        camera.FieldOfView = 55;
        camera.NearClipPlane = 0.2f;
        camera.FarClipPlane = 200;
        // The orbit shares the camera's object and overwrites its transform each frame, so a
        // position set here would not last.
        camera.SceneObject.AddComponent<DemoOrbit>();
    }

    private static float Radians(float degrees) => degrees * MathF.PI / 180f;

    /// <summary>Flat in the middle, rolling towards the edges of the world.</summary>
    private static float Height(int i, int j)
    {
        // Grid index to world metres: index 24 is the centre, index 0 is -48. The mesh gets the
        // same CellSize, and both must agree or props leave the surface.
        var x = (i - (Cells / 2)) * CellSize;
        var z = (j - (Cells / 2)) * CellSize;
        return HeightAt(x, z);
    }

    private static float HeightAt(float x, float z)
    {
        var distance = MathF.Sqrt((x * x) + (z * z));
        // Zero up to 18 m from the centre and one from 44 m on. Squaring it below makes the slope
        // start gently: at 31 m rim is 0.5, so only a quarter of the hill height applies.
        var rim = Math.Clamp((distance - 18) / 26, 0, 1);
        // Stays within ±2.5, so 4.5 + rolling is at least 2 and the rim rises everywhere. The last
        // term below adds bumps of at most 8 cm, in the flat middle too.
        var rolling = (MathF.Sin(x * 0.21f) * MathF.Cos(z * 0.17f) * 1.4f) + (MathF.Sin((x + z) * 0.11f) * 1.1f);
        return (rim * rim * (4.5f + rolling)) + (MathF.Sin(x * 0.5f) * MathF.Sin(z * 0.43f) * 0.08f);
    }

    /// <summary>
    /// The spot's Y is the world's z. The height comes from the formula, not from the mesh, so
    /// between grid points a foot can differ slightly from the drawn triangle.
    /// </summary>
    private static Vector3 Ground(Vector2 spot) => new(spot.X, HeightAt(spot.X, spot.Y), spot.Y);

    private static Color GrassColor(Vector3 centre)
    {
        // A stable hash of the cell so neighbouring triangles differ a little.
        var hash = MathF.Abs(MathF.Sin((centre.X * 12.9898f) + (centre.Z * 78.233f)) * 43758.547f) % 1f;
        var lush = new Color(0.45f, 0.62f, 0.30f);
        var dry = new Color(0.62f, 0.66f, 0.34f);
        var shade = 0.97f + (hash * 0.06f);
        // Broad waves mapped from -0.5..0.5 to 0..1, against the per-cell noise of hash.
        var patches = (MathF.Sin(centre.X * 0.23f) * MathF.Cos(centre.Z * 0.19f) * 0.5f) + 0.5f;
        // Higher ground turns drier. With patches and hash at 0.5 and a height of 2 m, the blend
        // is 0.275 + 0.075 + 0.08 = 0.43; the clamp catches hollows and high hills.
        return Color.Lerp(lush, dry, Math.Clamp((patches * 0.55f) + (hash * 0.15f) + (centre.Y * 0.04f), 0, 1)).Scaled(shade);
    }

    /// <summary>
    /// Modelled at unit size with the foot at the origin; position, turn and a uniform scale of
    /// 0.85 to 1.3 are applied through the transform.
    /// </summary>
    private static void AddTree(Scene scene, string name, Vector3 foot, Random random)
    {
        var scale = 0.85f + (random.NextSingle() * 0.45f);
        var builder = new MeshBuilder();
        var bark = new Color(0.45f, 0.31f, 0.20f).Scaled(0.9f + (random.NextSingle() * 0.2f));
        Meshes.AddFrustum(builder, Vector3.Zero, 0.22f, 0.15f, 1.5f, 6, bark);
        var leaves = Color.Lerp(new Color(0.24f, 0.46f, 0.24f), new Color(0.40f, 0.55f, 0.22f), random.NextSingle());
        for (var tier = 0; tier < 3; tier++)
        {
            // Three cones narrow from 1.5 to 0.8 m in radius. They start 0.85 m apart but are 1.6
            // m tall, so they overlap; the lowest starts at 1.1 m and hides the trunk's top at 1.5
            // m.
            var radius = 1.5f - (tier * 0.35f);
            var y = 1.1f + (tier * 0.85f);
            Meshes.AddFrustum(builder, new Vector3(0, y, 0), radius, 0, 1.6f, 7, leaves.Scaled(1f + (tier * 0.06f)));
        }
        var tree = scene.CreateObject(name);
        tree.Transform.Position = foot;
        tree.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * MathF.Tau);
        tree.Transform.LocalScale = new Vector3(scale);
        var renderer = tree.AddComponent<MeshRenderer>();
        renderer.Mesh = builder.Build(name);
        renderer.Material = new Material("Tree", Color.White);
        tree.AddComponent<BlobShadow>().Radius = 1.6f;
    }

    private static void AddCabin(Scene scene, Vector3 foot)
    {
        var builder = new MeshBuilder();
        var wall = new Color(0.66f, 0.48f, 0.32f);
        var roof = new Color(0.55f, 0.27f, 0.20f);
        Meshes.AddBox(builder, new Vector3(0, 1.2f, 0), new Vector3(4, 2.4f, 3), wall);
        // Door and window are thin boxes whose front stands 5 cm proud of the wall at z = -1.5, so
        // their faces don't coincide with it and flicker.
        Meshes.AddBox(builder, new Vector3(0, 0.9f, -1.52f), new Vector3(0.9f, 1.8f, 0.06f), new Color(0.36f, 0.24f, 0.16f));
        Meshes.AddBox(builder, new Vector3(1.3f, 1.4f, -1.52f), new Vector3(0.7f, 0.6f, 0.06f), new Color(0.85f, 0.80f, 0.55f));
        // A gable roof: two slopes over the long side and two triangular ends.
        var l = new Vector3(-2.3f, 2.4f, -1.8f);
        // The eaves overhang the 4 × 3 m walls by 0.3 m on each side and sit level with their top
        // at 2.4 m.
        var r = new Vector3(2.3f, 2.4f, -1.8f);
        var lb = new Vector3(-2.3f, 2.4f, 1.8f);
        var rb = new Vector3(2.3f, 2.4f, 1.8f);
        var ridgeL = new Vector3(-2.3f, 3.6f, 0);
        var ridgeR = new Vector3(2.3f, 3.6f, 0);
        // Corners run counter-clockwise seen from outside, for the slopes and the gables alike;
        // keep that order when moving points, since it decides which way a face points.
        builder.Quad(l, ridgeL, ridgeR, r, roof);
        builder.Quad(rb, ridgeR, ridgeL, lb, roof.Scaled(0.92f));
        builder.Triangle(lb, ridgeL, l, wall.Scaled(0.95f));
        builder.Triangle(r, ridgeR, rb, wall.Scaled(0.95f));
        var cabin = scene.CreateObject("Cabin");
        cabin.Transform.Position = foot;
        cabin.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Radians(20));
        var renderer = cabin.AddComponent<MeshRenderer>();
        renderer.Mesh = builder.Build("Cabin");
        renderer.Material = new Material("Cabin", Color.White);
        var shadow = cabin.AddComponent<BlobShadow>();
        shadow.Radius = 3.2f;
        shadow.Opacity = 0.8f;
    }

    private static void AddPlankStack(Scene scene, string name, Vector3 foot, Random random)
    {
        var builder = new MeshBuilder();
        for (var layer = 0; layer < 4; layer++)
        {
            for (var k = 0; k < 3; k++)
            {
                var tone = new Color(0.78f, 0.60f, 0.38f).Scaled(0.88f + (random.NextSingle() * 0.22f));
                // Even layers lie along x and are spread over z, odd layers the other way round.
                var across = layer % 2 == 0;
                var offset = (k - 1) * 0.34f;
                // Layers rise by 0.12 m for boards 0.1 m thick, leaving 2 cm gaps; the lowest
                // floats 1 cm above the foot.
                var centre = new Vector3(across ? 0 : offset, 0.06f + (layer * 0.12f), across ? offset : 0);
                var size = across ? new Vector3(2f, 0.1f, 0.3f) : new Vector3(0.3f, 0.1f, 2f);
                Meshes.AddBox(builder, centre, size, tone);
            }
        }
        var stack = scene.CreateObject(name);
        stack.Transform.Position = foot;
        var renderer = stack.AddComponent<MeshRenderer>();
        renderer.Mesh = builder.Build(name);
        renderer.Material = new Material("Planks", Color.White);
        stack.AddComponent<BlobShadow>().Radius = 0.9f;
    }
}
