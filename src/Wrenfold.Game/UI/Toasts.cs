using Wrenfold.Engine.Interface;
using Wrenfold.Engine.Rendering;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.UI;

/// <summary>
/// Short confirmation lines at the top centre of the screen ("Partie sauvegardée · 18:42"), each shown for a
/// few seconds of real time, so a pause does not hold them. The newest is at the bottom; at most
/// <see cref="MaxLines"/> show at once, the oldest leaving first. Anything in a scene reaches them through
/// <see cref="Of"/>, which creates them on first use.
/// </summary>
public sealed class Toasts : Component
{
    public const float DefaultSeconds = 5f;
    public const int MaxLines = 3;

    /// <summary>Above the pause menu, so a confirmation of the menu's own buttons is seen.</summary>
    public const int SortingOrder = 110;

    public const string ObjectName = "Notifications";

    private static readonly Color BackColor = new(0.025f, 0.07f, 0.15f, 0.86f);

    private readonly List<(string Text, double Until)> _lines = [];
    private readonly List<Label> _labels = [];
    private InterfaceDocument? _document;
    private PanelSettings? _settings;
    private VisualElement? _column;
    private Label? _bannerLabel;
    private string? _banner;
    private bool _changed;

    /// <summary>The texts showing now, oldest first.</summary>
    public IReadOnlyList<string> Showing => [.. _lines.Select(line => line.Text)];

    /// <summary>A line that stays above the toasts until cleared (a warning that holds for the whole game); null when none.</summary>
    public string? Banner => _banner;

    /// <summary>The scene's toasts, created on a root object of their own the first time they are asked for.</summary>
    public static Toasts Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.Services.GetOrAdd(() => scene.CreateObject(ObjectName).AddComponent<Toasts>());
    }

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/> of real time; the same text again only renews it.</summary>
    public void Show(string text, float seconds = DefaultSeconds)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(text);
        var until = Time.RealTimeSinceStartup + seconds;
        _lines.RemoveAll(line => string.Equals(line.Text, text, StringComparison.Ordinal));
        _lines.Add((text, until));
        if (_lines.Count > MaxLines)
            _lines.RemoveAt(0);
        _changed = true;
    }

    /// <summary>Shows <paramref name="text"/> as the lasting banner, or removes it when null.</summary>
    public void SetBanner(string? text)
    {
        _banner = text;
        _changed = true;
    }

    protected override void Start()
    {
        _document = ScreenDocument.Add(this, SortingOrder, out var own);
        _settings = own;
        _column = ScreenDocument.Layer(_document.RootVisualElement);
        _column.Name = "toasts";
        var s = _column.Style;
        // Under the top panel of the heads-up display, over the sky rather than the player.
        s.Top = 148;
        s.Left = Length.Percent(30);
        s.Width = Length.Percent(40);
    }

    protected override void Update()
    {
        var now = Time.RealTimeSinceStartup;
        if (_lines.RemoveAll(line => line.Until <= now) > 0)
            _changed = true;
        if (_changed && _column != null)
            Relayout(_column);
    }

    protected override void OnDestroy()
    {
        Scene?.Services.Remove<Toasts>();
        _settings?.Destroy();
    }

    private void Relayout(VisualElement column)
    {
        _changed = false;
        if (_banner != null && _bannerLabel == null)
        {
            _bannerLabel = AddLabel(column);
            column.Remove(_bannerLabel);
            column.Insert(0, _bannerLabel);
            _bannerLabel.Name = "toast-banner";
            _bannerLabel.Style.Color = HudStyle.TitleColor;
            _bannerLabel.Style.SetBorderColor(HudStyle.TitleColor);
        }
        if (_bannerLabel != null)
        {
            _bannerLabel.Style.Display = _banner == null ? DisplayStyle.None : DisplayStyle.Flex;
            _bannerLabel.Text = _banner ?? "";
        }
        while (_labels.Count < _lines.Count)
            _labels.Add(AddLabel(column));
        for (var i = 0; i < _labels.Count; i++)
        {
            var showing = i < _lines.Count;
            _labels[i].Style.Display = showing ? DisplayStyle.Flex : DisplayStyle.None;
            if (showing)
                _labels[i].Text = _lines[i].Text;
        }
    }

    private static Label AddLabel(VisualElement column)
    {
        var label = new Label { PickingMode = PickingMode.Ignore, Name = "toast" };
        var s = label.Style;
        s.FontSize = 16;
        s.Color = HudStyle.TextColor;
        s.BackgroundColor = BackColor;
        s.SetBorderRadius(10);
        s.SetBorderWidth(1);
        s.SetBorderColor(HudStyle.BorderColor);
        s.SetPadding(6, 14);
        s.TextAlign = TextAlign.MiddleCenter;
        s.MarginBottom = 6;
        column.Add(label);
        return label;
    }
}
