using System.Globalization;
using Wrenfold.Engine.Interface;
using Wrenfold.Settings;
using Wrenfold.Engine.Scenes;
using Wrenfold.Gameplay.Resources;
using Wrenfold.Simulation;
using Wrenfold.World.Resources;

namespace Wrenfold.UI;

/// <summary>
/// The single-player heads-up display. Bottom left: what the hands hold, the prompt, the target's details,
/// the last message and the progress of a harvest or of the sawmill. Along the top: the build status or the
/// game's loop, buttons for build mode, saving, loading and the co-op scene, the save status with the chest,
/// and in build mode the catalog. Texts are read every frame; a label relays out only when its text changes.
/// </summary>
public sealed partial class ResourceInteractionHud : Component
{
    public const string LoopLine = "Récolter → transporter → transformer → construire";
    public const string EmptyHands = "Mains libres";

    /// <summary>How long the HUD's own messages replace the player's feedback: a button's error, and a placement.</summary>
    public const float ErrorSeconds = 5f;
    public const float PlacedSeconds = 3f;

    public PlayerResourceInteraction? player;

    private InterfaceDocument? _document;
    private PanelSettings? _settings;
    private Label _load = null!;
    private Label _action = null!;
    private Label _detail = null!;
    private Label _feedback = null!;
    private Label _construction = null!;
    private Label _saveStatus = null!;
    private ProgressBar _progress = null!;
    private PlayerBuilding? _building;
    private SettlementBootstrap? _settlement;
    private SettlementPersistence? _persistence;
    private string _message = "";
    private float _messageUntil;

    private readonly List<SettlementBootstrap> _bootstraps = [];
    private readonly TextCache _loadText = new();
    private readonly TextCache _saveText = new();
    private readonly BindingPrompts _prompts = new();
    private readonly TouchPrompts _touchAction = new();
    private readonly TouchPrompts _touchDetail = new();
    private readonly TouchPrompts _touchFeedback = new();
    private readonly TouchPrompts _touchStatus = new();

    /// <summary>The root of the HUD's elements; null until it is built.</summary>
    public VisualElement? Root => _document?.RootVisualElement;

    /// <summary>Sets the player whose hands, prompts and messages the HUD shows.</summary>
    public void Configure(PlayerResourceInteraction interaction) => player = interaction;

    protected override void Start()
    {
        if (player == null)
            return;
        _document = ScreenDocument.Add(this, 0, out var own);
        _settings = own;
        BuildLayout(_document.RootVisualElement, TouchControls.Requested(Runtime));
    }

    protected override void Update()
    {
        if (_document == null || player == null)
            return;
        if ((_building == null || _persistence == null) && !FindSettlement())
            return;

        var hands = player.State;
        _load.Text = _loadText.Get(hands.CarriedStack, hands.MassGrams, (Stack: hands.CarriedStack, Mass: hands.MassGrams), static s =>
            s.Stack == null
                ? EmptyHands
                : string.Create(CultureInfo.CurrentCulture, $"{s.Stack.Resource.DisplayName} · {s.Stack.Quantity} unités · {s.Mass / 1000f} kg"));
        var feedback = Time.UnscaledTime < _messageUntil ? _message : player.Feedback;
        var building = _building!.IsBuilding;
        var construction = building ? _building.Feedback : LoopLine;
        if (_touch)
        {
            // With touch controls the prompts name the buttons, not the keys.
            _action.Text = _touchAction.Of(player.Prompt);
            _detail.Text = _touchDetail.Of(player.ContextDetails);
            _feedback.Text = _touchFeedback.Of(feedback);
            _construction.Text = building ? _touchStatus.OfBuildStatus(construction, _building.GridSnapping, _building.AnchorSnapping) : construction;
        }
        else
        {
            // The texts name the default keys; the player's own take their place.
            var controls = SettingsStore.Of(Runtime).Current.Controls;
            _action.Text = _prompts.Rewrite(player.Prompt, controls, building);
            _detail.Text = _prompts.Rewrite(player.ContextDetails, controls, building);
            _feedback.Text = _prompts.Rewrite(feedback, controls, building);
            _construction.Text = building ? _prompts.Rewrite(construction, controls, building) : construction;
        }
        var planks = _settlement?.Storage?.State?.Quantity ?? 0;
        _saveStatus.Text = _saveText.Get(_persistence!.Status, planks, (Status: _persistence.Status, Planks: planks),
            static s => string.Create(CultureInfo.CurrentCulture, $"{s.Status} · Coffre : {s.Planks}/6 planches"));
        ArrangeFor(building);
        _restore?.Refresh(_persistence);
        var progress = 100f * Math.Max(player.HarvestProgress, player.StationProgress);
        _progress.Value = progress;
        _progress.Style.Display = progress > 0f ? DisplayStyle.Flex : DisplayStyle.None;
    }

    protected override void OnDestroy() => _settings?.Destroy();

    /// <summary>Looks for build mode and the save driver; builds the catalog once both are there.</summary>
    private bool FindSettlement()
    {
        _settlement = SettlementLookup.Single(Scene!, _bootstraps);
        _building = player!.GetComponent<PlayerBuilding>();
        _persistence = _settlement?.GetComponent<SettlementPersistence>();
        if (_building == null || _persistence == null)
            return false;
        _persistence.SaveFailed += text => ShowMessage(text, ErrorSeconds);
        BuildCatalog();
        return true;
    }

    /// <summary>Runs a button's action; an error it raises is shown in the feedback line instead of escaping.</summary>
    private Action Guarded(Action action) => () =>
    {
        try
        {
            action();
        }
        catch (Exception error)
        {
            ShowMessage(SaveErrorText.For(error), ErrorSeconds);
        }
    };

    private void ShowMessage(string text, float seconds)
    {
        _message = text;
        _messageUntil = Time.UnscaledTime + seconds;
    }
}
