using Wrenfold.Engine.Input;
using Wrenfold.Engine.Interface;
using Wrenfold.Engine.Rendering;
using Wrenfold.Engine.Scenes;
using Wrenfold.Gameplay;
using Wrenfold.Gameplay.Resources;
using Wrenfold.Settings;

namespace Wrenfold.UI;

/// <summary>
/// The pause menu: Escape outside build mode (where Escape leaves build mode) or the gamepad's select/back
/// opens it over everything. While it is open game time stands still, the player's input is switched off and
/// a backdrop takes every pointer; it resumes, saves, loads, lists the controls, or quits in order.
/// </summary>
public sealed class PauseMenu : Component
{
    public const string TitleText = "Pause";

    /// <summary>A session's menu does not pause: its title says so.</summary>
    public const string SessionTitleText = "Menu · la partie continue";
    public const int SortingOrder = 100;
    public const string NewGameText = "Nouvelle partie";

    /// <summary>What the menu's controls list adds to the keys the hint shows: build mode and the menu itself.</summary>
    public static readonly string[] MoreControls =
    [
        "Construction · Tab — Pièce suivante · R — Tourner · G — Grille · H — Ancrages · E — Placer · T — Déplacer · Suppr — Démolir · Échap — Quitter la construction",
        "Manette en construction · RB — Tourner · LB — Grille · Y — Pièce suivante · Croix gauche — Déplacer · Croix bas — Démolir · Croix droite — Ancrages · B — Quitter",
        "Échap ou Select — Pause · F12 — Capture d’écran · J — Projets du village",
    ];

    private static readonly Color BackdropColor = new(0f, 0.02f, 0.05f, 0.55f);

    public LocalPlayerInput? input;
    public TouchControls? touch;

    private InterfaceDocument? _document;
    private PanelSettings? _settings;
    private VisualElement _backdrop = null!;
    private VisualElement _column = null!;
    private OptionsScreen? _options;
    private MenuNavigation? _navigation;
    private readonly BindingPrompts _prompts = new();
    private Button? _touchButton;
    private VisualElement _controls = null!;
    private Label _status = null!;
    private PlayerBuilding? _building;
    private SettlementPersistence? _persistence;
    private readonly List<SettlementBootstrap> _bootstraps = [];
    private bool _buildingLastFrame;
    private float _resumeTimeScale = 1f;
    private bool _inputWasEnabled;
    private string? _message;
    private SessionEntries? _session;
    private RestoreOfferButton? _restore;
    private ConfirmingButton? _newGame;

    /// <summary>Whether the menu is open, game time paused.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The root of the menu's elements; null until it is built.</summary>
    public VisualElement? Root => _document?.RootVisualElement;

    /// <summary>Sets the player input that the menu switches off while it is open.</summary>
    public void ConfigureInput(LocalPlayerInput source) => input = source;

    /// <summary>
    /// A session that game time cannot stop for (co-op): its entries replace saving, loading and the controls
    /// list, time runs on while the menu shows, and Escape in its build mode leaves build mode instead.
    /// </summary>
    public sealed record SessionEntries(Action Leave, Action Village, Func<bool> Building);

    /// <summary>Sets the session entries; before the menu starts.</summary>
    public void ConfigureSession(SessionEntries entries) => _session = entries;

    /// <summary>Sets the touch controls that get the menu's button once they show.</summary>
    public void ConfigureTouch(TouchControls controls) => touch = controls;

    protected override void Start()
    {
        _document = ScreenDocument.Add(this, SortingOrder, out var own);
        _settings = own;
        BuildLayout(_document.RootVisualElement);
        // A damaged or unreadable settings file is said once, where the player looks.
        var settings = SettingsStore.Of(Runtime);
        if (settings.Notice is { } notice)
        {
            Toasts.Of(Scene!).Show(notice, 10f);
            settings.ClearNotice();
        }
    }

