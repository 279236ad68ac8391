/*
 * Checks how an input action map turns raw device state into action readings: which binding paths
 * parse, and when press and release pulses, composites, dead zones and mouse motion show. The
 * constructor loads an empty scene in a TestHost and creates the map. A behaviour test then adds
 * actions with bindings, enables the map, feeds keyboard, mouse or gamepad state inside a Step,
 * and reads the action after that frame. Bindings have to be added before Enable, because an
 * enabled map refuses new ones. Further calls to Frame with no new input show which readings last
 * for a single frame and which persist.
 */
using System.Numerics;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Input;

namespace Wrenfold.Engine.Tests.Input;

/// <summary>
/// xUnit builds a new instance for every test case, theory rows included, so the constructor and
/// Dispose bracket one case and no action or held key carries over to the next.
/// </summary>
public sealed class ActionMapTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly InputActionMap _map;

    public ActionMapTests()
    {
        // The scene is loaded before any test runs a frame; the map itself comes from the host's
        // input system, so it lives no longer than the host.
        _host.LoadEmpty();
        _map = _host.Input.CreateActionMap("Exploration");
    }

    public void Dispose() => _host.Dispose();

    private InputSystem Input => _host.Input;

    /// <summary>
    /// Has to be public and static for MemberData to find it. A path listed here is only parsed,
    /// not actuated, so a new entry proves that the binding is accepted, not that it reads a value.
    /// </summary>
    public static TheoryData<string> ExplorationPaths => new()
    {
        "<Keyboard>/w", "<Keyboard>/s", "<Keyboard>/a", "<Keyboard>/d", "<Keyboard>/upArrow", "<Keyboard>/downArrow",
        "<Keyboard>/leftArrow", "<Keyboard>/rightArrow", "<Gamepad>/leftStick", "<Keyboard>/leftShift",
        "<Gamepad>/leftStickPress", "<Mouse>/rightButton", "<Mouse>/delta", "<Gamepad>/rightStick", "<Mouse>/scroll/y",
        "<Keyboard>/e", "<Gamepad>/buttonSouth", "<Keyboard>/f", "<Gamepad>/buttonEast", "<Keyboard>/r",
        "<Gamepad>/buttonWest", "<Keyboard>/b", "<Gamepad>/start", "<Gamepad>/rightShoulder", "<Keyboard>/g",
        "<Gamepad>/leftShoulder", "<Keyboard>/escape", "<Keyboard>/f5", "<Keyboard>/f9", "<Keyboard>/tab",
        "<Gamepad>/buttonNorth", "<Keyboard>/h", "<Keyboard>/t", "<Keyboard>/delete", "<Keyboard>/c", "<Gamepad>/dpad/up",
    };

    /// <summary>
    /// Passes when AddBinding does not throw. The path doubles as the action name, which needs no
    /// other meaning here.
    /// </summary>
    [Theory]
    [MemberData(nameof(ExplorationPaths))]
    public void Every_exploration_binding_path_is_understood(string path) =>
        _map.AddAction(path, InputActionType.Button).AddBinding(path);

    /// <summary>
    /// The rows cover an unknown key, malformed key names, an unknown device, a device without
    /// angle brackets, a part the control lacks (z on a two-axis delta, x on a button) and an empty
    /// control name. The message has to quote the path, so that a bad binding can be found among
    /// many.
    /// </summary>
    [Theory]
    [InlineData("<Keyboard>/nope")]
    [InlineData("<Keyboard>/5x")]
    [InlineData("<Keyboard>/a,b")]
    [InlineData("<Joystick>/trigger")]
    [InlineData("Keyboard/w")]
    [InlineData("<Mouse>/delta/z")]
    [InlineData("<Gamepad>/buttonSouth/x")]
    [InlineData("<Keyboard>/")]
    public void Unknown_paths_are_refused_naming_the_path(string path)
    {
        var error = Assert.Throws<ArgumentException>(() => _map.AddAction("x", InputActionType.Button).AddBinding(path));
        Assert.Contains(path, error.Message);
    }

    /// <summary>
    /// The key is already up when the frame samples it, so reading only the current state would
    /// lose the tap. The expected rows show the press held over for one frame and the release
    /// reported in the following one.
    /// </summary>
    [Fact]
    public void A_tap_released_before_the_next_frame_still_pulses_once()
    {
        var interact = _map.AddAction("Interact", InputActionType.Button).AddBinding("<Keyboard>/e");
        _map.Enable();
        var seen = new List<(bool Held, bool Pressed, bool Released)>();
        void Record() => seen.Add((interact.IsPressed, interact.WasPressedThisFrame, interact.WasReleasedThisFrame));

        // Down and up again between two frames, as the window reports a quick tap during one slow frame.
        _host.Step(() =>
        {
            Input.Keyboard.Tap(Key.E);
            Input.Keyboard.Release(Key.E);
        });
        Record();
        _host.Frame(); Record();
        _host.Frame(); Record();

        Assert.Equal([(true, true, false), (false, false, true), (false, false, false)], seen);
    }

    /// <summary>
    /// An action counts as held while at least one of its bindings is. South goes down while E is
    /// held, so there is no second pulse; E then goes up while South holds on, so there is no
    /// release. Only when South is let go too does the action release, and the next press pulses
    /// again.
    /// </summary>
    [Fact]
    public void A_press_is_a_pulse_for_exactly_one_frame_and_held_while_down()
    {
        var interact = _map.AddAction("Interact", InputActionType.Button).AddBinding("<Keyboard>/e").AddBinding("<Gamepad>/buttonSouth");
        _map.Enable();
        var seen = new List<(bool Held, bool Pressed)>();
        void Record() => seen.Add((interact.IsPressed, interact.WasPressedThisFrame));

        _host.Step(() => Input.Keyboard.Press(Key.E)); Record();
        _host.Frame(); Record();
        _host.Step(() => Input.Gamepad.SetButton(GamepadButton.South, true)); Record();
        _host.Step(() => Input.Keyboard.Release(Key.E)); Record();
        _host.Step(() => Input.Gamepad.SetButton(GamepadButton.South, false)); Record();
        Assert.True(interact.WasReleasedThisFrame);
        _host.Step(() => Input.Gamepad.SetButton(GamepadButton.South, true)); Record();

        Assert.Equal([(true, true), (true, false), (true, false), (true, false), (false, false), (true, true)], seen);
    }

    /// <summary>
    /// Neither action consumes the key. In the second step the right shoulder, bound to BuildRotate
    /// only, goes down while R is still held; that action is already pressed, so it does not pulse
    /// again.
    /// </summary>
    [Fact]
    public void One_key_bound_to_two_actions_pulses_both_in_the_same_frame()
    {
        var withdraw = _map.AddAction("Withdraw", InputActionType.Button).AddBinding("<Keyboard>/r").AddBinding("<Gamepad>/buttonWest");
        var rotate = _map.AddAction("BuildRotate", InputActionType.Button).AddBinding("<Keyboard>/r").AddBinding("<Gamepad>/rightShoulder");
        _map.Enable();
        _host.Step(() => Input.Keyboard.Press(Key.R));
        Assert.True(withdraw.WasPressedThisFrame && rotate.WasPressedThisFrame);
        _host.Step(() => Input.Gamepad.SetButton(GamepadButton.RightShoulder, true));
        Assert.False(withdraw.WasPressedThisFrame || rotate.WasPressedThisFrame);
    }

    /// <summary>
    /// The key goes down one frame before Enable. The action then reads as held but gives no pulse,
    /// so enabling a map under a held key triggers nothing.
    /// </summary>
    [Fact]
    public void A_key_held_before_the_map_is_enabled_is_no_new_press()
    {
        var build = _map.AddAction("Build", InputActionType.Button).AddBinding("<Keyboard>/b");
        _host.Step(() => Input.Keyboard.Press(Key.B));
        _map.Enable();
        _host.Frame();
        Assert.True(build.IsPressed);
        Assert.False(build.WasPressedThisFrame);
    }

    /// <summary>
    /// A diagonal is scaled to length 1, so W with D gives 1/√2 ≈ 0.7071 on both axes rather than
    /// (1, 1). Opposite keys cancel to zero. For A with the down arrow, the first composite reads
    /// (-1, 0) and the second (0, -1); adding them would give a diagonal, but the expected value is
    /// the first one alone.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.W, Key.D }, 0.70710677f, 0.70710677f)]
    [InlineData(new[] { Key.W, Key.S }, 0f, 0f)]
    [InlineData(new[] { Key.LeftArrow, Key.DownArrow }, -0.70710677f, -0.70710677f)]
    // Two bindings do not add up: the most actuated one drives the action (here the first of two equals).
    [InlineData(new[] { Key.A, Key.DownArrow }, -1f, 0f)]
    public void Move_composites_give_unit_vectors_at_most(Key[] held, float x, float y)
    {
        var move = _map.AddAction("Move", InputActionType.Value)
            .AddVector2Composite("<Keyboard>/w", "<Keyboard>/s", "<Keyboard>/a", "<Keyboard>/d")
            .AddVector2Composite("<Keyboard>/upArrow", "<Keyboard>/downArrow", "<Keyboard>/leftArrow", "<Keyboard>/rightArrow")
            .AddBinding("<Gamepad>/leftStick");
        _map.Enable();
        _host.Step(() => { foreach (var key in held) Input.Keyboard.Press(key); });

        var value = move.ReadVector2();
        Assert.Equal(x, value.X, 5);
        Assert.Equal(y, value.Y, 5);
        Assert.True(value.Length() <= 1.00001f);
    }

    /// <summary>
    /// The rows fit a linear ramp that starts at 0.125 and is full at 0.925: (0.525 - 0.125) / 0.8
    /// = 0.5. A raw 0.1 lies below the ramp and reads 0, while 0.925 already reads 1. The stick is
    /// pushed along negative Y to show that the sign survives the rescaling.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(0.925f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(0.525f, 0.5f)]
    public void Sticks_have_a_radial_dead_zone(float raw, float expected)
    {
        var look = _map.AddAction("StickLook", InputActionType.Value).AddBinding("<Gamepad>/rightStick");
        _map.Enable();
        _host.Step(() => Input.Gamepad.SetSticks(Vector2.Zero, new Vector2(0, -raw)));
        Assert.Equal(-expected, look.ReadVector2().Y, 4);
    }

    /// <summary>
    /// Deltas fed within one frame add up: (3, 1) + (2, -4) = (5, -3). The /y part takes 2 out of
    /// the scroll (7, 2). Both fall back to zero in the next frame without any reset from the test.
    /// </summary>
    [Fact]
    public void Mouse_motion_and_wheel_show_for_one_frame_and_parts_pick_one_axis()
    {
        var look = _map.AddAction("PointerLook", InputActionType.Value).AddBinding("<Mouse>/delta");
        var zoom = _map.AddAction("Zoom", InputActionType.Value).AddBinding("<Mouse>/scroll/y");
        _map.Enable();

        _host.Step(() =>
        {
            Input.Mouse.AddDelta(new Vector2(3, 1));
            Input.Mouse.AddDelta(new Vector2(2, -4));
            Input.Mouse.AddScroll(new Vector2(7, 2));
        });
        Assert.Equal(new Vector2(5, -3), look.ReadVector2());
        Assert.Equal(2f, zoom.ReadFloat());

        _host.Frame();
        Assert.Equal(Vector2.Zero, look.ReadVector2());
        Assert.Equal(0f, zoom.ReadFloat());
    }

    /// <summary>
    /// Shift stays down throughout, so the false readings come from the map's state and not from
    /// the key. Disabling takes effect at once, before another frame runs. After Dispose the action
    /// can still be read, while Enable throws.
    /// </summary>
    [Fact]
    public void Disabled_and_disposed_maps_read_at_rest_and_refuse_changes()
    {
        var run = _map.AddAction("Run", InputActionType.Button).AddBinding("<Keyboard>/leftShift");
        _map.Enable();
        _host.Step(() => Input.Keyboard.Press(Key.LeftShift));
        Assert.True(run.IsPressed);
        Assert.Throws<InvalidOperationException>(() => run.AddBinding("<Keyboard>/x"));

        _map.Disable();
        Assert.False(run.IsPressed);
        _host.Frame();
        Assert.False(run.IsPressed);

        _map.Dispose();
        Assert.Throws<ObjectDisposedException>(_map.Enable);
        Assert.False(run.IsPressed);
    }

    /// <summary>
    /// Presence is fed separately from the touches, and the id 4 comes back unchanged, so callers
    /// can follow a finger by it.
    /// </summary>
    [Fact]
    public void Touchscreen_presence_and_touches_follow_the_fed_state()
    {
        Assert.False(Input.Touchscreen.IsPresent);
        _host.Step(() =>
        {
            Input.Touchscreen.SetPresent(true);
            Input.Touchscreen.SetTouches([new TouchPoint(4, new Vector2(10, 20))]);
        });
        Assert.True(Input.Touchscreen.IsPresent);
        Assert.Equal(4, Assert.Single(Input.Touchscreen.Touches).Id);
    }
}
