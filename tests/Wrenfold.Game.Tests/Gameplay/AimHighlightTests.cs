/*
 * Checks which object the aim highlight lights, in and out of build mode, and how demolition is
 * confirmed. Each test places the character, runs frames so that aim and highlight catch up, then
 * compares the lit object with the expected one. BuiltWall supplies a plot with one wall already
 * built and aimed at, still in build mode.
 */
using System.Numerics;
using Wrenfold.Game.Tests.Scripting;
using Wrenfold.Gameplay.Resources;

namespace Wrenfold.Game.Tests.Gameplay;

/// <summary>What a press would take is lit before the press, and a person's demolition asks for a second press.</summary>
public sealed class AimHighlightTests
{
    private static readonly Vector3 Builder = new(10, 0, -28.5f);
    private static readonly Vector3 Inwards = new(10, 0, -20);

    /// <summary>
    /// The frame after the toggle comes before the press that builds, and the last frame lets the
    /// aim move from the ghost to the new wall.
    /// </summary>
    private static SettlementFixture BuiltWall()
    {
        var f = new SettlementFixture();
        f.Chest.RestoreQuantity(6);
        f.Stand(Builder, Inwards);
        f.Press(CommandPulse.BuildToggle);
        f.Script.Frames(1);
        f.Press(CommandPulse.Interact);
        Assert.Single(f.Plot.State!.Records);
        f.Script.Frames(1);
        return f;
    }

    [Fact]
    public void The_target_e_would_use_is_lit_and_nothing_once_out_of_reach()
    {
        using var f = new SettlementFixture();
        var highlight = f.Character.GetComponent<AimHighlight>()!;
        f.StandBefore(f.Chest, f.Chest.Transform.Position + new Vector3(0, 0, -3), 1.1f);
        f.Script.Frames(2);
        Assert.Same(f.Chest.SceneObject, highlight.Lit);
        Assert.True(highlight.Shells > 0);

        f.Stand(new Vector3(2, 0, -14), new Vector3(2, 0, -13));
        f.Script.Frames(2);
        Assert.Null(highlight.Lit);
        Assert.Equal(0, highlight.Shells);
    }

    [Fact]
    public void In_build_mode_the_piece_demolish_would_take_is_lit_and_a_person_must_press_twice_within_two_seconds()
    {
        using var f = BuiltWall();
        var highlight = f.Character.GetComponent<AimHighlight>()!;
        var wall = f.Plot.FindView(f.Plot.State!.Records[0].Id)!;
        Assert.Same(wall, f.Building.AimedPiece);
        Assert.Same(wall.SceneObject, highlight.Lit);

        // With this flag off a single press demolishes at once; with it on the first press only
        // arms the removal.
        f.Commands.asksConfirmation = true;
        f.Press(CommandPulse.BuildRemove);
        Assert.Single(f.Plot.State.Records);
        Assert.True(f.Building.RemoveArmed);
        Assert.Equal(PlayerBuilding.ConfirmRemoval, f.Interaction.Feedback);

        // Too late: the first press lapsed, this one only arms again.
        f.Script.Seconds(PlayerBuilding.RemoveConfirmSeconds + 0.1f);
        Assert.False(f.Building.RemoveArmed);
        f.Press(CommandPulse.BuildRemove);
        Assert.Single(f.Plot.State.Records);

        // The second press armed again, so this third one, half a second later, falls inside the
        // window and demolishes.
        f.Script.Seconds(0.5f);
        f.Press(CommandPulse.BuildRemove);
        Assert.Empty(f.Plot.State.Records);
        f.Script.Frames(2);
        Assert.Null(highlight.Lit);
        // The wall's mass is booked once, by the press that removed it and not by those that
        // armed.
        Assert.Equal(3000, f.Plot.State.DemolishedMassGrams);
        f.Script.AssertNoErrors();
    }
}
