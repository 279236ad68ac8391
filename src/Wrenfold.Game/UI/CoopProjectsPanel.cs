using System.Globalization;
using Wrenfold.Core;
using Wrenfold.Engine.Interface;
using Wrenfold.Engine.Scenes;
using Wrenfold.Multiplayer;
using Wrenfold.Simulation;
using Wrenfold.World.Resources;

namespace Wrenfold.UI;

/// <summary>
/// The co-op workshop's goal at the top right, for every player alike, read from the snapshot the server
/// sends: gather the table's planks in the chest, then build the table together. A step completed while
/// playing shows a toast and its chime.
/// </summary>
public sealed class CoopProjectsPanel : Component
{
    public const string Title = "Projet de l’atelier";
    public const string GatherStep = "Réunir au coffre les planches de la table";
    public const string BuildStep = "Construire la table ensemble";
    public const string Done = "Table construite ensemble";

    private CoopPrototype? _session;
    private BuildPieceDefinition? _table;
    private InterfaceDocument? _document;
    private PanelSettings? _settings;
    private VisualElement _panel = null!;
    private Label _header = null!;
    private Label _step = null!;
    private (int Done, int Stored, int Needed)? _shown;

    /// <summary>The panel's root element; null until built.</summary>
    public VisualElement? Root => _document?.RootVisualElement;

    protected override void Start()
    {
        _session = Scene!.FindComponent<CoopPrototype>();
        if (_session == null)
            return;
        _document = ScreenDocument.Add(this, 5, out var own);
        _settings = own;
        var corner = ScreenDocument.Layer(_document.RootVisualElement);
        corner.Style.Top = 18;
        corner.Style.Right = 18;
        corner.Style.MaxWidth = 340;
        _panel = HudStyle.CornerPanel(corner, "coop-projects");
        _panel.Style.Display = DisplayStyle.None;
        _header = HudStyle.Text(_panel, 13);
        _header.Name = "coop-projects-header";
        _header.Style.Color = HudStyle.TitleColor;
        _step = HudStyle.Text(_panel, 15);
        _step.Name = "coop-projects-step";
    }

    protected override void Update()
    {
        if (_session?.ViewState is not { } snapshot || (_table ??= Table()) is not { } table)
        {
            _panel?.Style.Display = DisplayStyle.None;
            return;
        }
        var progress = CoopProjects.Evaluate(snapshot, table);
        if (progress == _shown)
            return;
        // The first snapshot of a session shows where the workshop stands; only later steps earn a toast.
        if (_shown is { } before && progress.Done > before.Done)
        {
            Toasts.Of(Scene!).Show(progress.Done == 2 ? Done : "Étape accomplie : " + GatherStep);
            GameEvents.Of(Scene!).Raise(new GameEvent(GameEventKind.ProjectCompleted));
        }
        _shown = progress;
        _panel.Style.Display = DisplayStyle.Flex;
        _header.Text = string.Create(CultureInfo.InvariantCulture, $"{Title} · {progress.Done}/2");
        _step.Text = progress.Done switch
        {
            0 => string.Create(CultureInfo.InvariantCulture, $"{GatherStep} · {progress.Stored}/{progress.Needed}"),
            1 => BuildStep,
            _ => Done,
        };
    }

    protected override void OnDestroy() => _settings?.Destroy();

    private BuildPieceDefinition? Table() =>
        Scene!.FindComponent<ConstructionPlotView>()?.Catalog.FirstOrDefault(d => d.Kind == BuildPieceKind.Table);
}
