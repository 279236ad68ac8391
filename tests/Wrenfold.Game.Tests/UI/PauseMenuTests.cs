/*
 * Drives the pause menu through the keyboard, mouse, gamepad and touchscreen in the loaded
 * prototype scene, and checks what pausing does to the rest of the game. Input is set on the
 * scripted devices, frames are run so that the game reacts, then the menu, the runtime's time
 * scale and the player are examined. The constructor leaves the menu closed, so a test opens it
 * itself. The touch test loads a second scene with touch controls, because the shared one has
 * none.
 */
using System.Numerics;
using Wrenfold.Content;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Input;
using Wrenfold.Engine.Interface;
using Wrenfold.Game.Tests.Scripting;
using Wrenfold.Gameplay.Resources;
using Wrenfold.UI;

namespace Wrenfold.Game.Tests.UI;

/// <summary>The pause menu over the prototype scene, driven by the keyboard, the gamepad and the mouse.</summary>
public sealed class PauseMenuTests : IDisposable
{
    private readonly SceneScript _script = SceneScript.Load();
    private readonly PlayerCharacter _player;
    private readonly PauseMenu _menu;

    /// <summary>
    /// Frames run first so that the player is registered as a service and the menu exists when they
    /// are looked up.
    /// </summary>
    public PauseMenuTests()
    {
        _script.Frames(2);
        _player = _script.Scene.Services.Get<PlayerCharacter>()!;
        _menu = _script.Find<PauseMenu>();
    }

    public void Dispose() => _script.Dispose();

    private Keyboard Keyboard => _script.Input.Keyboard;

    private PlayerBuilding Building => _player.Root.GetComponent<PlayerBuilding>()!;

    private void Tap(Key key)
    {
        Keyboard.Tap(key);
        _script.Frames(1);
    }

    private Button Button(string text) => ScreenClicks.Button(_menu.Root!, text);

    [Fact]
    public void A_gamepad_alone_reaches_the_options_through_the_menu()
    {
        var pad = _script.Input.Gamepad;
        pad.SetConnected(true);
        // Holds the button for one step and lets go in the next, so that pressing the same button
        // again in the loop counts as a new press.
        void Press(GamepadButton button)
        {
            _script.Step(() => pad.SetButton(button, true));
            _script.Step(() => pad.SetButton(button, false));
        }

        Press(GamepadButton.Select);
        Assert.True(_menu.IsOpen);
        // Walks down the menu until the options open. The limit of 12 keeps a focus that never
        // reaches the button from looping forever; the assertion after the loop then fails.
        for (var i = 0; i < 12 && _menu.Options!.IsOpen == false; i++)
        {
            Press(GamepadButton.DpadDown);
            // A visible top border is how the focused button is recognised, so South is pressed
            // only when it would activate Options.
            if (Button("Options").Style.BorderTopWidth > 0)
                Press(GamepadButton.South);
        }
        Assert.True(_menu.Options!.IsOpen);
        Press(GamepadButton.East);
        Assert.False(_menu.Options.IsOpen);
        Assert.True(_menu.IsOpen);
    }

    [Fact]
    public void Escape_pauses_game_time_and_no_key_reaches_the_player_until_it_resumes()
    {
        Tap(Key.Escape);
        Assert.True(_menu.IsOpen);
        Assert.Equal(0f, _script.Host.Runtime.Time.TimeScale);

        var time = _script.Host.Runtime.Time.Time;
        var feet = _player.Root.Transform.Position;
        // W is pressed and not released, so it stays down through the whole pause; B would enter
        // build mode if it reached the player.
        Keyboard.Press(Key.W);
        Tap(Key.B);
        _script.Frames(20);
        // Game time must be exactly the same after twenty frames, which shows that it stands still
        // while frames go on.
        Assert.Equal(time, _script.Host.Runtime.Time.Time);
        Assert.Equal(Vector2.Zero, _player.Input.Movement);
        Assert.False(Building.IsBuilding);
        Assert.Equal(feet, _player.Root.Transform.Position);

        Tap(Key.Escape);
        Assert.False(_menu.IsOpen);
        Assert.Equal(1f, _script.Host.Runtime.Time.TimeScale);
        // W was never released, so movement is back at (0, 1) as soon as the menu closes, without
        // a new press.
        Assert.Equal(new Vector2(0, 1), _player.Input.Movement);
        // Time moves again only with the next frame, so one is run before comparing.
        _script.Frames(1);
        Assert.True(_script.Host.Runtime.Time.Time > time);
        _script.AssertNoErrors();
    }