    protected override void Update()
    {
        if (_document == null)
            return;
        _building ??= input?.GetComponent<PlayerBuilding>();
        if (_touchButton == null && touch?.Root is { } safe)
            _touchButton = AddTouchButton(safe);
        if (_persistence == null && SettlementLookup.Single(Scene!, _bootstraps) is { } settlement)
            _persistence = settlement.GetComponent<SettlementPersistence>();

        var pressed = Input.Keyboard.WasPressedThisFrame(Key.Escape) || Input.Gamepad.WasPressedThisFrame(GamepadButton.Select);
        if (_options is { IsOpen: true })
        {
            // Escape and the gamepad's buttons belong to the options screen while it shows.
            _options.Update();
            return;
        }
        if (IsOpen)
        {
            _navigation?.Update(Input);
            if (pressed)
            {
                Close();
            }
            else
            {
                // The player's input is off while the menu shows; the save keys still do what they say.
                if (Input.Keyboard.WasPressedThisFrame(Key.F5))
                    Persistence().RequestSave();
                else if (Input.Keyboard.WasPressedThisFrame(Key.F9))
                    Persistence().Load();
                _status.Text = _message ?? _persistence?.Status ?? "";
            }
            RefreshSaveEntries();
        }
        // In build mode Escape leaves build mode; whichever of the two components runs first this frame, that
        // same press must not also open the menu.
        else if (pressed && !_buildingLastFrame && !Building)
            Open();
    }

    protected override void LateUpdate() => _buildingLastFrame = Building;

    private bool Building => _building is { IsBuilding: true } || _session?.Building() == true;

    protected override void OnDisable() => Close();

    protected override void OnDestroy()
    {
        Close();
        _settings?.Destroy();
    }

    /// <summary>Pauses game time, takes the player's input away and shows the menu.</summary>
    public void Open()
    {
        if (IsOpen || _document == null)
            return;
        IsOpen = true;
        _resumeTimeScale = Time.TimeScale;
        if (_session is null)
            Time.TimeScale = 0f;
        _inputWasEnabled = input is { Enabled: true };
        if (input != null)
            input.Enabled = false;
        _message = null;
        _controls.Style.Display = DisplayStyle.None;
        _status.Text = _persistence?.Status ?? "";
        _backdrop.Style.Display = DisplayStyle.Flex;
    }

    /// <summary>Hides the menu, gives the player its input back and lets game time run again.</summary>
    public void Close()
    {
        if (!IsOpen)
            return;
        IsOpen = false;
        _options?.Close();
        _navigation?.Clear();
        _backdrop.Style.Display = DisplayStyle.None;
        Time.TimeScale = _resumeTimeScale;
        if (_inputWasEnabled && input is { IsDestroyed: false })
            input.Enabled = true;
    }

    private void BuildLayout(VisualElement root)
    {
        // The backdrop is pickable: while the menu shows, no pointer reaches the HUD, the touch controls or the world.
        _backdrop = new VisualElement { Name = "pause-backdrop" };
        var b = _backdrop.Style;
        b.Position = Position.Absolute;
        b.Left = b.Top = b.Right = b.Bottom = 0;
        b.BackgroundColor = BackdropColor;
        b.Display = DisplayStyle.None;
        root.Add(_backdrop);

        var column = new VisualElement { PickingMode = PickingMode.Ignore };
        var c = column.Style;
        c.Position = Position.Absolute;
        c.Top = 90;
        c.Left = Length.Percent(50);
        c.Width = 460;
        c.MarginLeft = -230;
        _backdrop.Add(column);
        _column = column;

        var panel = HudStyle.Panel(column);
        HudStyle.Text(panel, 22, _session is null ? TitleText : SessionTitleText).Style.Color = HudStyle.TitleColor;
        AddButton(panel, "Reprendre", Close);
        if (_session is { } session)
            AddSessionEntries(panel, session);
        AddButton(panel, "Sauvegarder", () => Persistence().RequestSave());
        AddButton(panel, "Charger", () => Persistence().Load());
        AddSaveEntries(panel);
        AddButton(panel, "Commandes", ToggleControls);
        AddButton(panel, OptionsScreen.TitleText, OpenOptions);
        AddButton(panel, "Quitter", () => Runtime.Application.Quit(0));
        _status = HudStyle.Text(panel, 13);
        _status.Name = "pause-status";

        _controls = new VisualElement { Name = "pause-controls" };
        _controls.Style.Display = DisplayStyle.None;
        _controls.Style.MarginTop = 6;
        foreach (var line in ControlsHint.Lines.Concat(MoreControls))
            HudStyle.Text(_controls, 13, line);
        panel.Add(_controls);
        if (_session is not null)
            HideSingleScreenEntries(panel);

        _navigation = new MenuNavigation(panel);
        _options = new OptionsScreen(Runtime, _backdrop);
        _options.Closed += () => _column.Style.Display = DisplayStyle.Flex;
    }

