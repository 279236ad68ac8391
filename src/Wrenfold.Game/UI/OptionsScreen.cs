/*
 * Builds five pages of settings controls and drives them by pointer, keyboard and gamepad. The
 * constructor creates every page up front, and each control registers an OptionItem in its page's
 * list, which is the order the highlight follows. Clicks and key presses end in the same
 * callbacks, and these go through Change, which updates the settings store and then rereads the
 * visible page's texts from it. While a key binding is being changed, Update hands all its input
 * to the rebinding steps instead of the navigation. Open must come before Update has any effect,
 * and Close raises Closed for the owner.
 */
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Input;
using Wrenfold.Engine.Interface;
using Wrenfold.Engine.Rendering;
using Wrenfold.Settings;

namespace Wrenfold.UI;

/// <summary>
/// The options screen, opened from the pause menu: five pages of settings, each change saved at once. Built
/// once and hidden; opening only refreshes its texts, and nothing of it runs while it is closed. The mouse and
/// touch use its buttons; the keyboard and gamepad move a highlight (arrows or d-pad), change the highlighted
/// value (left and right), confirm (Enter, A), switch pages (Tab, LB/RB) and go back (Escape, B).
/// </summary>
internal sealed class OptionsScreen
{
    public const string TitleText = "Options";
    public const string ResetBindingsText = "Rétablir les touches par défaut";
    public const string BackText = "Retour";
    public const string SwapText = "Échanger";
    public const string CancelText = "Annuler";
    public const string ListeningText = "Appuie sur une touche… (Échap annule)";
    public const string ListeningPadText = "Appuie sur un bouton… (Échap ou Select annule)";

    public static readonly string[] PageNames = ["Son", "Commandes", "Caméra", "Affichage", "Accessibilité"];

