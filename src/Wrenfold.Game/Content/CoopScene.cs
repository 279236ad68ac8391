using System.Numerics;
using Wrenfold.Content.Models;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Rendering;
using Wrenfold.Engine.Scenes;
using Wrenfold.Multiplayer;

namespace Wrenfold.Content;

/// <summary>
/// The co-op workshop: the settlement's ground, sky and trees around the shared chest and plot, the
/// session driver with its authored templates, and this instance's player figure.
/// </summary>
public static class CoopScene
{
    public const string Name = CoopPrototype.SceneName;

    /// <summary>Where the first player appears, and so where the local avatar waits before a session.</summary>
    public static readonly Vector3 SpawnPoint = new(10, 0.06f, -28);

    private static readonly Color OwnerTunic = new(0.72f, 0.32f, 0.24f);
    private static readonly Color GuestTunic = new(0.25f, 0.45f, 0.62f);

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var content = SettlementContent.Create();
        scene.Services.Add(content);
        PrototypeScene.Sky(scene);
        PrototypeScene.Ground(scene, content);
        // The settlement's trees as scenery: their trunks block walking and sight, nobody fells them here.
        for (var i = 0; i < PrototypeScene.Trees.Length; i++)
            PrototypeScene.StandingTree(scene, content, i, out _);
        PrototypeScene.Meadow(scene, content);

        var avatar = scene.CreateObject("Joueur");
        avatar.Transform.Position = SpawnPoint;
        content.AddModel(avatar, "Silhouette", FigureModels.Figure(OwnerTunic)).AddComponent<BlobShadow>().Radius = 0.45f;
        avatar.AddComponent<CharacterController>(c =>
        {
            c.Height = 1.8f;
            c.Center = new Vector3(0, 0.9f, 0);
            c.Radius = 0.32f;
        });

        var workshop = scene.CreateObject("Atelier coopératif");
        workshop.AddComponent<CoopPrototype>(session =>
        {
            session.catalog = content.Catalog;
            session.planks = content.Planks;
            session.plankPile = content.PlankPile;
            session.chestAppearance = content.ChestAppearance;
            session.avatarAppearance = AvatarAppearance(content);
            session.woodMaterial = content.WoodMaterial;
            session.localAvatar = avatar;
        });

        var camera = scene.CreateObject("Caméra");
        camera.AddComponent<Engine.Rendering.Camera>().FieldOfView = 50;
        // From the open meadow south of the plot, so no tree stands between the camera and the workshop.
        camera.AddComponent<ShowcaseOrbit>(orbit =>
        {
            orbit.target = new Vector3(12, 0.8f, -26.5f);
            orbit.radius = 10.5f;
            orbit.height = 5.5f;
            orbit.middleAngle = 0.25f;
            orbit.sweep = 0.3f;
        });
    }

    /// <summary>The other players' figure: the same villager in another colour.</summary>
    private static Template AvatarAppearance(SettlementContent content)
    {
        var template = new Template("Apparence du joueur");
        var renderer = template.Root.AddComponent<MeshRenderer>();
        renderer.Mesh = FigureModels.Figure(GuestTunic);
        renderer.Material = content.ModelMaterial;
        template.Root.AddComponent<BlobShadow>().Radius = 0.45f;
        return template;
    }
}
