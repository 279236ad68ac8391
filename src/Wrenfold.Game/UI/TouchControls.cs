using System.Numerics;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Interface;
using Wrenfold.Engine.Platform;
using Wrenfold.Engine.Rendering;
using Wrenfold.Engine.Scenes;
using Wrenfold.Gameplay;
using Wrenfold.Gameplay.Resources;

namespace Wrenfold.UI;

/// <summary>
/// On-screen _joystick, camera drag area and six buttons for touch devices, fed into the local input's
/// touch injection so every consumer of player commands works unchanged. Each control follows one
/// pointer at a time by capture; a second finger on a held control is ignored by it. Controls stay inside
/// the screen's safe area. On a desktop started with <see cref="PreviewOption"/> the mouse is that pointer.
/// </summary>
public sealed class TouchControls : Component
{
    public const string PreviewOption = "-wrenfold-touch-preview";

    /// <summary>Panel units across a screen of 1280 pixels or more; narrower screens keep the panel's smallest scale.</summary>
    public const float PanelWidth = 1280f;

    /// <summary>
    /// Half the joystick's 160-unit side, in its local coordinates.
    /// </summary>
    private const float StickCentre = 80f;
    /// <summary>
    /// With a 48-unit thumb, 56 + 24 = 80: at full deflection the thumb's edge just touches the
    /// joystick's rim.
    /// </summary>
    private const float StickTravel = 56f;
    /// <summary>
    /// Left and top offset that centres the thumb: 80 - 24 = 56. It equals StickTravel in number
    /// only; a different thumb size changes this one directly.
    /// </summary>
    private const float ThumbRest = 56f;

    private static readonly Color StickColor = new(0.025f, 0.1f, 0.2f, 0.7f);
    private static readonly Color ThumbColor = new(0.3f, 0.75f, 0.92f, 0.9f);
    private static readonly Color ButtonColor = new(0.04f, 0.23f, 0.37f, 0.9f);

    public LocalPlayerInput? input;

    private PanelSettings? _settings;
    private InterfaceDocument? _document;
    private VisualElement? _safe;
    private int _joystickPointer = -1;
    private int _lookPointer = -1;
    private int _lastWidth;
    private int _lastHeight;
    private ScreenRect _lastSafeArea;
    private Vector2 _lastLook;

    private VisualElement _joystick = null!;
    private VisualElement _thumb = null!;
    private VisualElement _cameraArea = null!;
    private Button _actionButton = null!;
    private TouchButtonLabels _labels = null!;
    private PlayerBuilding? _building;
    private int _actionPointer = -1;

    /// <summary>Whether touch controls are wanted: a mobile platform, a touchscreen, or the preview option on the command line.</summary>
    public static bool Requested(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Application.IsMobile || runtime.Input.Touchscreen.IsPresent || runtime.Application.HasArgument(PreviewOption);
    }

    /// <summary>The element holding every control, inset to the safe area; null when nothing was built.</summary>
    public VisualElement? Root => _safe;

    /// <summary>Sets where the touch input goes.</summary>
    public void ConfigureInput(LocalPlayerInput source) => input = source;

    protected override void Start()
    {
        // The input must be configured before Start runs, or no controls are built.
        if (input == null || !Requested(Runtime))
            return;
        // Sorting order -10 is below the 0 that the HUD's document uses.
        _document = ScreenDocument.Add(this, -10, out var own);
        _settings = own;
        _safe = ScreenDocument.Layer(_document.RootVisualElement);
        _safe.Name = "touch-safe-area";
        BuildJoystick(_safe);
        BuildCameraArea(_safe);
        BuildButtons(_safe);
        ApplySafeArea();
    }

    protected override void Update()
    {
        if (_safe != null)
        {
            _building ??= input?.GetComponent<PlayerBuilding>();
            _labels.Show(_building is { IsBuilding: true });
        }
        // A phone turned half a turn keeps its size but moves its notch: the insets follow the safe area too.
        var application = Runtime.Application;
        if (_safe != null && (application.ScreenWidth != _lastWidth || application.ScreenHeight != _lastHeight
            || application.SafeArea != _lastSafeArea))
            ApplySafeArea();
    }

    protected override void OnEnable()
    {
        if (_document != null)
            _document.Enabled = true;
    }

    protected override void OnDisable()
    {
        // Clears the input first, so a stick or action held at this moment does not stay applied
        // while the component is disabled.
        input?.ClearTouchInput();
        // Hiding the panel cancels the pointers it holds, so every control lets go.
        if (_document != null)
            _document.Enabled = false;
    }