    /// <summary>
    /// Choice steps through this list by index, so its order is the order the player meets: right
    /// from 1280 × 720 gives 1366 × 768.
    /// </summary>
    private static readonly (int Width, int Height)[] WindowSizes =
        [(800, 600), (1024, 768), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440)];

    private const float PanelWidth = 840;

    private static readonly Color FocusColor = HudStyle.TitleColor;

    private readonly EngineRuntime _runtime;
    private readonly SettingsStore _store;
    private readonly VisualElement _root;
    /// <summary>
    /// The tabs, the pages and the item lists are parallel: one page index serves all three, so a
    /// page added to one needs its counterpart in the others.
    /// </summary>
    private readonly List<Button> _tabs = [];
    private readonly List<VisualElement> _pages = [];
    private readonly List<List<OptionItem>> _items = [];
    private readonly Label _message;
    private readonly VisualElement _conflict;
    private readonly RebindPrompt _rebind = new();
    /// <summary>
    /// Every rebindable slot's button, so that all the key names can be reread at once; a swap
    /// changes two of them.
    /// </summary>
    private readonly Dictionary<BindingSlot, Button> _bindingButtons = [];
    private int _page;
    /// <summary>
    /// Index of the highlighted control in the item list of the current page, not of the whole
    /// screen.
    /// </summary>
    private int _focus;

    public OptionsScreen(EngineRuntime runtime, VisualElement parent)
    {
        _runtime = runtime;
        _store = SettingsStore.Of(runtime);
        _root = new VisualElement { Name = "options" };
        var r = _root.Style;
        r.Position = Position.Absolute;
        r.Left = r.Top = r.Right = r.Bottom = 0;
        r.Display = DisplayStyle.None;
        parent.Add(_root);

        var column = new VisualElement { PickingMode = PickingMode.Ignore };
        var c = column.Style;
        c.Position = Position.Absolute;
        // 840 units fit the narrowest panel (800 pixels at the smallest scale gives 860).
        c.Top = 24;
        c.Left = Length.Percent(50);
        c.Width = PanelWidth;
        // With the left edge at 50 %, pulling the column back by half its width (420) centres it.
        c.MarginLeft = -PanelWidth / 2;
        _root.Add(column);
        var panel = HudStyle.Panel(column);
        // Opaque: the screens under it would show through a long page.
        panel.Style.BackgroundColor = HudStyle.PanelColor with { A = 1f };

        var header = HudStyle.Row(panel, wrap: true);
        HudStyle.Text(header, 22, TitleText).Style.Color = HudStyle.TitleColor;
        var tabs = HudStyle.Row(panel, wrap: true);
        for (var i = 0; i < PageNames.Length; i++)
        {
            // The loop variable is shared by all the closures, so each tab needs its own copy;
            // without it every click would pass 5, which ShowPage clamps to the last page.
            var index = i;
            var tab = HudStyle.Button(tabs, PageNames[i], () => ShowPage(index));
            tab.Name = "options-tab-" + PageNames[i];
            _tabs.Add(tab);
        }

        var pages = new VisualElement();
        pages.Style.MarginTop = 6;
        panel.Add(pages);
        // These calls must keep the order of PageNames, because AddPage takes the page's name, and
        // the tab its page, from the position alone.
        BuildSound(AddPage(pages));
        BuildControls(AddPage(pages));
        BuildCamera(AddPage(pages));
        BuildDisplay(AddPage(pages));
        BuildAccessibility(AddPage(pages));

        _message = HudStyle.Text(panel, 13);
        _message.Name = "options-message";
        // Shown only while a conflict waits for an answer. Its two buttons are in no item list, so
        // the highlight never reaches them; UpdateRebinding gives the keyboard and gamepad their
        // own way to answer.
        _conflict = HudStyle.Row(panel, wrap: false);
        _conflict.Style.Display = DisplayStyle.None;
        HudStyle.Button(_conflict, SwapText, () => ResolveConflict(swap: true)).Name = "options-swap";
        HudStyle.Button(_conflict, CancelText, () => ResolveConflict(swap: false)).Name = "options-cancel";
        var footer = HudStyle.Row(panel, wrap: false);
        HudStyle.Button(footer, BackText, Close).Name = "options-back";
    }

    public bool IsOpen { get; private set; }

    /// <summary>The page on show, an index into <see cref="PageNames"/>.</summary>
    public int Page => _page;

    /// <summary>Whether a binding waits for its new key or button (Escape then cancels it, not the screen).</summary>
    public bool IsListening => _rebind.IsActive;

    public VisualElement Root => _root;

    /// <summary>Raised when the player goes back to the pause menu.</summary>
    public event Action? Closed;

    /// <summary>
    /// Returns to the page that was last on show, since closing keeps the page index. ShowPage
    /// rereads the texts, which may be out of date if the settings changed while the screen was
    /// hidden.
    /// </summary>
    public void Open()
    {
        if (IsOpen)
            return;
        IsOpen = true;
        _rebind.Cancel();
        // A notice the store already holds is shown once and then cleared, so the next opening
        // starts with an empty message unless there is a new one.
        _message.Text = _store.Notice ?? "";
        _store.ClearNotice();
        ShowPage(_page);
        _root.Style.Display = DisplayStyle.Flex;
    }

    /// <summary>
    /// Drops an unfinished rebinding together with its conflict row, so neither is there on the
    /// next opening. A second call returns early and does not raise Closed again.
    /// </summary>
    public void Close()
    {
        if (!IsOpen)
            return;
        IsOpen = false;
        _rebind.Cancel();
        _conflict.Style.Display = DisplayStyle.None;
        _root.Style.Display = DisplayStyle.None;
        // Raised last, so that handlers find the screen already hidden and IsOpen false.
        Closed?.Invoke();
    }

    /// <summary>One frame of keyboard and gamepad use; the pause menu calls it only while the screen is open.</summary>
    public void Update()
    {
        if (!IsOpen)
            return;
        var input = _runtime.Input;
        // Rebinding takes the whole frame: otherwise a key meant as the new binding, such as Tab
        // or an arrow, would also switch the page or move the highlight, and Escape would close
        // the screen.
        if (_rebind.IsActive)
        {
            UpdateRebinding(input);
            return;
        }
        var keyboard = input.Keyboard;
        var pad = input.Gamepad;
        if (keyboard.WasPressedThisFrame(Key.Escape) || pad.WasPressedThisFrame(GamepadButton.East)
            || pad.WasPressedThisFrame(GamepadButton.Select))
        {
            Close();
            return;
        }
        // Pages wrap at both ends: with five of them, next from 4 gives 5 % 5 = 0, and previous
        // from 0 gives (0 + 4) % 5 = 4.
        if (keyboard.WasPressedThisFrame(Key.Tab) || keyboard.WasPressedThisFrame(Key.PageDown) || pad.WasPressedThisFrame(GamepadButton.RightShoulder))
            ShowPage((_page + 1) % _pages.Count);
        else if (keyboard.WasPressedThisFrame(Key.PageUp) || pad.WasPressedThisFrame(GamepadButton.LeftShoulder))
            ShowPage((_page + _pages.Count - 1) % _pages.Count);

        // Read after the page switch above, so a move in the same frame acts on the new page's
        // controls. The chain below then does at most one thing per frame, with down and up before
        // the changes of value. The highlight wraps like the pages, which needs at least one
        // control on each page.
        var items = _items[_page];
        if (keyboard.WasPressedThisFrame(Key.DownArrow) || pad.WasPressedThisFrame(GamepadButton.DpadDown))
            Focus((_focus + 1) % items.Count);
        else if (keyboard.WasPressedThisFrame(Key.UpArrow) || pad.WasPressedThisFrame(GamepadButton.DpadUp))
            Focus((_focus + items.Count - 1) % items.Count);
        else if (keyboard.WasPressedThisFrame(Key.LeftArrow) || pad.WasPressedThisFrame(GamepadButton.DpadLeft))
            items[_focus].Adjust(-1);
        else if (keyboard.WasPressedThisFrame(Key.RightArrow) || pad.WasPressedThisFrame(GamepadButton.DpadRight))
            items[_focus].Adjust(1);
        else if (keyboard.WasPressedThisFrame(Key.Enter) || keyboard.WasPressedThisFrame(Key.Space) || pad.WasPressedThisFrame(GamepadButton.South))
            items[_focus].Activate();
    }

    /// <summary>Shows page <paramref name="index"/> with its first control highlighted.</summary>
    public void ShowPage(int index)
    {
        // An index out of range lands on the nearest page instead of failing.
        _page = Math.Clamp(index, 0, _pages.Count - 1);
        for (var i = 0; i < _pages.Count; i++)
        {
            _pages[i].Style.Display = i == _page ? DisplayStyle.Flex : DisplayStyle.None;
            _tabs[i].Style.BackgroundColor = i == _page ? HudStyle.BorderColor : HudStyle.ButtonColor;
        }
        // Change refreshes only the page on show, so a page's texts are brought up to date here,
        // when it appears. The first showing also fills the buttons that were created with an
        // empty text.
        foreach (var item in _items[_page])
            item.Refresh();
        Focus(0);
    }

    private void Focus(int index)
    {
        // ShowPage changes the page before it calls this, so the old focus index may come from a
        // longer list; index 8 from the bindings page, for instance, has no match among the two
        // accessibility items. The check keeps the lookup in range.
        var items = _items[_page];
        if (_focus < items.Count)
            items[_focus].Button.Style.SetBorderWidth(0);
        _focus = Math.Clamp(index, 0, items.Count - 1);
        var focused = items[_focus].Button.Style;
        focused.SetBorderWidth(2);
        focused.SetBorderColor(FocusColor);
    }

    /// <summary>
    /// The single way by which controls alter settings. The callback receives the settings and
    /// returns a changed copy, and the visible items are refreshed only after the store has it,
    /// because they read their text from the store and not from the callback.
    /// </summary>
    private void Change(Func<GameSettings, GameSettings> change)
    {
        _store.Update(change);
        foreach (var item in _items[_page])
            item.Refresh();
        // Without a notice, the message already on show stays. A notice is cleared once copied, so
        // it is not repeated by the next change.
        if (_store.Notice is { } notice)
        {
            _message.Text = notice;
            _store.ClearNotice();
        }
    }

    /// <summary>
    /// The page's index is the number of pages before it is added, which gives its name and matches
    /// the empty item list appended with it. The page stays hidden until ShowPage picks it.
    /// </summary>
    private VisualElement AddPage(VisualElement pages)
    {
        var page = new VisualElement { Name = "options-page-" + PageNames[_pages.Count] };
        page.Style.Display = DisplayStyle.None;
        pages.Add(page);
        _pages.Add(page);
        _items.Add([]);
        return page;
    }

    /// <summary>
    /// The page must come from AddPage; for any other element IndexOf gives −1 and the lookup
    /// throws.
    /// </summary>
    private List<OptionItem> ItemsOf(VisualElement page) => _items[_pages.IndexOf(page)];

    /// <summary>
    /// Each writer copies the settings with one field replaced inside a copied section, so the
    /// other values are carried over unchanged.
    /// </summary>
    private void BuildSound(VisualElement page)
    {
        Percent(page, "Volume général", s => s.Sound.Master, (s, v) => s with { Sound = s.Sound with { Master = v } });
        Percent(page, "Effets", s => s.Sound.Effects, (s, v) => s with { Sound = s.Sound with { Effects = v } });
        Percent(page, "Ambiance", s => s.Sound.Ambience, (s, v) => s with { Sound = s.Sound with { Ambience = v } });
        Percent(page, "Interface", s => s.Sound.Interface, (s, v) => s with { Sound = s.Sound with { Interface = v } });
        Toggle(page, "Couper le son quand la fenêtre n’a plus le focus", s => s.Sound.MuteOnFocusLoss,
            (s, v) => s with { Sound = s.Sound with { MuteOnFocusLoss = v } });
    }

    private void BuildCamera(VisualElement page)
    {
        Slider(page, "Sensibilité de la souris", s => s.Camera.MouseSensitivity,
            (s, v) => s with { Camera = s.Camera with { MouseSensitivity = v } },
            CameraSettings.MinSensitivity, CameraSettings.MaxSensitivity, 10, v => v + " %");
        Toggle(page, "Inverser l’axe vertical", s => s.Camera.InvertY, (s, v) => s with { Camera = s.Camera with { InvertY = v } });
        Slider(page, "Sensibilité du stick", s => s.Camera.StickSensitivity,
            (s, v) => s with { Camera = s.Camera with { StickSensitivity = v } },
            CameraSettings.MinSensitivity, CameraSettings.MaxSensitivity, 10, v => v + " %");
        // Field of view moves in steps of 5, the sensitivities in steps of 10; the limits come
        // from CameraSettings, so a new range is set there.
        Slider(page, "Champ de vision", s => s.Camera.FieldOfView, (s, v) => s with { Camera = s.Camera with { FieldOfView = v } },
            CameraSettings.MinFieldOfView, CameraSettings.MaxFieldOfView, 5, v => v + "°");
    }

    private void BuildDisplay(VisualElement page)
    {
        Toggle(page, "Plein écran", s => s.Display.Fullscreen, (s, v) => s with { Display = s.Display with { Fullscreen = v } });
        // FindIndex gives −1 for a size that is not in the list, which Choice handles. The text is
        // made from the stored width and height, not from the list, so such a size is still shown
        // as it is.
        Choice(page, "Taille de la fenêtre", WindowSizes.Length,
            s => Array.FindIndex(WindowSizes, w => w.Width == s.Display.WindowWidth && w.Height == s.Display.WindowHeight),
            (s, i) => s with { Display = s.Display with { WindowWidth = WindowSizes[i].Width, WindowHeight = WindowSizes[i].Height } },
            s => $"{s.Display.WindowWidth} × {s.Display.WindowHeight}");
        // A cap of 0 stands for no limit and is shown as "Aucune"; other values are shown as
        // images per second.
        Choice(page, "Limite d’images", DisplaySettings.FrameCaps.Length,
            s => Array.IndexOf(DisplaySettings.FrameCaps, s.Display.FrameCap),
            (s, i) => s with { Display = s.Display with { FrameCap = DisplaySettings.FrameCaps[i] } },
            s => s.Display.FrameCap == 0 ? "Aucune" : s.Display.FrameCap + " i/s");
        Toggle(page, "Synchronisation verticale", s => s.Display.VSync, (s, v) => s with { Display = s.Display with { VSync = v } });
        Slider(page, "Échelle de l’interface", s => s.Display.InterfaceScale,
            (s, v) => s with { Display = s.Display with { InterfaceScale = v } },
            DisplaySettings.MinInterfaceScale, DisplaySettings.MaxInterfaceScale, 10,
            v => v == 100 ? "Auto" : "Auto × " + v + " %");
        // ControlsHint reads this value every frame, so its panel follows the change without being
        // told.
        Toggle(page, "Afficher les commandes à l’écran", s => s.Display.ShowControls,
            (s, v) => s with { Display = s.Display with { ShowControls = v } });
    }

    private void BuildAccessibility(VisualElement page)
    {
        Toggle(page, "Motif pour daltoniens sur l’aperçu de construction", s => s.Accessibility.ColorBlindGhostPattern,
            (s, v) => s with { Accessibility = s.Accessibility with { ColorBlindGhostPattern = v } });
        Toggle(page, "Réduire les secousses et mouvements de caméra", s => s.Accessibility.ReducedMotion,
            (s, v) => s with { Accessibility = s.Accessibility with { ReducedMotion = v } });
    }

    /// <summary>
    /// Lays the actions out in half-width cells, two to a line, each with a label, a keyboard
    /// button and a gamepad button. The inner widths add up to 96 %, leaving the rest for the
    /// buttons' margins. Items are added keyboard first, then gamepad, action by action, so up and
    /// down visit them in that order.
    /// </summary>
    private void BuildControls(VisualElement page)
    {
        var head = HudStyle.Text(page, 13,
            "Clique sur une touche pour la changer. Fixes : flèches et stick gauche — Marcher · Clic droit + souris ou stick droit — Caméra · "
            + "Molette — Zoom · 1 à 9 — Pièce · Ctrl+Z — Annuler · Échap ou Select — Pause · F12 — Capture d’écran");
        head.Style.MarginBottom = 8;
        var grid = HudStyle.Row(page, wrap: true);
        var items = ItemsOf(page);
        foreach (var entry in ExplorationBindings.Actions)
        {
            var row = HudStyle.Row(grid, wrap: false);
            row.Style.Width = Length.Percent(50);
            var label = HudStyle.Text(row, 13, entry.Label);
            label.Style.Width = Length.Percent(46);
            label.Style.MarginTop = 6;
            var keyboard = BindingButton(row, items, new BindingSlot(entry.Action, BindingDevice.Keyboard), Length.Percent(24));
            // Move directions have a plain text in the gamepad column. It is not an item, so the
            // highlight skips it, and their keyboard button stays without a left and right action.
            if (ExplorationBindings.IsMoveDirection(entry.Action))
            {
                var fixedPad = HudStyle.Text(row, 13, "Stick gauche");
                fixedPad.Style.Width = Length.Percent(26);
                fixedPad.Style.MarginTop = 6;
                continue;
            }
            var gamepad = BindingButton(row, items, new BindingSlot(entry.Action, BindingDevice.Gamepad), Length.Percent(26));
            // Left and right go from one column to the other.
            Pair(items, keyboard, gamepad);
        }
        var reset = HudStyle.Button(page, ResetBindingsText, () =>
        {
            // The reset goes through Change, whose refresh covers this page's binding buttons, so
            // they show the default keys at once.
            Change(s => s with { Controls = ControlSettings.Default });
            _message.Text = "Touches par défaut rétablies.";
        });
        reset.Name = "options-reset-bindings";
        reset.Style.MarginTop = 6;
        // Confirming calls the button's own Click, so the keyboard and gamepad run the same
        // handler as the pointer.
        items.Add(new OptionItem(reset, reset.Click, null, null));
    }

    /// <summary>
    /// Items cannot be altered once made, so both are replaced in place by copies that gain a left
    /// and right action. The step's direction is ignored, because with two cells either way leads
    /// to the other. The captured numbers are positions in the list, so nothing may be inserted
    /// before them or reordered afterwards.
    /// </summary>
    private void Pair(List<OptionItem> items, int keyboard, int gamepad)
    {
        var k = items[keyboard];
        var g = items[gamepad];
        items[keyboard] = new OptionItem(k.Button, k.Activate, _ => Focus(gamepad), k.Refresh);
        items[gamepad] = new OptionItem(g.Button, g.Activate, _ => Focus(keyboard), g.Refresh);
    }

    /// <summary>
    /// Returns the new item's index, which Pair needs to link the two cells. The button starts
    /// without text and gets its key name at the first refresh. It has no left and right action of
    /// its own.
    /// </summary>
    private int BindingButton(VisualElement row, List<OptionItem> items, BindingSlot slot, Length width)
    {
        var button = HudStyle.Button(row, "", () => StartRebinding(slot));
        button.Name = $"options-bind-{slot}";
        button.Style.Width = width;
        button.Style.Height = 28;
        _bindingButtons[slot] = button;
        items.Add(new OptionItem(button, () => StartRebinding(slot), null,
            () => button.Text = BindingNames.Display(_store.Current.Controls.PathOf(slot))));
        return items.Count - 1;
    }

    private void StartRebinding(BindingSlot slot)
    {
        // A click can start a new rebinding while another button still shows "…", so all the names
        // are restored before this slot's button is marked.
        RefreshBindings();
        _rebind.Start(slot);
        _conflict.Style.Display = DisplayStyle.None;
        _bindingButtons[slot].Text = "…";
        // Slots are made from ExplorationBindings.Actions, so the lookup of the label is expected
        // to succeed.
        _message.Text = $"{ExplorationBindings.Find(slot.Action)!.Label} : "
                        + (slot.Device == BindingDevice.Keyboard ? ListeningText : ListeningPadText);
    }

    /// <summary>
    /// One frame of rebinding, in two phases: waiting for a key or button through Poll, then, if
    /// that led to a conflict, waiting for the player to swap or cancel.
    /// </summary>
    private void UpdateRebinding(InputSystem input)
    {
        // An open conflict is answered before anything else is polled, so Enter or A here means
        // swap and is not captured as a binding. Escape, B and Select cancel.
        if (_rebind.Conflict is not null)
        {
            if (input.Keyboard.WasPressedThisFrame(Key.Enter) || input.Gamepad.WasPressedThisFrame(GamepadButton.South))
                ResolveConflict(swap: true);
            else if (input.Keyboard.WasPressedThisFrame(Key.Escape) || input.Gamepad.WasPressedThisFrame(GamepadButton.East)
                     || input.Gamepad.WasPressedThisFrame(GamepadButton.Select))
                ResolveConflict(swap: false);
            return;
        }
        var rebound = _rebind.Poll(input, _store.Current.Controls, out var message);
        // Written before Change, so a notice from the store replaces this message rather than
        // being covered by it.
        if (message is not null)
            _message.Text = message;
        if (rebound is not null)
            Change(s => s with { Controls = rebound });
        if (_rebind.Conflict is not null)
            _conflict.Style.Display = DisplayStyle.Flex;
        // Also needed when the rebinding ended without new controls: Change has not run then, and
        // the button would keep its "…".
        if (!_rebind.IsActive)
            RefreshBindings();
    }

    /// <summary>
    /// Reached from the two conflict buttons and from UpdateRebinding alike. Settings are saved
    /// only when Resolve returns new controls; the row is hidden and the names are reread in either
    /// case, which also removes the "…".
    /// </summary>
    private void ResolveConflict(bool swap)
    {
        var swapped = _rebind.Resolve(_store.Current.Controls, swap, out var message);
        _conflict.Style.Display = DisplayStyle.None;
        if (swapped is not null)
            Change(s => s with { Controls = swapped });
        _message.Text = message;
        RefreshBindings();
    }

    /// <summary>
    /// Reads the names from the store, so it has to run after a change has been saved.
    /// </summary>
    private void RefreshBindings()
    {
        foreach (var (slot, button) in _bindingButtons)
            button.Text = BindingNames.Display(_store.Current.Controls.PathOf(slot));
    }

    private void Percent(VisualElement page, string label, Func<GameSettings, int> read, Func<GameSettings, int, GameSettings> write) =>
        Slider(page, label, read, write, 0, 100, 10, v => v + " %");

    private void Slider(VisualElement page, string label, Func<GameSettings, int> read, Func<GameSettings, int, GameSettings> write,
        int min, int max, int step, Func<int, string> format)
    {
        // The integer division comes first and drops the remainder, so results fall on multiples
        // of the step before clamping. With a step of 10, 75 goes up to (7 + 1) × 10 = 80 and down
        // to (7 − 1) × 10 = 60; 100 goes up to 110 and is clamped back to 100 for a percentage.
        void Step(int direction) =>
            Change(s => write(s, Math.Clamp(((read(s) / step) + direction) * step, min, max)));
        ValueRow(page, label, Step, s => format(read(s)));
    }

    private void Choice(VisualElement page, string label, int count, Func<GameSettings, int> index,
        Func<GameSettings, int, GameSettings> write, Func<GameSettings, string> format)
    {
        // A value set outside the list (the file, the command line) steps to the list's nearest end.
        void Step(int direction) => Change(s =>
        {
            var at = index(s);
            // Ends do not wrap: left at index 0 stays at 0. For a value outside the seven window
            // sizes, right gives index 0 (800 × 600) and left gives index 6 (2560 × 1440).
            var next = at < 0 ? (direction > 0 ? 0 : count - 1) : Math.Clamp(at + direction, 0, count - 1);
            return write(s, next);
        });
        ValueRow(page, label, Step, format);
    }

    /// <summary>
    /// Three buttons for the pointer but a single item, on the middle one, so the highlight stops
    /// once per row. Left and right step by −1 and +1, while confirming or clicking the value steps
    /// by +1.
    /// </summary>
    private void ValueRow(VisualElement page, string label, Action<int> step, Func<GameSettings, string> format)
    {
        var row = LabelledRow(page, label);
        HudStyle.Button(row, "−", () => step(-1)).Style.Width = 34;
        var value = HudStyle.Button(row, "", () => step(1));
        value.Name = "options-value-" + label;
        value.Style.Width = 150;
        HudStyle.Button(row, "+", () => step(1)).Style.Width = 34;
        ItemsOf(page).Add(new OptionItem(value, () => step(1), step, () => value.Text = format(_store.Current)));
    }

    /// <summary>
    /// Both left and right flip the value whatever the direction, so pressing the same side twice
    /// restores it. The current value is read inside Change, from the settings being changed, not
    /// from the button's text.
    /// </summary>
    private void Toggle(VisualElement page, string label, Func<GameSettings, bool> read, Func<GameSettings, bool, GameSettings> write)
    {
        var row = LabelledRow(page, label);
        void Flip() => Change(s => write(s, !read(s)));
        var value = HudStyle.Button(row, "", Flip);
        value.Name = "options-value-" + label;
        value.Style.Width = 90;
        ItemsOf(page).Add(new OptionItem(value, Flip, _ => Flip(), () => value.Text = read(_store.Current) ? "Oui" : "Non"));
    }

    /// <summary>
    /// The fixed label width makes the value buttons line up from row to row; a longer label wraps
    /// within it.
    /// </summary>
    private static VisualElement LabelledRow(VisualElement page, string label)
    {
        var row = HudStyle.Row(page, wrap: false);
        var text = HudStyle.Text(row, 15, label);
        text.Style.Width = 330;
        text.Style.MarginTop = 6;
        return row;
    }

    /// <summary>The button named <paramref name="name"/> in the screen, for tests and the pause menu's checks.</summary>
    public Button? Find(string name) => _root.Find<Button>(name);
}
