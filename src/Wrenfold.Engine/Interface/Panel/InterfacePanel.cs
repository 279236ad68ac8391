using System.Numerics;
using System.Text;
using Wrenfold.Engine.Rendering;
using RectangleF = System.Drawing.RectangleF;
using SizeF = System.Drawing.SizeF;

namespace Wrenfold.Engine.Interface;

/// <summary>
/// One screen-sized interface surface: the element tree of a document, its layout, hit testing, pointer
/// capture, keyboard focus, hover and tooltips, and its draw list. Positions are in panel units (origin
/// top-left, y down); <see cref="Scale"/> screen pixels make one unit. Layout and drawing are redone only
/// after something changed, so a panel that nothing touched costs almost nothing per frame.
/// </summary>
public sealed class InterfacePanel
{
    /// <summary>Seconds the mouse must rest on an element before its tooltip shows.</summary>
    public const float TooltipDelay = 0.5f;

    private const int MousePointer = 0;

    private readonly VisualElement _overlay;
    private readonly Label _tooltip;
    private readonly Dictionary<int, VisualElement> _captures = [];
    private readonly Dictionary<int, Vector2> _pointerPositions = [];
    private readonly HashSet<int> _pressedPointers = [];
    private readonly DrawList _drawList = new();
    private readonly DrawListBuilder _builder = new();
    private PanelSettings _settings;
    private int _screenWidth;
    private int _screenHeight;
    private ITextMeasurer _measurer = FixedTextMeasurer.Instance;
    private bool _layoutDirty = true;
    private bool _paintDirty = true;
    private float _hoverTime;
    private bool _tooltipSuppressed;
    private VisualElement? _popup;
    private DropdownField? _popupOwner;

    /// <summary>Where handler exceptions go when a panel has no <see cref="ErrorLog"/> of its own.</summary>
    public static Action<string, Exception> DefaultErrorLog { get; set; } =
        (message, exception) => Console.Error.WriteLine($"{message}: {exception}");

    public InterfacePanel(PanelSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.ThrowIfDestroyed();
        _settings = settings;
        SetScreenSize((int)PanelSettings.DefaultReferenceWidth, 720);

        Root = new VisualElement { Name = "root", PickingMode = PickingMode.Ignore };
        _overlay = new VisualElement { Name = "overlay", PickingMode = PickingMode.Ignore };
        _tooltip = new Label { Name = "tooltip", PickingMode = PickingMode.Ignore };
        StyleTooltip(_tooltip);
        _overlay.Add(_tooltip);
        Root.SetPanel(this);
        _overlay.SetPanel(this);
    }

