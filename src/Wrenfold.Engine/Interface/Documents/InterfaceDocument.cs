using Wrenfold.Engine.Scenes;

namespace Wrenfold.Engine.Interface;

/// <summary>
/// A component that shows an element tree over the 3D view. Give it <see cref="PanelSettings"/> and fill
/// <see cref="RootVisualElement"/>; while the component is enabled its panel is drawn and hit-tested with
/// the others in <see cref="SortingOrder"/>.
/// </summary>
public sealed class InterfaceDocument : Component
{
    private InterfacePanel? _panel;
    private InterfaceSystem? _attachedTo;

    /// <summary>The settings of the panel; a document without any uses default settings.</summary>
    public PanelSettings? PanelSettings
    {
        get => _panel?.Settings;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Panel.Settings = value;
        }
    }

    /// <summary>Documents are drawn from the lowest order up and hit-tested from the highest down.</summary>
    public int SortingOrder
    {
        get => Panel.SortingOrder;
        set => Panel.SortingOrder = value;
    }

    /// <summary>The root of the document's tree; it ignores picking, so empty areas let pointers through to the world.</summary>
    public VisualElement RootVisualElement => Panel.Root;

    public InterfacePanel Panel
    {
        get
        {
            // A document copied from a template gets a panel of its own rather than sharing its original's,
            // with the original's settings and sorting order (its elements are built by its own code). The
            // owner is asked of the panel: object copies redirect a component's own references to the copy.
            if (_panel == null || _panel.Document != this)
            {
                var original = _panel;
                var settings = original is { Settings.IsDestroyed: false } ? original.Settings : new PanelSettings();
                _panel = new InterfacePanel(settings) { SortingOrder = original?.SortingOrder ?? 0, Document = this };
                _attachedTo = null;
            }
            return _panel;
        }
    }

    protected override void OnEnable()
    {
        if (_attachedTo != null)
            return;
        var panel = Panel;
        _attachedTo = InterfaceSystem.Of(Runtime);
        _attachedTo.Attach(panel);
    }

    protected override void OnDisable() => DetachPanel();

    protected override void OnDestroy() => DetachPanel();

    private void DetachPanel()
    {
        if (_attachedTo == null || _panel == null)
            return;
        _attachedTo.Detach(_panel);
        _attachedTo = null;
    }
}
