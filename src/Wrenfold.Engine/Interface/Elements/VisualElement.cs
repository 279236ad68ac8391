using Wrenfold.Engine.Rendering;
using RectangleF = System.Drawing.RectangleF;

namespace Wrenfold.Engine.Interface;

/// <summary>
/// A node of the retained interface tree: a styled box that lays out, draws and receives events. Its
/// children are drawn in order, later ones on top.
/// </summary>
public class VisualElement
{
    private readonly List<VisualElement> _children = [];
    private readonly List<string> _classes = [];
    private CallbackEntry[] _callbacks = [];
    private bool _visible = true;
    private InterfacePanel? _formerPanel;

    public VisualElement()
    {
        Style = new Style(this);
    }

    public string? Name { get; set; }

    public Style Style { get; }

    public VisualElement? Parent { get; private set; }

    /// <summary>The panel this element is shown in, or null while it is not attached to one.</summary>
    public InterfacePanel? Panel { get; private set; }

    public IReadOnlyList<VisualElement> Children => _children;

    // The list itself, so that layout and drawing walk the tree without boxing an enumerator per element.
    internal List<VisualElement> ChildList => _children;

    public int ChildCount => _children.Count;

    public VisualElement this[int index] => _children[index];

    /// <summary>Text shown near the mouse after it rests on this element for a moment.</summary>
    public string? Tooltip { get; set; }

    public PickingMode PickingMode { get; set; }

    /// <summary>Hidden elements keep their place in the layout but are neither drawn nor hit, nor their children.</summary>
    public bool Visible
    {
        get => _visible;
        set
        {
            if (_visible == value)
                return;
            _visible = value;
            MarkPaintDirty();
        }
    }

    /// <summary>Whether clicking the element gives it keyboard focus.</summary>
    public virtual bool Focusable => false;

    public bool IsFocused => Panel is { } panel && panel.FocusedElement == this;

    /// <summary>The border box relative to the parent's border box, in panel units, as of the last layout.</summary>
    public RectangleF Layout
    {
        get
        {
            Panel?.EnsureLayout();
            return new RectangleF(LayoutX, LayoutY, LayoutWidth, LayoutHeight);
        }
    }

    /// <summary>The border box in panel coordinates (origin top-left, y down), as of the last layout.</summary>
    public RectangleF WorldBound
    {
        get
        {
            Panel?.EnsureLayout();
            return new RectangleF(WorldX, WorldY, LayoutWidth, LayoutHeight);
        }
    }

    internal float LayoutX, LayoutY, LayoutWidth, LayoutHeight;
    internal float WorldX, WorldY;

    // Scratch of the row layout's growth pass: width before growth, width so far, and whether it is final.
    internal float FlexBasis, FlexWidth;
    internal bool FlexFrozen;

    // Text properties after inheritance, resolved at the start of each layout.
    internal FontAsset ComputedFont = FontAsset.Builtin;
    internal float ComputedFontSize;
    internal WhiteSpace ComputedWhiteSpace;

    internal bool IsDisplayed => Style.Display != DisplayStyle.None;

    public void Add(VisualElement child) => Insert(_children.Count, child);

    public void Insert(int index, VisualElement child)
    {
        ArgumentNullException.ThrowIfNull(child);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(index, _children.Count);
        for (var ancestor = this; ancestor != null; ancestor = ancestor.Parent)
        {
            if (ancestor == child)
                throw new ArgumentException("An element cannot be added to itself or to one of its descendants.", nameof(child));
        }
        if (child.Parent == this && _children.IndexOf(child) < index)
            index--;
        child.RemoveFromHierarchy();
        _children.Insert(index, child);
        child.Parent = this;
        child.SetPanel(Panel);
        MarkLayoutDirty();
    }

