/*
 * Drives the options screen as a player would, inside the loaded prototype scene. The constructor
 * pauses the game and clicks through to the options, so a test starts with that screen open on its
 * first page. From there, clicks, key taps and gamepad buttons change values, and the results are
 * read from the runtime's settings store as well as from the interface. Some tests go the other
 * way: they update the store, run a frame and look at what the screens show.
 */
using Wrenfold.Content;
using Wrenfold.Engine.Input;
using Wrenfold.Engine.Interface;
using Wrenfold.Game.Tests.Scripting;
using Wrenfold.Settings;
using Wrenfold.UI;

namespace Wrenfold.Game.Tests.UI;

/// <summary>The options screen over the prototype scene: mouse, keyboard and gamepad, rebinding and its conflicts.</summary>
public sealed class OptionsScreenTests : IDisposable
{
    private static readonly BindingSlot InteractKey = new("Interact", BindingDevice.Keyboard);

    private readonly SceneScript _script = SceneScript.Load();
    private readonly PauseMenu _menu;
    private readonly SettingsStore _settings;

    /// <summary>
    /// Order matters: the scene needs frames before its menu is used, and Escape must open the
    /// pause menu before its Options button can be clicked.
    /// </summary>
    public OptionsScreenTests()
    {
        _script.Frames(2);
        _menu = _script.Find<PauseMenu>();
        _settings = SettingsStore.Of(_script.Host.Runtime);
        Tap(Key.Escape);
        ScreenClicks.Click(_script, ScreenClicks.Button(_menu.Root!, "Options"));
    }

    public void Dispose() => _script.Dispose();

    private OptionsScreen Options => _menu.Options!;

    // A frame after, so that the next tap is a new press.
    private void Tap(Key key)
    {
        _script.Input.Keyboard.Tap(key);
        _script.Frames(2);
    }

    /// <summary>
    /// A missing element fails with its name in the message, which tells a renamed button apart
    /// from a click that had no effect.
    /// </summary>
    private void Click(string name) =>
        ScreenClicks.Click(_script, Options.Find(name) ?? throw new Xunit.Sdk.XunitException($"No button {name}."));

    [Fact]
    public void It_opens_from_the_pause_menu_changes_settings_with_the_mouse_and_escape_goes_back_to_the_menu()
    {
        Assert.True(Options.IsOpen);
        // Clicking the displayed value leaves the volume at 100; the minus button then lowers it
        // by a step of 10, to 90.
        Click("options-value-Volume général");
        Assert.Equal(100, _settings.Current.Sound.Master);
        ScreenClicks.Click(_script, ScreenClicks.Button(Options.Root, "−"));
        Assert.Equal(90, _settings.Current.Sound.Master);
        Assert.Equal("90 %", Options.Find("options-value-Volume général")!.Text);

        // Escape goes back one level at a time: the first closes the options and leaves the pause
        // menu open, the second closes the menu.
        Tap(Key.Escape);
        Assert.False(Options.IsOpen);
        Assert.True(_menu.IsOpen);
        Tap(Key.Escape);
        Assert.False(_menu.IsOpen);
    }

    [Fact]
    public void The_controls_panel_names_the_new_key_and_hides_when_asked()
    {
        var hint = _script.Find<ControlsHint>().SceneObject.GetComponent<Wrenfold.Engine.Interface.InterfaceDocument>()!.RootVisualElement;
        // The store is changed directly, without the options screen, so this shows that the hint
        // follows the settings; it has one frame to do so.
        _settings.Update(s => s with { Controls = s.Controls.With(InteractKey, "<Keyboard>/q") });
        _script.Frames(1);
        Assert.Contains(hint.Children[0].Children, label => ((Label)label).Text.StartsWith("Q — Interagir", StringComparison.Ordinal));

        _settings.Update(s => s with { Display = s.Display with { ShowControls = false } });
        _script.Frames(1);
        Assert.Equal(DisplayStyle.None, hint.Children[0].Style.Display);
    }

    [Fact]
    public void The_interface_scale_multiplies_the_scaling_with_the_window_on_every_screen()
    {
        var panel = _menu.Root!.Panel!;
        // The scale chosen from the window size is the reference, so the test holds whatever that
        // size gives. The player's 150 multiplies it by 1.5 and doesn't replace it.
        var automatic = panel.Scale;
        _settings.Update(s => s with { Display = s.Display with { InterfaceScale = 150 } });
        _script.Frames(1);
        Assert.Equal(1.5f * automatic, panel.Scale, 4);
        // The HUD is checked as well as the menu, since the setting has to reach screens other
        // than the one it was changed on.
        Assert.Equal(1.5f * automatic, _script.Find<ResourceInteractionHud>().Root!.Panel!.Scale, 4);
    }

