/*
 * Drives the player's input component with simulated keyboard, mouse, gamepad and touch, and reads
 * the commands it reports. Each test gets its own empty scene holding one input component, already
 * run for a frame. Step applies device or touch changes around a frame, after which pulses should
 * read true for that frame only, while held states and movement last until changed. Further tests
 * cover disabling, loss of focus and destruction, where touch state must be dropped. PulseCounter
 * checks that components updating before and after the input see the same pulse.
 */
using System.Numerics;
using Wrenfold.Core;
using Wrenfold.Engine.Input;
using Wrenfold.Engine.Scenes;
using Wrenfold.Game.Tests.Scripting;
using Wrenfold.Gameplay;

namespace Wrenfold.Game.Tests.Gameplay;

public sealed class LocalPlayerInputTests : IDisposable
{
    private readonly SceneScript _script = SceneScript.Empty();
    private readonly LocalPlayerInput _input;

    /// <summary>
    /// xUnit builds a new instance for each test, so no input state carries over; the first frame
    /// lets the component set up its actions.
    /// </summary>
    public LocalPlayerInputTests()
    {
        _input = _script.Scene.CreateObject("Joueur").AddComponent<LocalPlayerInput>();
        _script.Frames(1);
    }

    /// <summary>
    /// Called by xUnit after each test, which ends the scene along with the input component in it.
    /// </summary>
    public void Dispose() => _script.Dispose();

    private Keyboard Keyboard => _script.Input.Keyboard;

    [Fact]
    public void The_exploration_map_holds_the_twenty_actions_in_order_with_their_bindings()
    {
        // The list's order is part of the check, and the assertions below pick actions by index.
        var actions = _input.Actions!.Actions;
        Assert.Equal("Exploration", _input.Actions.Name);
        Assert.Equal(
            ["Move", "Run", "Orbit", "PointerLook", "StickLook", "Zoom", "Interact", "Drop", "Withdraw", "Build",
                "BuildRotate", "BuildSnap", "BuildCancel", "Save", "Load", "NextPiece", "BuildAnchors", "MovePiece",
                "RemovePiece", "Cart"],
            actions.Select(a => a.Name));
        Assert.Equal(
            ["2DVector(<Keyboard>/w,<Keyboard>/s,<Keyboard>/a,<Keyboard>/d)",
                "2DVector(<Keyboard>/upArrow,<Keyboard>/downArrow,<Keyboard>/leftArrow,<Keyboard>/rightArrow)",
                "<Gamepad>/leftStick"],
            actions[0].Bindings);
        // Index 19 is the last action, Cart.
        Assert.Equal(["<Keyboard>/c", "<Gamepad>/dpad/up"], actions[19].Bindings);
        // Index 5 is Zoom, one of the four actions that carry a value; the other sixteen must be
        // buttons.
        Assert.Equal(InputActionType.Value, actions[5].Type);
        Assert.All(actions.Where(a => a.Name is not ("Move" or "PointerLook" or "StickLook" or "Zoom")),
            a => Assert.Equal(InputActionType.Button, a.Type));
        Assert.True(_input.Ready);
    }

    /// <summary>Every pulse the source reports this frame, by the name of its property.</summary>
    private string[] Pulses() =>
    [
        .. new (string Name, bool Fired)[]
        {
            ("Interact", _input.InteractPressed), ("Drop", _input.DropPressed), ("Withdraw", _input.WithdrawPressed),
            ("BuildToggle", _input.BuildTogglePressed), ("BuildRotate", _input.BuildRotatePressed),
            ("BuildSnap", _input.BuildSnapPressed), ("BuildCancel", _input.BuildCancelPressed),
            ("BuildNext", _input.BuildNextPressed), ("BuildAnchors", _input.BuildAnchorsPressed),
            ("BuildMove", _input.BuildMovePressed), ("BuildRemove", _input.BuildRemovePressed),
            ("Save", _input.SavePressed), ("Load", _input.LoadPressed), ("CartToggle", _input.CartTogglePressed),
        }.Where(p => p.Fired).Select(p => p.Name),
    ];