    protected override void OnDestroy() => _settings?.Destroy();

    private void ApplySafeArea()
    {
        var application = Runtime.Application;
        _lastWidth = application.ScreenWidth;
        _lastHeight = application.ScreenHeight;
        _lastSafeArea = application.SafeArea;
        var k = 1f / _settings!.ScaleFor(_lastWidth);
        // The engine's safe area is measured from the top-left corner, y down.
        var area = _lastSafeArea;
        var style = _safe!.Style;
        style.Left = area.X * k;
        style.Right = (_lastWidth - area.Right) * k;
        style.Top = area.Y * k;
        style.Bottom = (_lastHeight - area.Bottom) * k;
    }

    private void BuildJoystick(VisualElement parent)
    {
        _joystick = new VisualElement { Name = "touch-joystick" };
        var s = _joystick.Style;
        s.Position = Position.Absolute;
        s.Left = 28;
        s.Bottom = 28;
        s.Width = 160;
        s.Height = 160;
        s.SetBorderRadius(80);
        s.BackgroundColor = StickColor;
        parent.Add(_joystick);

        _thumb = new VisualElement { Name = "touch-thumb", PickingMode = PickingMode.Ignore };
        var t = _thumb.Style;
        t.Position = Position.Absolute;
        t.Width = 48;
        t.Height = 48;
        t.Top = ThumbRest;
        t.Left = ThumbRest;
        t.SetBorderRadius(24);
        t.BackgroundColor = ThumbColor;
        _joystick.Add(_thumb);

        _joystick.RegisterCallback<PointerDownEvent>(e =>
        {
            // Ignores a second pointer while one holds the stick, and any button but the primary
            // one.
            if (_joystickPointer != -1 || e.Button != 0)
                return;
            _joystickPointer = e.PointerId;
            // Capture keeps move and up events coming here after the finger slides off the disc;
            // without it the stick could miss its release.
            _joystick.CapturePointer(e.PointerId);
            ApplyStick(e.LocalPosition);
            e.StopPropagation();
        });
        _joystick.RegisterCallback<PointerMoveEvent>(e =>
        {
            if (e.PointerId == _joystickPointer)
                ApplyStick(e.LocalPosition);
        });
        _joystick.RegisterCallback<PointerUpEvent>(e =>
        {
            if (e.PointerId != _joystickPointer)
                return;
            _joystick.ReleasePointer(e.PointerId);
            // ReleaseStick may run again through the capture-out callback below; a second run sets
            // the same values, so that does no harm.
            ReleaseStick();
        });
        _joystick.RegisterCallback<PointerCancelEvent>(_ => ReleaseStick());
        _joystick.RegisterCallback<PointerCaptureOutEvent>(_ => ReleaseStick());
    }

    private void ApplyStick(Vector2 position)
    {
        // Offset from the centre in units of full travel. A touch at (136, 80) gives (1, 0); one
        // at (80, 24) gives (0, -1), which is sent as forward movement (0, 1).
        var v = (position - new Vector2(StickCentre)) / StickTravel;
        // Shortens only vectors outside the unit circle, so diagonals are no faster and partial
        // deflection keeps its strength. The test also keeps the zero vector at the centre away
        // from Normalize.
        if (v.LengthSquared() > 1f)
            v = Vector2.Normalize(v);
        _thumb.Style.Left = ThumbRest + (StickTravel * v.X);
        _thumb.Style.Top = ThumbRest + (StickTravel * v.Y);
        // Screen down is backwards.
        input?.SetTouchMovement(new Vector2(v.X, -v.Y));
    }

    private void ReleaseStick()
    {
        // Movement is a lasting state set by ApplyStick, so letting go has to send zero
        // explicitly.
        input?.SetTouchMovement(Vector2.Zero);
        _thumb.Style.Left = ThumbRest;
        _thumb.Style.Top = ThumbRest;
        _joystickPointer = -1;
    }

