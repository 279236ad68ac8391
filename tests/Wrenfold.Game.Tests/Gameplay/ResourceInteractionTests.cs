/*
 * Tests how the character finds, harvests, carries, stores and carts resource lots, in a
 * settlement fixture driven by simulated commands. A test places the character, runs a frame so
 * that the current target is chosen, presses a command and then reads the message, the hands and
 * the containers. Refusals matter as much as successes: after one, quantities and masses must be
 * what they were before. Lots are made by Lot or by felling a tree, and the fixture's mass totals
 * show that nothing is lost between hands, ground, chest and cart.
 */
using System.Numerics;
using Wrenfold.Content;
using Wrenfold.Core;
using Wrenfold.Engine.Physics;
using Wrenfold.Game.Tests.Scripting;
using Wrenfold.World.Resources;

namespace Wrenfold.Game.Tests.Gameplay;

public sealed class ResourceInteractionTests
{
    /// <summary>
    /// The base spot for placing the character and lots; tests shift it sideways by 2 or 3 m to
    /// keep their lots apart.
    /// </summary>
    private static readonly Vector3 Open = new(2, 0, -14);

    /// <summary>
    /// Creates a raw lot from the scene's own prefab and fills it, failing at once if the pile does
    /// not take the amount. Three units weigh 6000 g, so six weigh 12000 g, which the capacity
    /// tests use.
    /// </summary>
    private static WorldResourcePile Lot(SettlementFixture f, Vector3 position, int quantity = 3)
    {
        var content = f.Script.Scene.Services.Get<SettlementContent>()!;
        var pile = f.Script.Scene.Instantiate(content.RawPile.SceneObject, null, position, Quaternion.Identity).GetComponent<WorldResourcePile>()!;
        Assert.Equal(Simulation.ResourceResult.Success, pile.Contents.TryAdd(pile.Resource, quantity));
        return pile;
    }

    /// <summary>
    /// The first two rows bracket the reach between 2.19 m and 2.25 m. The lot 30 cm behind is only
    /// about 1.92 m away, so its refusal comes from direction and not distance, while 5 cm behind
    /// is still tolerated.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3?, bool> Reaches => new()
    {
        // Offsets of the lot's interaction point from the reach point (feet + 0.7 m); the character faces +z.
        { "ahead at 2.19 m", new(0, 0, 2.19f), null, true },
        { "ahead at 2.25 m", new(0, 0, 2.25f), null, false },
        { "behind", new(0, 0, -1), null, false },
        { "to the side", new(1.5f, 0, 0.05f), null, true },
        { "above, 5 cm behind", new(0, 1.9f, -0.05f), null, true },
        { "above, 30 cm behind", new(0, 1.9f, -0.3f), null, false },
        { "behind a wall", new(0, 0, 1.8f), new(0, 0.5f, 1), false },
    };

    [Theory]
    [MemberData(nameof(Reaches))]
    public void A_target_is_offered_only_within_reach_in_front_and_in_sight(string situation, Vector3 offset, Vector3? wall, bool offered)
    {
        using var f = new SettlementFixture();
        f.Stand(Open, Open + Vector3.UnitZ);
        var reach = Open + new Vector3(0, 0.7f, 0);
        // Subtracting the aim offset puts the pile's interaction point, not its origin, at the
        // wanted offset from the reach point.
        var pile = Lot(f, reach + offset - PileAim(f));
        if (wall is { } w)
        {
            var box = f.Script.Scene.CreateObject("Mur");
            // The wall's offset counts from the feet, not from the reach point: 1 m ahead, between
            // the character and the lot at 1.8 m.
            box.Transform.Position = Open + w;
            box.AddComponent<BoxCollider>().Size = new Vector3(2, 3, 0.2f);
        }
        f.Script.Frames(1);

        // One comparison serves both outcomes: the pile is the target when it should be offered
        // and is not when it shouldn't. CanReach must agree with the choice of target.
        Assert.True(offered == ReferenceEquals(pile, f.Interaction.CurrentTarget), situation);
        Assert.Equal(offered, f.Interaction.CanReach(pile));
    }

    /// <summary>
    /// Read from the prefab, because the offset is needed to work out where the pile goes before it
    /// exists.
    /// </summary>
    private static Vector3 PileAim(SettlementFixture f) =>
        f.Script.Scene.Services.Get<SettlementContent>()!.RawPile.interactionOffset;

