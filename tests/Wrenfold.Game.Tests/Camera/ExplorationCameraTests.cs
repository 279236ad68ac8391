/*
 * Exercises the exploration camera in an empty scripted scene, where commands and geometry are set
 * by hand and time advances by frames. The camera orbits a pivot at the target's head, starting at
 * pitch 24°, yaw 0° and 6 m, and the tests compare its position with that orbit. They cover look
 * and zoom input, player settings, work framing, collision, fading walls, pivot lag and faulty
 * setup. Changes made inside a Step are seen by the camera in that same frame, which the tests of
 * immediate reactions rely on.
 */
using System.Numerics;
using Wrenfold.Camera;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Scenes;
using Wrenfold.Game.Tests.Scripting;
using View = Wrenfold.Engine.Rendering.Camera;

namespace Wrenfold.Game.Tests.Camera;

public sealed class ExplorationCameraTests : IDisposable
{
    /// <summary>
    /// The pivot for a target standing at the origin, 1.45 m above its feet.
    /// </summary>
    private static readonly Vector3 Head = new(0, 1.45f, 0);
    private readonly SceneScript _script = SceneScript.Empty();
    private readonly ScriptedCommandSource _commands;
    private readonly SceneObject _target;

    public ExplorationCameraTests()
    {
        _commands = _script.AddCommands();
        _target = _script.Scene.CreateObject("Joueur");
    }

    public void Dispose() => _script.Dispose();

    /// <summary>
    /// Sets the lens explicitly because the view radius, and with it the room kept from walls,
    /// follows from field of view, near plane and aspect. The 16:9 aspect is repeated in the view
    /// radius test and must change with it.
    /// </summary>
    private ExplorationCamera AddCamera(float fieldOfView = 50, float near = 0.3f)
    {
        var body = _script.Scene.CreateObject("Caméra");
        var view = body.AddComponent<View>();
        view.FieldOfView = fieldOfView;
        view.NearClipPlane = near;
        view.Aspect = 16f / 9f;
        return body.AddComponent<ExplorationCamera>(c => c.Configure(_target, _commands));
    }

    /// <summary>
    /// Unit vector from the head to the camera, not the way the camera looks. For pitch 24 and yaw
    /// 0 it is about (0, 0.41, -0.91), so 6 m out the camera is some 2.4 m above the head and 5.5 m
    /// behind it.
    /// </summary>
    private static Vector3 Direction(float pitch, float yaw) =>
        Vector3.Transform(-Vector3.UnitZ, Rotations.FromEuler(pitch, yaw, 0));

    private BoxCollider Wall(float z, float thickness = 0.2f)
    {
        var wall = _script.Scene.CreateObject("Mur");
        // The face towards the head lies exactly at z and the thickness extends away behind it, so
        // tests can measure distances to z directly. The wall reaches from y -1 to 5, higher than
        // the camera at its starting distance.
        wall.Transform.Position = new Vector3(0, 2, z - (thickness / 2));
        var collider = wall.AddComponent<BoxCollider>();
        collider.Size = new Vector3(10, 6, thickness);
        return collider;
    }

    [Fact]
    public void It_starts_at_the_wanted_distance_behind_and_above_the_head_looking_at_it()
    {
        var camera = AddCamera();
        _script.Frames(1);
        Assert.Equal(Head + (Direction(24, 0) * 6), camera.Transform.Position);
        Assert.Equal(0, Rotations.Yaw(camera.Transform.Rotation), 3);
        Assert.Equal(-Direction(24, 0), camera.Transform.Forward, new Tolerance(1e-5f));
    }

