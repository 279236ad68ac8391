/*
 * Plays the loaded prototype scene through simulated keyboard and gamepad input, and checks the
 * player, its movement and its camera. Each test gets a fresh scene, takes the player from the
 * scene's services and starts two frames in. Tests place the character by setting its transform,
 * advance with Step, Frames or Seconds, then measure against the terrain and the physics world.
 * The camera tests cover both sides of one rule: it must stay out of obstacles, yet not pull in
 * when the view is clear.
 */
using System.Numerics;
using Wrenfold.Content;
using Wrenfold.Engine.Input;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Scenes;
using Wrenfold.Game.Tests.Scripting;
using Wrenfold.World.Resources;

namespace Wrenfold.Game.Tests.Content;

public sealed class PlayerCharacterTests : IDisposable
{
    private readonly SceneScript _script = SceneScript.Load();
    private readonly PlayerCharacter _player;

    public PlayerCharacterTests()
    {
        _player = _script.Scene.Services.Get<PlayerCharacter>()!;
        _script.Frames(2);
    }

    public void Dispose() => _script.Dispose();

    private Vector3 Feet => _player.Root.Transform.Position;

    /// <summary>
    /// Signed height of the feet above the terrain right below them; negative means sunk into it.
    /// </summary>
    private float GroundGap => Feet.Y - Terrain.Height(Feet.X, Feet.Z);

    [Fact]
    public void The_player_stands_on_the_ground_near_the_sawmill_with_its_camera_and_carry_anchor()
    {
        Assert.Same(_player.Root, _script.Scene.FindObject(PlayerCharacter.RootName));
        Assert.Same(_player.CarryAnchor, _player.Root.FindChild("CarryAnchor"));
        Assert.Same(_player.Root, _player.CarryAnchor.Parent);
        Assert.InRange(Vector3.Distance(Feet, PrototypeScene.SawmillPosition), 4, 7);
        Assert.Equal(0, GroundGap, 2);
        Assert.Same(_player.Camera.SceneObject, _player.Motor.movementReference);
        Assert.Same(_player.Input, _player.Motor.commands);
        Assert.Same(_player.Camera.GetComponent<Engine.Rendering.Camera>(), Engine.Rendering.Camera.Main(_script.Scene));
        _script.AssertNoErrors();
    }

    [Fact]
    public void Keys_walk_and_run_the_character_over_the_terrain_relative_to_the_camera()
    {
        var keyboard = _script.Input.Keyboard;
        var start = Feet;
        // Dropping Y leaves the direction along the ground but shortens the vector, hence the
        // Normalize where it is used.
        var forward = _player.Camera.Transform.Forward with { Y = 0 };
        _script.Step(() => keyboard.Press(Key.W)).Seconds(1);
        var walked = Feet - start;
        Assert.InRange(Vector3.Dot(walked, Vector3.Normalize(forward)), 2.2f, 2.5f);

        // W is still held, so this goes from walking to running without a stop.
        _script.Step(() => keyboard.Press(Key.LeftShift)).Seconds(1);
        Assert.Equal(5.2f, _player.Motor.HorizontalVelocity.Length(), 2);
        Assert.Equal(0, GroundGap, 2);
        _script.AssertNoErrors();
    }

