/*
 * Follows the wood of one tree through the whole production chain, using the scripted commands and
 * helpers of SettlementFixture. It goes from a lot of logs to the sawmill, then as planks to the
 * chest and into a wall, which is moved and demolished. The steps share one scene and start from
 * what the previous one left, so their order matters. Along the way AssertConserved adds up the
 * masses again and expects 60,000 g, which catches a quantity lost or counted twice between two
 * holders.
 */
using System.Numerics;
using Wrenfold.Game.Tests.Scripting;
using Wrenfold.Gameplay.Resources;
using Wrenfold.Simulation;
using Wrenfold.World.Processing;
using Wrenfold.World.Resources;

namespace Wrenfold.Game.Tests.Gameplay;

public sealed class SettlementLoopTests
{
    [Fact]
    public void A_tree_becomes_a_wall_that_is_moved_and_demolished_and_no_gram_is_lost_on_the_way()
    {
        using var f = new SettlementFixture();
        f.AssertConserved();

        // Fell: interact held for the tree's whole 1.5 s.
        var tree = f.Trees[0];
        f.StandBefore(tree, tree.Transform.Position + new Vector3(0, 0, 3));
        f.Script.Frames(1);
        Assert.Same(tree, f.Interaction.CurrentTarget);
        Assert.Equal("Maintenir E — Récolter du bois", f.Interaction.Prompt);
        // The hold runs slightly past 1.5 s, so that the 1/60 s frames add up to at least the full
        // time.
        f.HoldInteract(1.55f);
        Assert.Equal(0, tree.Remaining);
        Assert.Equal("Bois récolté — ramasse le lot au sol", f.Interaction.Feedback);
        f.AssertConserved();

        // Pick the lot up and carry it at 0.65 × walking speed, running refused.
        var lot = f.GroundLots(tree.dropAnchor!.Transform.Position)[0];
        Assert.Equal(3, lot.Quantity);
        f.StandBefore(lot, lot.Transform.Position + new Vector3(0.3f, 0, 1));
        f.Script.Frames(1);
        Assert.Equal("E — Ramasser 3 × " + lot.Resource.DisplayName, f.Interaction.Prompt);
        f.Press(CommandPulse.Interact);
        Assert.True(f.Interaction.IsCarrying);
        Assert.Same(lot, f.Interaction.CarriedPile);
        Assert.Equal("Lot en main — transporte-le jusqu’à ton lieu de dépôt", f.Interaction.Feedback);
        f.AssertConserved();
        f.Stand(new Vector3(-3, 0, -22), new Vector3(-3, 0, -12));
        f.Commands.movement = new Vector2(0, 1);
        f.Commands.run = true;
        f.Script.Seconds(1);
        // Speed is read after a second of steady input, to leave time for acceleration, and
        // compared to two decimals. Run is held too, so 0.65 × walking speed shows that it has no
        // effect while carrying.
        Assert.Equal(0.65f * f.Motor.walkSpeed, f.Motor.HorizontalVelocity.Length(), 2);
        f.Commands.movement = Vector2.Zero;
        f.Commands.run = false;
        // Gives the character time to stop before it is placed at the sawmill.
        f.Script.Seconds(0.5f);
        f.AssertConserved();

        // Deliver it to the sawmill, saw, and collect the planks.
        f.StandBefore(f.Sawmill, f.Sawmill.Transform.Position + new Vector3(0, 0, 3));
        f.Script.Frames(1);
        Assert.Same(f.Sawmill, f.Interaction.CurrentTarget);
        Assert.Equal("E — Déposer le bois dans la scierie", f.Interaction.Prompt);
        f.Press(CommandPulse.Interact);
        Assert.False(f.Interaction.IsCarrying);
        Assert.Equal("Bois livré — appuie à nouveau sur E pour lancer le sciage", f.Interaction.Feedback);
        f.AssertConserved();
        f.Press(CommandPulse.Interact);
        Assert.Equal("Le sciage a commencé", f.Interaction.Feedback);
        Assert.Equal(Core.CharacterActivity.Workshop, f.Interaction.Activity);
        // 3 logs of 2,000 g make 6 planks of 1,000 g, so the mass stays 6,000 g. The wait may take
        // up to 600 frames, which is 10 s.
        f.Script.Until("the saw finishes", () => f.Sawmill.State.OutputQuantity == 6, maxFrames: 600);
        f.AssertConserved();
        f.Press(CommandPulse.Interact);
        Assert.Equal("Planches sorties au sol — ramasse le lot", f.Interaction.Feedback);
        f.AssertConserved();

        // Carry the planks to the chest.
        var planks = f.GroundLots(f.Sawmill.ReleasePosition)[0];
        Assert.Equal(6, planks.Quantity);
        f.StandBefore(planks, planks.Transform.Position + new Vector3(0, 0, 1.2f));
        f.Press(CommandPulse.Interact);
        Assert.Same(planks, f.Interaction.CarriedPile);
        f.AssertConserved();
        f.StandBefore(f.Chest, f.Chest.Transform.Position + new Vector3(0, 0, 3), 1.4f);
        f.Script.Frames(1);
        Assert.Equal("E — Déposer les planches dans le coffre", f.Interaction.Prompt);
        f.Press(CommandPulse.Interact);
        Assert.Equal(6, f.Chest.State!.Quantity);
        Assert.Equal("Planches stockées sur la parcelle", f.Interaction.Feedback);
        f.AssertConserved();

        // Build a wall on the plot.
        f.Stand(new Vector3(10, 0, -28.5f), new Vector3(10, 0, -20));
        f.Press(CommandPulse.BuildToggle);
        Assert.True(f.Building.IsBuilding);
        Assert.Equal("Mode construction actif", f.Interaction.Prompt);
        f.Script.Frames(1);
        Assert.Equal(BuildResult.Success, f.Building.PreviewResult);
        Assert.StartsWith("Mur en planches : 3 planches · coffre 6/6 · Placement valide\n", f.Building.Feedback);
        f.Press(CommandPulse.Interact);
        var wall = Assert.Single(f.Plot.State!.Records);
        // The wall costs 3 of the 6 planks; its 3,000 g are now counted through the plot's
        // records.
        Assert.Equal(3, f.Chest.State.Quantity);
        Assert.Matches("^[0-9a-f]{32}$", wall.Id);
        Assert.NotNull(f.Plot.FindView(wall.Id));
        f.AssertConserved();
        f.Script.Frames(1);
        // The character hasn't moved, so the preview still lies on the wall just built.
        Assert.Equal(BuildResult.Overlap, f.Building.PreviewResult);
        Assert.Contains("Emplacement occupé", f.Building.Feedback);

        // Move it for free: the same record, a new place.
        f.Press(CommandPulse.BuildMove);
        Assert.Equal(wall.Id, f.Building.MovingId);
        Assert.Contains(" — Déplacement sans coût", f.Building.Feedback);
        f.Stand(new Vector3(12.5f, 0, -28.5f), new Vector3(12.5f, 0, -20));
        f.Script.Frames(1);
        Assert.Equal(BuildResult.Success, f.Building.PreviewResult);
        // The pose is read before the press, because the move changes the existing record and
        // doesn't add one.
        var before = wall.Pose;
        f.Press(CommandPulse.Interact);
        Assert.Same(wall, Assert.Single(f.Plot.State.Records));
        Assert.NotEqual(before, wall.Pose);
        Assert.Null(f.Building.MovingId);
        Assert.Equal(3, f.Chest.State.Quantity);
        Assert.Equal(f.Plot.WorldPosition(wall.Pose), f.Plot.FindView(wall.Id)!.Transform.Position);
        f.AssertConserved();

        // Demolish it without refund.
        f.Press(CommandPulse.BuildRemove);
        // No planks come back: 3 × 1,000 g go to the demolished mass. With 3,000 g in the chest
        // and 54,000 g in the nine standing trees, the sum is still 60,000 g.
        Assert.Empty(f.Plot.State.Records);
        Assert.Equal(3000, f.Plot.State.DemolishedMassGrams);
        Assert.Equal(3, f.Chest.State.Quantity);
        f.AssertConserved();
        f.Script.AssertNoErrors();
    }
}