    /// <summary>
    /// Expected names follow the order in which Pulses lists them, because the sequences are
    /// compared item by item: for R, Withdraw comes before BuildRotate.
    /// </summary>
    public static TheoryData<Key, string[]> KeyPulses => new()
    {
        { Key.E, ["Interact"] },
        { Key.F, ["Drop"] },
        { Key.R, ["Withdraw", "BuildRotate"] },
        { Key.B, ["BuildToggle"] },
        { Key.G, ["BuildSnap"] },
        { Key.Escape, ["BuildCancel"] },
        { Key.Tab, ["BuildNext"] },
        { Key.H, ["BuildAnchors"] },
        { Key.T, ["BuildMove"] },
        { Key.Delete, ["BuildRemove"] },
        { Key.F5, ["Save"] },
        { Key.F9, ["Load"] },
        { Key.C, ["CartToggle"] },
    };

    [Theory]
    [MemberData(nameof(KeyPulses))]
    public void Each_key_pulses_its_commands_once(Key key, string[] expected)
    {
        _script.Step(() => Keyboard.Press(key));
        Assert.Equal(expected, Pulses());
        // A second frame without a new press must report nothing, so a pulse follows the press and
        // not the key being down.
        _script.Frames(1);
        Assert.Empty(Pulses());
    }

    /// <summary>
    /// As with the keys, the names follow the order of Pulses. Select expects none because Pulses
    /// does not read the undo command, which has its own test below.
    /// </summary>
    public static TheoryData<GamepadButton, string[]> ButtonPulses => new()
    {
        { GamepadButton.South, ["Interact"] },
        { GamepadButton.East, ["Drop", "BuildCancel"] },
        { GamepadButton.West, ["Withdraw"] },
        { GamepadButton.North, ["BuildNext"] },
        { GamepadButton.Start, ["BuildToggle"] },
        { GamepadButton.RightShoulder, ["BuildRotate"] },
        { GamepadButton.LeftShoulder, ["BuildSnap"] },
        { GamepadButton.DpadUp, ["CartToggle"] },
        { GamepadButton.DpadLeft, ["BuildMove"] },
        { GamepadButton.DpadDown, ["BuildRemove"] },
        { GamepadButton.DpadRight, ["BuildAnchors"] },
        { GamepadButton.Select, [] },
    };

    [Theory]
    [MemberData(nameof(ButtonPulses))]
    public void Each_gamepad_button_pulses_its_commands_once(GamepadButton button, string[] expected)
    {
        var pad = _script.Input.Gamepad;
        _script.Step(() =>
        {
            pad.SetConnected(true);
            pad.SetButton(button, true);
        });
        Assert.Equal(expected, Pulses());
        // South is the one button that also counts as holding the interaction.
        Assert.Equal(button == GamepadButton.South, _input.InteractHeld);
        _script.Frames(1);
        Assert.Empty(Pulses());
    }

    /// <summary>
    /// Keys held, touch stick, expected sum. S with touch (0.5, 0) adds up to (0.5, -1), length
    /// 1.118, and is scaled to about (0.447, -0.894). A with touch (0.25, 0) gives (-0.75, 0),
    /// shorter than one and left alone. Up arrow with W is still one step forward, not two.
    /// </summary>
    public static TheoryData<Key[], Vector2, Vector2> MovementCases => new()
    {
        { [Key.W], new Vector2(0, 1), new Vector2(0, 1) },
        { [Key.W, Key.D], Vector2.Zero, Vector2.Normalize(new Vector2(1, 1)) },
        { [Key.UpArrow, Key.W], Vector2.Zero, new Vector2(0, 1) },
        { [], new Vector2(0, 3), new Vector2(0, 1) },
        { [Key.S], new Vector2(0.5f, 0), Vector2.Normalize(new Vector2(0.5f, -1)) },
        { [Key.A], new Vector2(0.25f, 0), new Vector2(-0.75f, 0) },
    };

    [Theory]
    [MemberData(nameof(MovementCases))]
    public void Keyboard_and_touch_stick_add_up_to_a_movement_no_longer_than_one(Key[] keys, Vector2 touch, Vector2 expected)
    {
        // Keys and touch are set in the same step, so both enter one movement value.
        _script.Step(() =>
        {
            foreach (var key in keys)
                Keyboard.Press(key);
            _input.SetTouchMovement(touch);
        });
        // Compared to four decimals, since normalizing leaves rounding in the last digits.
        Assert.Equal(expected.X, _input.Movement.X, 4);
        Assert.Equal(expected.Y, _input.Movement.Y, 4);
    }

