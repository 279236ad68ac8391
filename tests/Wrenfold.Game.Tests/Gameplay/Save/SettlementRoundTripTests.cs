/*
 * Plays a settlement through scripted commands, saves it, loads the save and compares what comes
 * back. One test writes the saved text into a second fixture's data directory, so the new game
 * gets nothing but the file; the other saves once and loads twice within a single game. Fell,
 * PickUp and BuildDoorway drive the setup and check their own results, so a broken setup fails
 * there and not in the later comparison. Settlement turns a capture into text that can be compared
 * between the two games.
 */
using System.Numerics;
using Wrenfold.Game.Tests.Scripting;
using Wrenfold.Gameplay.Resources;
using Wrenfold.Simulation;
using Wrenfold.World.Resources;

namespace Wrenfold.Game.Tests.Gameplay.Save;

/// <summary>A played settlement saved with F5, the game started again, and F9: everything comes back, and keeps working.</summary>
public sealed class SettlementRoundTripTests
{
    /// <summary>
    /// Only the direction of the offset counts, since StandBefore normalizes it and sets the
    /// distance itself. The frame after it lets the interaction find its target before the hold,
    /// and 1.55 s is just over the tree's 1.5 s.
    /// </summary>
    private static void Fell(SettlementFixture f, ResourceNodeView tree)
    {
        f.StandBefore(tree, tree.Transform.Position + new Vector3(0, 0, 3));
        f.Script.Frames(1);
        f.HoldInteract(1.55f);
        Assert.Equal(0, tree.Remaining);
    }

    /// <summary>
    /// Takes the available lot nearest to the point given, so other lots stay on the ground. At
    /// least one must exist, or the index fails.
    /// </summary>
    private static void PickUp(SettlementFixture f, Vector3 near)
    {
        var lot = f.GroundLots(near)[0];
        f.StandBefore(lot, lot.Transform.Position + new Vector3(0.3f, 0, 1));
        f.Script.Frames(1);
        f.Press(CommandPulse.Interact);
        Assert.Same(lot, f.Interaction.CarriedPile);
    }

    /// <summary>
    /// Needs planks in the chest and a free spot ahead. Build mode is toggled off again at the end,
    /// so that later interact presses act on the world instead of placing a piece.
    /// </summary>
    private static void BuildDoorway(SettlementFixture f, float x)
    {
        f.Stand(new Vector3(x, 0, -28.5f), new Vector3(x, 0, -20));
        f.Press(CommandPulse.BuildToggle);
        f.Building.SelectPiece(1);
        f.Script.Frames(1);
        Assert.Equal(BuildResult.Success, f.Building.PreviewResult);
        f.Press(CommandPulse.Interact);
        f.Press(CommandPulse.BuildToggle);
    }

    // The captured settlement, headings to a thousandth of a degree: a heading goes through a rotation and back.
    private static string Settlement(SettlementFixture f)
    {
        var snapshot = f.Persistence.Capture();
        snapshot.playerYaw = MathF.Round(snapshot.playerYaw, 3);
        snapshot.cart!.yaw = MathF.Round(snapshot.cart.yaw, 3);
        return JsonRecord.Write(snapshot);
    }

    private static int StagingObjects(SettlementFixture f) =>
        f.Plot.Transform.Children.Count(c => c.SceneObject.Name == SettlementPersistence.StagingName);

