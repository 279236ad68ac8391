/*
 * Checks the resource HUD by comparing its labels, bars, buttons and panel bounds with the game
 * state they present. Most tests build their own SettlementFixture, change the state directly or
 * click a button, run a frame so the HUD can catch up, and then look elements up by name. The last
 * two use a bare TestHost instead, because they need a game set up incompletely: one lacks a
 * scene, the other the registered resources. Expected texts are partly constants of the tested
 * classes and partly French literals, so rewording the interface means changing the literals here
 * too.
 */
using System.Drawing;
using System.Globalization;
using System.Numerics;
using Wrenfold.Content;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Input;
using Wrenfold.Engine.Interface;
using Wrenfold.Game.Tests.Gameplay;
using Wrenfold.Game.Tests.Scripting;
using Wrenfold.Gameplay.Resources;
using Wrenfold.Simulation;
using Wrenfold.UI;

namespace Wrenfold.Game.Tests.UI;

public sealed class ResourceInteractionHudTests
{
    // On the plot, 2.5 m in from its edge near the chest, facing into the plot.
    private static readonly Vector3 Builder = new(10, 0, -28.5f);
    private static readonly Vector3 Inwards = new(10, 0, -20);

    private static ResourceInteractionHud Hud(SettlementFixture f) => f.Script.Find<ResourceInteractionHud>();

    /// <summary>
    /// Turns a missing element into a failure that names it. The HUD must have started, since its
    /// Root is null until then.
    /// </summary>
    private static T Element<T>(SettlementFixture f, string name) where T : VisualElement =>
        Hud(f).Root!.Find<T>(name) ?? throw new Xunit.Sdk.XunitException($"The HUD has no {name}.");

    private static string Text(SettlementFixture f, string name) => Element<Label>(f, name).Text;

    private static Button ButtonOf(SettlementFixture f, string text) => ScreenClicks.Button(Hud(f).Root!, text);

    private static void Click(SettlementFixture f, VisualElement element) => ScreenClicks.Click(f.Script, element);

    /// <summary>
    /// Enters build mode the way a player would: planks in the chest to pay with, a place on the
    /// plot, then the button. The caller owns the returned fixture and must dispose it.
    /// </summary>
    private static SettlementFixture Building()
    {
        var f = new SettlementFixture();
        f.Chest.RestoreQuantity(6);
        f.Stand(Builder, Inwards);
        Click(f, ButtonOf(f, "Construction · B"));
        Assert.True(f.Building.IsBuilding);
        return f;
    }

    [Theory]
    [InlineData(false, 18)]
    [InlineData(true, 210)]
    public void The_bottom_panel_sits_above_the_bottom_edge_and_clear_of_the_touch_controls(bool touch, float inset)
    {
        using var f = new SettlementFixture(touch ? new EngineOptions { Arguments = [TouchControls.PreviewOption] } : null);
        f.Script.Frames(1);

        var bottom = Element<VisualElement>(f, "hud-bottom").WorldBound;
        // On the 720-high screen the panel ends at 702 without touch controls and at 510 with
        // them.
        Assert.Equal(720 - inset, bottom.Bottom, 3);
        // Y and height are copied from the measured bounds, so this line pins only the left edge
        // at 18 and the width at 580.
        Assert.Equal(new RectangleF(18, bottom.Y, 580, bottom.Height), bottom);
        var controls = f.Script.Find<TouchControls>().Root;
        // Without the option there is no touch root, and so nothing left to test for overlap.
        Assert.Equal(touch, controls != null);
        if (controls == null)
            return;
        var top = Element<VisualElement>(f, "hud-top").WorldBound;
        foreach (var control in new[] { "touch-joystick", "touch-buttons" })
        {
            var bound = controls.Find(control)!.WorldBound;
            Assert.False(bound.IntersectsWith(bottom), $"{control} under the bottom panel");
            Assert.False(bound.IntersectsWith(top), $"{control} under the top panel");
        }
    }

