/*
 * Loads the co-op scene in a headless test host and checks what it contains, how its camera frames
 * the avatar, and that server arguments lead into it from another scene. Scenes are registered
 * when the host is built, and the first two tests also register the resources before loading.
 * Frames are then run so that the components have started before they are read.
 */
using System.Globalization;
using System.Numerics;
using Wrenfold.Characters;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Rendering;
using Wrenfold.Multiplayer;
using Wrenfold.Tests.Coop;
using Wrenfold.World.Resources;

namespace Wrenfold.Game.Tests.Content;

public sealed class CoopSceneTests
{
    [Fact]
    public void The_workshop_has_its_ground_chest_plot_player_and_camera_and_nothing_logs_an_error()
    {
        using var host = new TestHost(GameScenes.Register);
        GameResources.Register(host.Runtime.Resources);
        var scene = host.Load(CoopPrototype.SceneName);
        host.Frames(3);

        Assert.DoesNotContain(host.Log.Entries, e => e.Level == Engine.Platform.LogLevel.Error);
        Assert.NotNull(scene.FindComponent<TerrainCollider>());
        var chest = scene.FindObject("Coffre coopératif")!;
        Assert.Equal(new Vector3(12, 0.4f, -29), chest.Transform.Position);
        Assert.Equal("coop.plot", chest.GetComponent<LocalStorageView>()!.State!.OwnerId);
        Assert.Equal(new Vector3(12, 0, -25), scene.FindComponent<ConstructionPlotView>()!.Transform.Position);
        var session = scene.FindComponent<CoopPrototype>()!;
        Assert.NotNull(session.Commands);
        // The avatar has both a character controller and a motor, but in this scene neither may
        // drive it.
        Assert.False(session.localAvatar!.GetComponent<CharacterController>()!.Enabled);
        Assert.False(session.localAvatar.GetComponent<CozyCharacterMotor>()!.Enabled);
        Assert.NotNull(session.avatarAppearance!.Root.GetComponentInChildren<CharacterAnimationDriver>());
        Assert.NotNull(Engine.Rendering.Camera.Main(scene));
        Assert.Null(session.Network);
    }

    [Fact]
    public void The_default_framing_shows_the_player_and_the_table_ahead_of_it_clear_of_the_session_panel()
    {
        using var host = new TestHost(GameScenes.Register);
        GameResources.Register(host.Runtime.Resources);
        var scene = host.Load(CoopPrototype.SceneName);
        host.Frames(60);
        var session = scene.FindComponent<CoopPrototype>()!;
        // Single also fails the test if the panel's root has no child or more than one.
        var panel = session.Panel!.Root.Children.Single().WorldBound;
        var camera = Engine.Rendering.Camera.Main(scene)!;
        var avatar = session.localAvatar!.Transform;

        // The head, the feet, and the top of a table previewed 3 m ahead.
        foreach (var point in new[] { new Vector3(0, 1.8f, 0), Vector3.Zero, new Vector3(0, 0.75f, 3) })
        {
            // The points are in the avatar's own space, so z 3 is ahead of it whatever its
            // heading.
            var screen = camera.WorldToScreenPoint(avatar.Position + Vector3.Transform(point, avatar.Rotation));
            // Screen Y grows downwards here: a point passes when it is below the panel's bottom
            // edge and not past the foot of the screen.
            Assert.InRange(screen.Y, panel.Bottom, host.Runtime.Application.ScreenHeight);
        }
    }

    [Fact]
    public void A_co_op_option_lands_in_the_co_op_scene_from_any_scene()
    {
        using var folder = new TemporaryFolder();
        // Declared after the folder, the host is disposed first, so it has shut down before its
        // data directory is deleted.
        using var host = new TestHost(GameScenes.Register, new EngineOptions
        {
            DataDirectory = folder.Path,
            Arguments = ["-wrenfold-coop-server", "-wrenfold-port", CoopTestClient.FreePort().ToString(CultureInfo.InvariantCulture)],
        });
        // Starting in another scene makes the final scene name prove that the arguments caused the
        // change.
        host.Load(GameScenes.Prototype);

        CoopPrototype.SelectCommandLineScene(host.Runtime);
        // The new scene is looked for only after a frame has run.
        host.Frame();

        Assert.Equal(CoopPrototype.SceneName, host.Scene.Name);
        Assert.True(host.Scene.FindComponent<CoopPrototype>()!.Network!.IsServer);
    }

    private sealed class TemporaryFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("wrenfold-coop-scene-").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