    /// <summary>The options screen in place of the menu's column; going back shows the column again.</summary>
    internal OptionsScreen? Options => _options;

    // The list names the player's keys, as they are when it is shown.
    private void ToggleControls()
    {
        if (_controls.Style.Display != DisplayStyle.None)
        {
            _controls.Style.Display = DisplayStyle.None;
            return;
        }
        var controls = SettingsStore.Of(Runtime).Current.Controls;
        var lines = ControlsHint.Lines.Concat(MoreControls).ToArray();
        for (var i = 0; i < lines.Length; i++)
            ((Label)_controls.Children[i]).Text = _prompts.Rewrite(lines[i], controls, building: false);
        _controls.Style.Display = DisplayStyle.Flex;
    }

    private void OpenOptions()
    {
        _column.Style.Display = DisplayStyle.None;
        _options!.Open();
    }

    /// <summary>
    /// A touch-only device has neither Escape nor select: the menu's own button sits in the touch controls'
    /// safe area, over their right column (which ends 34 units from the right edge, its top row 154 up) and
    /// under the camera area (210 up).
    /// </summary>
    private Button AddTouchButton(VisualElement safe)
    {
        var button = TouchControls.AddButton(safe, TitleText);
        button.Clicked += Open;
        var s = button.Style;
        s.Position = Position.Absolute;
        s.MarginRight = s.MarginBottom = 0;
        s.Height = 40;
        s.Right = 34;
        s.Bottom = 162;
        return button;
    }

    private void AddButton(VisualElement panel, string text, Action action)
    {
        var button = HudStyle.Button(panel, text, () =>
        {
            try
            {
                _message = null;
                action();
            }
            catch (Exception error)
            {
                _message = SaveErrorText.For(error);
                _status.Text = _message;
            }
        });
        button.Name = "pause-" + text;
        button.Style.MarginRight = 0;
    }

    // After "Reprendre"; the single-player entries that mean nothing in a session stay out of sight.
    private void AddSessionEntries(VisualElement panel, SessionEntries session)
    {
        AddButton(panel, "Quitter la session", session.Leave);
        AddButton(panel, "Retour au village solo", session.Village);
    }

    private static void HideSingleScreenEntries(VisualElement panel)
    {
        string[] hidden = ["pause-Sauvegarder", "pause-Charger", "pause-" + NewGameText, "pause-Commandes"];
        foreach (var child in panel.Children)
            if (Array.IndexOf(hidden, child.Name) >= 0)
                child.Style.Display = DisplayStyle.None;
    }

    private SettlementPersistence Persistence() => SettlementLookup.Require(_persistence);

    // Under "Charger": the offered backup when the save was refused, and a new game, each after a confirmation.
    private void AddSaveEntries(VisualElement panel)
    {
        _restore = new RestoreOfferButton(panel, Time, error => _message = SaveErrorText.For(error));
        _restore.Button.Style.MarginRight = 0;
        _newGame = new ConfirmingButton(panel, NewGameText, Time, () =>
        {
            try
            {
                Persistence().StartNewGame();
                Close();
            }
            catch (Exception error)
            {
                _message = SaveErrorText.For(error);
            }
        });
        _newGame.Button.Name = "pause-" + NewGameText;
        _newGame.Button.Style.MarginRight = 0;
    }

    private void RefreshSaveEntries()
    {
        _restore?.Refresh(_persistence);
        _newGame?.Refresh(NewGameText);
        if (_newGame != null)
            _newGame.Button.Style.Display = _persistence == null ? DisplayStyle.None : DisplayStyle.Flex;
    }
}
