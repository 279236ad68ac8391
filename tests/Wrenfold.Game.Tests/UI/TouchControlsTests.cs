/*
 * Checks that fingers on the on-screen controls become movement, look and button commands in the
 * player's input, and that the layout follows the screen. The constructor builds a player with
 * both components and runs a frame, so the controls are laid out before a test measures them.
 * Tests then place fingers with Touch and Lift, which hand the touchscreen the complete set and
 * run a frame, and read the result from the input component. Points are given relative to a
 * control, so most tests do not depend on where it sits.
 */
using System.Numerics;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Input;
using Wrenfold.Engine.Interface;
using Wrenfold.Engine.Platform;
using Wrenfold.Gameplay;
using Wrenfold.UI;

namespace Wrenfold.Game.Tests.UI;

public sealed class TouchControlsTests : IDisposable
{
    private readonly TestHost _host;
    private readonly LocalPlayerInput _input;
    private readonly TouchControls _touch;
    /// <summary>
    /// Fingers now down, by id. SetTouches takes the whole set, so fingers that stay down must be
    /// sent again with each change, and leaving one out lifts it.
    /// </summary>
    private readonly Dictionary<int, Vector2> _fingers = [];

    public TouchControlsTests()
    {
        // The preview option requests the controls on a host with no touchscreen present; without
        // it Root would stay null and the lookups below would fail.
        _host = new TestHost(options: new EngineOptions { Arguments = [TouchControls.PreviewOption] });
        GameResources.Register(_host.Runtime.Resources);
        var player = _host.LoadEmpty().CreateObject("Joueur");
        _input = player.AddComponent<LocalPlayerInput>();
        // The input is handed over in the configure callback, and the frame after it builds and
        // lays out the controls.
        _touch = player.AddComponent<TouchControls>(t => t.ConfigureInput(_input));
        _host.Frame();
    }

    public void Dispose() => _host.Dispose();

    private VisualElement Control(string name) => _touch.Root!.Find(name)!;

    private VisualElement Thumb => Control("touch-thumb");

    /// <summary>A panel point (1280 × 720, one unit a pixel) relative to a control's top-left corner.</summary>
    private Vector2 At(string control, float x, float y) =>
        new Vector2(Control(control).WorldBound.X, Control(control).WorldBound.Y) + new Vector2(x, y);

    /// <summary>
    /// Puts a new finger down or, when the id is already in the set, moves that finger.
    /// </summary>
    private void Touch(int finger, Vector2 position)
    {
        _fingers[finger] = position;
        _host.Input.Touchscreen.SetTouches(_fingers.Select(f => new TouchPoint(f.Key, f.Value)));
        _host.Frame();
    }

    private void Lift(int finger)
    {
        _fingers.Remove(finger);
        _host.Input.Touchscreen.SetTouches(_fingers.Select(f => new TouchPoint(f.Key, f.Value)));
        _host.Frame();
    }

    /// <summary>
    /// The centre is (80, 80) and the travel 56 units, with movement Y pointing up. In the last
    /// case the offset (300, 400) has length 500, so the direction is (0.6, 0.8): movement becomes
    /// (0.6, -0.8) and the thumb shifts by 33.6 and 44.8 from its rest at 56.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> StickCases => new()
    {
        // finger in the joystick's own coordinates → movement, thumb left/top
        { 80, 80, 0, 0, 56, 56 },
        { 80, 24, 0, 1, 56, 0 },
        { 136, 80, 1, 0, 112, 56 },
        { 80 + 300, 80 + 400, 0.6f, -0.8f, 56 + 33.6f, 56 + 44.8f },
    };

    [Theory]
    [MemberData(nameof(StickCases))]
    public void Joystick_gives_the_finger_offset_over_its_travel_and_stops_at_the_rim(
        float x, float y, float moveX, float moveY, float thumbLeft, float thumbTop)
    {
        // The finger must land on the joystick first: the last case ends outside it, where only a
        // finger already held by the control still steers.
        Touch(1, At("touch-joystick", 80, 80));
        Touch(1, At("touch-joystick", x, y));

        Assert.Equal(moveX, _input.Movement.X, 3);
        Assert.Equal(moveY, _input.Movement.Y, 3);
        Assert.Equal(thumbLeft, Thumb.Layout.X, 3);
        Assert.Equal(thumbTop, Thumb.Layout.Y, 3);
    }

