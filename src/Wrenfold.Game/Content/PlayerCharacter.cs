using System.Numerics;
using Wrenfold.Camera;
using Wrenfold.Characters;
using Wrenfold.Content.Character;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Rendering;
using Wrenfold.Engine.Scenes;
using Wrenfold.Gameplay;
using Wrenfold.Gameplay.Resources;
using Wrenfold.World.Resources;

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

    public const float Height = 1.75f;
    public const float Radius = 0.3f;
    public const float SkinWidth = 0.03f;

    /// <summary>On the path in front of the sawmill, looking at it, with the cart beside the view rather than under it.</summary>
    public static readonly Vector2 StartSpot = new(1.2f, -22f);
    public const float StartHeading = 204;

    /// <summary>Builds the character standing at <see cref="StartSpot"/> and its camera, and registers them with the scene.</summary>
    public static PlayerCharacter Build(Scene scene, SettlementContent content)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(content);

        var root = scene.CreateObject(RootName);
        // With the carried lots and bodies: neither the camera, the ground probe nor the interaction's line of
        // sight looks there, so the character never blocks its own camera or its own queries.
        root.Layer = WorldLayers.Carried;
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
        // Chest high and within the arms' reach, so the hands hold the load from below at its sides.
        carryAnchor.Transform.LocalPosition = new Vector3(0, 0.98f, 0.42f);
        // Before the model: its animation driver looks up the movement filter when it is created.
        var interaction = root.AddComponent<PlayerResourceInteraction>(i => i.Configure(input, carryAnchor));
        var model = CharacterModel.Attach(root);

        var cameraObject = scene.CreateObject("Caméra");
        var view = cameraObject.AddComponent<Engine.Rendering.Camera>();
        view.FieldOfView = 50;
        view.NearClipPlane = 0.2f;
        view.FarClipPlane = 300;
        var camera = cameraObject.AddComponent<ExplorationCamera>(c =>
        {
            c.Configure(root, input);
            c.yaw = StartHeading;
            c.obstacleMask = WorldLayers.CameraMask;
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
}
