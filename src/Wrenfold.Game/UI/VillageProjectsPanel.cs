using RectangleF = System.Drawing.RectangleF;
using System.IO;
using Wrenfold.Core;
using Wrenfold.Engine.Input;
using Wrenfold.Engine.Interface;
using Wrenfold.Engine.Rendering;
using Wrenfold.Engine.Scenes;
using Wrenfold.Gameplay.Projects;
using Wrenfold.Gameplay.Resources;
using Wrenfold.Simulation;

namespace Wrenfold.UI;

/// <summary>
/// The village projects at the top right: one line for the current project and its progress, every project
/// on demand, hidden at the player's wish (<see cref="ToggleKey"/> cycles the three). A completed project
/// shows a toast. On a first launch with no save, one line near the bottom says what to do first until the
/// first tree falls.
/// </summary>
public sealed class VillageProjectsPanel : Component
{
    /// <summary>Cycles the panel: one line, every project, hidden.</summary>
    public const Key ToggleKey = Key.J;

    /// <summary>Keeps the panel under whatever the HUD shows along the top at the right.</summary>
    private const float Gap = 8;

    private static readonly Color DoneColor = new(0.62f, 0.86f, 0.6f, 1f);
    private static readonly Color LaterColor = new(0.7f, 0.76f, 0.82f, 1f);

    private VillageProjectsTracker? _tracker;
    private InterfaceDocument? _document;
    private PanelSettings? _settings;
    private VisualElement _panel = null!;
    private Label _header = null!;
    private Label _current = null!;
    private readonly List<Label> _list = [];
    private Label _hint = null!;
    private bool _firstLaunch;
    private VillageProgress? _shown;
    private VisualElement _hintLayer = null!;
    private bool _touch;
    private float _belowTop = -1;
    private float _aboveBottom = -1;
    private PlayerBuilding? _building;
    private ResourceInteractionHud? _hud;

    /// <summary>How the panel shows now.</summary>
    public VillageProjectsView View { get; private set; } = VillageProjectsView.Line;

    /// <summary>The panel's root element; null until built.</summary>
    public VisualElement? Root => _document?.RootVisualElement;

    /// <summary>Where the panel shows, in screen pixels; empty while hidden.</summary>
    public RectangleF ScreenBounds
    {
        get
        {
            if (_document == null || _panel.Style.Display == DisplayStyle.None)
                return RectangleF.Empty;
            var bound = _panel.WorldBound;
            var scale = _document.Panel.Scale;
            return new RectangleF(bound.X * scale, bound.Y * scale, bound.Width * scale, bound.Height * scale);
        }
    }

    /// <summary>Whether the first-launch hint is showing.</summary>
    public bool HintShowing => _hint?.Style.Display == DisplayStyle.Flex;

    /// <summary>Goes on to the next view: one line, then every project, then hidden.</summary>
    public void CycleView()
    {
        View = View switch
        {
            VillageProjectsView.Line => VillageProjectsView.All,
            VillageProjectsView.All => VillageProjectsView.Hidden,
            _ => VillageProjectsView.Line,
        };
        _shown = null;
    }

    protected override void Start()
    {
        _tracker = Scene!.FindComponent<VillageProjectsTracker>();
        if (_tracker == null)
            return;
        _tracker.Completed += OnCompleted;
        _firstLaunch = !SaveExists(Runtime.Application.PersistentDataPath);
        _touch = TouchControls.Requested(Runtime);
        _document = ScreenDocument.Add(this, 5, out var own);
        _settings = own;
        Build(_document.RootVisualElement);
    }

    protected override void Update()
    {
        if (_tracker == null)
            return;
        if (Input.Keyboard.WasPressedThisFrame(ToggleKey))
            CycleView();
        var progress = _tracker.Progress;
        if (progress == null)
            return;
        if (!ReferenceEquals(progress, _shown))
        {
            _shown = progress;
            Show(progress);
        }
        _building ??= Scene!.FindComponent<PlayerBuilding>();
        var hint = _firstLaunch && !progress.IsDone(VillageGoal.FellTree) && _building?.IsBuilding != true;
        _hint.Style.Display = hint ? DisplayStyle.Flex : DisplayStyle.None;
        FitAroundHud();
    }

    protected override void OnDestroy()
    {
        if (_tracker != null)
            _tracker.Completed -= OnCompleted;
        _settings?.Destroy();
    }

    private void OnCompleted(VillageGoal goal)
    {
        Toasts.Of(Scene!).Show(VillageProjectTexts.Completed(goal));
        GameEvents.Of(Scene!).Raise(new GameEvent(GameEventKind.ProjectCompleted));
    }

