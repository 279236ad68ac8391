/*
 * Checks that the key names inside on-screen French prompts follow the player's bindings. Rewrite
 * gets a text, the control settings and whether build mode is on, and returns the text with the
 * key names replaced.
 */
using Wrenfold.Settings;
using Wrenfold.UI;

namespace Wrenfold.Game.Tests.UI;

public sealed class BindingPromptsTests
{
    /// <summary>
    /// Gives Interact F, Drop E, BuildRotate Q and MoveUp Z on the keyboard, and Drop the north
    /// button on the gamepad, shown as Y below.
    /// </summary>
    private static readonly ControlSettings Swapped = ControlSettings.Default
        .Swap(new BindingSlot("Interact", BindingDevice.Keyboard), "<Keyboard>/f", new BindingSlot("Drop", BindingDevice.Keyboard))
        .With(new BindingSlot("BuildRotate", BindingDevice.Keyboard), "<Keyboard>/q")
        .With(new BindingSlot(ExplorationBindings.MoveUp, BindingDevice.Keyboard), "<Keyboard>/z")
        .With(new BindingSlot("Drop", BindingDevice.Gamepad), "<Gamepad>/buttonNorth");

    /// <summary>
    /// E and F trade places within one text, so replacing one after the other would go wrong. R
    /// stays R when it withdraws but becomes Q in build mode, where it turns pieces. A line
    /// starting with "Manette" follows the gamepad bindings.
    /// </summary>
    [Theory]
    [InlineData("Maintenir E — Récolter du bois", false, "Maintenir F — Récolter du bois")]
    [InlineData("E — Déposer les planches dans le coffre · F — Déposer au sol", false, "F — Déposer les planches dans le coffre · E — Déposer au sol")]
    [InlineData("Stockage : 3/6 planches · R — Sortir le lot au sol", false, "Stockage : 3/6 planches · R — Sortir le lot au sol")]
    [InlineData("Tab — Pièce · E — Confirmer · R — Tourner", true, "Tab — Pièce · F — Confirmer · Q — Tourner")]
    [InlineData("Clavier · W A S D ou flèches — Marcher", false, "Clavier · Z A S D ou flèches — Marcher")]
    [InlineData("Manette · A — Interagir · B — Poser", false, "Manette · A — Interagir · Y — Poser")]
    [InlineData("Coffre de planches — E déposer, R retirer", false, "Coffre de planches — F déposer, R retirer")]
    [InlineData("Bois livré — appuie à nouveau sur E pour lancer le sciage", false, "Bois livré — appuie à nouveau sur F pour lancer le sciage")]
    public void Prompts_name_the_player_s_keys(string text, bool building, string expected) =>
        Assert.Equal(expected, new BindingPrompts().Rewrite(text, Swapped, building));

    /// <summary>
    /// Same compares references: with nothing to replace, the very string passed in must come back,
    /// not an equal copy.
    /// </summary>
    [Fact]
    public void With_the_default_keys_a_text_comes_back_as_it_is() =>
        Assert.Same(ControlsHint.Lines[1], new BindingPrompts().Rewrite(ControlsHint.Lines[1], ControlSettings.Default, building: false));
}