    [Fact]
    public void The_keyboard_and_the_gamepad_move_between_pages_and_values()
    {
        // Two taps on Tab lead from the first page to the third, the camera.
        Tap(Key.Tab);
        Tap(Key.Tab);
        Assert.Equal("Caméra", OptionsScreen.PageNames[Options.Page]);
        Tap(Key.RightArrow);
        Assert.Equal(110, _settings.Current.Camera.MouseSensitivity);
        // Down moves from the sensitivity to the next row, where Enter flips a yes-or-no value.
        Tap(Key.DownArrow);
        Tap(Key.Enter);
        Assert.True(_settings.Current.Camera.InvertY);

        var pad = _script.Input.Gamepad;
        pad.SetConnected(true);
        // Press and release take separate steps so that the button is seen going down and is up
        // again before the next one. The shoulder button moves one page on from the camera.
        _script.Step(() => pad.SetButton(GamepadButton.RightShoulder, true));
        _script.Step(() => pad.SetButton(GamepadButton.RightShoulder, false));
        Assert.Equal("Affichage", OptionsScreen.PageNames[Options.Page]);
        // No move down comes first: after the change of page the selection is on full screen,
        // although it was on the second row before.
        _script.Step(() => pad.SetButton(GamepadButton.South, true));
        _script.Step(() => pad.SetButton(GamepadButton.South, false));
        Assert.True(_settings.Current.Display.Fullscreen);
    }

    [Fact]
    public void A_key_pressed_for_a_binding_is_saved_and_escape_cancels_only_the_rebinding()
    {
        Click("options-tab-Commandes");
        // The element's name contains the text form of the binding slot, so a change to how
        // BindingSlot prints would break this lookup.
        Click($"options-bind-{InteractKey}");
        Assert.True(Options.IsListening);
        Tap(Key.Q);
        Assert.False(Options.IsListening);
        Assert.Equal("<Keyboard>/q", _settings.Current.Controls.PathOf(InteractKey));
        Assert.Equal("Q", Options.Find($"options-bind-{InteractKey}")!.Text);

        // While the screen listens for a key, Escape ends only the listening: the options stay
        // open and Q is kept.
        Click($"options-bind-{InteractKey}");
        Tap(Key.Escape);
        Assert.False(Options.IsListening);
        Assert.True(Options.IsOpen);
        Assert.Equal("<Keyboard>/q", _settings.Current.Controls.PathOf(InteractKey));

        Click($"options-bind-{InteractKey}");
        // F12 is reserved, so it is refused with a message and listening goes on. The Escape below
        // is therefore needed before the reset button can be used.
        Tap(Key.F12);
        Assert.True(Options.IsListening);
        Assert.Contains("réservée", Options.Root.Find<Label>("options-message")!.Text);
        Tap(Key.Escape);

        Click("options-reset-bindings");
        Assert.Equal(ControlSettings.Default, _settings.Current.Controls);
    }

    [Fact]
    public void A_key_already_used_is_refused_until_the_player_swaps_the_two()
    {
        Click("options-tab-Commandes");
        Click($"options-bind-{InteractKey}");
        // F belongs to Drop by default. The clash is only announced: nothing is stored until the
        // player picks swap or cancel.
        Tap(Key.F);
        Assert.Contains("« F » sert déjà à « Poser »", Options.Root.Find<Label>("options-message")!.Text);
        Assert.Equal("<Keyboard>/e", _settings.Current.Controls.PathOf(InteractKey));

        Click("options-cancel");
        Assert.Equal(ControlSettings.Default, _settings.Current.Controls);

        Click($"options-bind-{InteractKey}");
        Tap(Key.F);
        // Swapping stores both sides at once: Interact gets F and Drop gets the E that Interact
        // had.
        Click("options-swap");
        Assert.Equal("<Keyboard>/f", _settings.Current.Controls.PathOf(InteractKey));
        Assert.Equal("<Keyboard>/e", _settings.Current.Controls.PathOf(new BindingSlot("Drop", BindingDevice.Keyboard)));
    }
}