    [Fact]
    public void The_player_s_camera_settings_scale_and_invert_the_look_and_set_the_field_of_view()
    {
        var camera = AddCamera();
        _script.Frames(1);
        _script.Step(() => _commands.lookDelta = new Vector2(10, 10));
        // The first look turns yaw from 0 to 1.5 and pitch from 24 to 22.5. With doubled
        // sensitivity and inverted Y, the same input must add 3 to yaw and 3 to pitch.
        var (yaw, pitch) = (camera.yaw, camera.pitch);

        Wrenfold.Settings.SettingsStore.Of(_script.Host.Runtime).Update(s => s with
        {
            Camera = s.Camera with { MouseSensitivity = 200, InvertY = true, FieldOfView = 70 },
        });
        _script.Step(() => _commands.lookDelta = new Vector2(10, 10));

        Assert.Equal(2 * yaw, camera.yaw - yaw, 3);
        Assert.Equal(-2 * (pitch - 24), camera.pitch - pitch, 3);
        Assert.Equal(70, camera.GetComponent<View>()!.FieldOfView);
    }

    [Fact]
    public void With_reduced_motion_the_view_stays_put_while_the_player_works()
    {
        var camera = AddCamera();
        // Framing is asked for the whole time, so a weight of zero can only come from the reduced
        // motion setting.
        camera.Framing.Active = () => true;
        Wrenfold.Settings.SettingsStore.Of(_script.Host.Runtime).Update(s => s with
        {
            Accessibility = s.Accessibility with { ReducedMotion = true },
        });
        _script.Frames(1);
        var plain = camera.Transform.Position;
        _script.Seconds(2);
        Assert.Equal(plain, camera.Transform.Position, new Tolerance(1e-4f));
        Assert.Equal(0, camera.Framing.Weight);
    }

    [Fact]
    public void Framing_the_work_eases_higher_and_further_back_and_eases_back_after()
    {
        var camera = AddCamera();
        var working = false;
        camera.Framing.Active = () => working;
        _script.Frames(1);
        var plain = camera.Transform.Position;

        working = true;
        _script.Frames(3);
        var easing = camera.Transform.Position - Head;
        _script.Seconds(2);
        var framing = camera.Transform.Position - Head;
        // Framing adds its own pitch and distance to those of the orbit. The player's chosen pitch
        // stays at 24, which is what lets the view return to the plain position afterwards.
        Assert.Equal(Direction(24 + camera.Framing.pitch, 0) * (6 + camera.Framing.distance), framing, new Tolerance(1e-3f));
        // Eased, not cut: part of the way after three frames.
        Assert.InRange(easing.Length(), 6.001f, framing.Length() - 0.1f);
        Assert.Equal(24, camera.pitch);

        working = false;
        _script.Seconds(2);
        Assert.Equal(plain, camera.Transform.Position, new Tolerance(1e-3f));
    }

