/*
 * Drives build mode through a settlement fixture by sending command pulses and reading back the
 * feedback, the plot's records and the chest. All tests but the one on refused entry start from
 * Building, which stocks the chest, stands the character on the plot and presses the toggle. From
 * there a test selects a piece or moves the character, runs frames so the preview follows, then
 * confirms, moves or demolishes. Two message channels matter: the builder's own status line and
 * the interaction's message line, which keeps the result of a key press.
 */
using System.Numerics;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Rendering;
using Wrenfold.Game.Tests.Scripting;
using Wrenfold.Gameplay.Resources;
using Wrenfold.Simulation;
using Wrenfold.World.Resources;

namespace Wrenfold.Game.Tests.Gameplay;

public sealed class BuildModeTests
{
    // On the plot, 2.5 m in from its edge near the chest, facing into the plot.
    private static readonly Vector3 Builder = new(10, 0, -28.5f);
    /// <summary>
    /// A point to look at, not a direction: it lies 8.5 m from Builder along +z, so Inwards -
    /// Builder gives the facing.
    /// </summary>
    private static readonly Vector3 Inwards = new(10, 0, -20);

    /// <summary>
    /// One text covers both causes, full hands and a hitched cart, so each cause has to be set up
    /// alone to be tested.
    /// </summary>
    private const string HandsBusy = "Libère tes mains et dételle le chariot avant de construire";

    /// <summary>
    /// Returns a fixture already in build mode, which the caller must dispose. The chest is filled
    /// before the toggle, and one more frame runs afterwards so that tests read the preview after a
    /// full frame in build mode. The default 6 planks pay for two walls at 3 each.
    /// </summary>
    private static SettlementFixture Building(int planks = 6)
    {
        var f = new SettlementFixture();
        f.Chest.RestoreQuantity(planks);
        f.Stand(Builder, Inwards);
        f.Press(CommandPulse.BuildToggle);
        Assert.True(f.Building.IsBuilding);
        f.Script.Frames(1);
        return f;
    }

    /// <summary>
    /// Cuts the verdict out of the status line: the first line, then whatever follows its last
    /// separator. "Mur · 3 planches · Hors parcelle" gives "Hors parcelle"; without a separator the
    /// whole first line comes back.
    /// </summary>
    private static string Verdict(PlayerBuilding building) => building.Feedback.Split('\n')[0].Split(" · ")[^1];

    [Fact]
    public void Build_mode_is_refused_with_a_lot_in_hand_or_the_cart_hitched()
    {
        using var f = new SettlementFixture();
        var lot = f.Script.Scene.Instantiate(f.Sawmill.OutputPilePrefab!.SceneObject, null, new Vector3(2, 0, -20), Quaternion.Identity)
            .GetComponent<WorldResourcePile>()!;
        // The pile needs contents before RestoreCarry, which moves them from the pile into the
        // hands.
        lot.Contents.TryAdd(lot.Resource, 3);
        f.Interaction.RestoreCarry(lot);
        f.Press(CommandPulse.BuildToggle);
        Assert.False(f.Building.IsBuilding);
        Assert.Equal(HandsBusy, f.Building.Feedback);
        Assert.False(f.Interaction.InteractionsSuppressed);
        // Out of build mode the screen shows the interaction's messages, not build mode's line.
        Assert.Equal(HandsBusy, f.Interaction.Feedback);

        // Empties the hands first, so that the second refusal can only come from the hitched cart.
        f.Interaction.RestoreCarry(null);
        f.StandBefore(f.Cart, f.Cart.Transform.Position + new Vector3(0, 0, -3), 1.6f);
        f.Script.Frames(1);
        f.Press(CommandPulse.CartToggle);
        Assert.True(f.Interaction.IsTowing);
        // Outlasts the three seconds a message stays up, so the interaction text read below
        // belongs to the second refusal and not to the hitching.
        f.Script.Seconds(3.5f);
        f.Press(CommandPulse.BuildToggle);
        Assert.False(f.Building.IsBuilding);
        Assert.Equal(HandsBusy, f.Building.Feedback);
        Assert.Equal(HandsBusy, f.Interaction.Feedback);
        f.Script.AssertNoErrors();
    }