    [Fact]
    public void The_gamepad_drives_movement_running_and_look_rate()
    {
        var pad = _script.Input.Gamepad;
        _script.Step(() =>
        {
            pad.SetConnected(true);
            pad.SetSticks(new Vector2(0, 1), new Vector2(-1, 0));
            pad.SetButton(GamepadButton.LeftStickPress, true);
        });
        Assert.Equal(new Vector2(0, 1), _input.Movement);
        // The stick reports a rate of turning, apart from the LookDelta that mouse and touch fill.
        Assert.Equal(new Vector2(-1, 0), _input.LookRate);
        Assert.True(_input.Run);
    }

    [Fact]
    public void One_key_or_button_fires_both_actions_that_share_it()
    {
        _script.Step(() => Keyboard.Press(Key.R));
        Assert.True(_input.WithdrawPressed);
        Assert.True(_input.BuildRotatePressed);
        _script.Frames(1);
        Assert.False(_input.WithdrawPressed || _input.BuildRotatePressed);

        // The touch command for withdrawing has to raise the rotation as well, just as the shared
        // key does.
        _script.Step(() => _input.QueueTouchCommand(TouchCommand.Withdraw));
        Assert.True(_input.WithdrawPressed);
        Assert.True(_input.BuildRotatePressed);

        var pad = _script.Input.Gamepad;
        _script.Step(() => pad.SetButton(GamepadButton.East, true));
        Assert.True(_input.DropPressed);
        Assert.True(_input.BuildCancelPressed);
        // The withdrawal queued a step earlier must be gone by now.
        Assert.False(_input.WithdrawPressed);
    }

    [Fact]
    public void Number_keys_name_their_piece_and_ctrl_z_or_select_undoes_for_one_frame()
    {
        _script.Step(() => Keyboard.Press(Key.Digit3));
        Assert.Equal(3, _input.BuildPieceKeyPressed);
        _script.Frames(1);
        // Zero stands for no number key in this frame.
        Assert.Equal(0, _input.BuildPieceKeyPressed);

        // Z without Ctrl must not undo.
        _script.Step(() => Keyboard.Press(Key.Z));
        Assert.False(_input.BuildUndoPressed);
        // Z is let go and Ctrl goes down first, so that the next press of Z is a new one made
        // while Ctrl is held.
        _script.Step(() =>
        {
            Keyboard.Release(Key.Z);
            Keyboard.SetKey(Key.LeftCtrl, true);
        });
        _script.Step(() => Keyboard.Press(Key.Z));
        Assert.True(_input.BuildUndoPressed);
        _script.Frames(1);
        Assert.False(_input.BuildUndoPressed);

        _script.Step(() => _script.Input.Gamepad.SetButton(GamepadButton.Select, true));
        Assert.True(_input.BuildUndoPressed);
    }

    [Fact]
    public void Mouse_look_needs_the_right_button_while_touch_look_always_counts_once()
    {
        var mouse = _script.Input.Mouse;
        // The right button is up, so the mouse's (30, 5) is ignored, while the two touch drags add
        // up: (2, 1) + (1, 1) = (3, 2).
        _script.Step(() =>
        {
            mouse.AddDelta(new Vector2(30, 5));
            _input.AddTouchLook(new Vector2(2, 1));
            _input.AddTouchLook(new Vector2(1, 1));
        });
        Assert.Equal(new Vector2(3, 2), _input.LookDelta);

        // Now the mouse counts. The result is exactly (30, 5), so the touch drag of the step
        // before was used up.
        _script.Step(() =>
        {
            mouse.SetButton(MouseButton.Right, true);
            mouse.AddDelta(new Vector2(30, 5));
        });
        Assert.Equal(new Vector2(30, 5), _input.LookDelta);
        // The button is still down, but without new motion the delta falls back to zero.
        _script.Frames(1);
        Assert.Equal(Vector2.Zero, _input.LookDelta);
    }