    [Fact]
    public void A_wall_close_behind_the_head_is_risen_over_keeping_the_camera_further_than_the_minimum()
    {
        var camera = AddCamera();
        _script.Frames(3);
        // A wall 0.8 m behind the head and a little higher: straight back leaves 0.5 m, over it there is room.
        _script.Step(() =>
        {
            var wall = _script.Scene.CreateObject("Muret");
            wall.Transform.Position = new Vector3(0, 0.85f, -0.9f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(10, 1.7f, 0.2f);
        });
        Assert.True(camera.CurrentDistance < CameraCollision.MinimumDistance, "pulled in at once on the first frame");
        _script.Seconds(1.5f);
        Assert.True(camera.CurrentDistance >= CameraCollision.MinimumDistance, $"{camera.CurrentDistance} m from the head");
        // The climb over the wall is kept as a separate detour, so the player's own pitch is still
        // 24.
        Assert.InRange(camera.Collision.PitchDetour, 5, 40);
        Assert.Equal(24, camera.pitch);
        // The probe is a tenth smaller than the view radius, so merely touching the wall does not
        // count as being inside it.
        Assert.False(_script.Scene.Physics.CheckSphere(camera.Transform.Position, camera.ViewRadius * 0.9f, 1));
    }

    [Fact]
    public void Boxed_in_on_every_side_the_camera_pulls_in()
    {
        var camera = AddCamera();
        _script.Frames(3);
        _script.Step(() =>
        {
            // Four walls with inner faces 0.6 m from the head and a ceiling 1.5 m above it, so no
            // detour leads out. Straight back along the view the wall is 0.6 / cos 24°, about 0.66
            // m, away.
            foreach (var (center, size) in new[]
                     {
                         (new Vector3(0, 1.45f, -0.7f), new Vector3(3, 3, 0.2f)), (new Vector3(0, 1.45f, 0.7f), new Vector3(3, 3, 0.2f)),
                         (new Vector3(-0.7f, 1.45f, 0), new Vector3(0.2f, 3, 3)), (new Vector3(0.7f, 1.45f, 0), new Vector3(0.2f, 3, 3)),
                         (new Vector3(0, 3.05f, 0), new Vector3(3, 0.2f, 3)),
                     })
            {
                var box = _script.Scene.CreateObject("Caisse");
                box.Transform.Position = center;
                box.AddComponent<BoxCollider>().Size = size;
            }
        });
        _script.Seconds(1);
        Assert.True(camera.CurrentDistance < 0.7f, $"{camera.CurrentDistance} m");
    }

    [Fact]
    public void A_roof_or_wall_that_fades_is_looked_through_and_comes_back_when_out_of_the_way()
    {
        var camera = AddCamera();
        var wall = Wall(-2.5f);
        var fade = wall.SceneObject.AddComponent<CameraFade>();
        var renderer = wall.SceneObject.AddComponent<Engine.Rendering.MeshRenderer>();
        var shared = new Engine.Rendering.Material("Planches");
        renderer.Material = shared;
        _script.Frames(2);
        // The wall stands between head and camera, yet the camera keeps its full 6 m: an object
        // with CameraFade is listed as an occluder instead of pulling the camera in.
        Assert.Equal(6, camera.CurrentDistance, 3);
        Assert.Equal([fade], camera.Collision.Occluders);
        _script.Seconds(CameraFade.FadeSeconds + 0.05f);
        Assert.Equal(CameraFade.SeeThroughOpacity, fade.Opacity, 3);
        // The fade works on a material of the renderer's own, since other objects may use the
        // shared one, whose opacity must stay 1. Once the wall is clear again the shared material
        // is put back.
        Assert.NotSame(shared, renderer.Material);
        Assert.Equal(CameraFade.SeeThroughOpacity, renderer.Material!.Opacity, 3);
        Assert.Equal(1, shared.Opacity);

        // The wall is 10 m wide, so at x = 20 it begins at 15 and is well out of the view line.
        wall.SceneObject.Transform.Position = new Vector3(20, 2, -2.6f);
        _script.Seconds(CameraFade.FadeSeconds + 0.05f);
        Assert.Empty(camera.Collision.Occluders);
        Assert.Equal(1, fade.Opacity);
        Assert.Same(shared, renderer.Material);
    }

    [Fact]
    public void A_fading_wall_the_camera_would_stand_in_stops_it_in_front()
    {
        var camera = AddCamera();
        // Thick enough that 6 m out along the view is inside it.
        var wall = Wall(-2.5f, thickness: 8);
        wall.SceneObject.AddComponent<CameraFade>();
        _script.Seconds(1);
        // The wall's front face is 2.5 / cos 24°, about 2.74 m, along the view, so anything under
        // 2.8 m means the camera stopped before it.
        Assert.True(camera.CurrentDistance < 2.8f, $"{camera.CurrentDistance} m");
        Assert.Empty(camera.Collision.Occluders);
        Assert.False(_script.Scene.Physics.CheckSphere(camera.Transform.Position, camera.ViewRadius * 0.9f, 1));
    }

    [Theory]
    [InlineData(50, 0.3f, -2.5f)]
    // A wide view keeps a sphere of 3.5 m clear around the eye.
    [InlineData(120, 1f, -5f)]
    public void A_wall_pulls_the_camera_in_front_of_it_that_frame_and_its_removal_eases_it_back(float fov, float near, float wallZ)
    {
        var camera = AddCamera(fov, near);
        _script.Frames(3);

        BoxCollider? wall = null;
        _script.Step(() => wall = Wall(wallZ));
        // The distance from the wall's front face, which Wall places at wallZ; the camera must
        // keep at least its view radius from it.
        var gap = camera.Transform.Position.Z - wallZ;
        Assert.True(gap >= camera.ViewRadius, $"{gap} m from the wall with a view radius of {camera.ViewRadius}");
        Assert.True(camera.CurrentDistance < 3);
        Assert.Equal(Head + (Direction(24, 0) * camera.CurrentDistance), camera.Transform.Position, new Tolerance(1e-4f));

        var pulled = camera.CurrentDistance;
        wall!.SceneObject.Destroy();
        _script.Frames(2);
        // Pulling in happens within one frame but going back out takes time: a little after two
        // frames, part of the way after another 0.12 s, and the full 6 m after a further half
        // second.
        Assert.InRange(camera.CurrentDistance, pulled + 0.01f, 5);
        _script.Seconds(0.12f);
        Assert.InRange(camera.CurrentDistance, 3.5f, 5.9f);
        _script.Seconds(0.5f);
        Assert.Equal(6, camera.CurrentDistance, 1);
    }

    [Theory]
    [InlineData(1, 0.2f)]
    [InlineData(120, 1f)]
    [InlineData(90, 0.5f)]
    public void The_view_radius_holds_the_near_plane_corners_and_never_drops_below_the_collision_radius(float fov, float near)
    {
        var camera = AddCamera(fov, near);
        // Half the vertical angle in radians gives the half height of the near plane, and the root
        // stretches it to the corner. For 120° and 1 m that is 1.73 * 2.04, about 3.53 m; for 1°
        // and 0.2 m it is under 4 mm, so the 0.22 m floor applies.
        var corners = near * MathF.Tan(fov * MathF.PI / 360) * MathF.Sqrt((16f / 9f * (16f / 9f)) + 1);
        Assert.Equal(MathF.Max(0.22f, corners), camera.ViewRadius, 5);
    }

    /// <summary>
    /// A unit of look delta turns 0.15°, so 100 gives 15° and -100 wraps to 345°. The delta of
    /// 24200 makes 3630°, ten full turns and 30° more. A look rate of 1 turns 120° a second, 2° in
    /// one frame. Positive vertical input lowers the pitch, which stops at -15 and 70.
    /// </summary>
    public static TheoryData<Vector2, Vector2, float, float> LookCases => new()
    {
        // look delta, look rate, pitch, yaw after one frame (from 24°, 0°)
        { new Vector2(100, 0), Vector2.Zero, 24, 15 },
        { new Vector2(-100, 40), Vector2.Zero, 18, 345 },
        { new Vector2(0, 10_000), Vector2.Zero, -15, 0 },
        { new Vector2(0, -10_000), Vector2.Zero, 70, 0 },
        { new Vector2(2400 * 10 + 200, 0), Vector2.Zero, 24, 30 },
        { Vector2.Zero, new Vector2(1, -1), 26, 2 },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void Look_input_turns_the_orbit_with_pitch_clamped_and_yaw_wrapped(Vector2 delta, Vector2 rate, float pitch, float yaw)
    {
        var camera = AddCamera();
        _script.Frames(1);
        _commands.lookRate = rate;
        _script.Step(() => _commands.lookDelta = delta);
        Assert.Equal(pitch, camera.pitch, 3);
        Assert.Equal(yaw, camera.yaw, 3);
        Assert.Equal(yaw % 360, Rotations.Yaw(camera.Transform.Rotation), 2);
    }

    [Fact]
    public void Yaw_stays_within_a_turn_and_pitch_within_its_bounds_however_long_the_stick_is_held()
    {
        var camera = AddCamera();
        _commands.lookRate = new Vector2(-1, 1);
        for (var i = 0; i < 600; i++)
        {
            _script.Frames(1);
            Assert.InRange(camera.yaw, 0, 360);
            Assert.InRange(camera.pitch, -15, 70);
        }
        // 10 s at 120 °/s to the left: 1200° back from 0 is 240°.
        Assert.Equal(240, camera.yaw, 1);
        Assert.Equal(-15, camera.pitch);
    }

    /// <summary>
    /// From 6 m, a zoom of 100 takes off 1.2 m and -250 adds 3 m. The two huge values run into the
    /// limits of 1.4 m and 11 m.
    /// </summary>
    [Theory]
    [InlineData(1, 5.988f)]
    [InlineData(100, 4.8f)]
    [InlineData(-250, 9)]
    [InlineData(1e6f, 1.4f)]
    [InlineData(-1e6f, 11)]
    public void Zoom_moves_the_wanted_distance_by_twelve_millimetres_a_unit_within_its_range(float zoom, float expected)
    {
        var camera = AddCamera();
        _script.Frames(1);
        _script.Step(() => _commands.zoom = zoom);
        // The wanted distance changes in the same frame, while the actual one is given a second to
        // follow.
        Assert.Equal(expected, camera.distance, 4);
        _script.Seconds(1);
        Assert.Equal(expected, camera.CurrentDistance, 2);
    }

    [Fact]
    public void A_pivot_lagging_into_geometry_snaps_to_the_head_point()
    {
        var camera = AddCamera();
        _script.Frames(5);
        // The character darts 4 m forward past a post that stands where the lagging pivot would be.
        _script.Step(() =>
        {
            _target.Transform.Position = new Vector3(0, 0, 4);
            var post = _script.Scene.CreateObject("Poteau");
            post.Transform.Position = new Vector3(0, 1.45f, 0.15f);
            post.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        });
        // The post fills z from 0 to 0.3 at head height, around the pivot's old place. The pivot
        // must give up its lag and land exactly on the head, 4 m further on.
        Assert.Equal(new Vector3(0, 1.45f, 4), camera.Pivot);

        // Without anything in the way the pivot lags behind.
        _script.Step(() => _target.Transform.Position = new Vector3(0, 0, 8));
        // After another 4 m dart the pivot has set off but covered less than a quarter of the way
        // in one frame.
        Assert.InRange(camera.Pivot.Z, 4.01f, 5);
    }

    [Fact]
    public void A_frame_without_time_leaves_the_camera_where_it_is()
    {
        var camera = AddCamera();
        _script.Frames(2);
        var (position, rotation) = (camera.Transform.Position, camera.Transform.Rotation);
        _commands.lookRate = Vector2.One;
        _commands.lookDelta = new Vector2(50, 50);
        _commands.zoom = 300;
        _target.Transform.Position = new Vector3(3, 0, 3);
        // Look, zoom and target movement are all pending, so the zero time step alone must hold
        // every one of them back.
        _script.Frames(1, deltaTime: 0);
        Assert.Equal(position, camera.Transform.Position);
        Assert.Equal(rotation, camera.Transform.Rotation);
        Assert.Equal((24f, 0f, 6f), (camera.pitch, camera.yaw, camera.distance));
    }

    [Fact]
    public void Edited_settings_are_put_back_in_order()
    {
        var camera = AddCamera();
        camera.minDistance = 3;
        camera.maxDistance = 2;
        camera.distance = 9;
        camera.minPitch = 10;
        camera.maxPitch = 0;
        camera.pitch = -40;
        camera.ValidateSettings();
        // The minimum wins when a pair is reversed: the maximum distance of 2 rises to 3 and the
        // maximum pitch of 0 to 10. The current values are then held in the corrected ranges, so
        // distance 9 becomes 3 and pitch -40 becomes 10.
        Assert.Equal((3f, 3f, 10f, 10f, 10f), (camera.maxDistance, camera.distance, camera.maxPitch, camera.pitch, camera.minPitch));
    }

    [Fact]
    public void Missing_references_are_reported_once_and_the_camera_disables_itself()
    {
        // Only the commands are set, so the target is missing. Five frames run to show that the
        // error is logged once and not in each frame.
        var camera = _script.Scene.CreateObject("Caméra").AddComponent<ExplorationCamera>(c => c.commands = _commands);
        var position = camera.Transform.Position;
        _script.Frames(5);
        Assert.False(camera.Enabled);
        Assert.Equal(position, camera.Transform.Position);
        Assert.Equal(["Wrenfold: exploration camera requires a target and commands."], _script.Errors.Select(e => e.Message));
    }

    /// <summary>
    /// Compares positions by straight-line distance, for results that carry rounding or have not
    /// quite finished easing.
    /// </summary>
    private sealed class Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors that count as equal must share a hash code, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
