using System.Globalization;
using Wrenfold.Content;
using Wrenfold.Engine.Interface;
using Wrenfold.Engine.Rendering;
using Wrenfold.Gameplay.Resources;
using Wrenfold.Simulation;
using Wrenfold.World.Resources;

namespace Wrenfold.UI;

/// <summary>
/// Build mode's catalog as one bar along the bottom of the screen, clear of the middle of the screen where the
/// ghost stands: a small row of filters and build actions, then one button per piece (name and cost) with the
/// selected one marked. With touch controls the bar sits between the stick and the buttons, and the build
/// actions are the touch buttons' own.
/// </summary>
internal sealed class BuildBar
{
    public const string StructureClass = "structure";
    public const string FurnitureClass = "mobilier";

    /// <summary>Where the bar stands: the screen's edge, or between the touch stick (left) and the touch buttons (right).</summary>
    public const float Edge = 18f;
    public const float TouchLeft = 28 + 160 + 12;
    public const float TouchRight = 20 + 350 + 10;
    public const float TouchBottom = 8f;

    // A piece button is at least this wide: six fit in one row on a full-width bar, three between the touch controls.
    private const float PieceBasis = 78f;
    private const float PieceHeight = 48f;
    private const float ToolHeight = 24f;
    private const float SmallText = WrenfoldPanel.SmallestTextSize;

    private static readonly Color SelectedColor = new(0.16f, 0.5f, 0.72f, 1f);

    private readonly VisualElement _bar;
    private VisualElement _pieces = null!;
    private VisualElement _actions = null!;
    private PlayerBuilding _building = null!;
    private int _marked = -1;

    public BuildBar(VisualElement root, bool touch)
    {
        _bar = ScreenDocument.Layer(root);
        _bar.Name = "hud-catalog";
        _bar.PickingMode = PickingMode.Position;
        var s = _bar.Style;
        s.Left = touch ? TouchLeft : Edge;
        s.Right = touch ? TouchRight : Edge;
        s.Bottom = touch ? TouchBottom : Edge;
        s.BackgroundColor = HudStyle.PanelColor;
        s.SetBorderRadius(12);
        s.SetBorderWidth(1);
        s.SetBorderColor(HudStyle.BorderColor);
        s.SetPadding(6, 8);
        s.Display = DisplayStyle.None;
        Touch = touch;
    }

    /// <summary>The bar's element, displayed only in build mode.</summary>
    public VisualElement Element => _bar;

    public bool Touch { get; }

    /// <summary>The catalog index of the piece marked as selected, −1 before build mode first shows.</summary>
    public int MarkedIndex => _marked;

    /// <summary>The filters, the pieces and the build actions; <paramref name="guarded"/> wraps every action that may fail.</summary>
    public void Build(PlayerBuilding building, ConstructionPlotView? plot, Func<Action, Action> guarded, Action placed)
    {
        _building = building;
        var tools = HudStyle.Row(_bar, wrap: true);
        Tool(tools, "Tout", guarded(() => Filter(null)));
        Tool(tools, "Structure", guarded(() => Filter(StructureClass)));
        Tool(tools, "Mobilier", guarded(() => Filter(FurnitureClass)));

        _actions = HudStyle.Row(tools, wrap: true);
        _actions.Name = "hud-build-actions";
        _actions.Style.MarginLeft = 12;
        // The touch buttons turn, place and leave; the screen's own copies would only crowd the bar.
        _actions.Style.Display = Touch ? DisplayStyle.None : DisplayStyle.Flex;
        Tool(_actions, "Tourner", guarded(building.RotatePreview));
        Tool(_actions, "Grille", guarded(building.ToggleGrid));
        Tool(_actions, "Ancrages", guarded(building.ToggleAnchors));
        Tool(_actions, "Placer", guarded(() =>
        {
            building.ConfirmPreview();
            placed();
        }));
        Tool(_actions, "Annuler", guarded(building.CancelPreview));

        _pieces = HudStyle.Row(_bar, wrap: true);
        _pieces.Name = "hud-pieces";
        if (plot is null)
            return;
        var culture = CultureInfo.CurrentCulture;
        for (var i = 0; i < plot.Catalog.Length; i++)
        {
            var index = i;
            var piece = plot.Catalog[i];
            var name = plot.AuthoredCatalog?.Piece(i)?.DisplayName ?? piece.Id;
            var button = HudStyle.Button(_pieces, string.Create(culture, $"{name} · {piece.Cost} planches"),
                guarded(() => building.SelectPiece(index)));
            button.AddToClassList(piece.Kind == BuildPieceKind.Table ? FurnitureClass : StructureClass);
            button.Tooltip = string.Create(culture,
                $"{piece.Width.ToString("0.##", culture)} × {piece.Depth.ToString("0.##", culture)} m · {piece.Cost} planches du coffre");
            var style = button.Style;
            style.Width = PieceBasis;
            style.FlexGrow = 1;
            style.Height = PieceHeight;
            style.FontSize = SmallText;
            style.SetPadding(1, 4);
            style.SetBorderWidth(2);
            style.SetBorderColor(HudStyle.ButtonColor);
        }
    }

    /// <summary>
    /// Shows the bar in build mode and marks the selected piece; cheap when nothing changed. With touch controls
    /// the bar follows their safe-area insets, as the stick and the buttons it stands between do.
    /// </summary>
    public void Update(bool building, float safeLeft, float safeRight)
    {
        _bar.Style.Display = building ? DisplayStyle.Flex : DisplayStyle.None;
        if (Touch)
        {
            _bar.Style.Left = TouchLeft + safeLeft;
            _bar.Style.Right = TouchRight + safeRight;
        }
        if (!building || _building is null)
            return;
        var selected = _building.SelectedIndex;
        if (selected == _marked)
            return;
        var children = _pieces.Children;
        for (var i = 0; i < children.Count; i++)
            Mark(children[i].Style, i == selected);
        _marked = selected;
    }

    /// <summary>
    /// Shows every piece, or only those of one category; hidden pieces give up their place in the row. A filter
    /// that hides the selected piece selects the first piece it shows.
    /// </summary>
    public void Filter(string? category)
    {
        var firstShown = -1;
        var children = _pieces.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var shown = category == null || children[i].ClassListContains(category);
            children[i].Style.Display = shown ? DisplayStyle.Flex : DisplayStyle.None;
            if (shown && firstShown < 0)
                firstShown = i;
        }
        var selected = _building.SelectedIndex;
        if (firstShown >= 0 && selected < children.Count && children[selected].Style.Display == DisplayStyle.None)
            _building.SelectPiece(firstShown);
    }

    // A lighter button with a golden border: marked by more than its hue.
    private static void Mark(Style style, bool selected)
    {
        style.BackgroundColor = selected ? SelectedColor : HudStyle.ButtonColor;
        style.SetBorderColor(selected ? HudStyle.TitleColor : HudStyle.ButtonColor);
    }

    private static void Tool(VisualElement row, string text, Action action)
    {
        var button = HudStyle.Button(row, text, action);
        button.Style.Height = ToolHeight;
        button.Style.FontSize = SmallText;
    }
}
