using System.Numerics;
using Wrenfold.Audio;
using Wrenfold.Camera;
using Wrenfold.Content.Models;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Rendering;
using Wrenfold.Engine.Scenes;
using Wrenfold.Gameplay.Projects;
using Wrenfold.Gameplay.Resources;
using Wrenfold.UI;
using Wrenfold.World.Processing;
using Wrenfold.World.Resources;

namespace Wrenfold.Content;

/// <summary>
/// The single-player scene: the ground, ten trees, the sawmill, sky, sun and the player's character with its
/// camera. Its <see cref="SettlementContent"/> and <see cref="PlayerCharacter"/> are kept in the scene's services.
/// </summary>
public static class PrototypeScene
{
    public const string Name = GameScenes.Prototype;

    /// <summary>Where the sawmill stands; its front faces +z.</summary>
    public static readonly Vector3 SawmillPosition = new(-1, 0, -27);

    /// <summary>Tree positions on the ground, each with the direction its felled lots fall to.</summary>
    internal static readonly (Vector2 Position, float Drop)[] Trees =
    [
        (new(-9.5f, -19), 0.9f),
        (new(-8, -33.5f), 1.2f),
        (new(-3.5f, -38), 0.4f),
        (new(4, -39.5f), -0.2f),
        (new(15, -38.5f), -0.6f),
        (new(23, -32), -1.4f),
        (new(24.5f, -19.5f), -1.8f),
        (new(18, -11), 3.0f),
        (new(6.5f, -9), 2.8f),
        (new(-4.5f, -11.5f), 2.4f),
    ];

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var content = SettlementContent.Create();
        scene.Services.Add(content);
        Sky(scene);
        Ground(scene, content);
        for (var i = 0; i < Trees.Length; i++)
            Tree(scene, content, i);
        Sawmill(scene, content);
        Meadow(scene, content);
        var player = PlayerCharacter.Build(scene, content);
        // Build mode is added by the bootstrap at start, so the camera looks for it when it frames.
        player.Camera.Framing.Active = () => player.Root.GetComponent<PlayerBuilding>() is { IsBuilding: true };
        Settlement(scene, content);
        Screens(scene, player);
        scene.CreateObject("Sons").AddComponent<SoundScape>();
    }

    /// <summary>The heads-up display, the touch controls (shown only when requested) and the pause menu, with its button among them.</summary>
    private static void Screens(Scene scene, PlayerCharacter player)
    {
        var screens = scene.CreateObject("Interface");
        screens.AddComponent<ResourceInteractionHud>(h => h.Configure(player.Interaction));
        screens.AddComponent<ScreenshotToast>();
        var touch = screens.AddComponent<TouchControls>(t => t.ConfigureInput(player.Input));
        screens.AddComponent<VillageProjectsPanel>();
        screens.AddComponent<ProjectMarker>();
        screens.AddComponent<PauseMenu>(m =>
        {
            m.ConfigureInput(player.Input);
            m.ConfigureTouch(touch);
        });
    }

    /// <summary>
    /// The object whose bootstrap adds the chest, the plot, build mode, the cart and the save driver at start,
    /// with the controls hint.
    /// </summary>
    private static void Settlement(Scene scene, SettlementContent content)
    {
        var settlement = scene.CreateObject("Colonie");
        settlement.AddComponent<SettlementBootstrap>(b =>
        {
            b.planks = content.Planks;
            b.plankPile = content.PlankPile;
            b.woodMaterial = content.WoodMaterial;
            b.cartAppearance = content.CartAppearance;
            b.constructionCatalog = content.Catalog;
            b.chestAppearance = content.ChestAppearance;
        });
        settlement.AddComponent<ControlsHint>();
        settlement.AddComponent<VillageProjectsTracker>();
    }

    /// <summary>The soft blue sky with its fog, and the low sun from one side; shared by both scenes.</summary>
    internal static void Sky(Scene scene)
    {
        var settings = scene.RenderSettings;
        settings.SkyColor = new Color(0.50f, 0.70f, 0.90f);
        settings.HorizonColor = new Color(0.84f, 0.88f, 0.86f);
        settings.AmbientColor = new Color(0.58f, 0.56f, 0.52f);
        settings.FogEnabled = true;
        settings.FogColor = new Color(0.80f, 0.85f, 0.84f);
        settings.FogStart = 28;
        settings.FogEnd = 78;
        settings.ShadowStrength = 0.4f;

        var sun = scene.CreateObject("Soleil");
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = new Color(1f, 0.92f, 0.78f);
        light.Intensity = 1.05f;
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(0.5f, -0.66f, -0.56f), Vector3.UnitY);
    }

    internal static void Ground(Scene scene, SettlementContent content)
    {
        var ground = scene.CreateObject("Terrain");
        ground.Transform.Position = Terrain.Origin;
        var renderer = ground.AddComponent<MeshRenderer>();
        renderer.Mesh = Terrain.CreateMesh();
        renderer.Material = content.TerrainMaterial;
        renderer.CastShadows = false;
        ground.AddComponent<TerrainCollider>().HeightField = Terrain.CreateHeightField();
    }

    internal static void Meadow(Scene scene, SettlementContent content)
    {
        // Bushes and flowers stay off the settlement's ground and clear of the trees and the sawmill.
        Vector2[] keepClear = [.. Trees.Select(t => t.Position), new(SawmillPosition.X, SawmillPosition.Z)];
        var meadow = scene.CreateObject("Prairie");
        content.AddModel(meadow, "Buissons et fleurs", DecorModels.Meadow(Terrain.Height, keepClear));
        // Nearer in, only small things, and none where the player walks, builds or puts things down.
        Vector2[] workSpots = [.. keepClear, new(-4.9f, -26.7f), new(1.4f, -26.4f), new(9, -31), new(9, -32.5f), new(3.75f, -20)];
        bool IsClear(Vector2 p) =>
            Terrain.PathWeight(p.X, p.Y) <= 0
            && !(p.X > 5.5f && p.X < 18.5f && p.Y > -31.5f && p.Y < -18.5f)
            && workSpots.All(s => Vector2.Distance(s, p) > 2.6f);
        content.AddModel(meadow, "Abords", DecorModels.Verge(Terrain.Height, Terrain.SettlementCenter, IsClear));
    }

    private static void Tree(Scene scene, SettlementContent content, int index)
    {
        var drop = Trees[index].Drop;
        var tree = StandingTree(scene, content, index, out var visual);
        var node = tree.AddComponent<ResourceNodeView>();
        node.resource = content.RawWood;
        node.yieldPrefab = content.RawPile;
        node.visual = visual;
        var stump = content.AddModel(tree, "Souche", TreeModels.Stump((index * 7) + 3));
        stump.Transform.LocalRotation = visual.Transform.LocalRotation;
        var cut = stump.AddComponent<BoxCollider>();
        cut.Center = new Vector3(0, 0.2f, 0);
        cut.Size = new Vector3(0.5f, 0.4f, 0.5f);
        stump.AddComponent<BlobShadow>().Radius = 0.6f;
        stump.SetActive(false);
        node.stump = stump;

        var anchor = scene.CreateObject("Point de chute", tree);
        var offset = new Vector3(MathF.Sin(drop), 0, MathF.Cos(drop)) * 1.3f;
        var world = tree.Transform.Position + offset;
        anchor.Transform.Position = new Vector3(world.X, Terrain.Height(world.X, world.Z), world.Z);
        node.dropAnchor = anchor;
    }

    /// <summary>
    /// Tree <paramref name="index"/> of <see cref="Trees"/> on the ground, with its trunk collider and its foliage
    /// model, whose crown keeps the camera out.
    /// </summary>
    internal static SceneObject StandingTree(Scene scene, SettlementContent content, int index, out SceneObject visual)
    {
        var spot = Trees[index].Position;
        var tree = scene.CreateObject("Arbre " + (index + 1));
        tree.Transform.Position = new Vector3(spot.X, Terrain.Height(spot.X, spot.Y), spot.Y);
        var trunk = tree.AddComponent<BoxCollider>();
        trunk.Center = new Vector3(0, 1.2f, 0);
        trunk.Size = new Vector3(0.5f, 2.4f, 0.5f);
        var seed = (index * 7) + 3;
        visual = content.AddModel(tree, "Feuillage", TreeModels.Tree(seed));
        visual.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, index * 1.7f);
        foreach (var (center, size) in TreeModels.Crown(seed))
            CameraObstacles.Add(visual, "Houppier", center, size);
        visual.AddComponent<BlobShadow>().Radius = 1.7f;
        return tree;
    }

    private static void Sawmill(Scene scene, SettlementContent content)
    {
        var mill = scene.CreateObject("Scierie");
        mill.Transform.Position = SawmillPosition;
        var body = mill.AddComponent<BoxCollider>();
        body.Center = new Vector3(0, 0.5f, 0);
        body.Size = new Vector3(3, 1, 1.2f);
        var station = mill.AddComponent<ProcessingStationView>();
        station.recipe = content.SawmillRecipe;
        station.inputPilePrefab = content.RawPile;
        station.outputPilePrefab = content.PlankPile;
        station.footprint = body;
        content.AddModel(mill, "Établi", PropModels.SawmillFrame());
        // The camera looks through the roof (the whole sawmill fades) but rises over the bench.
        var roof = CameraObstacles.Add(mill, "Toit", new Vector3(0, 2.45f, 0), new Vector3(3.7f, 0.5f, 2.2f));
        roof.SceneObject.AddComponent<CameraFade>().faded = mill;
        mill.AddComponent<BlobShadow>().Radius = 1.9f;

        var blade = content.AddModel(mill, "Lame", PropModels.Blade());
        blade.Transform.LocalPosition = new Vector3(0.3f, 0.92f, 0);
        blade.AddComponent<SawBlade>().station = station;

        var input = scene.CreateObject("Bois à scier", mill);
        input.Transform.LocalPosition = new Vector3(-1.05f, 0.91f, 0);
        content.AddModel(input, "Bûches", LotModels.LogPile());
        var output = scene.CreateObject("Planches prêtes", mill);
        output.Transform.LocalPosition = new Vector3(1.05f, 0.91f, 0);
        content.AddModel(output, "Planches", LotModels.PlankStack());
        station.inputVisual = input;
        station.outputVisual = output;

        // The woodshed behind the saw: scenery with one collider, not part of the station.
        var shed = scene.CreateObject("Abri à bois");
        shed.Transform.SetPositionAndRotation(SawmillPosition + new Vector3(-3.9f, 0, 0.3f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        content.AddModel(shed, "Modèle", PropModels.Woodshed());
        var walls = shed.AddComponent<BoxCollider>();
        walls.Center = new Vector3(0, 1.2f, 0);
        walls.Size = new Vector3(3.2f, 2.4f, 2);
        CameraObstacles.Add(shed, "Toit", new Vector3(0, 2.4f, 0), new Vector3(3.8f, 0.4f, 2.5f));
        shed.AddComponent<CameraFade>();
        shed.AddComponent<BlobShadow>().Radius = 2.1f;

        var release = scene.CreateObject("Sortie de la scierie", mill);
        release.Transform.LocalPosition = new Vector3(2.4f, 0, 0.6f);
        station.releaseAnchor = release;
        station.RefreshPresentation();
    }
}