    [Fact]
    public void In_build_mode_escape_only_leaves_build_mode()
    {
        Tap(Key.B);
        Assert.True(Building.IsBuilding);
        Tap(Key.Escape);
        Assert.False(Building.IsBuilding);
        // Extra frames make sure that the Escape which left build mode doesn't open the menu a
        // little later.
        _script.Frames(2);
        Assert.False(_menu.IsOpen);

        // With build mode off, the same key now has its other meaning and opens the menu.
        Tap(Key.Escape);
        Assert.True(_menu.IsOpen);
    }

    [Fact]
    public void The_gamepad_select_button_opens_and_closes_it_and_resume_closes_it_too()
    {
        var pad = _script.Input.Gamepad;
        pad.SetConnected(true);
        pad.SetButton(GamepadButton.Select, true);
        _script.Frames(1);
        Assert.True(_menu.IsOpen);
        // The button has to come up for a frame between the two presses; held down, it wouldn't
        // count as pressed again.
        pad.SetButton(GamepadButton.Select, false);
        _script.Frames(1);
        pad.SetButton(GamepadButton.Select, true);
        _script.Frames(1);
        Assert.False(_menu.IsOpen);

        // Released first, so that Select plays no part in the second half, where Escape opens the
        // menu and its button closes it.
        pad.SetButton(GamepadButton.Select, false);
        Tap(Key.Escape);
        ScreenClicks.Click(_script, Button("Reprendre"));
        Assert.False(_menu.IsOpen);
        // Closing through the button must also give the player's input back, not just hide the
        // menu.
        Assert.True(_player.Input.Enabled);
    }

    [Fact]
    public void Its_buttons_save_load_and_list_the_controls_and_the_hud_under_it_takes_no_click()
    {
        Tap(Key.Escape);
        var hud = _script.Find<ResourceInteractionHud>();
        // This button lies under the open menu and would start build mode if the click went
        // through.
        ScreenClicks.Click(_script, ScreenClicks.Button(hud.Root!, "Construction · B"));
        Assert.False(Building.IsBuilding);

        var persistence = _script.Find<SettlementPersistence>();
        var status = _menu.Root!.Find<Label>("pause-status")!;
        ScreenClicks.Click(_script, Button("Sauvegarder"));
        // The outcome is checked in the persistence component and in the menu's label, which has
        // to repeat it.
        Assert.Equal(SettlementPersistence.SavedStatus, persistence.Status);
        Assert.Equal(SettlementPersistence.SavedStatus, status.Text);
        Assert.True(File.Exists(persistence.SavePath));
        // Loading relies on the file saved just above. The menu stays open so that the player can
        // read the result.
        ScreenClicks.Click(_script, Button("Charger"));
        Assert.Equal(SettlementPersistence.RestoredStatus, status.Text);
        Assert.True(_menu.IsOpen);

        var controls = _menu.Root.Find("pause-controls")!;
        // The list of controls starts hidden, and its button shows it inside the same menu.
        Assert.Equal(DisplayStyle.None, controls.Style.Display);
        ScreenClicks.Click(_script, Button("Commandes"));
        Assert.Equal(DisplayStyle.Flex, controls.Style.Display);
        Assert.Contains(controls.Children, c => ((Label)c).Text.StartsWith("Construction · Tab — Pièce suivante", StringComparison.Ordinal));
        _script.AssertNoErrors();
    }