    /// <summary>The settings in use; replacing them rescales the panel at the next screen size it gets.</summary>
    public PanelSettings Settings
    {
        get => _settings;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            value.ThrowIfDestroyed();
            if (_settings == value)
                return;
            _settings = value;
            SetScreenSize(_screenWidth, _screenHeight);
            InvalidateLayout();
        }
    }

    /// <summary>The document's root element. It ignores picking, so that an empty panel lets every pointer through.</summary>
    public VisualElement Root { get; }

    /// <summary>Documents are drawn in increasing order and hit-tested from the highest down.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The document component that made this panel, if one did.</summary>
    internal InterfaceDocument? Document { get; init; }

    /// <summary>Where exceptions from handlers of this panel are reported; <see cref="DefaultErrorLog"/> when null.</summary>
    public Action<string, Exception>? ErrorLog { get; set; }

    /// <summary>Measures text for layout: deterministic metrics unless a backend sets the real font's.</summary>
    public ITextMeasurer TextMeasurer
    {
        get => _measurer;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_measurer == value)
                return;
            _measurer = value;
            InvalidateLayout();
        }
    }

    /// <summary>Screen pixels per panel unit.</summary>
    public float Scale { get; private set; }

    /// <summary>The panel's size in units.</summary>
    public SizeF Size { get; private set; }

    public VisualElement? FocusedElement { get; private set; }

    /// <summary>The element under the mouse, or null.</summary>
    public VisualElement? HoveredElement { get; private set; }

    /// <summary>The host showing this panel, if any.</summary>
    internal InterfaceHost? Host { get; set; }

    /// <summary>The tooltip text on show, or null.</summary>
    public string? ShownTooltip => _tooltip.IsDisplayed ? _tooltip.Text : null;

    /// <summary>Whether a drop-down list is open over the panel.</summary>
    public bool IsPopupOpen => _popup != null;

    /// <summary>Fits the panel to a screen in pixels; settings destroyed meanwhile leave the scale as it was.</summary>
    public void SetScreenSize(int width, int height)
    {
        _screenWidth = width;
        _screenHeight = height;
        var scale = Settings.IsDestroyed ? Scale : Settings.ScaleFor(width) * (Host?.UserScale ?? 1f);
        var size = new SizeF(Math.Max(1, width) / scale, Math.Max(1, height) / scale);
        if (size == Size && scale == Scale)
            return;
        Scale = scale;
        Size = size;
        InvalidateLayout();
    }

    public Vector2 ScreenToPanel(Vector2 screen) => screen / Scale;

    /// <summary>The topmost displayed, visible element that can be picked at a position, or null.</summary>
    public VisualElement? Pick(Vector2 position)
    {
        EnsureLayout();
        return Pick(_overlay, position) ?? Pick(Root, position);
    }

    public VisualElement? GetCapturingElement(int pointerId) => _captures.GetValueOrDefault(pointerId);

    /// <summary>Whether the pointer is captured in this panel or rests on something pickable.</summary>
    public bool IsPointerOver(int pointerId, Vector2 position) => _captures.ContainsKey(pointerId) || Pick(position) != null;

    /// <summary>Sends a press. Returns whether the panel took it (something was hit or captured it).</summary>
    public bool PointerDown(int pointerId, Vector2 position, int button = 0)
    {
        DropHiddenTargets();
        _pointerPositions[pointerId] = position;
        _pressedPointers.Add(pointerId);
        HideTooltip(suppress: true);
        var hit = Pick(position);
        if (_popup != null && (hit == null || !_popup.Contains(hit)))
        {
            // A press beside an open list closes it and goes no further.
            ClosePopup();
            return true;
        }
        var target = GetCapturingElement(pointerId) ?? hit;
        SetFocus(FocusableAncestor(target));
        if (target == null)
            return false;
        Dispatch(new PointerDownEvent { PointerId = pointerId, Position = position, Button = button }, target);
        return true;
    }

    public bool PointerMove(int pointerId, Vector2 position)
    {
        DropHiddenTargets();
        _pointerPositions[pointerId] = position;
        var hit = Pick(position);
        if (pointerId == MousePointer)
            SetHovered(hit);
        var target = GetCapturingElement(pointerId) ?? hit;
        if (target == null)
            return false;
        Dispatch(new PointerMoveEvent { PointerId = pointerId, Position = position }, target);
        return true;
    }

    /// <summary>The pointer went where another panel covers this one: it hovers nothing here.</summary>
    internal void PointerLeft(int pointerId)
    {
        if (pointerId == MousePointer)
            SetHovered(null);
    }

    /// <summary>Sends a release; a capture still held afterwards ends, since the pointer is gone.</summary>
    public bool PointerUp(int pointerId, Vector2 position, int button = 0)
    {
        DropHiddenTargets();
        _pointerPositions[pointerId] = position;
        _pressedPointers.Remove(pointerId);
        var target = GetCapturingElement(pointerId) ?? Pick(position);
        if (target != null)
            Dispatch(new PointerUpEvent { PointerId = pointerId, Position = position, Button = button }, target);
        EndPointer(pointerId);
        return target != null;
    }

    /// <summary>Tells the element holding a pressed pointer (or under it) that the pointer was taken away, and ends its capture.</summary>
    public bool PointerCancel(int pointerId)
    {
        DropHiddenTargets();
        var position = _pointerPositions.GetValueOrDefault(pointerId);
        var pressed = _pressedPointers.Remove(pointerId);
        var target = GetCapturingElement(pointerId) ?? (pressed ? Pick(position) : null);
        if (target != null)
            Dispatch(new PointerCancelEvent { PointerId = pointerId, Position = position }, target);
        EndPointer(pointerId);
        return target != null;
    }

    /// <summary>The pointer is gone: its capture ends, and a touch's last position is forgotten (the mouse's stays for tooltips).</summary>
    private void EndPointer(int pointerId)
    {
        if (GetCapturingElement(pointerId) is { } holder)
            ReleasePointer(pointerId, holder);
        if (pointerId != MousePointer)
            _pointerPositions.Remove(pointerId);
    }

    /// <summary>Cancels every pressed or captured pointer (the window lost focus, the app was paused).</summary>
    public void CancelAllPointers()
    {
        foreach (var pointerId in _pressedPointers.Union(_captures.Keys).ToArray())
            PointerCancel(pointerId);
    }

    /// <summary>Sends an editing key to the focused element. Returns whether one took it.</summary>
    public bool KeyDown(InterfaceKey key)
    {
        DropHiddenTargets();
        if (FocusedElement is not { } focused || key == InterfaceKey.None)
            return false;
        Dispatch(new KeyDownEvent { Key = key }, focused);
        return true;
    }

    /// <summary>Sends typed text, character by character, to the focused element; control characters are dropped.</summary>
    public bool TypeText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        DropHiddenTargets();
        if (FocusedElement == null)
            return false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.IsControl(rune) || FocusedElement is not { } focused)
                continue;
            Dispatch(new KeyDownEvent { Text = rune.ToString() }, focused);
        }
        return true;
    }

    /// <summary>Lets hidden elements go (see <see cref="DropHiddenTargets"/>), advances hover time and shows the tooltip of the hovered element once the mouse has rested long enough.</summary>
    public void Update(float deltaSeconds)
    {
        DropHiddenTargets();
        if (_tooltipSuppressed || _tooltip.IsDisplayed || TooltipOf(HoveredElement) is not { } text)
            return;
        _hoverTime += Math.Max(0f, deltaSeconds);
        if (_hoverTime >= TooltipDelay)
            ShowTooltip(text);
    }

    /// <summary>The commands that draw the panel now, relaid out and rebuilt first if anything changed.</summary>
    public DrawList GetDrawList()
    {
        EnsureLayout();
        if (_paintDirty)
        {
            _paintDirty = false;
            _drawList.Reset(Scale);
            _builder.Paint(_drawList, Root, Settings.TextColor);
            _builder.Paint(_drawList, _overlay, Color.White);
        }
        return _drawList;
    }

    /// <summary>Lays the tree out now if anything changed since the last layout.</summary>
    public void EnsureLayout()
    {
        if (!_layoutDirty)
            return;
        _layoutDirty = false;
        _paintDirty = true;
        var engine = new LayoutEngine(_measurer, Scale);
        engine.Run(Root, Size.Width, Size.Height, Settings.Font, Settings.FontSize);
        if (_popup != null && _popupOwner != null)
            PlacePopup();
        engine.Run(_overlay, Size.Width, Size.Height, Settings.Font, Settings.FontSize);
        // Placing the list may have touched its style; that is already taken into account.
        _layoutDirty = false;
    }

    internal void InvalidateLayout() => _layoutDirty = true;

    internal void InvalidatePaint() => _paintDirty = true;

    internal void CapturePointer(int pointerId, VisualElement element)
    {
        if (element.Panel != this)
            return;
        var previous = GetCapturingElement(pointerId);
        if (previous == element)
            return;
        _captures[pointerId] = element;
        if (previous != null)
            Dispatch(new PointerCaptureOutEvent { PointerId = pointerId }, previous);
    }

    internal void ReleasePointer(int pointerId, VisualElement element)
    {
        if (GetCapturingElement(pointerId) != element)
            return;
        _captures.Remove(pointerId);
        Dispatch(new PointerCaptureOutEvent { PointerId = pointerId }, element);
    }

    internal void SetFocus(VisualElement? element)
    {
        if (FocusedElement == element)
            return;
        var previous = FocusedElement;
        FocusedElement = element;
        InvalidatePaint();
        previous?.FocusChanged(false);
        element?.FocusChanged(true);
    }

    /// <summary>Shows a list over everything else, placed under its owner; a press outside it closes it.</summary>
    internal void OpenPopup(VisualElement popup, DropdownField owner)
    {
        ClosePopup();
        _popup = popup;
        _popupOwner = owner;
        popup.Style.Position = Position.Absolute;
        _overlay.Insert(0, popup);
    }

    internal void ClosePopup()
    {
        if (_popup is not { } popup)
            return;
        _popup = null;
        _popupOwner = null;
        popup.RemoveFromHierarchy();
    }

    /// <summary>
    /// An element hidden (display none, or not visible, itself or an ancestor) gives up its keyboard focus,
    /// pointer captures, hover and open list, as one removed does: a closed screen must not keep swallowing
    /// typing or pointer moves, nor show a tooltip or a list.
    /// </summary>
    internal void DropHiddenTargets()
    {
        if (FocusedElement is { } focused && !IsShown(focused))
            SetFocus(null);
        if (HoveredElement is { } hovered && !IsShown(hovered))
            SetHovered(null);
        if (_popupOwner is { } owner && !IsShown(owner))
            ClosePopup();
        if (_captures.Count == 0)
            return;
        foreach (var (pointerId, holder) in _captures.ToArray())
        {
            if (!IsShown(holder))
                ReleasePointer(pointerId, holder);
        }
    }

    /// <summary>Whether an element that is still shown has the keyboard focus.</summary>
    internal bool HasShownFocus => FocusedElement is { } focused && IsShown(focused);

    private static bool IsShown(VisualElement element)
    {
        for (var e = element; e != null; e = e.Parent)
        {
            if (!e.IsDisplayed || !e.Visible)
                return false;
        }
        return true;
    }

    /// <summary>Called as an element leaves the panel: it gives up its captures, focus and hover.</summary>
    internal void ElementDetaching(VisualElement element)
    {
        foreach (var (pointerId, holder) in _captures.ToArray())
        {
            if (holder == element)
                ReleasePointer(pointerId, holder);
        }
        if (FocusedElement == element)
            SetFocus(null);
        if (HoveredElement == element)
            SetHovered(null);
        if (_popupOwner == element)
            ClosePopup();
    }

    /// <summary>Sends an event to its target and then up through the target's ancestors, then runs the target's default action.</summary>
    internal static void Dispatch(InterfaceEvent evt, VisualElement target)
    {
        evt.Target = target;
        // The path is fixed before any handler runs, so that handlers may move elements around.
        var depth = 0;
        for (var e = target; e != null; e = e.Parent)
            depth++;
        var path = new VisualElement[depth];
        depth = 0;
        for (var e = target; e != null; e = e.Parent)
            path[depth++] = e;
        foreach (var element in path)
        {
            evt.CurrentTarget = element;
            element.InvokeCallbacks(evt);
            if (evt.IsPropagationStopped || !evt.Bubbles)
                break;
        }
        evt.CurrentTarget = target;
        if (evt.IsDefaultPrevented)
            return;
        try
        {
            target.ExecuteDefaultAction(evt);
        }
        catch (Exception exception)
        {
            target.ReportError($"Interface action for {evt.GetType().Name} on {target.Describe()} failed", exception);
        }
    }

    private static VisualElement? Pick(VisualElement element, Vector2 position)
    {
        if (!element.IsDisplayed || !element.Visible)
            return null;
        var children = element.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (Pick(children[i], position) is { } hit)
                return hit;
        }
        if (element.PickingMode == PickingMode.Ignore)
            return null;
        var inside = position.X >= element.WorldX && position.X < element.WorldX + element.LayoutWidth
            && position.Y >= element.WorldY && position.Y < element.WorldY + element.LayoutHeight;
        return inside ? element : null;
    }

    private static VisualElement? FocusableAncestor(VisualElement? element)
    {
        for (var e = element; e != null; e = e.Parent)
        {
            if (e.Focusable)
                return e;
        }
        return null;
    }

    private static string? TooltipOf(VisualElement? element)
    {
        for (var e = element; e != null; e = e.Parent)
        {
            if (!string.IsNullOrEmpty(e.Tooltip))
                return e.Tooltip;
        }
        return null;
    }

    private static Button? ButtonOf(VisualElement? element)
    {
        for (var e = element; e != null; e = e.Parent)
        {
            if (e is Button button)
                return button;
        }
        return null;
    }

    private void SetHovered(VisualElement? element)
    {
        if (HoveredElement == element)
            return;
        var button = ButtonOf(element);
        if (button is not null && button != ButtonOf(HoveredElement))
            Host?.OnButtonHovered(button);
        HoveredElement = element;
        _hoverTime = 0f;
        _tooltipSuppressed = false;
        HideTooltip(suppress: false);
        InvalidatePaint();
    }

    private void ShowTooltip(string text)
    {
        var mouse = _pointerPositions.GetValueOrDefault(MousePointer);
        _tooltip.Text = text;
        _tooltip.Style.Display = DisplayStyle.Flex;
        _tooltip.Style.Left = mouse.X + 14f;
        _tooltip.Style.Top = mouse.Y + 20f;
        EnsureLayout();
        // Keep the whole tooltip on screen: left of the pointer near the right edge, above it near the bottom.
        var bound = _tooltip.WorldBound;
        if (bound.Right > Size.Width - 4f)
            _tooltip.Style.Left = Math.Max(4f, Size.Width - 4f - bound.Width);
        if (bound.Bottom > Size.Height - 4f)
            _tooltip.Style.Top = Math.Max(4f, mouse.Y - 8f - bound.Height);
    }

    private void HideTooltip(bool suppress)
    {
        _tooltipSuppressed |= suppress;
        _tooltip.Style.Display = DisplayStyle.None;
    }

    private void PlacePopup()
    {
        var anchor = _popupOwner!.PopupAnchor;
        _popup!.Style.Left = anchor.Left;
        _popup.Style.Top = anchor.Bottom;
        _popup.Style.Width = anchor.Width;
    }

    private static void StyleTooltip(Label tooltip)
    {
        var s = tooltip.Style;
        s.Display = DisplayStyle.None;
        s.Position = Position.Absolute;
        s.MaxWidth = 360;
        s.FontSize = 13;
        s.WhiteSpace = WhiteSpace.Normal;
        s.Color = new Color(0.93f, 0.96f, 1f);
        s.BackgroundColor = new Color(0.02f, 0.05f, 0.1f, 0.96f);
        s.SetBorderWidth(1);
        s.SetBorderColor(new Color(0.35f, 0.55f, 0.7f));
        s.SetBorderRadius(6);
        s.SetPadding(5, 8);
    }
}