    /// <summary>
    /// Ground positions as X and Z; the height is looked up from the terrain when the character is
    /// placed.
    /// </summary>
    public static TheoryData<string, float, float> Spots => new()
    {
        { "sawmill front", -1, -25.4f },
        { "sawmill back", -1, -28.6f },
        { "sawmill end", 1.4f, -27 },
        { "woodshed", -3.4f, -26.4f },
        { "tree", -9.5f, -18.2f },
        { "pine", 6.5f, -8.2f },
        { "tree by the plot", 23.2f, -19.5f },
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void The_camera_swinging_round_a_character_pressed_against_an_obstacle_never_ends_inside_it(string spot, float x, float z)
    {
        _player.Root.Transform.Position = new Vector3(x, Terrain.Height(x, z), z);
        // Half a second for the character and camera to settle after the jump, before the sticks
        // move.
        _script.Frames(30);
        var pad = _script.Input.Gamepad;
        pad.SetConnected(true);
        var physics = _script.Scene.Physics;
        var lowest = float.MaxValue;
        for (var frame = 0; frame < 480; frame++)
        {
            // 480 frames at 60 per second make 8 s. For frames 0 to 89 the stick is pushed fully
            // forward while weaving sideways; after that the character wanders at 0.4 of that
            // strength.
            var t = frame / 60f;
            // Towards the obstacle at first (it stands about ahead of the spot's offset), then round it.
            var walk = t < 1.5f ? new Vector2(MathF.Sin(t * 3), 1) : new Vector2(MathF.Sin(t), MathF.Cos(t * 0.6f)) * 0.4f;
            // Turns steadily one way while the pitch input swings up and down, so the obstacle is
            // passed at both high and low angles.
            var look = new Vector2(1, MathF.Sin(t * 1.3f));
            _script.Step(() => pad.SetSticks(walk, look));
            var eye = _player.Camera.Transform.Position;
            // Tests a 0.2 m ball around the eye on every frame, so a brief dip into an obstacle
            // fails even if the camera comes out again.
            Assert.False(physics.CheckSphere(eye, 0.2f, WorldLayers.CameraMask), $"{spot}: the camera is inside something at {eye}, frame {frame}");
            // Wider above than below: the character may step up onto something low, but may hardly
            // sink.
            Assert.InRange(GroundGap, -0.05f, 0.35f);
            lowest = MathF.Min(lowest, eye.Y - Terrain.Height(eye.X, eye.Z));
        }
        Assert.True(lowest > 0.2f, $"{spot}: the camera came down to {lowest} m above the ground");
        _script.AssertNoErrors();
    }

    [Theory]
    // Tree, distance and bearing of the character from its trunk, camera yaw: sight lines that pass below or
    // beside a round crown, through clear air.
    [InlineData(6, 2, 135, 60)]
    [InlineData(6, 3, 225, 180)]
    [InlineData(7, 3, 45, 0)]
    public void Looking_past_a_round_crown_the_camera_keeps_its_distance(int tree, float ring, float bearing, float yaw)
    {
        // Tree numbers count from 1, the array from 0.
        var trunk = PrototypeScene.Trees[tree - 1].Position;
        // Bearing 0 points along +Z and 90 along +X, and the Vector2's Y holds world Z. For 2 m at
        // 135° the offset is 2 × (0.707, -0.707), about (1.41, -1.41).
        var spot = trunk + (new Vector2(MathF.Sin(bearing * MathF.PI / 180), MathF.Cos(bearing * MathF.PI / 180)) * ring);
        _player.Root.Transform.Position = new Vector3(spot.X, Terrain.Height(spot.X, spot.Y), spot.Y);
        _player.Camera.yaw = yaw;
        // A teleport: the camera starts over at the new spot instead of easing along the way from the old one.
        _player.Camera.Enabled = false;
        _player.Camera.Enabled = true;
        _script.Seconds(0.5f);
        Assert.True(_player.Camera.CurrentDistance > 5.5f, $"pulled in to {_player.Camera.CurrentDistance} m");
    }

    [Fact]
    public void Tree_crowns_keep_the_camera_out_and_go_with_a_felled_tree()
    {
        var tree = _script.Scene.FindObject("Arbre 9")!;
        var crown = tree.FindChild("Feuillage")!.FindChild("Houppier")!;
        var box = crown.GetComponent<BoxCollider>()!;
        Assert.Equal(WorldLayers.CameraOnly, crown.Layer);
        // Above the head of a character walking under it, lifted by a step.
        var bottom = crown.Transform.TransformPoint(box.Center).Y - (box.Size.Y / 2) - tree.Transform.Position.Y;
        // Takes half the box's full height from its centre and measures from the tree's base, so
        // the slope the tree stands on does not matter.
        Assert.True(bottom > PlayerCharacter.Height + 0.3f, $"the crown starts {bottom} m up");

        var node = tree.GetComponent<ResourceNodeView>()!;
        // Every harvest must succeed until none remain; the frame that follows lets the felling
        // take effect before the collider is checked.
        while (node.Remaining > 0)
            Assert.True(node.TryHarvest(out _));
        _script.Frames(1);
        Assert.False(box.IsActiveAndEnabled);
    }
}