    private void Build(VisualElement root)
    {
        var corner = ScreenDocument.Layer(root);
        corner.Name = "projects";
        corner.Style.Top = 18;
        // With touch controls the right of the screen is the camera's drag area.
        if (_touch)
            corner.Style.Left = 18;
        else
            corner.Style.Right = 18;
        // Clear of the middle half of the screen, which build mode keeps free for the work.
        corner.Style.MaxWidth = Length.Percent(22);
        _panel = HudStyle.CornerPanel(corner, "projects-panel");
        _header = Line(_panel, 13, "projects-header");
        _header.Style.Color = HudStyle.TitleColor;
        _current = Line(_panel, 15, "projects-current");
        foreach (var goal in VillageProjects.Chain)
            _list.Add(Line(_panel, 13, "projects-goal"));

        _hintLayer = ScreenDocument.Layer(root);
        _hintLayer.Style.Left = Length.Percent(25);
        _hintLayer.Style.Right = Length.Percent(25);
        _hintLayer.Style.Bottom = 150;
        _hint = Line(_hintLayer, 18, "projects-hint");
        _hint.Text = _touch
            ? VillageProjectTexts.FirstTouchHint
            : new BindingPrompts().Rewrite(VillageProjectTexts.FirstHint, Settings.SettingsStore.Of(Runtime).Current.Controls, building: false);
        _hint.Style.TextAlign = TextAlign.MiddleCenter;
        _hint.Style.BackgroundColor = HudStyle.PanelColor;
        _hint.Style.SetBorderRadius(10);
        _hint.Style.SetPadding(8, 16);
        _hint.Style.Display = DisplayStyle.None;
    }

    private void Show(VillageProgress progress)
    {
        _panel.Style.Display = View == VillageProjectsView.Hidden ? DisplayStyle.None : DisplayStyle.Flex;
        var current = progress.Current;
        _header.Text = current is null
            ? VillageProjectTexts.Title + " · " + VillageProjectTexts.CabinDone
            : $"{VillageProjectTexts.Title} · {progress.DoneCount}/{VillageProjects.Chain.Count} · {ToggleKey}";
        _current.Text = current is { } next
            ? VillageProjectTexts.Current(next, progress.Count(next))
            : VillageProjectTexts.Built(progress);

        var all = View == VillageProjectsView.All;
        for (var i = 0; i < _list.Count; i++)
        {
            var goal = (VillageGoal)i;
            var label = _list[i];
            label.Style.Display = all && goal != current ? DisplayStyle.Flex : DisplayStyle.None;
            if (!all)
                continue;
            var done = progress.IsDone(goal);
            label.Text = done ? "✓ " + VillageProjectTexts.Done(goal) : "· " + VillageProjectTexts.Goal(goal);
            label.Style.Color = done ? DoneColor : LaterColor;
        }
    }

    // The panel sits just below the HUD's top panel where that reaches its side, and the hint just above the
    // HUD's bottom panel; both follow them as build mode and the window change their size.
    private void FitAroundHud()
    {
        _hud ??= Scene!.FindComponent<ResourceInteractionHud>();
        var hud = _hud?.Root;
        if (hud?.Panel is not { } panel || hud.Find("hud-top") is not { } top || hud.Find("hud-bottom") is not { } bottom)
            return;
        panel.EnsureLayout();
        var topBound = top.WorldBound;
        var reaches = _touch ? topBound.Left < Gap * 4 : topBound.Right > panel.Size.Width * 0.75f;
        var below = reaches && topBound.Height > 0 ? topBound.Bottom + Gap : 18;
        if (below != _belowTop)
        {
            _belowTop = below;
            _panel.Parent!.Style.Top = below;
        }
        var above = panel.Size.Height - bottom.WorldBound.Top + Gap;
        if (above != _aboveBottom && bottom.WorldBound.Height > 0)
        {
            _aboveBottom = above;
            _hintLayer.Style.Bottom = above;
        }
    }

    private static Label Line(VisualElement parent, float size, string name)
    {
        var label = new Label { Name = name, PickingMode = PickingMode.Ignore };
        label.Style.FontSize = size;
        label.Style.Color = HudStyle.TextColor;
        label.Style.WhiteSpace = WhiteSpace.Normal;
        label.Style.MarginBottom = 3;
        parent.Add(label);
        return label;
    }

    private static bool SaveExists(string dataPath)
    {
        var folder = Path.Combine(dataPath, SettlementPersistence.DirectoryName);
        return File.Exists(Path.Combine(folder, SettlementPersistence.FileName))
            || File.Exists(Path.Combine(folder, SettlementPersistence.VersionTwoFileName))
            || File.Exists(Path.Combine(folder, SettlementPersistence.LegacyFileName));
    }
}