    [Fact]
    public void A_played_settlement_saved_and_loaded_in_a_new_game_comes_back_whole_and_goes_on()
    {
        string saved;
        string settlement;
        using (var f = new SettlementFixture())
        {
            // Two doorways from two trees' worth of planks, the first opened, and a full chest besides.
            f.Trees[3].RestoreRemaining(0);
            f.Trees[4].RestoreRemaining(0);
            f.Chest.RestoreQuantity(6);
            BuildDoorway(f, 10);
            BuildDoorway(f, 12.5f);
            // The two doorways used up the first 6 planks, 3 each. With 6 more, chest and pieces
            // hold 12,000 g, just what the two emptied trees gave up (2 × 3 × 2,000 g), so
            // AssertConserved still balances.
            f.Chest.RestoreQuantity(6);
            f.Stand(new Vector3(9.5f, 0, -26.5f), new Vector3(9.5f, 0, -20));
            f.Script.Frames(1);
            f.Press(CommandPulse.Interact);
            Assert.Equal(2, f.Plot.State!.Records.Count);

            // Wood into the running sawmill, a lot left where it fell, a lot in the cart, and the cart hitched.
            Fell(f, f.Trees[0]);
            PickUp(f, f.Trees[0].dropAnchor!.Transform.Position);
            f.StandBefore(f.Sawmill, f.Sawmill.Transform.Position + new Vector3(0, 0, 3));
            f.Script.Frames(1);
            // The first press delivers the logs, the second starts the saw.
            f.Press(CommandPulse.Interact);
            f.Press(CommandPulse.Interact);
            Assert.True(f.Sawmill.State.IsProcessing);
            Fell(f, f.Trees[1]);
            Fell(f, f.Trees[2]);
            // Searching from this tree's own drop point leaves the previous tree's lot on the
            // ground for the save to record.
            PickUp(f, f.Trees[2].dropAnchor!.Transform.Position);
            f.StandBefore(f.Cart, f.Cart.Transform.Position + new Vector3(0, 0, -3), 1.6f);
            f.Script.Frames(1);
            f.Press(CommandPulse.Interact);
            Assert.Equal(1, f.Cart.State!.Count);
            f.Press(CommandPulse.CartToggle);
            Assert.True(f.Interaction.IsTowing);
            f.AssertConserved();

            f.Press(CommandPulse.Save);
            Assert.Equal(SettlementPersistence.SavedStatus, f.Persistence.Status);
            // Captured with no further frame after the save, because the running saw would move
            // on.
            settlement = Settlement(f);
            saved = File.ReadAllText(f.Persistence.SavePath);
            f.Script.AssertNoErrors();
        }

        // Quit and start again: a new scene with the file copied into its data directory.
        using var g = new SettlementFixture();
        var files = new SaveFiles(g);
        files.Write(files.Current, saved);
        var originalCart = g.Cart;
        g.Press(CommandPulse.Load);
        Assert.Equal(SettlementPersistence.RestoredStatus, g.Persistence.Status);
        Assert.Equal(settlement, Settlement(g));

        // Loading replaces the cart object, so bootstrap, persistence and interaction must all
        // refer to the new one.
        Assert.NotSame(originalCart, g.Cart);
        Assert.Same(g.Cart, g.Persistence.cart);
        Assert.Same(g.Cart, g.Interaction.TowedCart);
        Assert.True(g.Interaction.IsTowing);
        var doors = g.Plot.State!.Records.Select(r => g.Plot.FindView(r.Id)!.GetComponent<ConstructionDoor>()!.IsOpen).ToArray();
        Assert.Equal([true, false], doors);
        Assert.Equal("Construction " + g.Plot.State.Records[0].Id, g.Plot.FindView(g.Plot.State.Records[0].Id)!.SceneObject.Name);
        Assert.Equal(1, StagingObjects(g));
        g.AssertConserved();

        // It goes on: the saw finishes, and the cart follows its hauler.
        g.Script.Until("the saw finishes", () => g.Sawmill.State.OutputQuantity == 6, maxFrames: 600);
        var cartStart = g.Cart.Transform.Position;
        g.Commands.movement = new Vector2(1, 0);
        g.Script.Seconds(2);
        g.Commands.movement = Vector2.Zero;
        Assert.True(Vector3.Distance(cartStart, g.Cart.Transform.Position) > 0.5f);
        g.AssertConserved();
        g.Script.AssertNoErrors();
    }

    [Fact]
    public void A_lot_in_hand_is_saved_in_the_hands_and_comes_back_into_them_and_two_loads_leave_one_staging_object()
    {
        using var f = new SettlementFixture();
        Fell(f, f.Trees[0]);
        PickUp(f, f.Trees[0].dropAnchor!.Transform.Position);
        var snapshot = f.Persistence.Capture();
        // The carried lot belongs in the hands alone; listed on the ground as well, its 3 logs
        // would be recorded twice.
        Assert.Empty(snapshot.ground!);
        Assert.Equal((3, f.Character.Transform.Position.X), (snapshot.hands!.quantity, snapshot.hands.x));

        f.Press(CommandPulse.Save);
        // Dropping makes the scene differ from the file, so the load has to put the lot back into
        // the hands.
        f.Press(CommandPulse.Drop);
        Assert.False(f.Interaction.IsCarrying);
        f.Press(CommandPulse.Load);
        f.Press(CommandPulse.Load);
        Assert.Equal(SettlementPersistence.RestoredStatus, f.Persistence.Status);

        var carried = f.Interaction.CarriedPile!;
        Assert.True(carried.IsCarried);
        Assert.Equal(3, f.Interaction.State.CarriedStack!.Quantity);
        Assert.Same(f.Interaction.carryAnchor, carried.SceneObject.Parent);
        // The point only orders the list, so this covers the whole scene.
        Assert.Empty(f.GroundLots(Vector3.Zero));
        Assert.Equal(1, StagingObjects(f));
        Assert.DoesNotContain(f.Script.Scene.RootObjects, o => o.Name == SettlementPersistence.StagingName);
        Assert.Single(f.Script.Scene.FindObject(SettlementPersistence.StagingName)!.Transform.Children, c => c.SceneObject.GetComponent<CartView>() is not null);
        f.AssertConserved();
        f.Script.AssertNoErrors();
    }
}