    [Theory]
    [InlineData(",", "Poutres · 4 unités · 4,8 kg")]
    [InlineData(".", "Poutres · 4 unités · 4.8 kg")]
    public void Hands_show_the_lot_and_its_mass_in_kilograms_in_the_current_culture(string decimalSeparator, string expected)
    {
        // The game runs with invariant globalization: a culture is the invariant one with its own separator.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // Only the clone can be changed; writing to InvariantCulture itself throws, as it is
        // read-only.
        culture.NumberFormat.NumberDecimalSeparator = decimalSeparator;
        var previous = CultureInfo.CurrentCulture;
        // Set before the fixture exists, so the HUD runs under this culture from its first frame.
        // The finally block puts the old one back, or later tests on this thread could inherit the
        // separator.
        CultureInfo.CurrentCulture = culture;
        try
        {
            using var f = new SettlementFixture();
            f.Script.Frames(1);
            Assert.Equal(ResourceInteractionHud.EmptyHands, Text(f, "hud-load"));

            // Four beams of 1200 g make 4800 g, shown as 4.8 kg with the separator of the culture
            // under test.
            var beams = new ResourceDefinition("test.beam", "Poutres", 1200, 10, ResourceStage.Processed);
            var source = new Inventory(10000, 1);
            source.TryAdd(beams, 4);
            f.Interaction.State.TryPickUp(source, beams, 4);
            f.Script.Frames(1);
            Assert.Equal(expected, Text(f, "hud-load"));

            // Putting the lot back empties the hands, and the label must return to its idle text.
            f.Interaction.State.TryDropInto(source);
            f.Script.Frames(1);
            Assert.Equal("Mains libres", Text(f, "hud-load"));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Prompt_details_and_the_bar_follow_the_harvest_and_the_targeted_sawmill_and_the_bar_goes_without_progress()
    {
        using var f = new SettlementFixture();
        var tree = f.Trees[0];
        f.StandBefore(tree, tree.Transform.Position + new Vector3(0, 0, 3));
        f.Script.Frames(1);
        var bar = Element<ProgressBar>(f, "hud-progress");
        Assert.Equal(f.Interaction.Prompt, Text(f, "hud-action"));
        Assert.Equal(f.Interaction.ContextDetails, Text(f, "hud-detail"));
        // Standing before a tree gives a prompt but no progress yet, so the bar stays hidden.
        Assert.Equal(DisplayStyle.None, bar.Style.Display);

        // The harvest takes both signals: the pulse lasts a single frame and starts it, while the
        // held level keeps it going until it is cleared below.
        f.Commands.interactHeld = true;
        f.Commands.Press(CommandPulse.Interact);
        f.Script.Seconds(0.75f);
        Assert.Equal(DisplayStyle.Flex, bar.Style.Display);
        Assert.Equal(100 * f.Interaction.HarvestProgress, bar.Value, 3);
        // After 0.75 s the bar is near the middle, which fits a harvest of about 1.5 s; the range
        // guards against both sides of the comparison above being stuck at the same wrong value.
        Assert.InRange(bar.Value, 40, 60);

        f.Commands.interactHeld = false;
        f.Script.Frames(2);
        Assert.Equal(DisplayStyle.None, bar.Style.Display);

        // A job half sawn at the targeted sawmill.
        var sawmill = f.Sawmill;
        var recipe = sawmill.State.Recipe;
        // Restores a station with empty stores and one recipe's input already in work, at half the
        // recipe's duration, so progress starts from 50 percent.
        sawmill.Restore(ProcessingStation.Restore(recipe, sawmill.inputCapacityGrams, sawmill.outputCapacityGrams,
            0, 0, recipe.InputQuantity, recipe.DurationSeconds / 2));
        f.StandBefore(sawmill, sawmill.Transform.Position + new Vector3(0, 0, 3));
        f.Script.Frames(1);
        Assert.Equal(DisplayStyle.Flex, bar.Style.Display);
        // The same bar now takes its value from the station, as no harvest is running.
        Assert.Equal(100 * f.Interaction.StationProgress, bar.Value, 3);
        // Sawing can go on during the frames before this check, so the range leaves more room
        // above 50 than below.
        Assert.InRange(bar.Value, 45, 60);
    }

    [Fact]
    public void The_catalog_shows_in_build_mode_with_every_piece_and_filters_by_category()
    {
        using var f = new SettlementFixture();
        f.Script.Frames(1);
        var catalog = Element<VisualElement>(f, "hud-catalog");
        Assert.Equal(ResourceInteractionHud.LoopLine, Text(f, "hud-construction"));
        Assert.Equal(DisplayStyle.None, catalog.Style.Display);

        f.Chest.RestoreQuantity(6);
        Click(f, ButtonOf(f, "Construction · B"));
        Assert.True(f.Building.IsBuilding);
        Assert.Equal(DisplayStyle.Flex, catalog.Style.Display);
        Assert.Equal(f.Building.Feedback, Text(f, "hud-construction"));

        // The buttons are expected in catalog order, as the loop below pairs them by index with
        // both Catalog and AuthoredCatalog. The cast throws if the panel holds anything but
        // buttons.
        var pieces = Element<VisualElement>(f, "hud-pieces").Children.Cast<Button>().ToList();
        var plot = f.Plot;
        Assert.Equal(plot.Catalog.Length, pieces.Count);
        for (var i = 0; i < pieces.Count; i++)
        {
            var piece = plot.Catalog[i];
            Assert.Equal($"{plot.AuthoredCatalog!.Piece(i)!.DisplayName} · {piece.Cost} planches", pieces[i].Text);
            // Single also fails on a second class: a piece belongs to exactly one category, which
            // the filter checks below build on.
            Assert.Equal(piece.Kind == BuildPieceKind.Table ? "mobilier" : "structure", pieces[i].ClassList.Single());
        }
        // Without at least one piece of furniture, the furniture filter could pass by hiding
        // everything.
        Assert.Contains(pieces, p => p.ClassListContains("mobilier"));
        // Points become commas first, so the pattern holds whatever the decimal separator; "2,5 ×
        // 0,2 m · 3 planches du coffre" would match.
        Assert.Matches(@"^\d+(,\d{1,2})? × \d+(,\d{1,2})? m · \d+ planches du coffre$", pieces[0].Tooltip!.Replace('.', ','));
        Assert.All(pieces, p => Assert.Equal(DisplayStyle.Flex, p.Style.Display));

        Click(f, ButtonOf(f, "Mobilier"));
        // Filtering only switches Display and leaves the buttons in place, so the list taken
        // earlier stays valid. Comparing the two booleans checks both that matching pieces show
        // and that the others hide.
        Assert.All(pieces, p => Assert.Equal(p.ClassListContains("mobilier"), p.Style.Display == DisplayStyle.Flex));
        Click(f, ButtonOf(f, "Structure"));
        Assert.All(pieces, p => Assert.Equal(p.ClassListContains("structure"), p.Style.Display == DisplayStyle.Flex));
        // Lifting the filter matters for the next step too: the last piece has to be visible to be
        // clicked.
        Click(f, ButtonOf(f, "Tout"));
        Assert.All(pieces, p => Assert.Equal(DisplayStyle.Flex, p.Style.Display));

        Click(f, pieces[^1]);
        Assert.Same(plot.Catalog[^1], f.Building.SelectedDefinition);
        Click(f, ButtonOf(f, "Annuler"));
        Assert.False(f.Building.IsBuilding);
        Assert.Equal(DisplayStyle.None, catalog.Style.Display);
        f.Script.AssertNoErrors();
    }

    [Fact]
    public void Placing_shows_the_result_for_three_seconds_while_the_top_line_moves_on()
    {
        using var f = Building();
        Click(f, ButtonOf(f, "Placer"));
        Assert.Single(f.Plot.State!.Records);
        Assert.Equal("Pièce construite", Text(f, "hud-feedback"));
        // Build mode stays on with the preview over the piece just placed, so the spot now counts
        // as taken. Only the first line of the text carries that status.
        Assert.EndsWith("Emplacement occupé", Text(f, "hud-construction").Split('\n')[0]);

        // 2.8 s is still inside the three seconds, and the further 0.3 s makes 3.1 and passes
        // them; the line then falls back to the interaction's own feedback.
        f.Script.Seconds(2.8f);
        Assert.Equal("Pièce construite", Text(f, "hud-feedback"));
        f.Script.Seconds(0.3f);
        Assert.Equal(f.Interaction.Feedback, Text(f, "hud-feedback"));
        f.Script.AssertNoErrors();
    }

    [Fact]
    public void A_refused_build_mode_says_why_in_the_feedback_line()
    {
        using var f = new SettlementFixture();
        // Makes a real pile from the sawmill's output prefab, fills it with 3 units and puts it in
        // the player's hands: the load is what makes build mode refuse.
        var lot = f.Script.Scene.Instantiate(f.Sawmill.OutputPilePrefab!.SceneObject, null, new Vector3(2, 0, -20), Quaternion.Identity)
            .GetComponent<global::Wrenfold.World.Resources.WorldResourcePile>()!;
        lot.Contents.TryAdd(lot.Resource, 3);
        f.Interaction.RestoreCarry(lot);
        Click(f, ButtonOf(f, "Construction · B"));
        Assert.False(f.Building.IsBuilding);
        Assert.Equal(ResourceInteractionHud.LoopLine, Text(f, "hud-construction"));
        Assert.Equal("Libère tes mains et dételle le chariot avant de construire", Text(f, "hud-feedback"));
    }

    [Fact]
    public void A_click_on_the_interface_does_not_turn_the_camera()
    {
        using var f = new SettlementFixture();
        f.Script.Frames(1);
        var input = f.Script.Scene.Services.Get<PlayerCharacter>()!.Input;
        // With the player's input off, look and zoom could read zero for the wrong reason, and the
        // checks below would prove nothing.
        input.Enabled = true;
        var button = ButtonOf(f, "Charger · F9").WorldBound;
        var mouse = f.Script.Input.Mouse;
        mouse.SetPosition(new Vector2(button.X + 5, button.Y + 5));
        // The button goes down one frame before the mouse moves, so the drag begins over the
        // interface.
        mouse.SetButton(MouseButton.Right, true);
        f.Script.Frames(1);
        mouse.AddDelta(new Vector2(40, 0));
        mouse.AddScroll(new Vector2(0, 120));
        f.Script.Frames(1);
        Assert.Equal(Vector2.Zero, input.LookDelta);
        Assert.Equal(0, input.Zoom);
        // The release gets its own frame, so that the press over the world starts a new drag.
        mouse.SetButton(MouseButton.Right, false);
        f.Script.Frames(1);

        // Over the world, the same drag turns it.
        mouse.SetPosition(new Vector2(640, 600));
        mouse.SetButton(MouseButton.Right, true);
        f.Script.Frames(1);
        mouse.AddDelta(new Vector2(40, 0));
        f.Script.Frames(1);
        // The same 40 arrives unchanged, which shows that the earlier zeros came from the
        // interface and not from a dead mouse.
        Assert.Equal(new Vector2(40, 0), input.LookDelta);
    }

    [Fact]
    public void The_save_buttons_save_and_load_and_the_save_line_follows_the_driver_and_the_chest()
    {
        using var f = new SettlementFixture();
        f.Script.Frames(1);
        Assert.Equal("F5 — Sauvegarder · F9 — Charger · Coffre : 0/6 planches", Text(f, "hud-save-status"));

        // Saves while the chest is empty; the 5 planks added afterwards are not in the file, so
        // loading has to bring the count back to 0.
        Click(f, ButtonOf(f, "Sauvegarder · F5"));
        Assert.Equal(SettlementPersistence.SavedStatus + " · Coffre : 0/6 planches", Text(f, "hud-save-status"));
        f.Chest.RestoreQuantity(5);
        // The chest was changed directly, not through a click, so a frame is needed for the line
        // to follow.
        f.Script.Frames(1);
        Assert.EndsWith(" · Coffre : 5/6 planches", Text(f, "hud-save-status"));

        Click(f, ButtonOf(f, "Charger · F9"));
        Assert.Equal(0, f.Chest.State!.Quantity);
        Assert.Equal(SettlementPersistence.RestoredStatus + " · Coffre : 0/6 planches", Text(f, "hud-save-status"));
        f.Script.AssertNoErrors();
    }

    [Fact]
    public void A_save_to_an_unwritable_place_shows_its_error_instead_of_failing()
    {
        // The data directory is a file, so no save folder can be made in it.
        var blocked = Path.GetTempFileName();
        try
        {
            using var f = new SettlementFixture(new EngineOptions { DataDirectory = blocked });
            Click(f, ButtonOf(f, "Sauvegarder · F5"));
            Assert.NotEqual("", Text(f, "hud-feedback"));
            // The wording is left open: the line must hold some text, and not the usual
            // interaction feedback.
            Assert.NotEqual(f.Interaction.Feedback, Text(f, "hud-feedback"));
            Assert.False(File.Exists(f.Script.Find<SettlementPersistence>().SavePath));
        }
        finally
        {
            // The fixture is disposed at the end of the try block, before its data path is deleted
            // here.
            File.Delete(blocked);
        }
    }

    [Fact]
    public void A_button_whose_action_fails_shows_the_error_for_five_seconds()
    {
        // A build of the game without the co-op scene: its button cannot load it.
        using var host = new TestHost(s => s.Register(GameScenes.Prototype, PrototypeScene.Build));
        GameResources.Register(host.Runtime.Resources);
        host.Load(GameScenes.Prototype);
        host.Frames(2);
        var hud = host.Scene.FindComponent<ResourceInteractionHud>()!;
        var button = ScreenClicks.Button(hud.Root!, "Coopération locale");
        // Calls the button directly, as the screen click helper takes a SceneScript and this test
        // has only a host.
        button.Click();
        host.Frame();
        var feedback = hud.Root!.Find<Label>("hud-feedback")!;
        var error = feedback.Text;
        // The message must name the scene that could not be loaded.
        Assert.Contains(GameScenes.CoopPrototype, error);
        // 4.9 s keeps the error on show and 0.2 s more passes the five seconds, after which the
        // line is empty.
        host.Seconds(4.9f);
        Assert.Equal(error, feedback.Text);
        host.Seconds(0.2f);
        Assert.Equal("", feedback.Text);
        // The failed load must leave the current scene running, with the same HUD in it.
        Assert.Same(hud.Scene, host.Scene);
    }

    [Fact]
    public void Without_the_panel_settings_the_hud_fails_to_start_with_its_message()
    {
        // Skips GameResources.Register, which the other tests go through, so the panel asset
        // cannot be found.
        using var host = new TestHost(GameScenes.Register);
        host.Load(GameScenes.Prototype);
        host.Frame();
        // The failure reaches the log as an error and does not stop the frame; the component
        // remains in the scene, but without a Root.
        Assert.Contains(host.Log.Entries, e => e.Level == Engine.Platform.LogLevel.Error
            && e.Message.Contains("ResourceInteractionHud") && e.Message.Contains("WrenfoldPanel asset missing."));
        Assert.Null(host.Scene.FindComponent<ResourceInteractionHud>()!.Root);
    }
}
