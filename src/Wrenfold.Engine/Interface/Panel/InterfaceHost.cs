using System.Numerics;

namespace Wrenfold.Engine.Interface;

/// <summary>
/// All panels shown over the 3D view. It feeds them screen input (pixels, origin top-left), drawing
/// them in increasing sorting order and hit-testing from the highest down; whatever no panel takes
/// belongs to the world. A pointer pressed on a panel stays with that panel until it is released.
/// </summary>
public sealed class InterfaceHost
{
    private readonly List<InterfacePanel> _panels = [];
    private readonly Dictionary<int, InterfacePanel> _pointerOwners = [];
    private readonly Dictionary<int, Vector2> _pointerPositions = [];
    private ITextMeasurer _measurer = FixedTextMeasurer.Instance;
    private bool _orderDirty;
    private InterfacePanel[] _ordered = [];

    private float _userScale = 1f;

    public int ScreenWidth { get; private set; } = (int)PanelSettings.DefaultReferenceWidth;

    public int ScreenHeight { get; private set; } = 720;

    /// <summary>The text measurer given to every panel (a backend sets the real font's).</summary>
    public ITextMeasurer TextMeasurer
    {
        get => _measurer;
        set
        {
            _measurer = value ?? throw new ArgumentNullException(nameof(value));
            foreach (var panel in _panels)
                panel.TextMeasurer = value;
        }
    }

    /// <summary>The panels from the bottom one (drawn first) to the top one; equal orders keep the order they were added in.</summary>
    public IReadOnlyList<InterfacePanel> Panels
    {
        get
        {
            if (_orderDirty || _ordered.Length != _panels.Count || !SortedStill())
            {
                _ordered = [.. _panels.OrderBy(p => p.SortingOrder)];
                _orderDirty = false;
            }
            return _ordered;
        }
    }

    /// <summary>A pointer came over a button of one of the panels (for the interface's sounds).</summary>
    public event Action<Button>? ButtonHovered;

    /// <summary>A button of one of the panels was clicked (raised just before its own handlers run).</summary>
    public event Action<Button>? ButtonClicked;

    internal void OnButtonHovered(Button button) => ButtonHovered?.Invoke(button);

    internal void OnButtonClicked(Button button) => ButtonClicked?.Invoke(button);

    public void Add(InterfacePanel panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        if (_panels.Contains(panel))
            return;
        panel.TextMeasurer = _measurer;
        panel.Host = this;
        panel.SetScreenSize(ScreenWidth, ScreenHeight);
        _panels.Add(panel);
        _orderDirty = true;
    }

    public void Remove(InterfacePanel panel)
    {
        if (!_panels.Remove(panel))
            return;
        panel.Host = null;
        panel.CancelAllPointers();
        foreach (var (pointerId, owner) in _pointerOwners.ToArray())
        {
            if (owner == panel)
                _pointerOwners.Remove(pointerId);
        }
        _orderDirty = true;
    }