    [Fact]
    public void The_pointer_is_captured_while_the_right_button_turns_the_camera_and_released_with_it()
    {
        var mouse = _script.Input.Mouse;
        var application = _script.Host.Runtime.Application;
        _script.Step(() => mouse.SetButton(MouseButton.Right, true));
        Assert.True(application.CaptureCursor);
        _script.Step(() => mouse.SetButton(MouseButton.Right, false));
        Assert.False(application.CaptureCursor);

        // Disabling the component with the button still down must free the pointer at once,
        // without waiting for a frame or a release.
        _script.Step(() => mouse.SetButton(MouseButton.Right, true));
        _input.Enabled = false;
        Assert.False(application.CaptureCursor);
    }

    [Fact]
    public void Holding_the_action_button_pulses_interact_once_and_holds_it_until_released()
    {
        _script.Step(() => _input.SetTouchInteractHeld(true));
        Assert.True(_input.InteractPressed);
        Assert.True(_input.InteractHeld);

        // Saying "held" again while already held is not a new press, so a caller may repeat it
        // each frame.
        _script.Step(() => _input.SetTouchInteractHeld(true));
        Assert.False(_input.InteractPressed);
        // The hold has no time limit: it lasts through thirty frames in which nothing is sent.
        _script.Frames(30);
        Assert.True(_input.InteractHeld);
        Assert.False(_input.InteractPressed);

        _script.Step(() => _input.SetTouchInteractHeld(false));
        Assert.False(_input.InteractHeld);
    }

    [Fact]
    public void Commands_queued_in_one_frame_fire_together_in_the_next_and_never_again()
    {
        // Two calls, the second with two combined flags, must merge: a later call may not
        // overwrite an earlier one.
        _script.Step(() =>
        {
            _input.QueueTouchCommand(TouchCommand.Build);
            _input.QueueTouchCommand(TouchCommand.NextPiece | TouchCommand.Cart);
        });
        Assert.True(_input.BuildTogglePressed && _input.BuildNextPressed && _input.CartTogglePressed);
        Assert.False(_input.InteractPressed || _input.DropPressed || _input.BuildCancelPressed);

        _script.Frames(1);
        Assert.False(_input.BuildTogglePressed || _input.BuildNextPressed || _input.CartTogglePressed);
    }

    [Fact]
    public void Every_consumer_sees_a_touch_command_in_exactly_one_frame_whatever_the_order()
    {
        // Consumers created before and after the input, reading in updates and in late updates, with commands
        // queued between frames and from inside either kind of update.
        var early = _script.Scene.CreateObject("Avant").AddComponent<PulseCounter>();
        // Creation order is the point here: one counter exists before this input and one after it,
        // so that their updates can fall on either side of its own.
        var input = _script.Scene.CreateObject("Entrée").AddComponent<LocalPlayerInput>();
        var late = _script.Scene.CreateObject("Après").AddComponent<PulseCounter>();
        // The source has to be set before the first frame, as the counters read it in every
        // update.
        early.source = late.source = input;
        _script.Frames(1);

        // First of three commands, this one queued from outside any component's update.
        _script.Step(() => input.QueueTouchCommand(TouchCommand.Interact));
        _script.Frames(3);
        // Second command, queued from within an update by the counter created before the input;
        // the third comes from the one created after it.
        early.queueInUpdate = input;
        _script.Frames(4);
        late.queueInUpdate = input;
        _script.Frames(4);

        // Three commands, each seen once, give 3 in each counter. A pulse that lasted two frames
        // would raise a count, and one that began between two readers would leave the counts
        // unequal.
        Assert.Equal(3, early.UpdateCount);
        Assert.Equal(3, early.LateUpdateCount);
        Assert.Equal(3, late.UpdateCount);
        Assert.Equal(3, late.LateUpdateCount);
    }

    [Fact]
    public void A_disabled_map_hides_every_command_touch_included()
    {
        // Fills keys, touch stick, touch look, queued commands and the held button, so that each
        // has something to hide.
        _script.Step(() =>
        {
            Keyboard.Press(Key.W);
            Keyboard.Press(Key.E);
            _input.SetTouchMovement(new Vector2(1, 0));
            _input.AddTouchLook(new Vector2(4, 4));
            _input.QueueTouchCommand(TouchCommand.Drop | TouchCommand.Cart);
            _input.SetTouchInteractHeld(true);
        });
        // The values are read straight after this, without a frame between, so the check is made
        // on reading and not at the next update.
        _input.Actions!.Disable();

        Assert.False(_input.Ready);
        Assert.Equal(Vector2.Zero, _input.Movement);
        Assert.Equal(Vector2.Zero, _input.LookDelta);
        Assert.False(_input.InteractHeld || _input.InteractPressed || _input.DropPressed || _input.CartTogglePressed);
    }

