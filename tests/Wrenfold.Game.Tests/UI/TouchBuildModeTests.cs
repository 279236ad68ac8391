/*
 * Checks how key prompts turn into touch labels and how the touch buttons change their text and
 * commands in build mode. The prompt cases are plain text conversion and need no scene. The other
 * test runs a settlement with the preview option, toggles build mode and compares the button
 * labels, the HUD's status lines and the commands reaching the player's input. Frames must run
 * after a toggle or a touch before its effect is read.
 */
using System.Numerics;
using Wrenfold.Content;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Input;
using Wrenfold.Engine.Interface;
using Wrenfold.Game.Tests.Gameplay;
using Wrenfold.UI;

namespace Wrenfold.Game.Tests.UI;

/// <summary>Touch controls and prompts that follow the mode.</summary>
public sealed class TouchBuildModeTests
{
    /// <summary>
    /// A key letter is replaced where it stands alone: in "Chariot attaché — C pour dételer" the
    /// lone C becomes "Chariot" while the first word is untouched.
    /// </summary>
    [Theory]
    [InlineData("Maintenir E — Récolter du bois", "Maintenir Action — Récolter du bois")]
    [InlineData("C — Atteler · R — Sortir un lot au sol", "Chariot — Atteler · Reprendre — Sortir un lot au sol")]
    [InlineData("Chariot attaché — C pour dételer à l’arrêt", "Chariot attaché — Chariot pour dételer à l’arrêt")]
    [InlineData("Bois livré — appuie à nouveau sur E pour lancer le sciage", "Bois livré — appuie à nouveau sur Action pour lancer le sciage")]
    [InlineData("B — Construire (3 planches par pièce)", "Construire — Construire (3 planches par pièce)")]
    [InlineData("Rien à portée — F pour déposer le lot", "Rien à portée — Poser pour déposer le lot")]
    // Letters that are not keys stay.
    [InlineData("Coffre local : 3/6 planches", "Coffre local : 3/6 planches")]
    [InlineData("Mur en planches : 3 planches · coffre 6/6 · Placement valide", "Mur en planches : 3 planches · coffre 6/6 · Placement valide")]
    public void Prompts_name_the_touch_button_for_a_key(string prompt, string touch) =>
        Assert.Equal(touch, TouchPrompts.Convert(prompt));

    [Fact]
    public void In_build_mode_the_buttons_show_their_build_actions_and_the_status_line_names_them()
    {
        using var f = new SettlementFixture(new EngineOptions { Arguments = [TouchControls.PreviewOption] });
        f.Chest.RestoreQuantity(6);
        f.Stand(new Vector3(10, 0, -28.5f), new Vector3(10, 0, -20));
        var input = f.Script.Scene.Services.Get<PlayerCharacter>()!.Input;
        input.Enabled = true;
        f.Script.Frames(1);
        var controls = f.Script.Find<TouchControls>().Root!;
        // Buttons are looked up by element names that stay fixed while their text changes, so
        // "touch-Poser" is still the drop button when it reads "Grille".
        string[] Labels() => [.. new[] { "Action", "Poser", "Reprendre / Tourner", "Chariot", "Construire", "Pièce" }
            .Select(name => ((Button)controls.Find("touch-" + name)!).Text)];
        Assert.Equal(["Action", "Poser", "Reprendre / Tourner", "Chariot", "Construire", "Pièce"], Labels());

        f.Building.ToggleBuildMode();
        f.Script.Frames(2);
        Assert.Equal(["Placer", "Grille", "Tourner", "Ancrages", "Quitter", "Pièce"], Labels());
        // The first status line repeats the first line of the building feedback; the second lists
        // the buttons under their build names.
        var status = f.Script.Find<ResourceInteractionHud>().Root!.Find<Label>("hud-construction")!.Text.Split('\n');
        Assert.Equal(f.Building.Feedback.Split('\n')[0], status[0]);
        Assert.Equal("Boutons : Placer · Tourner · Pièce suivante · Grille active · Ancrages actifs · Quitter", status[1]);

        // In build mode the drop and cart buttons snap.
        var grid = controls.Find("touch-Poser")!.WorldBound;
        // The finger goes down for one frame and up for the next, since a click counts on release;
        // the same button must then give snap and not drop.
        var touchscreen = f.Script.Input.Touchscreen;
        touchscreen.SetTouches([new TouchPoint(4, new Vector2(grid.X + 10, grid.Y + 10))]);
        f.Script.Frames(1);
        touchscreen.SetTouches([]);
        f.Script.Frames(1);
        Assert.True(input.BuildSnapPressed);
        Assert.False(input.DropPressed);

        f.Building.ToggleBuildMode();
        f.Script.Frames(1);
        Assert.Equal(["Action", "Poser", "Reprendre / Tourner", "Chariot", "Construire", "Pièce"], Labels());
        f.Script.AssertNoErrors();
    }
}