    [Fact]
    public void Felling_needs_interact_held_for_the_whole_time_and_a_fresh_press_after_each_harvest()
    {
        using var f = new SettlementFixture();
        var tree = f.Trees[0];
        f.StandBefore(tree, tree.Transform.Position + new Vector3(0, 0, 3));

        f.Commands.interactHeld = true;
        // Just short of the full hold, which ends somewhere between 1.45 s and 1.55 s.
        f.Script.Seconds(1.45f);
        Assert.InRange(f.Interaction.HarvestProgress, 0.9f, 0.99f);
        Assert.Equal(CharacterActivity.Harvest, f.Interaction.Activity);
        f.Commands.interactHeld = false;
        f.Script.Frames(1);
        // Letting go throws all progress away, so short holds cannot be added up to fell a tree.
        Assert.Equal(0, f.Interaction.HarvestProgress);
        Assert.Equal(3, tree.Remaining);

        // Time stopped: no progress, but messages still run on real time.
        f.Commands.interactHeld = true;
        f.Script.Host.Runtime.Time.TimeScale = 0;
        f.Script.Seconds(2);
        Assert.Equal(0, f.Interaction.HarvestProgress);
        f.Script.Host.Runtime.Time.TimeScale = 1;

        // Interact has been held since time stood still, but progress was 0, so the full duration
        // is still needed from here.
        f.Script.Seconds(1.55f);
        Assert.Equal(0, tree.Remaining);
        Assert.Equal(0, f.Interaction.HarvestProgress);

        // The tree grows back (as after a load) and its lot goes: still holding starts nothing until interact is released.
        tree.RestoreRemaining(3);
        // With its lot gone, the tree is what lies ahead again, so the missing progress can only
        // be due to the button never having been released.
        f.GroundLots(tree.Transform.Position)[0].SceneObject.SetActive(false);
        f.Script.Seconds(0.5f);
        Assert.Equal(0, f.Interaction.HarvestProgress);
        f.Commands.interactHeld = false;
        f.Script.Frames(1);
        f.Commands.interactHeld = true;
        f.Script.Seconds(0.5f);
        // Half a second out of about 1.5 s is roughly a third, well above the bound.
        Assert.True(f.Interaction.HarvestProgress > 0.2f);
        f.Script.AssertNoErrors();
    }

    [Fact]
    public void Refusals_keep_the_world_as_it_was_and_say_why()
    {
        using var f = new SettlementFixture();
        // Between the two lots used below: six units at 12000 g are too heavy, three at 6000 g can
        // be carried.
        f.Interaction.carryCapacityGrams = 10000;
        f.Interaction.RestoreCarry(null);
        var heavy = Lot(f, Open + new Vector3(0, 0, 1.2f), 6);
        f.Stand(Open, heavy.Transform.Position);
        f.Script.Frames(1);
        f.Press(CommandPulse.Interact);
        Assert.Equal("Ce lot est trop lourd", f.Interaction.Feedback);
        Assert.Equal(6, heavy.Quantity);

        // Placed 3 m to the side, so that the heavy lot is out of reach from the new spot and
        // cannot be picked as the target.
        var lot = Lot(f, Open + new Vector3(3, 0, 1.2f));
        f.Stand(Open + new Vector3(3, 0, 0), lot.Transform.Position);
        f.Script.Frames(1);
        f.Press(CommandPulse.Interact);
        Assert.True(f.Interaction.IsCarrying);
        Assert.Equal(0.65f, f.Interaction.SpeedScale);
        Assert.False(f.Interaction.AllowsRunning);
        Assert.True(f.Interaction.UsesCarryPose);
        Assert.Equal("F — Déposer " + lot.Resource.DisplayName + " au sol", f.Interaction.Prompt);

        // Facing the heavy lot with a lot in hand: lots are not offered.
        f.Stand(Open, heavy.Transform.Position);
        f.Script.Frames(1);
        Assert.Null(f.Interaction.CurrentTarget);

        // The heavy lot takes the spot ahead: the lot stays in hand.
        var held = f.Interaction.State.MassGrams;
        f.Press(CommandPulse.Drop);
        Assert.Equal("Dépôt impossible ici — cherche un espace libre", f.Interaction.Feedback);
        Assert.Equal(held, f.Interaction.State.MassGrams);

        // Deposit at the chest refused for the wrong resource.
        f.StandBefore(f.Chest, f.Chest.Transform.Position + new Vector3(0, 0, 3), 1.4f);
        f.Press(CommandPulse.Interact);
        Assert.Equal("Ce coffre accepte uniquement les planches", f.Interaction.Feedback);
        Assert.Equal(0, f.Chest.State!.Quantity);
        Assert.Equal(held, f.Interaction.State.MassGrams);

        // Withdrawing an empty chest with empty hands.
        f.Stand(Open + new Vector3(-3, 0, 0), Open + new Vector3(-3, 0, 10));
        f.Press(CommandPulse.Drop);
        Assert.Equal("Lot déposé au sol", f.Interaction.Feedback);
        f.StandBefore(f.Chest, f.Chest.Transform.Position + new Vector3(0, 0, 3), 1.4f);
        f.Press(CommandPulse.Withdraw);
        Assert.Equal("Le coffre est vide", f.Interaction.Feedback);

        // Messages last 3 s of real time, then go.
        f.Script.Seconds(3.1f);
        Assert.Equal("", f.Interaction.Feedback);
        f.Script.AssertNoErrors();
    }