    /// <summary>
    /// Piece 0 is the wall at 3 planks, so a chest of 2 is one short. The first row stocks 6, which
    /// keeps the price out of its verdict and leaves only the position to blame.
    /// </summary>
    public static TheoryData<string, int, int, string> Refusals => new()
    {
        // Where the builder stands (offset from the usual spot, facing along x when turned), the piece and the chest.
        { "out of the plot", 0, 6, "Hors parcelle" },
        { "no support for a roof", 4, 6, "Support absent ou pièce porteuse requise" },
        { "not enough planks", 0, 2, "Planches insuffisantes dans le coffre local" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Every_refusal_is_red_says_why_and_changes_nothing(string situation, int piece, int planks, string text)
    {
        using var f = Building(planks);
        f.Building.SelectPiece(piece);
        // Only this row leaves the usual spot; the literal must match the row's name exactly, or
        // the character stays on the plot and the verdict differs.
        if (situation == "out of the plot")
            f.Stand(new Vector3(8, 0, -28), new Vector3(0, 0, -28));
        // The preview has to see the newly selected piece and the new position before its verdict
        // is read.
        f.Script.Frames(1);
        Assert.Equal(text, Verdict(f.Building));
        Assert.NotEqual(BuildResult.Success, f.Building.PreviewResult);
        var ghost = f.Building.Ghost!.GetComponentInChildren<MeshRenderer>()!.Material!;
        Assert.Equal(new Color(0.9f, 0.25f, 0.2f, 1), ghost.Color);

        // Confirming a refused preview must neither add a record nor take planks, which is why
        // both are compared with their starting values.
        f.Press(CommandPulse.Interact);
        Assert.Empty(f.Plot.State!.Records);
        Assert.Equal(planks, f.Chest.State!.Quantity);
        f.Script.AssertNoErrors();
    }

    [Fact]
    public void A_placed_piece_makes_its_spot_occupied_and_blocks_the_next_one()
    {
        using var f = Building();
        var ghost = f.Building.Ghost!.GetComponentInChildren<MeshRenderer>()!.Material!;
        Assert.Equal(new Color(0.3f, 0.85f, 0.5f, 1), ghost.Color);
        Assert.InRange(ghost.Opacity, 0.3f, 0.8f);
        // The ghost's opacity must differ from that of the plot's wall material, so tinting the
        // plot's material in place would fail here.
        Assert.NotEqual(f.Plot.WallMaterial!.Opacity, ghost.Opacity);
        Assert.Equal(PlayerBuilding.GhostName, f.Building.Ghost.Name);
        Assert.Equal(WorldLayers.Carried, f.Building.Ghost.Layer);
        var colliders = new List<Collider>();
        // Inactive children are searched too, so an enabled collider on a hidden part of the ghost
        // is also caught.
        f.Building.Ghost.GetComponentsInChildren(colliders, includeInactive: true);
        Assert.DoesNotContain(colliders, c => c.Enabled);

        f.Press(CommandPulse.Interact);
        Assert.Single(f.Plot.State!.Records);
        // The ghost still stands where the wall was just placed; this frame lets the preview judge
        // that spot again.
        f.Script.Frames(1);
        Assert.Equal("Emplacement occupé", Verdict(f.Building));
        f.Press(CommandPulse.Interact);
        Assert.Single(f.Plot.State.Records);
        // 6 planks less one wall at 3: the second, refused press cost nothing.
        Assert.Equal(3, f.Chest.State!.Quantity);
    }

    /// <summary>
    /// After a key press the builder's feedback goes back to describing the selected piece within
    /// two frames, so the result has to be read from the interaction's feedback, where it stays
    /// until it is replaced or three seconds pass.
    /// </summary>
    [Fact]
    public void A_key_press_result_stays_readable_in_the_message_line_after_the_status_line_returns()
    {
        using var f = Building();
        f.Press(CommandPulse.Interact);
        var wall = Assert.Single(f.Plot.State!.Records);
        f.Script.Frames(2);
        Assert.StartsWith("Mur en planches : 3 planches", f.Building.Feedback);
        Assert.Equal("Pièce construite", f.Interaction.Feedback);

        f.Press(CommandPulse.Interact);
        f.Script.Frames(2);
        Assert.Equal("Emplacement occupé", f.Interaction.Feedback);

        // A move takes two presses: this one picks up the wall in view, and Interact then confirms
        // the new spot.
        f.Press(CommandPulse.BuildMove);
        // Feet and look target shift by the same 1.25 m, so the facing is unchanged and only the
        // position moves.
        f.Stand(Builder + new Vector3(1.25f, 0, 0), Inwards + new Vector3(1.25f, 0, 0));
        f.Press(CommandPulse.Interact);
        // The same id proves that the record was moved, not removed and built anew.
        Assert.Equal(wall.Id, Assert.Single(f.Plot.State.Records).Id);
        f.Script.Frames(2);
        Assert.Equal("Pièce déplacée", f.Interaction.Feedback);

        f.Press(CommandPulse.BuildRemove);
        Assert.Empty(f.Plot.State.Records);
        f.Script.Frames(2);
        Assert.Equal("Pièce démolie sans remboursement", f.Interaction.Feedback);
        f.Script.Seconds(3.1f);
        Assert.Equal("", f.Interaction.Feedback);
        f.Script.AssertNoErrors();
    }

    [Fact]
    public void A_piece_behind_the_character_or_hidden_by_a_wall_cannot_be_moved_or_demolished()
    {
        using var f = Building();
        f.Press(CommandPulse.Interact);
        var wall = Assert.Single(f.Plot.State!.Records);

        // Mirrors the look target through the feet: z = -28.5 - 8.5 = -37, so the character turns
        // its back on the wall without moving.
        f.Stand(Builder, Builder - (Inwards - Builder));
        f.Press(CommandPulse.BuildRemove);
        f.Press(CommandPulse.BuildMove);
        Assert.Null(f.Building.MovingId);
        Assert.Single(f.Plot.State.Records);

        f.Stand(Builder, Inwards);
        var screen = f.Script.Scene.CreateObject("Paravent");
        // Stands 1.2 m in front of the character, 3 m wide and only 0.1 m thick, so it cuts the
        // line of sight to the wall.
        screen.Transform.Position = Builder + new Vector3(0, 1, 1.2f);
        screen.AddComponent<BoxCollider>().Size = new Vector3(3, 2, 0.1f);
        f.Press(CommandPulse.BuildRemove);
        Assert.Single(f.Plot.State.Records);

        // Nothing else changes before the next press, so the success that follows shows that the
        // screen alone was blocking.
        screen.SetActive(false);
        f.Press(CommandPulse.BuildRemove);
        Assert.Empty(f.Plot.State.Records);
        Assert.Equal("Pièce démolie sans remboursement", f.Building.Feedback);
        Assert.Null(f.Plot.FindView(wall.Id));
        f.Script.AssertNoErrors();
    }

    [Fact]
    public void Keys_cycle_pieces_and_turns_toggle_snapping_and_escape_leaves_a_move_where_it_was()
    {
        using var f = Building();
        var catalog = f.Plot.Catalog;
        // The modulo expresses the wrap-around: the last press, i = Length, must come back to
        // piece 0, which leaves the wall selected for the placement below.
        for (var i = 1; i <= catalog.Length; i++)
        {
            f.Press(CommandPulse.BuildNext);
            Assert.Same(catalog[i % catalog.Length], f.Building.SelectedDefinition);
        }
        // Four quarter turns make a full circle, 1, 2, 3, 0, so the piece is unrotated again
        // afterwards.
        for (var i = 1; i <= 4; i++)
        {
            f.Press(CommandPulse.BuildRotate);
            Assert.Equal(i % 4, f.Building.QuarterTurns);
        }
        f.Press(CommandPulse.BuildSnap | CommandPulse.BuildAnchors);
        Assert.False(f.Building.GridSnapping);
        Assert.False(f.Building.AnchorSnapping);
        Assert.Contains("G — Libre · H — Ancrages inactifs", f.Building.Feedback);
        // Turns both kinds of snapping back on, which the check after re-entering build mode
        // relies on.
        f.Press(CommandPulse.BuildSnap | CommandPulse.BuildAnchors);
        // Valid indices run from 0 to Length - 1, so Length is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>("index", () => f.Building.SelectPiece(catalog.Length));

        f.Press(CommandPulse.Interact);
        var wall = Assert.Single(f.Plot.State!.Records);
        var pose = wall.Pose;
        f.Press(CommandPulse.BuildMove);
        Assert.Equal(wall.Id, f.Building.MovingId);
        // Walks 2.5 m away so that a cancel that wrongly applied the preview would give a
        // different pose from the stored one.
        f.Stand(Builder + new Vector3(2.5f, 0, 0), Inwards + new Vector3(2.5f, 0, 0));
        f.Press(CommandPulse.BuildCancel);
        Assert.False(f.Building.IsBuilding);
        Assert.False(f.Interaction.InteractionsSuppressed);
        Assert.Null(f.Building.Ghost);
        Assert.Equal(pose, wall.Pose);
        Assert.Equal(f.Plot.WorldPosition(pose), f.Plot.FindView(wall.Id)!.Transform.Position);

        // The snapping and the selection survive leaving and entering again.
        f.Press(CommandPulse.BuildToggle);
        Assert.True(f.Building.GridSnapping);
        // Leaves build mode by a direct call instead of a key; confirming after that must return
        // Blocked and not build.
        f.Building.StopBuilding();
        Assert.Equal(BuildResult.Blocked, f.Building.ConfirmPreview());
        f.Script.AssertNoErrors();
    }

    [Fact]
    public void A_doorway_built_from_the_plot_opens_and_closes_through_the_interaction()
    {
        using var f = Building();
        f.Building.SelectPiece(1);
        f.Script.Frames(1);
        f.Press(CommandPulse.Interact);
        var doorway = Assert.Single(f.Plot.State!.Records);
        // Build mode has to end first, since there Interact confirms a placement and ordinary
        // interactions are suppressed.
        f.Press(CommandPulse.BuildToggle);
        Assert.False(f.Building.IsBuilding);

        var door = f.Plot.FindView(doorway.Id)!.GetComponent<ConstructionDoor>()!;
        f.Stand(new Vector3(9.5f, 0, -26.5f), new Vector3(9.5f, 0, -20));
        f.Script.Frames(1);
        Assert.Same(door, f.Interaction.CurrentTarget);
        Assert.Equal("E — Ouvrir la porte", f.Interaction.Prompt);
        f.Press(CommandPulse.Interact);
        Assert.True(door.IsOpen);
        Assert.Equal("Porte ouverte", f.Interaction.Feedback);
        Assert.Equal("E — Fermer la porte", f.Interaction.Prompt);
        f.Press(CommandPulse.Interact);
        Assert.False(door.IsOpen);
        Assert.Equal("Porte fermée", f.Interaction.Feedback);
        f.Script.AssertNoErrors();
    }
}
