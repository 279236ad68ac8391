using System.Numerics;
using Wrenfold.Audio;
using Wrenfold.Camera;
using Wrenfold.Content.Character;
using Wrenfold.Engine.Rendering;
using Wrenfold.Engine.Scenes;
using Wrenfold.Multiplayer;
using Wrenfold.UI;

namespace Wrenfold.Content;

/// <summary>
/// The co-op workshop: the settlement's ground, sky and trees around the shared chest and plot, the
/// session driver with its authored templates, and this instance's player character with its camera.
/// </summary>
public static class CoopScene
{
    public const string Name = CoopPrototype.SceneName;

    /// <summary>Where the first player appears, and so where the local avatar waits before a session.</summary>
    public static readonly Vector3 SpawnPoint = new(10, 0.06f, -28);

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

        // This instance's player: the same character as in the village, here only a picture of the server's body.
        var player = PlayerCharacter.Build(scene, content);
        var avatar = player.Root;
        avatar.Transform.SetPositionAndRotation(SpawnPoint, Quaternion.Identity);
        player.Camera.yaw = 0;
        FrameBelowPanel(player.Camera);

        var workshop = scene.CreateObject("Atelier coopératif");
        var coop = workshop.AddComponent<CoopPrototype>(session =>
        {
            session.catalog = content.Catalog;
            session.planks = content.Planks;
            session.plankPile = content.PlankPile;
            session.chestAppearance = content.ChestAppearance;
            session.avatarAppearance = AvatarAppearance();
            session.woodMaterial = content.WoodMaterial;
            session.localAvatar = avatar;
        });

        // The menu of Escape and the gamepad's select: the session's own entries, and time runs on for the other player.
        scene.CreateObject("Interface").AddComponent<PauseMenu>(m =>
        {
            m.ConfigureInput(player.Input);
            m.ConfigureSession(new PauseMenu.SessionEntries(coop.LeaveSession, coop.ReturnToVillage, () => coop.Building));
        });
        scene.CreateObject("Sons").AddComponent<SoundScape>();
        scene.CreateObject("Projet de l’atelier").AddComponent<CoopProjectsPanel>();
    }

    /// <summary>
    /// The session panel covers the upper left of the screen down to about 60 % of its height, and the
    /// camera keeps its pivot at the screen's centre. A pivot well above the head, looked at from a little
    /// further and flatter, puts the character and the table previewed 3 m ahead of it below the panel.
    /// Closer than 5 m the raised pivot would push the character out of the bottom of the view.
    /// </summary>
    private static void FrameBelowPanel(ExplorationCamera camera)
    {
        camera.targetOffset = new Vector3(0, 2.8f, 0);
        camera.pitch = 18;
        camera.distance = 7;
        camera.minDistance = 5;
    }

    /// <summary>The other players' figure: the same character in the companion's colours, with its own shadow.</summary>
    private static Template AvatarAppearance()
    {
        var template = new Template("Apparence du joueur");
        template.Root.AddComponent<BlobShadow>().Radius = 0.45f;
        CharacterModel.Attach(template.Root, CharacterLook.Companion);
        return template;
    }
}