    /// <summary>
    /// Follows one lot from tree to hands, cart and ground. The order matters: the cart must be
    /// loaded before hitching, because loading is refused while towing, and the mass check after
    /// each transfer narrows down where a loss would occur.
    /// </summary>
    [Fact]
    public void The_cart_is_hitched_towed_on_its_leash_loaded_and_unloaded_and_nothing_is_lost()
    {
        using var f = new SettlementFixture();
        var cart = f.Cart;

        // A lot from the tree nearest the cart.
        var tree = f.Trees.OrderBy(t => Vector3.Distance(t.Transform.Position, cart.Transform.Position)).First();
        f.StandBefore(tree, cart.Transform.Position);
        // Slightly more than a full harvest, so the tree's lot is on the ground when the next line
        // looks for it.
        f.HoldInteract(1.55f);
        var lot = f.GroundLots(tree.Transform.Position)[0];
        f.StandBefore(lot, lot.Transform.Position + new Vector3(0.2f, 0, 1));
        f.Press(CommandPulse.Interact);
        Assert.True(f.Interaction.IsCarrying);

        // Hitching with a lot in hand is refused; loading is what E does.
        f.StandBefore(cart, cart.Transform.Position + new Vector3(0, 0, -3), 1.6f);
        f.Script.Frames(1);
        Assert.Same(cart, f.Interaction.CurrentTarget);
        Assert.Equal("E — Charger le lot dans le chariot", f.Interaction.Prompt);
        f.Press(CommandPulse.CartToggle);
        Assert.Equal("Dépose ton chargement avant d’atteler", f.Interaction.Feedback);
        f.Press(CommandPulse.Interact);
        Assert.Equal("Lot chargé dans le chariot", f.Interaction.Feedback);
        Assert.Equal(1, cart.State!.Count);
        Assert.False(f.Interaction.IsCarrying);
        f.AssertConserved();

        // Hitch and tow: slower, no running, the cart follows on its leash.
        f.Press(CommandPulse.CartToggle);
        Assert.True(f.Interaction.IsTowing);
        Assert.Equal("Chariot attelé — marche ralentie", f.Interaction.Feedback);
        Assert.Equal("Chariot attaché — C pour dételer à l’arrêt", f.Interaction.Prompt);
        Assert.Equal(cart.TowSpeedScale, f.Interaction.SpeedScale);
        Assert.False(f.Interaction.AllowsRunning);
        var start = cart.Transform.Position;
        f.Commands.movement = new Vector2(0, -1);
        // Run is held on purpose: the speed check after the loop proves that towing overrides it.
        f.Commands.run = true;
        var slowest = float.MaxValue;
        for (var i = 0; i < 240; i++)
        {
            f.Script.Frames(1);
            // The first frames are left out, while the cart is still being pulled into motion;
            // after that the horizontal distance must stay under 3.2 m.
            if (i > 60)
                Assert.True(WorldObjects.Horizontal(f.Character.Transform.Position - cart.Transform.Position).Length() < 3.2f, "the leash holds");
            slowest = MathF.Min(slowest, f.Motor.HorizontalVelocity.Length());
        }
        // The cap is walking speed times the cart's scale, with a small margin for rounding.
        Assert.True(f.Motor.HorizontalVelocity.Length() <= cart.TowSpeedScale * f.Motor.walkSpeed + 1e-3f);
        Assert.True(Vector3.Distance(start, cart.Transform.Position) > 3, "the cart moved");
        f.Commands.movement = Vector2.Zero;
        f.Commands.run = false;
        // Gives character and cart time to come to rest, since the prompt asks for a standstill
        // before unhitching.
        f.Script.Seconds(1.5f);

        // While towing, C unhitches from anywhere, and loading or unloading is refused.
        f.Stand(f.Character.Transform.Position, cart.Transform.Position);
        f.Press(CommandPulse.Withdraw);
        Assert.Equal(1, cart.State.Count);
        f.Press(CommandPulse.CartToggle);
        Assert.False(f.Interaction.IsTowing);
        Assert.Equal("Chariot dételé, frein de stationnement actif", f.Interaction.Feedback);

        // Unload beside the cart.
        f.StandBefore(cart, f.Character.Transform.Position, 1.6f);
        f.Script.Frames(1);
        f.Press(CommandPulse.Withdraw);
        Assert.Equal("Lot sorti au sol — ramasse-le", f.Interaction.Feedback);
        Assert.Equal(0, cart.State.Count);
        // The cart is empty by now, so the same key reports that instead of putting out a second
        // lot.
        f.Press(CommandPulse.Withdraw);
        Assert.Equal("Chariot vide", f.Interaction.Feedback);
        f.AssertConserved();
        f.Script.AssertNoErrors();
    }

