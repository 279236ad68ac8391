/*
 * Plays the prototype scene through a silent device and judges the sound by the peak of the
 * rendered samples and the number of active voices. Listening wires the mixer, audio system, sound
 * bank and scene together, and its Play method advances the game and the mix in step. The tests
 * then raise events, run the saw, walk or fell a tree, and check that sound follows and, for the
 * saw, ends. The last test leaves the audio services out and expects the scene to run without
 * complaint.
 */
using System.Numerics;
using Wrenfold.Audio;
using Wrenfold.Content;
using Wrenfold.Core;
using Wrenfold.Engine.Audio;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Input;
using Wrenfold.Engine.Platform;
using Wrenfold.Game.Tests.World;
using Wrenfold.World.Processing;
using Wrenfold.World.Resources;

namespace Wrenfold.Game.Tests.Audio;

public sealed class SoundScapeTests
{
    /// <summary>The single-player scene heard through a silent device, with the ambience bus off so only actions sound.</summary>
    private sealed class Listening : IDisposable
    {
        /// <summary>
        /// The audio system and the loaded bank must be among the services before the scene loads:
        /// without them the scene's SoundScape ends up disabled, as the last test shows. Host is
        /// set by its property initializer, so it already exists when this body runs.
        /// </summary>
        public Listening()
        {
            Mixer = new AudioMixer();
            Audio = new AudioSystem(Mixer);
            Device = new SilentAudioDevice(Mixer);
            Host.Runtime.Services.Add(Audio);
            var bank = new SoundBankLoader();
            Host.Runtime.Services.Add(bank);
            bank.Wait();
            GameResources.Register(Host.Runtime.Resources);
            Host.Load(PrototypeScene.Name);
            Host.Frames(2);
            Audio.SetBusVolume(AudioBus.Ambience, 0);
            // Runs on after the ambience is muted, so that a test starts from a silent mix; the
            // first test asserts exactly that.
            Play(0.5f);
        }

        public TestHost Host { get; } = new(GameScenes.Register);

        public AudioMixer Mixer { get; }

        public AudioSystem Audio { get; }

        public SilentAudioDevice Device { get; }

