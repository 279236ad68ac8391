using System.Globalization;
using Wrenfold.Engine.Interface;
using Wrenfold.Gameplay.Resources;
using Wrenfold.Simulation;

namespace Wrenfold.UI;

public sealed partial class ResourceInteractionHud
{
    public const string Title = "WRENFOLD  ·  Exploration";
    public const string BuildTitle = "WRENFOLD  ·  Construction";
    public const string StructureClass = BuildBar.StructureClass;
    public const string FurnitureClass = BuildBar.FurnitureClass;

    /// <summary>The bottom panel's distance from the bottom edge, raised to clear the touch buttons when they show.</summary>
    public const float BottomInset = 18f;
    /// <summary>
    /// The joystick reaches 28 + 160 = 188 units above the bottom of the safe area, so 210 leaves
    /// 22 units between it and the panel when there is no bottom inset.
    /// </summary>
    public const float TouchBottomInset = 210f;

    // In build mode the bottom panel narrows to the screen's left quarter (the middle stays free for the ghost)
    // and, without touch controls, stands on the build bar.
    private const float QuarterGap = 4f;
    private const float BarGap = 8f;

    private Label _title = null!;
    private VisualElement _bottom = null!;
    private VisualElement _general = null!;
    private BuildBar _bar = null!;
    private bool _touch;
    private VisualElement? _touchControls;
    private RestoreOfferButton? _restore;

    private void BuildLayout(VisualElement root, bool touch)
    {
        _touch = touch;
        var bottom = _bottom = ScreenDocument.Layer(root);
        bottom.Name = "hud-bottom";
        bottom.Style.Left = 18;
        bottom.Style.Bottom = touch ? TouchBottomInset : BottomInset;
        bottom.Style.Width = Length.Percent(48);
        bottom.Style.MaxWidth = 580;
        var status = HudStyle.Panel(bottom);
        _title = Named(HudStyle.Text(status, 22, Title), "hud-title");
        _title.Style.Color = HudStyle.TitleColor;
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
        // Out of build mode only: in build mode the top panel shrinks to the status line.
        _general = new VisualElement { Name = "hud-general", PickingMode = PickingMode.Ignore };
        build.Add(_general);
        var buttons = HudStyle.Row(_general, wrap: true);
        HudStyle.Button(buttons, "Construction · B", Guarded(ToggleBuildMode));
        HudStyle.Button(buttons, "Sauvegarder · F5", Guarded(() => Persistence().RequestSave()));
        HudStyle.Button(buttons, "Charger · F9", Guarded(() => Persistence().Load()));
        _restore = new RestoreOfferButton(buttons, Time, error => ShowMessage(SaveErrorText.For(error), ErrorSeconds));
        HudStyle.Button(buttons, "Coopération locale", Guarded(() => Runtime.Scenes.LoadAtEndOfFrame(GameScenes.CoopPrototype)));
        _saveStatus = Named(HudStyle.Text(_general, 13), "hud-save-status");
        _bar = new BuildBar(root, touch);
    }

    /// <summary>The catalog's filters, one button per piece in catalog order, and the build actions.</summary>
    private void BuildCatalog() => _bar.Build(_building!, _settlement?.Plot, Guarded, () => ShowMessage(_building!.Feedback, PlacedSeconds));

    /// <summary>Places the panels for the mode; styles ignore values they already have, so this is cheap every frame.</summary>
    private void ArrangeFor(bool building)
    {
        _title.Text = building ? BuildTitle : Title;
        _general.Style.Display = building ? DisplayStyle.None : DisplayStyle.Flex;
        // The touch controls stand inside the screen's safe area; the panels beside them follow its insets.
        _touchControls ??= _touch ? Scene!.FindComponent<TouchControls>()?.Root : null;
        var safeLeft = _touchControls?.Style.Left.Value ?? 0f;
        var safeRight = _touchControls?.Style.Right.Value ?? 0f;
        _bar.Update(building, safeLeft, safeRight);
        var style = _bottom.Style;
        style.Left = BottomInset + safeLeft;
        style.Width = building ? Math.Max(0f, (_document!.Panel.Size.Width / 4) - BottomInset - QuarterGap) : Length.Percent(48);
        style.Bottom = _touch ? TouchBottomInset
            : building ? BuildBar.Edge + _bar.Element.Layout.Height + BarGap
            : BottomInset;
    }

    /// <summary>
    /// Out of build mode the top line shows the loop, not build mode's text: a refusal (hands full, cart
    /// hitched) is shown in the feedback line instead, so the click visibly answers.
    /// </summary>
    private void ToggleBuildMode()
    {
        // While _building is null the click does nothing; a message appears only when the toggle
        // returns false.
        if (_building is { } building && !building.ToggleBuildMode())
            ShowMessage(building.Feedback, ErrorSeconds);
    }

    private SettlementPersistence Persistence() => SettlementLookup.Require(_persistence);

    private static Label Named(Label label, string name)
    {
        label.Name = name;
        return label;
    }
}