    /// <summary>
    /// A transfer that does not fit must be refused whole: the same pile stays in hand and the
    /// total mass does not change by a gram.
    /// </summary>
    [Fact]
    public void A_full_chest_or_a_full_cart_leaves_the_lot_in_hand_and_every_gram_where_it_was()
    {
        using var f = new SettlementFixture();
        var content = f.Script.Scene.Services.Get<SettlementContent>()!;
        var planks = f.Script.Scene.Instantiate(content.PlankPile.SceneObject, null, Open, Quaternion.Identity).GetComponent<WorldResourcePile>()!;
        planks.Contents.TryAdd(planks.Resource, 3);
        f.Interaction.RestoreCarry(planks);
        // Six planks is the chest's maximum, so not even one of the three in hand would fit.
        f.Chest.RestoreQuantity(6);
        var mass = f.MassGrams();

        f.StandBefore(f.Chest, f.Chest.Transform.Position + new Vector3(0, 0, 3), 1.4f);
        f.Press(CommandPulse.Interact);
        Assert.Equal("Le coffre est plein (6 planches maximum)", f.Interaction.Feedback);
        Assert.Same(planks, f.Interaction.CarriedPile);
        Assert.Equal(mass, f.MassGrams());

        var wood = content.RawWood.Definition;
        // Three lots fill the cart's lot limit, and the cart is restored unhitched beforehand so
        // that only its fullness can cause the refusal.
        f.Cart.RestoreState(Simulation.CartState.Restore("local.player", [wood, content.Planks.Definition],
            [new(wood, 4), new(wood, 4), new(wood, 4)], false, true), f.Cart.Transform.Position, 0, null);
        // Measured again because restoring the cart brought new wood into the scene, which makes
        // the earlier total useless.
        mass = f.MassGrams();
        f.StandBefore(f.Cart, f.Cart.Transform.Position + new Vector3(0, 0, -3), 1.6f);
        f.Press(CommandPulse.Interact);
        Assert.Equal("Chariot plein — trois lots ou 24 kg maximum", f.Interaction.Feedback);
        Assert.Same(planks, f.Interaction.CarriedPile);
        Assert.Equal(3, f.Cart.State!.Count);
        Assert.Equal(mass, f.MassGrams());
        f.Script.AssertNoErrors();
    }

    /// <summary>
    /// Calls the restore methods directly, in the way a load would use them, and checks what they
    /// accept, refuse and leave untouched.
    /// </summary>
    [Fact]
    public void A_save_restores_the_hands_and_the_hitched_cart()
    {
        using var f = new SettlementFixture();
        f.Interaction.carryCapacityGrams = 10000;
        var lot = Lot(f, Open + new Vector3(0, 0, 5));
        f.Interaction.RestoreCarry(lot);
        Assert.Same(lot, f.Interaction.CarriedPile);
        Assert.Equal(6000, f.Interaction.State.MassGrams);
        // The contents now belong to the hands; the pile itself is kept, empty and marked as
        // carried, so the same wood is not counted twice.
        Assert.Equal(0, lot.Quantity);
        Assert.True(lot.IsCarried);

        f.Interaction.RestoreCarry(null);
        Assert.False(f.Interaction.IsCarrying);
        // Six units weigh 12000 g against a limit of 10000 g. Restoring throws here instead of
        // showing a message, and the hands were emptied first so that weight is the only cause.
        Assert.Throws<InvalidOperationException>(() => f.Interaction.RestoreCarry(Lot(f, Open + new Vector3(2, 0, 5), 6)));

        // A cart that is not hitched is not taken in tow by restoring it; once TryToggleCart has
        // hitched it, the same call keeps it as the towed cart.
        f.Interaction.RestoreTowedCart(f.Cart);
        Assert.Null(f.Interaction.TowedCart);
        f.StandBefore(f.Cart, f.Cart.Transform.Position + new Vector3(0, 0, -3), 1.6f);
        Assert.True(f.Interaction.TryToggleCart(f.Cart));
        f.Interaction.RestoreTowedCart(f.Cart);
        Assert.Same(f.Cart, f.Interaction.TowedCart);
    }
}
