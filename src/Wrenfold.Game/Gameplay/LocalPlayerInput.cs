using System.Numerics;
using Wrenfold.Core;
using Wrenfold.Engine.Input;
using Wrenfold.Engine.Interface;
using Wrenfold.Settings;

namespace Wrenfold.Gameplay;

/// <summary>
/// The local player's commands: the "Exploration" action map (keyboard, mouse, gamepad) merged with what the
/// on-screen touch controls inject. Touch commands and touch look are gathered between this component's
/// updates and exposed from one update to the next, so every consumer that polls once per frame sees each of
/// them in exactly one frame, whatever order the engine runs the components in.
/// </summary>
public sealed class LocalPlayerInput : PlayerCommandSource
{
    public const string MapName = "Exploration";

    private InputActionMap? _actions;
    private InputAction _move = null!;
    private InputAction _run = null!;
    private InputAction _pointerLook = null!;
    private InputAction _stickLook = null!;
    private InputAction _orbit = null!;
    private InputAction _zoom = null!;
    private InputAction _interact = null!;
    private InputAction _drop = null!;
    private InputAction _withdraw = null!;
    private InputAction _build = null!;
    private InputAction _rotate = null!;
    private InputAction _snap = null!;
    private InputAction _cancel = null!;
    private InputAction _save = null!;
    private InputAction _load = null!;
    private InputAction _nextPiece = null!;
    private InputAction _anchors = null!;
    private InputAction _movePiece = null!;
    private InputAction _removePiece = null!;
    private InputAction _cart = null!;

    private Vector2 _touchMovement;
    private Vector2 _touchLook;
    private Vector2 _pendingLook;
    private TouchCommand _touchButtons;
    private TouchCommand _pendingButtons;
    private bool _touchInteractHeld;
    private InterfaceSystem? _interface;
    private bool _orbitOnInterface;
    private bool _pointerOnInterface;
    private SettingsStore? _settings;
    private int _settingsVersion;
    private ControlSettings _controls = ControlSettings.Default;

    /// <summary>The action map exists and is enabled; until then every command reads zero or false.</summary>
    public bool Ready => _actions is { Enabled: true };

    /// <summary>The action map, for showing or checking bindings; null before creation and after destruction.</summary>
    public InputActionMap? Actions => _actions;

    public override Vector2 Movement => Ready ? ClampLength(_move.ReadVector2() + _touchMovement) : Vector2.Zero;

    public override bool Run => Ready && _run.IsPressed;

    // A drag that began on the interface, or the wheel over it, belongs to the interface, not to the camera.
    public override Vector2 LookDelta =>
        Ready ? (_orbit.IsPressed && !_orbitOnInterface ? _pointerLook.ReadVector2() : Vector2.Zero) + _touchLook : Vector2.Zero;

    public override Vector2 LookRate => Ready ? _stickLook.ReadVector2() : Vector2.Zero;

    public override float Zoom => Ready && !_pointerOnInterface ? _zoom.ReadFloat() : 0f;

    public override bool InteractHeld => Ready && (_interact.IsPressed || _touchInteractHeld);

    public override bool InteractPressed => Pressed(_interact, TouchCommand.Interact);

    public override bool DropPressed => Pressed(_drop, TouchCommand.Drop);

    public override bool WithdrawPressed => Pressed(_withdraw, TouchCommand.Withdraw);

    public override bool BuildTogglePressed => Pressed(_build, TouchCommand.Build);

    // The touch button that withdraws also turns the build preview, as R does on the keyboard.
    public override bool BuildRotatePressed => Pressed(_rotate, TouchCommand.Withdraw);

    public override bool BuildSnapPressed => Pressed(_snap, TouchCommand.Snap);

    public override bool BuildCancelPressed => Pressed(_cancel, TouchCommand.Cancel);

    public override bool BuildNextPressed => Pressed(_nextPiece, TouchCommand.NextPiece);

    public override bool BuildAnchorsPressed => Pressed(_anchors, TouchCommand.Anchors);

    public override bool BuildMovePressed => Pressed(_movePiece);

    public override bool BuildRemovePressed => Pressed(_removePiece);

    // The number keys and undo are read from the devices, beside the map: its actions are the fixed twenty.
    public override int BuildPieceKeyPressed
    {
        get
        {
            if (!Ready)
                return 0;
            for (var i = 1; i <= 9; i++)
            {
                if (Input.Keyboard.WasPressedThisFrame(Key.Digit0 + i))
                    return i;
            }
            return 0;
        }
    }

    // Ctrl+Z, or the gamepad's select, which opens the pause menu only outside build mode.
    public override bool BuildUndoPressed => Ready
        && ((Input.Keyboard.WasPressedThisFrame(Key.Z) && (Input.Keyboard.IsDown(Key.LeftCtrl) || Input.Keyboard.IsDown(Key.RightCtrl)))
            || Input.Gamepad.WasPressedThisFrame(GamepadButton.Select));

    public override bool SavePressed => Pressed(_save);

    public override bool LoadPressed => Pressed(_load);

    public override bool ConfirmsIrreversibleCommands => true;

    public override bool CartTogglePressed => Pressed(_cart, TouchCommand.Cart);

    /// <summary>The touch stick's value (x right, y forward), scaled down to length 1 if longer.</summary>
    public void SetTouchMovement(Vector2 value)
    {
        if (IsActiveAndEnabled)
            _touchMovement = ClampLength(value);
    }

    /// <summary>Adds touch look displacement in screen-panel units, x turning right and y tilting up; the camera sees it once.</summary>
    public void AddTouchLook(Vector2 value)
    {
        if (IsActiveAndEnabled)
            _pendingLook += value;
    }