    private void BuildCameraArea(VisualElement parent)
    {
        _cameraArea = new VisualElement { Name = "touch-camera" };
        var s = _cameraArea.Style;
        s.Position = Position.Absolute;
        s.Right = 0;
        s.Top = 150;
        // Stays above the button block, whose two rows end at 26 + 2 × 64 = 154 units.
        s.Bottom = 210;
        s.Width = Length.Percent(48);
        parent.Add(_cameraArea);

        _cameraArea.RegisterCallback<PointerDownEvent>(e =>
        {
            if (_lookPointer != -1 || e.Button != 0)
                return;
            _lookPointer = e.PointerId;
            // Uses the event's Position, not LocalPosition, and so must the move handler: the look
            // is the difference between the two. Setting it on press keeps the first move from
            // jumping from where the last drag ended.
            _lastLook = e.Position;
            _cameraArea.CapturePointer(e.PointerId);
        });
        _cameraArea.RegisterCallback<PointerMoveEvent>(e =>
        {
            if (e.PointerId != _lookPointer)
                return;
            input?.AddTouchLook(e.Position - _lastLook);
            // Moving the reference forward makes each step count once: x going 300, 310, 325 sends
            // 10 and then 15.
            _lastLook = e.Position;
        });
        _cameraArea.RegisterCallback<PointerUpEvent>(e =>
        {
            if (e.PointerId != _lookPointer)
                return;
            _cameraArea.ReleasePointer(e.PointerId);
            _lookPointer = -1;
        });
        // Look is sent as increments, so a cancelled drag only has to free the pointer; there is
        // no held value to reset.
        _cameraArea.RegisterCallback<PointerCancelEvent>(_ => _lookPointer = -1);
        _cameraArea.RegisterCallback<PointerCaptureOutEvent>(_ => _lookPointer = -1);
    }

    private void BuildButtons(VisualElement parent)
    {
        var block = new VisualElement { Name = "touch-buttons", PickingMode = PickingMode.Ignore };
        var s = block.Style;
        s.Position = Position.Absolute;
        s.Right = 20;
        s.Bottom = 26;
        s.Width = 350;
        s.FlexDirection = FlexDirection.Row;
        s.FlexWrap = Wrap.Wrap;
        parent.Add(block);

        _actionButton = AddButton(block, "Action");
        _actionButton.RegisterCallback<PointerDownEvent>(e =>
        {
            if (_actionPointer != -1 || e.Button != 0)
                return;
            _actionPointer = e.PointerId;
            _actionButton.CapturePointer(e.PointerId);
            input?.SetTouchInteractHeld(true);
        });
        _actionButton.RegisterCallback<PointerUpEvent>(e =>
        {
            if (e.PointerId != _actionPointer)
                return;
            _actionButton.ReleasePointer(e.PointerId);
            input?.SetTouchInteractHeld(false);
            _actionPointer = -1;
        });
        _actionButton.RegisterCallback<PointerCancelEvent>(_ => input?.SetTouchInteractHeld(false));
        _actionButton.RegisterCallback<PointerCaptureOutEvent>(_ =>
        {
            _actionPointer = -1;
            input?.SetTouchInteractHeld(false);
        });

        // Dropping and the cart mean nothing in build mode, so there those two buttons snap instead.
        var drop = AddButton(block, "Poser");
        drop.Clicked += () => Queue(_labels.Building ? TouchCommand.Snap : TouchCommand.Drop);
        // The withdraw pulse is also the build rotation.
        var withdraw = AddButton(block, "Reprendre / Tourner");
        withdraw.Clicked += () => Queue(TouchCommand.Withdraw);
        var cart = AddButton(block, "Chariot");
        cart.Clicked += () => Queue(_labels.Building ? TouchCommand.Anchors : TouchCommand.Cart);
        var build = AddButton(block, "Construire");
        build.Clicked += () => Queue(TouchCommand.Build);
        var piece = AddButton(block, "Pièce");
        piece.Clicked += () => Queue(TouchCommand.NextPiece);
        _labels = new TouchButtonLabels(_actionButton, drop, withdraw, cart, build, piece);
    }

    private void Queue(TouchCommand command) => input?.QueueTouchCommand(command);

    /// <summary>A button in the touch controls' look, named "touch-" and its text.</summary>
    internal static Button AddButton(VisualElement block, string text)
    {
        // The element's name follows its caption, so changing a caption also changes the name that
        // lookups or styles would use.
        var button = new Button(text) { Name = "touch-" + text };
        var s = button.Style;
        s.Width = 108;
        s.Height = 58;
        s.MarginRight = 6;
        s.MarginBottom = 6;
        s.WhiteSpace = WhiteSpace.Normal;
        s.FontSize = 14;
        s.BackgroundColor = ButtonColor;
        s.Color = Color.White;
        s.SetBorderRadius(12);
        block.Add(button);
        return button;
    }
}
