/*
 * Checks piece selection by number key and the undo of moved pieces, including what undo writes to
 * the plot's history. Building gives a stocked fixture in build mode, and Move performs one
 * complete pick-up and put-down. Undo depends on the moves made before it and on where the
 * character stands, so the tests reposition him between presses. The wall's record is fetched once
 * and its Pose read again after each step.
 */
using System.Numerics;
using Wrenfold.Game.Tests.Scripting;
using Wrenfold.Gameplay.Resources;
using Wrenfold.Simulation;

namespace Wrenfold.Game.Tests.Gameplay;

/// <summary>Build mode's number keys and the undo of a move.</summary>
public sealed class BuildShortcutTests
{
    private static readonly Vector3 Builder = new(10, 0, -28.5f);
    private static readonly Vector3 Inwards = new(10, 0, -20);
    /// <summary>
    /// A sideways shift large enough for the snapped pose to change.
    /// </summary>
    private static readonly Vector3 Aside = new(1.25f, 0, 0);

    private static SettlementFixture Building()
    {
        var f = new SettlementFixture();
        f.Chest.RestoreQuantity(6);
        f.Stand(Builder, Inwards);
        f.Press(CommandPulse.BuildToggle);
        f.Script.Frames(1);
        return f;
    }

    [Fact]
    public void Number_keys_select_their_piece_and_keys_past_the_catalog_change_nothing()
    {
        using var f = Building();
        var catalog = f.Plot.Catalog;
        // Keys count from 1 and the catalog from 0, so key 3 selects catalog[2].
        f.Commands.PressPieceKey(3);
        f.Script.Frames(1);
        Assert.Same(catalog[2], f.Building.SelectedDefinition);
        f.Commands.PressPieceKey(catalog.Length);
        f.Script.Frames(1);
        Assert.Same(catalog[^1], f.Building.SelectedDefinition);
        // One past the last piece: the selection must stay where the previous key left it.
        f.Commands.PressPieceKey(catalog.Length + 1);
        f.Script.Frames(1);
        Assert.Same(catalog[^1], f.Building.SelectedDefinition);

        // Out of build mode the keys do nothing.
        f.Press(CommandPulse.BuildToggle);
        f.Commands.PressPieceKey(1);
        f.Script.Frames(1);
        Assert.Same(catalog[^1], f.Building.SelectedDefinition);
        f.Script.AssertNoErrors();
    }

    [Fact]
    public void Undo_moves_the_last_moved_piece_back_as_a_new_journalled_move_one_move_at_a_time()
    {
        using var f = Building();
        f.Press(CommandPulse.Interact);
        var wall = Assert.Single(f.Plot.State!.Records);
        var first = wall.Pose;
        var planks = f.Chest.State!.Quantity;

        Move(f, Aside);
        var second = wall.Pose;
        Assert.NotEqual(first, second);
        // Offsets count from Builder and not from the last spot, so this puts the wall down from
        // 2.5 m aside, one step beyond the first move.
        Move(f, Aside * 2);
        Assert.NotEqual(second, wall.Pose);
        var lastMove = f.Plot.State.CaptureHistory()[^1].commandId;

        f.Press(CommandPulse.BuildUndo);
        Assert.Equal(second, wall.Pose);
        // The visible piece has to follow the record, not just the stored pose.
        Assert.Equal(f.Plot.WorldPosition(second), f.Plot.FindView(wall.Id)!.Transform.Position);
        var undo = f.Plot.State.CaptureHistory()[^1];
        // The newest entry is a Move of the same wall to its earlier pose: undo adds to the
        // history instead of removing from it.
        Assert.Equal((ConstructionAction.Move, wall.Id, second), (undo.action, undo.targetId, undo.Pose));
        Assert.NotEqual(lastMove, undo.commandId);
        Assert.Equal("Déplacement annulé", f.Interaction.Feedback);

        // The first pose is two steps from where the last move ended, so the builder walks back to
        // have it within reach.
        f.Stand(Builder + Aside, Inwards + Aside);
        f.Press(CommandPulse.BuildUndo);
        Assert.Equal(first, wall.Pose);
        // The count was taken after the wall was paid for, so moves and undos must cost and refund
        // nothing.
        Assert.Equal(planks, f.Chest.State.Quantity);

        // Two moves allow two undos; an undo does not itself become a move that can be undone.
        f.Press(CommandPulse.BuildUndo);
        Assert.Equal(first, wall.Pose);
        Assert.Equal(PlayerBuilding.NothingToUndo, f.Interaction.Feedback);
        f.Script.AssertNoErrors();
    }

    [Fact]
    public void A_piece_demolished_or_out_of_reach_since_its_move_is_not_brought_back()
    {
        using var f = Building();
        f.Press(CommandPulse.Interact);
        var wall = Assert.Single(f.Plot.State!.Records);
        Move(f, Aside);
        var moved = wall.Pose;

        // Far away, the undo is refused as any move from there would be, and stays for later.
        f.Stand(new Vector3(2, 0, -40), new Vector3(2, 0, -50));
        f.Press(CommandPulse.BuildUndo);
        Assert.Equal(moved, wall.Pose);
        // Only the part before the first separator is compared, as a detail may follow it.
        Assert.Equal("Obstacle, portée ou coffre inaccessible", f.Interaction.Feedback.Split(" · ")[0]);

        f.Stand(Builder + Aside, Inwards + Aside);
        // One press is enough, since this fixture has not asked for confirmation.
        f.Press(CommandPulse.BuildRemove);
        Assert.Empty(f.Plot.State.Records);
        f.Press(CommandPulse.BuildUndo);
        Assert.Empty(f.Plot.State.Records);
        Assert.Equal(PlayerBuilding.NothingToUndo, f.Interaction.Feedback);
        f.Script.AssertNoErrors();
    }

    // Picks the aimed piece up and puts it down from a spot shifted by the offset.
    private static void Move(SettlementFixture f, Vector3 offset)
    {
        // The press takes whatever piece is aimed at, so the character must still face it;
        // MovingId is set while the piece is carried and null once it is put down.
        f.Press(CommandPulse.BuildMove);
        Assert.NotNull(f.Building.MovingId);
        f.Stand(Builder + offset, Inwards + offset);
        f.Press(CommandPulse.Interact);
        Assert.Null(f.Building.MovingId);
    }
}