    [Fact]
    public void Lifting_the_finger_or_losing_its_capture_stops_at_once_and_recentres_the_thumb()
    {
        Touch(1, At("touch-joystick", 80, 24));
        Assert.Equal(new Vector2(0, 1), _input.Movement);
        Lift(1);
        Assert.Equal(Vector2.Zero, _input.Movement);
        Assert.Equal(new System.Drawing.PointF(56, 56), Thumb.Layout.Location);

        Touch(2, At("touch-joystick", 136, 80));
        Assert.Equal(new Vector2(1, 0), _input.Movement);
        // No frame runs between the capture and the checks, so the loss of the finger must stop
        // the movement immediately.
        Control("touch-camera").CapturePointer(2); // another element takes the finger
        Assert.Equal(Vector2.Zero, _input.Movement);
        Assert.Equal(new System.Drawing.PointF(56, 56), Thumb.Layout.Location);
    }

    [Fact]
    public void A_second_finger_on_the_held_joystick_is_ignored_while_other_controls_take_other_fingers()
    {
        Touch(1, At("touch-joystick", 80, 24));
        Touch(2, At("touch-joystick", 136, 80));
        Assert.Equal(new Vector2(0, 1), _input.Movement);

        var camera = At("touch-camera", 50, 50);
        // The first touch only takes hold of the camera area; the look delta comes from the move
        // after it. Unlike the joystick, it keeps the screen's direction, so moving up by 30 gives
        // -30.
        Touch(3, camera);
        Touch(3, camera + new Vector2(100, 0));
        Assert.Equal(new Vector2(100, 0), _input.LookDelta);
        Assert.Equal(new Vector2(0, 1), _input.Movement);
        _host.Frame();
        Assert.Equal(Vector2.Zero, _input.LookDelta); // seen in one frame only

        // Lifting the ignored finger must not release the stick, which still belongs to finger 1.
        Lift(2);
        Assert.Equal(new Vector2(0, 1), _input.Movement);
        Touch(3, camera + new Vector2(100, -30));
        Assert.Equal(new Vector2(0, -30), _input.LookDelta);
    }

    [Fact]
    public void Holding_the_action_button_holds_interact_with_one_press_and_a_second_finger_changes_nothing()
    {
        var action = At("touch-Action", 20, 20);
        Touch(1, action);
        Assert.True(_input.InteractHeld);
        Assert.True(_input.InteractPressed);
        // The second finger's touch and lift also let frames pass, so the press has ended while
        // the hold goes on.
        Touch(2, action);
        Lift(2);
        Assert.True(_input.InteractHeld);
        Assert.False(_input.InteractPressed);
        Lift(1);
        Assert.False(_input.InteractHeld);

        Touch(3, action);
        // A cancel sent straight to the interface ends the hold without a lift and without another
        // frame.
        InterfaceSystem.Of(_host.Runtime).Host.PointerCancel(3);
        Assert.False(_input.InteractHeld);
    }

    /// <summary>
    /// Each command is read through a function because one button can give two: "Reprendre /
    /// Tourner" must raise withdraw and rotate together.
    /// </summary>
    public static TheoryData<string, Func<LocalPlayerInput, bool>> ClickButtons => new()
    {
        { "touch-Poser", i => i.DropPressed },
        { "touch-Reprendre / Tourner", i => i.WithdrawPressed && i.BuildRotatePressed },
        { "touch-Chariot", i => i.CartTogglePressed },
        { "touch-Construire", i => i.BuildTogglePressed },
        { "touch-Pièce", i => i.BuildNextPressed },
    };

    [Theory]
    [MemberData(nameof(ClickButtons))]
    public void Tapping_a_button_gives_its_command_for_one_frame(string button, Func<LocalPlayerInput, bool> pressed)
    {
        // Nothing is given while the finger is down; the command comes with the lift and is gone
        // one frame later.
        Touch(1, At(button, 10, 10));
        Assert.False(pressed(_input));
        Lift(1);
        Assert.True(pressed(_input));
        _host.Frame();
        Assert.False(pressed(_input));
    }