    /// <summary>Queues one-frame commands; several queued before the next update all fire together.</summary>
    public void QueueTouchCommand(TouchCommand command)
    {
        if (IsActiveAndEnabled)
            _pendingButtons |= command;
    }

    /// <summary>The on-screen action button: holding it is interact held, pressing it is also an interact pulse.</summary>
    public void SetTouchInteractHeld(bool held)
    {
        if (!IsActiveAndEnabled)
            return;
        if (held && !_touchInteractHeld)
            _pendingButtons |= TouchCommand.Interact;
        _touchInteractHeld = held;
    }

    /// <summary>Forgets every touch contribution (stick, look, queued and exposed commands, the held button).</summary>
    public void ClearTouchInput()
    {
        _touchButtons = _pendingButtons = TouchCommand.None;
        _touchInteractHeld = false;
        _pendingLook = _touchMovement = _touchLook = Vector2.Zero;
    }

    protected override void Awake()
    {
        var map = Input.CreateActionMap(MapName);
        _move = map.AddAction("Move", InputActionType.Value)
            .AddVector2Composite("<Keyboard>/w", "<Keyboard>/s", "<Keyboard>/a", "<Keyboard>/d")
            .AddVector2Composite("<Keyboard>/upArrow", "<Keyboard>/downArrow", "<Keyboard>/leftArrow", "<Keyboard>/rightArrow")
            .AddBinding("<Gamepad>/leftStick");
        _run = Button(map, "Run", "<Keyboard>/leftShift", "<Gamepad>/leftStickPress");
        _orbit = Button(map, "Orbit", "<Mouse>/rightButton");
        _pointerLook = map.AddAction("PointerLook", InputActionType.Value).AddBinding("<Mouse>/delta");
        _stickLook = map.AddAction("StickLook", InputActionType.Value).AddBinding("<Gamepad>/rightStick");
        _zoom = map.AddAction("Zoom", InputActionType.Value).AddBinding("<Mouse>/scroll/y");
        _interact = Button(map, "Interact", "<Keyboard>/e", "<Gamepad>/buttonSouth");
        _drop = Button(map, "Drop", "<Keyboard>/f", "<Gamepad>/buttonEast");
        _withdraw = Button(map, "Withdraw", "<Keyboard>/r", "<Gamepad>/buttonWest");
        _build = Button(map, "Build", "<Keyboard>/b", "<Gamepad>/start");
        _rotate = Button(map, "BuildRotate", "<Keyboard>/r", "<Gamepad>/rightShoulder");
        _snap = Button(map, "BuildSnap", "<Keyboard>/g", "<Gamepad>/leftShoulder");
        _cancel = Button(map, "BuildCancel", "<Keyboard>/escape", "<Gamepad>/buttonEast");
        _save = Button(map, "Save", "<Keyboard>/f5");
        _load = Button(map, "Load", "<Keyboard>/f9");
        _nextPiece = Button(map, "NextPiece", "<Keyboard>/tab", "<Gamepad>/buttonNorth");
        // The d-pad's free directions, so that a gamepad alone can also move and demolish pieces.
        _anchors = Button(map, "BuildAnchors", "<Keyboard>/h", "<Gamepad>/dpad/right");
        _movePiece = Button(map, "MovePiece", "<Keyboard>/t", "<Gamepad>/dpad/left");
        _removePiece = Button(map, "RemovePiece", "<Keyboard>/delete", "<Gamepad>/dpad/down");
        _cart = Button(map, "Cart", "<Keyboard>/c", "<Gamepad>/dpad/up");
        _actions = map;
        _settings = SettingsStore.Of(Runtime);
        ApplyBindings();
    }

    protected override void OnEnable() => _actions?.Enable();

    protected override void OnDisable()
    {
        _actions?.Disable();
        ClearTouchInput();
        Runtime.Application.CaptureCursor = false;
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
            ClearTouchInput();
    }

    protected override void OnDestroy()
    {
        _actions?.Dispose();
        _actions = null;
    }

    protected override void Update()
    {
        if (_settings!.Version != _settingsVersion)
            ApplyBindings();
        // The interface has taken this frame's pointer events before any component updates.
        _interface ??= InterfaceSystem.Of(Runtime);
        _pointerOnInterface = _interface.IsPointerOverInterface();
        if (Ready && _orbit.WasPressedThisFrame)
            _orbitOnInterface = _pointerOnInterface;
        // Mouse look holds the pointer, hidden and unbounded, until the button is let go.
        Runtime.Application.CaptureCursor = Ready && _orbit.IsPressed && !_orbitOnInterface;
        _touchButtons = _pendingButtons;
        _pendingButtons = TouchCommand.None;
        _touchLook = _pendingLook;
        _pendingLook = Vector2.Zero;
    }

    // The map keeps the defaults above until the player has chosen others.
    private void ApplyBindings()
    {
        _settingsVersion = _settings!.Version;
        var controls = _settings.Current.Controls;
        if (_actions is null || controls.Equals(_controls))
            return;
        PlayerBindings.Apply(_actions, controls);
        _controls = controls;
    }

    private bool Pressed(InputAction action, TouchCommand touch = TouchCommand.None) =>
        Ready && (action.WasPressedThisFrame || Pulse(touch));

    private bool Pulse(TouchCommand command) => (_touchButtons & command) != 0;

    private static InputAction Button(InputActionMap map, string name, params string[] paths)
    {
        var action = map.AddAction(name, InputActionType.Button);
        foreach (var path in paths)
            action.AddBinding(path);
        return action;
    }

    private static Vector2 ClampLength(Vector2 value)
    {
        var length = value.Length();
        return length > 1f ? value / length : value;
    }
}