    [Fact]
    public void Injection_while_disabled_is_dropped_and_disabling_clears_the_touch_state()
    {
        _script.Step(() => _input.SetTouchMovement(new Vector2(0, 1)));
        // The stick was pushed forward before this, and that push must not be there when the
        // component is enabled again.
        _input.Enabled = false;
        _input.SetTouchMovement(new Vector2(1, 0));
        _input.AddTouchLook(new Vector2(5, 0));
        _input.QueueTouchCommand(TouchCommand.Interact);
        _input.SetTouchInteractHeld(true);
        // Clearing is also allowed while disabled.
        _input.ClearTouchInput();
        _script.Frames(1);
        Assert.False(_input.Ready);

        // Had any call above been kept, it would show after this frame as movement, look or an
        // interaction.
        _input.Enabled = true;
        _script.Frames(1);
        Assert.True(_input.Ready);
        Assert.Equal(Vector2.Zero, _input.Movement);
        Assert.Equal(Vector2.Zero, _input.LookDelta);
        Assert.False(_input.InteractPressed || _input.InteractHeld);
    }

    [Fact]
    public void Losing_focus_stops_the_touch_stick_but_keeps_the_map_running()
    {
        _script.Step(() =>
        {
            _input.SetTouchMovement(new Vector2(0, 1));
            _input.SetTouchInteractHeld(true);
            _input.QueueTouchCommand(TouchCommand.Build);
        });
        // Touch state is read right after the focus is lost, before another frame; the queued
        // build command must go with it.
        _script.Host.Runtime.SetFocus(false);
        Assert.Equal(Vector2.Zero, _input.Movement);
        Assert.False(_input.InteractHeld || _input.BuildTogglePressed);

        // Only touch is dropped: the actions stay enabled, and a key pressed without focus still
        // moves the character.
        _script.Step(() => Keyboard.Press(Key.D));
        Assert.True(_input.Ready);
        Assert.Equal(new Vector2(1, 0), _input.Movement);

        _script.Host.Runtime.SetFocus(true);
        // D is released so that the result is the touch stick alone, which must work again once
        // the focus is back.
        _script.Step(() =>
        {
            Keyboard.Release(Key.D);
            _input.SetTouchMovement(new Vector2(0, 0.5f));
        });
        Assert.Equal(new Vector2(0, 0.5f), _input.Movement);
    }

    [Fact]
    public void Destroying_the_component_disposes_its_map()
    {
        // Kept in a local, because the component's own reference is null once it has been
        // destroyed.
        var map = _input.Actions!;
        _input.SceneObject.Destroy();
        // The destruction is checked after a frame has run.
        _script.Frames(1);
        Assert.True(map.IsDisposed);
        Assert.Null(_input.Actions);
    }

    /// <summary>Counts the frames in which it saw the interact pulse, in its update and in its late update.</summary>
    private sealed class PulseCounter : Component
    {
        /// <summary>
        /// Must be assigned before the first update, which reads it without a null check.
        /// </summary>
        public PlayerCommandSource? source;
        /// <summary>
        /// Set from the test to have one command queued during the next update; that update clears
        /// it again.
        /// </summary>
        public LocalPlayerInput? queueInUpdate;

        public int UpdateCount { get; private set; }

        public int LateUpdateCount { get; private set; }

        protected override void Update()
        {
            // The pulse is read before a new command is queued. If the command showed at once in
            // the same frame, LateUpdate would count it there and Update would not, and the two
            // totals would differ.
            if (source!.InteractPressed)
                UpdateCount++;
            queueInUpdate?.QueueTouchCommand(TouchCommand.Interact);
            queueInUpdate = null;
        }

        protected override void LateUpdate()
        {
            // Counted apart from Update, so a pulse that starts or ends between the two shows as a
            // difference.
            if (source!.InteractPressed)
                LateUpdateCount++;
        }
    }
}