    [Fact]
    public void F5_and_F9_save_and_load_from_the_open_menu_and_it_stays_open()
    {
        Tap(Key.Escape);
        var persistence = _script.Find<SettlementPersistence>();
        var status = _menu.Root!.Find<Label>("pause-status")!;
        Tap(Key.F5);
        // Leaves the save a few frames to finish and its status to reach the label before the text
        // is read.
        _script.Frames(2);
        Assert.Equal(SettlementPersistence.SavedStatus, status.Text);
        Assert.True(File.Exists(persistence.SavePath));
        // F9 comes after F5 because it needs the file that F5 wrote.
        Tap(Key.F9);
        Assert.Equal(SettlementPersistence.RestoredStatus, status.Text);
        Assert.True(_menu.IsOpen);
        _script.AssertNoErrors();
    }

    [Fact]
    public void Quit_asks_the_engine_for_an_orderly_exit()
    {
        Tap(Key.Escape);
        ScreenClicks.Click(_script, Button("Quitter"));
        var application = _script.Host.Runtime.Application;
        // Quitting only sets a request on the application, so the test process goes on and can
        // check it along with the exit code 0.
        Assert.True(application.IsQuitRequested);
        Assert.Equal(0, application.ExitCode);
    }

    [Fact]
    public void With_touch_controls_a_tap_on_its_button_pauses_and_the_button_stays_clear_of_the_other_controls()
    {
        // The shared scene was loaded without the preview option, so it has neither a touch pause
        // button nor a root for touch controls.
        Assert.Null(_menu.Root!.Find("touch-Pause"));
        Assert.Null(_script.Find<TouchControls>().Root);

        using var script = SceneScript.Load(options: new EngineOptions { Arguments = [TouchControls.PreviewOption] });
        script.Frames(2);
        var menu = script.Find<PauseMenu>();
        var controls = script.Find<TouchControls>().Root!;
        var pause = ScreenClicks.Button(controls, "Pause").WorldBound;
        var hud = script.Find<ResourceInteractionHud>().Root!;
        foreach (var other in new[] { controls.Find("touch-buttons")!, controls.Find("touch-camera")!, hud.Find("hud-bottom")!, hud.Find("hud-top")! })
            Assert.False(pause.IntersectsWith(other.WorldBound), $"{other.Name} under the pause button");
        var column = ScreenClicks.Button(controls, "Reprendre / Tourner").WorldBound;
        // The pause button lines up with the right edge of the button column and stays at least 6
        // units above it.
        Assert.Equal(column.Right, pause.Right);
        Assert.True(column.Y - pause.Bottom >= 6);

        var touchscreen = script.Input.Touchscreen;
        // The touch lands 20 units inside the button's corner. A frame with the finger down and
        // another with no touches make up one tap.
        touchscreen.SetTouches([new TouchPoint(7, new Vector2(pause.X + 20, pause.Y + 20))]);
        script.Frames(1);
        touchscreen.SetTouches([]);
        script.Frames(1);
        Assert.True(menu.IsOpen);
        Assert.Equal(0f, script.Host.Runtime.Time.TimeScale);

        var resume = ScreenClicks.Button(menu.Root!, "Reprendre").WorldBound;
        // The second tap uses another touch id, 8 after 7, as a new finger would, and lands on the
        // resume button.
        touchscreen.SetTouches([new TouchPoint(8, new Vector2(resume.X + 20, resume.Y + 10))]);
        script.Frames(1);
        touchscreen.SetTouches([]);
        script.Frames(1);
        Assert.False(menu.IsOpen);
        script.AssertNoErrors();
    }

    [Fact]
    public void Leaving_the_scene_while_paused_gives_game_time_back()
    {
        Tap(Key.Escape);
        // The menu is never closed here. The time scale belongs to the runtime and outlives the
        // scene, so leaving must restore it or the next scene would start frozen.
        _script.Host.Runtime.Scenes.Load(GameScenes.Prototype);
        Assert.Equal(1f, _script.Host.Runtime.Time.TimeScale);
    }
}