    /// <summary>
    /// The player's own factor on top of every panel's scale (1 leaves the panels' scaling with the screen as it
    /// is); setting it lays the panels out again.
    /// </summary>
    public float UserScale
    {
        get => _userScale;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value));
            if (value == _userScale)
                return;
            _userScale = value;
            foreach (var panel in _panels)
                panel.SetScreenSize(ScreenWidth, ScreenHeight);
        }
    }

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
        foreach (var panel in _panels)
            panel.SetScreenSize(ScreenWidth, ScreenHeight);
    }

    /// <summary>Whether a pointer at a screen position is over something pickable, or held by a panel: the world should then ignore it.</summary>
    public bool IsPointerOverInterface(int pointerId, Vector2 screenPosition)
    {
        if (_pointerOwners.ContainsKey(pointerId))
            return true;
        var panels = Panels;
        for (var i = panels.Count - 1; i >= 0; i--)
        {
            var panel = panels[i];
            if (panel.IsPointerOver(pointerId, panel.ScreenToPanel(screenPosition)))
                return true;
        }
        return false;
    }

    /// <summary>Whether the pointer's last known position is over the interface (see the overload with a position).</summary>
    public bool IsPointerOverInterface(int pointerId) =>
        _pointerOwners.ContainsKey(pointerId)
        || _pointerPositions.TryGetValue(pointerId, out var position) && IsPointerOverInterface(pointerId, position);

    /// <summary>Whether a text field has keyboard focus, so that typing should not drive the game.</summary>
    public bool IsTextInputActive => _panels.Any(p => p.HasShownFocus);

    /// <summary>Sends a press to the topmost panel that takes it. Returns whether one did.</summary>
    public bool PointerDown(int pointerId, Vector2 screenPosition, int button = 0)
    {
        _pointerPositions[pointerId] = screenPosition;
        var panels = Panels;
        InterfacePanel? taker = null;
        for (var i = panels.Count - 1; i >= 0 && taker == null; i--)
        {
            var panel = panels[i];
            if (panel.PointerDown(pointerId, panel.ScreenToPanel(screenPosition), button))
                taker = panel;
        }
        // Focus lives in one panel at a time.
        foreach (var panel in panels)
        {
            if (panel != taker)
                panel.SetFocus(null);
        }
        if (taker == null)
            return false;
        _pointerOwners[pointerId] = taker;
        return true;
    }

    public bool PointerMove(int pointerId, Vector2 screenPosition)
    {
        _pointerPositions[pointerId] = screenPosition;
        if (_pointerOwners.TryGetValue(pointerId, out var owner))
        {
            owner.PointerMove(pointerId, owner.ScreenToPanel(screenPosition));
            return true;
        }
        var panels = Panels;
        var taken = false;
        // The top panel that hits takes a free move; the ones below it lose their hover.
        for (var i = panels.Count - 1; i >= 0; i--)
        {
            var panel = panels[i];
            if (taken)
                panel.PointerLeft(pointerId);
            else
                taken = panel.PointerMove(pointerId, panel.ScreenToPanel(screenPosition));
        }
        return taken;
    }

    public bool PointerUp(int pointerId, Vector2 screenPosition, int button = 0)
    {
        _pointerPositions[pointerId] = screenPosition;
        if (pointerId != 0)
            _pointerPositions.Remove(pointerId);
        if (!_pointerOwners.Remove(pointerId, out var owner))
            return false;
        owner.PointerUp(pointerId, owner.ScreenToPanel(screenPosition), button);
        return true;
    }

    public bool PointerCancel(int pointerId)
    {
        _pointerPositions.Remove(pointerId);
        if (!_pointerOwners.Remove(pointerId, out var owner))
            return false;
        owner.PointerCancel(pointerId);
        return true;
    }

    /// <summary>Cancels every pointer on every panel (focus lost, application paused).</summary>
    public void CancelAllPointers()
    {
        _pointerOwners.Clear();
        foreach (var panel in _panels)
            panel.CancelAllPointers();
    }

    public bool KeyDown(InterfaceKey key) => Focused() is { } panel && panel.KeyDown(key);

    public bool TypeText(string text) => Focused() is { } panel && panel.TypeText(text);

    /// <summary>Advances every panel's time (tooltips).</summary>
    public void Update(float unscaledDeltaSeconds)
    {
        foreach (var panel in _panels)
            panel.Update(unscaledDeltaSeconds);
    }

    private InterfacePanel? Focused()
    {
        foreach (var panel in _panels)
        {
            panel.DropHiddenTargets();
            if (panel.FocusedElement != null)
                return panel;
        }
        return null;
    }

    private bool SortedStill()
    {
        for (var i = 1; i < _ordered.Length; i++)
        {
            if (_ordered[i - 1].SortingOrder > _ordered[i].SortingOrder)
                return false;
        }
        return true;
    }
}
