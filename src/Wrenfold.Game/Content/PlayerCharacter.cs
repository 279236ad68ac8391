using System.Numerics;
using Wrenfold.Camera;
using Wrenfold.Characters;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Rendering;
using Wrenfold.Engine.Scenes;
using Wrenfold.Gameplay;
using Wrenfold.Gameplay.Resources;

namespace Wrenfold.Content;

/// <summary>
/// The player's character as the single-player scene builds it: the root object "Joueur" (character controller,
/// input, motor, resource interaction, the "CarryAnchor" in front of the torso, the model) and the camera that
/// follows it. Kept in
/// the scene's services, so that later set-up finds the player without searching by name.
/// </summary>
public sealed record PlayerCharacter(
    SceneObject Root,
    LocalPlayerInput Input,
    CozyCharacterMotor Motor,
    ExplorationCamera Camera,
    SceneObject CarryAnchor,
    SceneObject Model,
    PlayerResourceInteraction Interaction)
{
    public const string RootName = "Joueur";
    public const string CarryAnchorName = "CarryAnchor";

    /// <summary>
    /// The layer of carried lots and bodies: neither the camera, the ground probe nor the interaction's
    /// line of sight looks at it, so the character never blocks its own camera or its own queries.
    /// </summary>
    public const int Layer = 2;

    public const float Height = 1.75f;
    public const float Radius = 0.3f;
    public const float SkinWidth = 0.03f;

    /// <summary>On the path in front of the sawmill, looking at it.</summary>
    public static readonly Vector2 StartSpot = new(2.2f, -21.6f);
    public const float StartHeading = 205;

    /// <summary>Builds the character standing at <see cref="StartSpot"/> and its camera, and registers them with the scene.</summary>
    public static PlayerCharacter Build(Scene scene, SettlementContent content)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(content);

        var root = scene.CreateObject(RootName);
        root.Layer = Layer;
        root.Transform.SetPositionAndRotation(
            new Vector3(StartSpot.X, Terrain.Height(StartSpot.X, StartSpot.Y), StartSpot.Y),
            Rotations.FromEuler(0, StartHeading, 0));
        var controller = root.AddComponent<CharacterController>();
        controller.Height = Height;
        controller.Radius = Radius;
        controller.SkinWidth = SkinWidth;
        // The capsule rests a skin above the ground; raised by the skin, the root (the feet) stands on it.
        controller.Center = new Vector3(0, (Height / 2) + SkinWidth, 0);
        controller.StepOffset = 0.3f;
        controller.SlopeLimit = 45;
        root.AddComponent<BlobShadow>().Radius = 0.45f;
        var input = root.AddComponent<LocalPlayerInput>();

        var carryAnchor = scene.CreateObject(CarryAnchorName, root);
        carryAnchor.Transform.LocalPosition = new Vector3(0, 0.85f, 0.55f);
        var model = ProvisionalModel(root, content);
        var interaction = root.AddComponent<PlayerResourceInteraction>(i => i.Configure(input, carryAnchor));

        var cameraObject = scene.CreateObject("Caméra");
        var view = cameraObject.AddComponent<Engine.Rendering.Camera>();
        view.FieldOfView = 50;
        view.NearClipPlane = 0.2f;
        view.FarClipPlane = 300;
        var camera = cameraObject.AddComponent<ExplorationCamera>(c =>
        {
            c.Configure(root, input);
            c.yaw = StartHeading;
            c.obstacleMask = CameraObstacles.Mask;
        });
        var motor = root.AddComponent<CozyCharacterMotor>(m =>
        {
            m.Configure(input, cameraObject);
            m.ConfigureConstraint(interaction);
        });

        var player = new PlayerCharacter(root, input, motor, camera, carryAnchor, model, interaction);
        scene.Services.Add(player);
        return player;
    }

    // Provisional: a plain figure until the animated humanoid takes its place as the one "Modèle" child.
    private static SceneObject ProvisionalModel(SceneObject root, SettlementContent content)
    {
        var b = new MeshBuilder();
        Color cloth = new(0.36f, 0.50f, 0.62f), trousers = new(0.42f, 0.33f, 0.25f), skin = new(0.93f, 0.76f, 0.62f);
        foreach (var x in (ReadOnlySpan<float>)[-0.1f, 0.1f])
        {
            Meshes.AddBox(b, new Vector3(x, 0.42f, 0), new Vector3(0.14f, 0.84f, 0.16f), trousers);
            Meshes.AddBox(b, new Vector3(x, 0.05f, 0.04f), new Vector3(0.15f, 0.1f, 0.26f), Palette.BarkDark);
        }
        Meshes.AddFrustum(b, new Vector3(0, 0.82f, 0), 0.2f, 0.24f, 0.6f, 6, cloth);
        foreach (var x in (ReadOnlySpan<float>)[-0.3f, 0.3f])
        {
            Meshes.AddBox(b, new Vector3(x, 1.12f, 0), new Vector3(0.11f, 0.56f, 0.12f), cloth);
            Meshes.AddBox(b, new Vector3(x, 0.8f, 0), new Vector3(0.1f, 0.1f, 0.1f), skin);
        }
        Meshes.AddSphere(b, new Vector3(0, 1.6f, 0), 0.17f, 4, 7, skin);
        Meshes.AddSphere(b, new Vector3(0, 1.66f, -0.03f), 0.165f, 3, 7, Palette.Bark);
        Meshes.AddBox(b, new Vector3(0, 1.6f, 0.16f), new Vector3(0.05f, 0.05f, 0.05f), skin);
        return content.AddModel(root, "Modèle", b.Build("Personnage provisoire"));
    }
}