    [Fact]
    public void Buttons_sit_in_rows_of_three_in_the_bottom_right_corner()
    {
        // The block of 350 × 128 ends 20 from the right and 26 from the bottom, so it starts at
        // (910, 566). Columns are 114 apart and rows 64, which puts the sixth button at 910 + 228
        // and 566 + 64.
        Assert.Equal(new System.Drawing.RectangleF(1280 - 20 - 350, 720 - 26 - 128, 108, 58), Control("touch-Action").WorldBound);
        Assert.Equal(new System.Drawing.RectangleF(910 + 228, 566 + 64, 108, 58), Control("touch-Pièce").WorldBound);
        Assert.Equal(new System.Drawing.RectangleF(1280 - 614.4f, 150, 614.4f, 720 - 150 - 210), Control("touch-camera").WorldBound);
    }

    [Fact]
    public void A_new_screen_size_applies_the_safe_area_insets_in_the_next_frame()
    {
        // A phone turned sideways: 2560 × 1200 pixels with a 120-pixel notch on the left and a 60-pixel bar at the bottom.
        _host.Runtime.Application.SetScreen(2560, 1200, new ScreenRect(120, 0, 2560 - 120, 1200 - 60));
        _host.Frame();

        var safe = _touch.Root!.WorldBound;
        // At 2560 pixels for 1280 units, two pixels make a unit: the notch of 120 becomes 60, the
        // bar of 60 becomes 30 and the height 600.
        Assert.Equal(new System.Drawing.RectangleF(60, 0, 1280 - 60, 600 - 30), safe);
        Assert.Equal(60 + 28, Control("touch-joystick").WorldBound.X);
        Assert.Equal(600 - 30 - 28 - 160, Control("touch-joystick").WorldBound.Y);
    }

    [Fact]
    public void A_phone_turned_half_a_turn_moves_the_insets_with_its_notch_though_its_size_stays()
    {
        _host.Runtime.Application.SetScreen(2560, 1200, new ScreenRect(120, 0, 2560 - 120, 1200));
        _host.Frame();
        Assert.Equal(60, _touch.Root!.WorldBound.X);

        // Only the safe area differs from the call before, so a check of width and height alone
        // would miss the change and leave the inset on the left.
        _host.Runtime.Application.SetScreen(2560, 1200, new ScreenRect(0, 0, 2560 - 120, 1200));
        _host.Frame();
        Assert.Equal(new System.Drawing.RectangleF(0, 0, 1280 - 60, 600), _touch.Root!.WorldBound);
    }

    [Fact]
    public void Disabling_clears_the_touch_input_and_the_mouse_drives_the_controls_as_one_pointer()
    {
        var mouse = _host.Input.Mouse;
        mouse.SetPosition(At("touch-joystick", 80, 24));
        mouse.SetButton(MouseButton.Left, true);
        _host.Frame();
        Assert.Equal(new Vector2(0, 1), _input.Movement);

        // Disabling clears the movement before any frame runs. The mouse button stays down, so the
        // move that follows shows that a held pointer no longer steers.
        _touch.Enabled = false;
        Assert.Equal(Vector2.Zero, _input.Movement);
        mouse.SetPosition(At("touch-joystick", 136, 80));
        _host.Frame();
        Assert.Equal(Vector2.Zero, _input.Movement);
    }

    [Fact]
    public void Without_a_request_nothing_is_built()
    {
        using var host = new TestHost();
        GameResources.Register(host.Runtime.Resources);
        var player = host.LoadEmpty().CreateObject("Joueur");
        var input = player.AddComponent<LocalPlayerInput>();
        var touch = player.AddComponent<TouchControls>(t => t.ConfigureInput(input));
        host.Frame();
        Assert.False(TouchControls.Requested(host.Runtime));
        Assert.Null(touch.Root);

        // A touchscreen being present is a request in itself, with no option given.
        host.Input.Touchscreen.SetPresent(true);
        host.Frame();
        Assert.True(TouchControls.Requested(host.Runtime));
    }
}