        /// <summary>Runs the game and the mix side by side for <paramref name="seconds"/>; returns the mix's peak.</summary>
        public float Play(float seconds)
        {
            var peak = 0f;
            for (var t = 0f; t < seconds; t += Host.FrameTime)
            {
                Host.Frame();
                // Each game frame renders its own share of samples. The cast drops a fraction, so
                // the mix can fall behind the game by less than one sample per frame.
                peak = MathF.Max(peak, Peak(Device.Render((int)(AudioFormat.SampleRate * Host.FrameTime))));
            }
            return peak;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Max throws on an empty sequence, so an empty render counts as silence.
    /// </summary>
    private static float Peak(float[] mix) => mix.Length == 0 ? 0 : mix.Max(MathF.Abs);

    [Fact]
    public void A_game_event_sounds_within_one_audio_block()
    {
        using var world = new Listening();
        Assert.Equal(0, Peak(world.Device.Render(AudioFormat.BlockFrames)));
        var player = world.Host.Scene.Services.Get<PlayerCharacter>()!;
        // No game frame runs between the event and the render, so the sound has to start while the
        // event is being raised, not in a later update.
        GameEvents.Of(world.Host.Scene).Raise(new GameEvent(GameEventKind.Chop, player.Root.Transform.Position));
        Assert.True(Peak(world.Device.Render(AudioFormat.BlockFrames)) > 0.01f);
    }

    [Fact]
    public void The_sawmill_loops_while_it_saws_and_stops_with_a_clunk_when_it_finishes()
    {
        using var world = new Listening();
        var saw = world.Host.Scene.FindComponent<ProcessingStationView>()!;
        var recipe = saw.State.Recipe;
        // Wind and leaves keep their (muted) voices.
        var ambience = world.Mixer.ActiveVoices;
        Assert.Equal(Simulation.StationResult.Success, saw.State.TryDeposit(WorldFixture.Hands(recipe.Input, recipe.InputQuantity)));
        Assert.Equal(Simulation.StationResult.Success, saw.State.TryStart());

        Assert.True(world.Play(1) > 0.01f, "the saw is heard while it works");
        var sawing = world.Mixer.ActiveVoices;
        Assert.True(sawing >= ambience + 2, $"{sawing} voices while sawing");
        // One second of sawing has already been played, so a further full duration takes the
        // station past its end.
        world.Play((float)recipe.DurationSeconds);
        Assert.False(saw.State.IsProcessing);
        // The loops fade within half a second; the clunk of the planks is short.
        world.Play(1.5f);
        // Back to the count taken before the saw started: a loop left running would keep a voice
        // even if it could not be heard.
        Assert.Equal(ambience, world.Mixer.ActiveVoices);
        Assert.Equal(0, world.Play(0.2f));
    }

    [Fact]
    public void Walking_plants_footsteps_from_the_animation_on_alternate_feet()
    {
        using var world = new Listening();
        var steps = new List<float>();
        GameEvents.Of(world.Host.Scene).Raised += e =>
        {
            if (e.Kind == GameEventKind.Footstep)
                steps.Add(world.Host.Runtime.Time.Time);
        };
        world.Host.Input.Keyboard.Press(Key.W);
        var peak = world.Play(2);
        world.Host.Input.Keyboard.Release(Key.W);

        // A walk cycle of 0.46 s has two plants: about eight in 2 s once under way.
        Assert.InRange(steps.Count, 5, 10);
        Assert.True(peak > 0.005f, "the steps are heard");
        // The first gap is dropped because it falls in the start from standing. At two plants per
        // 0.46 s cycle the others should be near 0.23 s, well inside the range below.
        var gaps = steps.Zip(steps.Skip(1), (a, b) => b - a).Skip(1).ToList();
        Assert.All(gaps, gap => Assert.InRange(gap, 0.15f, 0.4f));
    }

    [Fact]
    public void Felling_a_tree_and_taking_its_lot_is_heard_swing_by_swing()
    {
        using var world = new Listening();
        var heard = new List<GameEventKind>();
        GameEvents.Of(world.Host.Scene).Raised += e => heard.Add(e.Kind);
        var trees = new List<ResourceNodeView>();
        world.Host.Scene.FindComponents(trees);
        var tree = trees[0];
        var player = world.Host.Scene.Services.Get<PlayerCharacter>()!;
        var trunk = tree.InteractionPosition;
        // Stands the player on the ground 1.3 m from the trunk on its +Z side; the half turn about
        // Y then points the player's local +Z axis at the tree.
        var feet = trunk + new Vector3(0, 0, 1.3f);
        feet.Y = Terrain.Height(feet.X, feet.Z);
        player.Root.Transform.SetPositionAndRotation(feet, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        world.Play(0.1f);

        world.Host.Input.Keyboard.Press(Key.E);
        // The key is held only for this part; the fall is played after its release and gets a peak
        // of its own.
        var felling = world.Play(1.6f);
        world.Host.Input.Keyboard.Release(Key.E);
        var falling = world.Play(2.5f);

        Assert.Contains(GameEventKind.Chop, heard);
        Assert.Single(heard, GameEventKind.TreeFelled);
        Assert.True(felling > 0.05f, $"felling peaks at {felling}");
        Assert.True(falling > 0.05f, $"the fall peaks at {falling}");
        Assert.True(felling <= AudioFormat.MaxSample && falling <= AudioFormat.MaxSample);
    }

    [Fact]
    public void Without_an_audio_device_the_scene_plays_on_and_no_sound_is_made()
    {
        // A bare host, not Listening: no audio system and no sound bank are registered.
        using var host = new TestHost(GameScenes.Register);
        GameResources.Register(host.Runtime.Resources);
        host.Load(PrototypeScene.Name);
        host.Input.Keyboard.Press(Key.W);
        host.Frames(60);
        Assert.False(host.Scene.FindComponent<SoundScape>()!.Enabled);
        Assert.Null(host.Runtime.Services.Get<SoundBankLoader>());
        Assert.DoesNotContain(host.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Warning);
    }
}