    public void Remove(VisualElement child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child.Parent != this)
            throw new ArgumentException("The element is not a child of this element.", nameof(child));
        RemoveAt(_children.IndexOf(child));
    }

    public void RemoveAt(int index)
    {
        var child = _children[index];
        _children.RemoveAt(index);
        child.Parent = null;
        child.SetPanel(null);
        MarkLayoutDirty();
    }

    public void Clear()
    {
        while (_children.Count > 0)
            RemoveAt(_children.Count - 1);
    }

    public void RemoveFromHierarchy() => Parent?.Remove(this);

    public int IndexOf(VisualElement child) => _children.IndexOf(child);

    /// <summary>Whether <paramref name="element"/> is this element or one of its descendants.</summary>
    public bool Contains(VisualElement? element)
    {
        for (var e = element; e != null; e = e.Parent)
        {
            if (e == this)
                return true;
        }
        return false;
    }

    /// <summary>The first element of this subtree (depth first, this one included) of type T with the given name, if any.</summary>
    public T? Find<T>(string? name = null) where T : VisualElement
    {
        if (this is T match && (name == null || Name == name))
            return match;
        foreach (var child in _children)
        {
            if (child.Find<T>(name) is { } found)
                return found;
        }
        return null;
    }

    public VisualElement? Find(string name) => Find<VisualElement>(name);

    public IReadOnlyList<string> ClassList => _classes;

    public void AddToClassList(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        if (!_classes.Contains(className, StringComparer.Ordinal))
            _classes.Add(className);
    }

    public void RemoveFromClassList(string className) => _classes.Remove(className);

    public bool ClassListContains(string className) => _classes.Contains(className, StringComparer.Ordinal);

    public void EnableInClassList(string className, bool enable)
    {
        if (enable)
            AddToClassList(className);
        else
            RemoveFromClassList(className);
    }

    /// <summary>Adds a handler run when an event of type T reaches this element, as its target or while bubbling up.</summary>
    public void RegisterCallback<T>(Action<T> callback) where T : InterfaceEvent
    {
        ArgumentNullException.ThrowIfNull(callback);
        // Copy on write, so that handlers may register or unregister while an event is being dispatched.
        _callbacks = [.. _callbacks, new CallbackEntry(typeof(T), callback, e => callback((T)e))];
    }

    public void UnregisterCallback<T>(Action<T> callback) where T : InterfaceEvent
    {
        var index = Array.FindIndex(_callbacks, c => c.Type == typeof(T) && Equals(c.Original, callback));
        if (index >= 0)
            _callbacks = [.. _callbacks[..index], .. _callbacks[(index + 1)..]];
    }

    /// <summary>Sends every later event of this pointer to this element until it is released.</summary>
    public void CapturePointer(int pointerId) => Panel?.CapturePointer(pointerId, this);

    public void ReleasePointer(int pointerId) => Panel?.ReleasePointer(pointerId, this);

    public bool HasPointerCapture(int pointerId) => Panel is { } panel && panel.GetCapturingElement(pointerId) == this;

    public void Focus()
    {
        if (Focusable)
            Panel?.SetFocus(this);
    }

    public void Blur()
    {
        if (IsFocused)
            Panel!.SetFocus(null);
    }

    internal void MarkLayoutDirty() => Panel?.InvalidateLayout();

    internal void MarkPaintDirty() => Panel?.InvalidatePaint();

    internal void InvokeCallbacks(InterfaceEvent evt)
    {
        var callbacks = _callbacks;
        var type = evt.GetType();
        foreach (var entry in callbacks)
        {
            if (entry.Type != type)
                continue;
            try
            {
                entry.Invoke(evt);
            }
            catch (Exception exception)
            {
                ReportError($"Interface handler for {type.Name} on {Describe()} failed", exception);
            }
            if (evt.IsImmediatePropagationStopped)
                return;
        }
    }

    // A handler that removed its own element still reports to the panel it was shown in.
    internal void ReportError(string message, Exception exception) =>
        ((Panel ?? _formerPanel)?.ErrorLog ?? InterfacePanel.DefaultErrorLog)(message, exception);

    internal string Describe() => Name is { Length: > 0 } name ? $"{GetType().Name} '{name}'" : GetType().Name;

    /// <summary>The element's built-in reaction to an event it is the target of, after all handlers ran.</summary>
    internal virtual void ExecuteDefaultAction(InterfaceEvent evt)
    {
    }

    internal virtual void FocusChanged(bool focused)
    {
    }

    /// <summary>Adds what the element draws inside its box beyond background and border (text, bars, carets).</summary>
    internal virtual void AppendContent(DrawListBuilder builder)
    {
    }

    /// <summary>The text placement used when the style sets none, instead of the inherited one.</summary>
    internal virtual TextAlign? DefaultTextAlign => null;

    /// <summary>The background drawn this frame; elements with hover or pressed looks adjust it.</summary>
    internal virtual Color CurrentBackground => Style.BackgroundColor;

    internal void SetPanel(InterfacePanel? panel)
    {
        if (Panel == panel)
            return;
        Panel?.ElementDetaching(this);
        _formerPanel = Panel ?? _formerPanel;
        Panel = panel;
        foreach (var child in _children)
            child.SetPanel(panel);
        panel?.InvalidateLayout();
    }

    private readonly record struct CallbackEntry(Type Type, Delegate Original, Action<InterfaceEvent> Invoke);
}
