using System.Globalization;
using Wrenfold.Engine.Interface;
using Wrenfold.Gameplay.Resources;
using Wrenfold.Simulation;

namespace Wrenfold.UI;

public sealed partial class ResourceInteractionHud
{
    public const string Title = "WRENFOLD  ·  Exploration";
    public const string StructureClass = "structure";
    public const string FurnitureClass = "mobilier";

    /// <summary>The bottom panel's distance from the bottom edge, raised to clear the touch buttons when they show.</summary>
    public const float BottomInset = 18f;
    public const float TouchBottomInset = 210f;

    private VisualElement _pieces = null!;
    private RestoreOfferButton? _restore;

    private void BuildLayout(VisualElement root, bool touch)
    {
        var bottom = ScreenDocument.Layer(root);
        bottom.Name = "hud-bottom";
        bottom.Style.Left = 18;
        bottom.Style.Bottom = touch ? TouchBottomInset : BottomInset;
        bottom.Style.Width = Length.Percent(48);
        bottom.Style.MaxWidth = 580;
        var status = HudStyle.Panel(bottom);
        HudStyle.Text(status, 22, Title).Style.Color = HudStyle.TitleColor;
        _load = Named(HudStyle.Text(status, 16), "hud-load");
        _action = Named(HudStyle.Text(status, 18), "hud-action");
        _detail = Named(HudStyle.Text(status, 16), "hud-detail");
        _feedback = Named(HudStyle.Text(status, 16), "hud-feedback");
        _progress = new ProgressBar { Name = "hud-progress", LowValue = 0, HighValue = 100 };
        _progress.Style.Display = DisplayStyle.None;
        status.Add(_progress);

        var top = ScreenDocument.Layer(root);
        top.Name = "hud-top";
        top.Style.Top = 18;
        top.Style.Left = 18;
        top.Style.Right = 18;
        var build = HudStyle.Panel(top);
        _construction = Named(HudStyle.Text(build, 16), "hud-construction");
        var buttons = HudStyle.Row(build, wrap: true);
        HudStyle.Button(buttons, "Construction · B", Guarded(ToggleBuildMode));
        HudStyle.Button(buttons, "Sauvegarder · F5", Guarded(() => Persistence().RequestSave()));
        HudStyle.Button(buttons, "Charger · F9", Guarded(() => Persistence().Load()));
        _restore = new RestoreOfferButton(buttons, Time, error => ShowMessage(SaveErrorText.For(error), ErrorSeconds));
        HudStyle.Button(buttons, "Coopération locale", Guarded(() => Runtime.Scenes.LoadAtEndOfFrame(GameScenes.CoopPrototype)));
        _saveStatus = Named(HudStyle.Text(build, 13), "hud-save-status");
        _catalog = new VisualElement { Name = "hud-catalog" };
        _catalog.Style.Display = DisplayStyle.None;
        build.Add(_catalog);
    }

    /// <summary>
    /// Out of build mode the top line shows the loop, not build mode's text: a refusal (hands full, cart
    /// hitched) is shown in the feedback line instead, so the click visibly answers.
    /// </summary>
    private void ToggleBuildMode()
    {
        if (_building is { } building && !building.ToggleBuildMode())
            ShowMessage(building.Feedback, ErrorSeconds);
    }

    private SettlementPersistence Persistence() => SettlementLookup.Require(_persistence);

    /// <summary>The catalog's filters, one button per piece in catalog order, and the build actions.</summary>
    private void BuildCatalog()
    {
        var building = _building!;
        var filters = HudStyle.Row(_catalog, wrap: false);
        HudStyle.Button(filters, "Tout", () => Filter(null));
        HudStyle.Button(filters, "Structure", () => Filter(StructureClass));
        HudStyle.Button(filters, "Mobilier", () => Filter(FurnitureClass));

        _pieces = HudStyle.Row(_catalog, wrap: true);
        _pieces.Name = "hud-pieces";
        if (_settlement?.Plot is { } plot)
        {
            var culture = CultureInfo.CurrentCulture;
            for (var i = 0; i < plot.Catalog.Length; i++)
            {
                var index = i;
                var piece = plot.Catalog[i];
                var name = plot.AuthoredCatalog?.Piece(i)?.DisplayName ?? piece.Id;
                var button = HudStyle.Button(_pieces, string.Create(culture, $"{name} · {piece.Cost} planches"),
                    Guarded(() => building.SelectPiece(index)));
                button.AddToClassList(piece.Kind == BuildPieceKind.Table ? FurnitureClass : StructureClass);
                button.Tooltip = string.Create(culture,
                    $"{piece.Width.ToString("0.##", culture)} × {piece.Depth.ToString("0.##", culture)} m · {piece.Cost} planches du coffre");
            }
        }

        var actions = HudStyle.Row(_catalog, wrap: false);
        HudStyle.Button(actions, "Tourner", Guarded(building.RotatePreview));
        HudStyle.Button(actions, "Grille", Guarded(building.ToggleGrid));
        HudStyle.Button(actions, "Ancrages", Guarded(building.ToggleAnchors));
        HudStyle.Button(actions, "Placer", Guarded(() =>
        {
            building.ConfirmPreview();
            ShowMessage(building.Feedback, PlacedSeconds);
        }));
        HudStyle.Button(actions, "Annuler", Guarded(building.CancelPreview));
    }

    /// <summary>Shows every piece, or only those of one category; hidden pieces give up their place in the row.</summary>
    private void Filter(string? category)
    {
        foreach (var child in _pieces.Children)
            child.Style.Display = category == null || child.ClassListContains(category) ? DisplayStyle.Flex : DisplayStyle.None;
    }

    private static Label Named(Label label, string name)
    {
        label.Name = name;
        return label;
    }
}
