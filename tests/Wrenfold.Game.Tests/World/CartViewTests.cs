/*
 * Exercises CartView, the scene object that carries resource lots, through its public calls, and
 * compares results, status text, body settings and child objects. A test takes a WorldFixture,
 * builds a cart with the Cart helper or CartView.Create, and then either loads it or replaces its
 * state through RestoreState. Create returns an inactive cart, so it has to be activated before it
 * is available. Hitching frees the body's brakes and puts the hauler on a leash, while disabling
 * the cart undoes the hitch. Tests that inspect scene objects after a change first run a host
 * frame.
 */
using System.Globalization;
using System.Numerics;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;
using Wrenfold.World.Resources;

namespace Wrenfold.Game.Tests.World;

public sealed class CartViewTests
{
    /// <summary>
    /// Mass drives three outputs here: the status text, the towing speed and the body. Six raw wood
    /// weigh 12 kg, so one weighs 2 kg, and two single planks add 1 kg apiece for 14 kg in total.
    /// </summary>
    [Fact]
    public void Status_and_speed_follow_the_load()
    {
        using var world = new WorldFixture();
        var cart = Cart(world);
        Assert.Equal(0.75f, cart.TowSpeedScale);
        Assert.Equal("Chariot : 0/3 lots · 0/24 kg · E — Charger · R — Sortir un lot · C — Atteler", cart.Status);

        Assert.Equal(CartResult.Success, cart.TryLoad("local.player", WorldFixture.Hands(world.RawWood.Definition, 6)));
        Assert.Equal("Chariot : 1/3 lots · 12/24 kg · E — Charger · R — Sortir un lot · C — Atteler", cart.Status);
        // The same plank load is made twice on purpose: equal resources are not merged, so the
        // count goes from 1 to 3 lots.
        Assert.Equal(CartResult.Success, cart.TryLoad("local.player", WorldFixture.Hands(world.Planks.Definition, 1)));
        Assert.Equal(CartResult.Success, cart.TryLoad("local.player", WorldFixture.Hands(world.Planks.Definition, 1)));
        Assert.StartsWith("Chariot : 3/3 lots · 14/24 kg", cart.Status);
        // The scale starts at 0.75 and loses up to 0.2 in proportion to the load: 14000 of 24000 g
        // gives 0.75 - 0.1167 = 0.6333.
        Assert.Equal(0.75f - (0.2f * 14000 / 24000), cart.TowSpeedScale, 5);
        // The empty body weighs 25, and the 14 kg of cargo are added to it.
        Assert.Equal(39, cart.Body!.Mass, 3);
    }

    [Fact]
    public void The_status_shows_half_kilograms_in_the_current_culture_and_the_hitched_suffix()
    {
        using var world = new WorldFixture();
        var cart = Cart(world);
        // Nine units of 1500 g make 13.5 kg, a mass with a fraction, so that the decimal separator
        // becomes visible in the status.
        var heavy = new ResourceDefinition("wood.heavy", "Bois lourd", 1500, 10, ResourceStage.Raw);
        cart.RestoreState(CartState.Restore("local.player", [heavy], [new ResourceStack(heavy, 9)], true, true),
            CartView.InitialPosition, 0, null);
        var culture = CultureInfo.CurrentCulture;
        // The current culture outlives this method's assertions, so the finally block puts it back
        // even when one fails; otherwise later code in the same context could format numbers with
        // a comma.
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal("Chariot : 1/3 lots · 13.5/24 kg · C — Dételer à l’arrêt", cart.Status);
            // A decimal comma, as on a French device.
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            // InvariantCulture is read-only; the separator can be changed only because this is a
            // clone.
            comma.NumberFormat.NumberDecimalSeparator = ",";
            CultureInfo.CurrentCulture = comma;
            Assert.Equal("Chariot : 1/3 lots · 13,5/24 kg · C — Dételer à l’arrêt", cart.Status);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
        // The hitched cart follows the same formula: 0.75 - 0.2 × 13500 / 24000 = 0.6375.
        Assert.Equal(0.6375f, cart.TowSpeedScale, 5);
    }

    [Fact]
    public void Unloading_a_saved_lot_larger_than_a_ground_lot_is_destination_full_and_keeps_the_cart()
    {
        using var world = new WorldFixture();
        world.Ground();
        var cart = Cart(world);
        // The raw wood's id and unit mass, with a larger stack: the template is chosen by id, so only its size differs.
        var raw = world.RawWood.Definition;
        var large = new ResourceDefinition(raw.Id, raw.DisplayName, raw.UnitMassGrams, raw.MaxStackSize * 4, raw.Stage);
        // One more than the ordinary stack limit still fits the enlarged definition, so the saved
        // state is valid while the ground lot made from the template would be too small.
        var quantity = raw.MaxStackSize + 1;
        cart.RestoreState(CartState.Restore("local.player", [large, world.Planks.Definition], [new ResourceStack(large, quantity)], false, true),
            CartView.InitialPosition, 0, null);

        Assert.Equal(CartResult.DestinationFull, cart.TryUnload("local.player"));
        // A refused unload must change nothing: the lot stays whole in the cart, with no part of
        // it split off.
        Assert.Equal((1, quantity), (cart.State!.Count, cart.State.GetLot(0).Quantity));
        world.Host.Frame();
        var piles = new List<WorldResourcePile>();
        // Inactive objects are searched too, so a pile that was made but not yet activated would
        // also fail the test.
        world.Scene.FindComponents(piles, includeInactive: true);
        Assert.Empty(piles);
    }

    [Fact]
    public void Create_builds_a_parked_low_friction_box_with_its_appearance()
    {
        using var world = new WorldFixture();
        var parent = world.Scene.CreateObject("Installation");
        parent.Transform.Position = new Vector3(1, 0, 1);
        var look = new Template("Apparence");
        var cart = CartView.Create(parent, world.RawPile, world.PlankPile, null, CartView.InitialPosition, look);

        // The cart comes back inactive, which is why IsAvailable is false below until
        // SetActive(true) is called.
        Assert.Equal(("Chariot interactif", false), (cart.SceneObject.Name, cart.SceneObject.ActiveSelf));
        Assert.Same(parent.Transform, cart.Transform.Parent);
        Assert.Equal(CartView.InitialPosition, cart.Transform.Position);
        Assert.Same(look, cart.Appearance);
        Assert.Contains(cart.Transform.Children, c => c.SceneObject.Name == "Apparence");
        Assert.Equal(("local.player", 0), (cart.State!.OwnerId, cart.State.Count));
        Assert.False(cart.IsAvailable);

        var body = cart.Body!;
        Assert.Equal((25f, 0.1f, 5f, true), (body.Mass, body.Drag, body.AngularDrag, body.Interpolate));
        Assert.Equal(Engine.Physics.CollisionDetectionMode.ContinuousDynamic, body.CollisionDetectionMode);
        Assert.Equal((8, 8), (body.SolverIterations, body.SolverVelocityIterations));
        // Parked means frozen on all axes; the low friction further down would otherwise let a
        // push move the cart.
        Assert.Equal(Engine.Physics.RigidbodyConstraints.FreezeAll, body.Constraints);
        var box = cart.SceneObject.GetComponent<Engine.Physics.BoxCollider>()!;
        // The box reaches from 0.55 below the cart's origin to 1.0 above it (0.225 ± 0.775), and
        // 1.05 ahead and behind.
        Assert.Equal((new Vector3(0, 0.225f, 0), new Vector3(1.8f, 1.55f, 2.1f)), (box.Center, box.Size));
        var contact = box.Material!;
        // Minimum makes the smaller friction of two touching surfaces count, so the cart's 0.05
        // applies even on rough ground.
        Assert.Equal(("Cart rolling contact", 0.05f, 0.05f, Engine.Physics.FrictionCombine.Minimum),
            (contact.Name, contact.DynamicFriction, contact.StaticFriction, contact.FrictionCombine));
        cart.SceneObject.SetActive(true);
        Assert.True(cart.IsAvailable);
    }

    /// <summary>
    /// Each refused case spoils one condition of the successful one, so its result can be traced to
    /// that condition. Distance and a blocked line both answer Busy, unlike occupied hands or a
    /// foreign owner.
    /// </summary>
    [Theory]
    [InlineData("hitched", CartResult.Success)]
    [InlineData("too far", CartResult.Busy)]
    [InlineData("wall in the line", CartResult.Busy)]
    [InlineData("hands full", CartResult.HandsOccupied)]
    [InlineData("stranger", CartResult.AccessDenied)]
    public void Hitching_needs_reach_a_clear_line_and_the_state_s_consent_then_releases_the_brakes(string situation, CartResult expected)
    {
        using var world = new WorldFixture();
        world.Ground();
        var cart = Cart(world);
        var player = world.Scene.CreateObject("Joueur");
        // 0.7 above the feet lies 2.1 from the cart's interaction point, or 2.3 when too far.
        var reach = situation == "too far" ? 2.3f : 2.1f;
        var rise = cart.InteractionPosition.Y - 0.7f;
        // The two vertical terms cancel to put the feet at height 0. The point 0.7 above them is
        // then rise below the interaction point, and the square root supplies the horizontal
        // distance that makes the straight line exactly reach long.
        player.Transform.Position = cart.InteractionPosition + new Vector3(0, -rise - 0.7f, MathF.Sqrt((reach * reach) - (rise * rise)));
        var controller = player.AddComponent<Engine.Physics.CharacterController>();
        controller.Center = new Vector3(0, 0.9f, 0);
        // The wall stands 1.4 from the cart's centre, beyond the box's own end at 1.05 and on the
        // player's side, so it crosses the line without overlapping the cart.
        if (situation == "wall in the line")
            world.Box("Mur", cart.Transform.Position + new Vector3(0, 1, 1.4f), new Vector3(3, 2, 0.1f));
        world.Host.Frame();

        // The last argument is true when the hands are free.
        var result = cart.TryHitch(situation == "stranger" ? "someone" : "local.player", player, situation != "hands full");
        Assert.Equal(expected, result);
        Assert.Equal(expected == CartResult.Success, cart.State!.IsHitched);
        // A hitched cart may move and turn about the vertical axis but not tip over; after a
        // refusal it stays fully frozen.
        Assert.Equal(expected == CartResult.Success
                ? Engine.Physics.RigidbodyConstraints.FreezeRotationX | Engine.Physics.RigidbodyConstraints.FreezeRotationZ
                : Engine.Physics.RigidbodyConstraints.FreezeAll,
            cart.Body!.Constraints);
        Assert.False(cart.MotionBlocked);
    }

    [Fact]
    public void Loaded_lots_show_as_small_copies_without_colliders_or_pile_behaviour()
    {
        using var world = new WorldFixture();
        var cart = Cart(world);
        cart.TryLoad("local.player", WorldFixture.Hands(world.RawWood.Definition, 3));
        cart.TryLoad("local.player", WorldFixture.Hands(world.Planks.Definition, 2));
        world.Host.Frame();

        // The cart's appearance is a child as well, so it is filtered out by name and the cargo
        // copies remain.
        var cargo = cart.Transform.Children.Where(c => c.SceneObject.Name != "Apparence").ToList();
        Assert.Equal(2, cargo.Count);
        Assert.Equal([world.RawPile.SceneObject.Name, world.PlankPile.SceneObject.Name], cargo.Select(c => c.SceneObject.Name));
        // Lots are laid out along the cart's length in loading order, 0.6 apart from the first at
        // -0.6.
        Assert.Equal([-0.6f, 0f], cargo.Select(c => c.LocalPosition.Z));
        Assert.All(cargo, c => Assert.Equal(new Vector3(0.7f), c.LocalScale));
        // A collider on a copy would add to the cart's physical shape, so children and inactive
        // objects are searched as well.
        Assert.All(cargo, c => Assert.Null(c.SceneObject.GetComponentInChildren<Engine.Physics.Collider>(true)));
        Assert.All(cargo, c => Assert.Null(c.SceneObject.GetComponent<WorldResourcePile>()));
    }

    /// <summary>
    /// The cart is empty and unhitched throughout, so AccessDenied for a stranger shows that
    /// ownership is checked before contents. The owner with free hands still gets Busy when there
    /// is no player object, or one that was given neither a position nor a controller.
    /// </summary>
    [Fact]
    public void Unloading_refuses_strangers_a_hitched_cart_and_an_empty_one_in_that_order()
    {
        using var world = new WorldFixture();
        var cart = Cart(world);
        Assert.Equal(CartResult.AccessDenied, cart.TryUnload("someone"));
        Assert.Equal(CartResult.Empty, cart.TryUnload("local.player"));
        Assert.Equal(CartResult.AccessDenied, cart.TryUnhitch("someone"));
        Assert.Equal(CartResult.Busy, cart.TryHitch("local.player", null, true));
        Assert.Equal(CartResult.Busy, cart.TryHitch("local.player", world.Scene.CreateObject("Loin"), true));
    }

    [Fact]
    public void Creating_without_an_appearance_fails_and_leaves_nothing_behind()
    {
        using var world = new WorldFixture();
        var parent = world.Scene.CreateObject("Installation");
        var error = Assert.Throws<InvalidOperationException>(
            () => CartView.Create(parent, world.RawPile, world.PlankPile, null, CartView.InitialPosition, null));
        Assert.Equal("Cart appearance prefab required.", error.Message);
        // The frame lets a deferred destruction finish before the children are counted.
        world.Host.Frame();
        Assert.Empty(parent.Transform.Children);
    }

    /// <summary>
    /// The limit lies between 2.6 and 2.7 and is measured horizontally, since the 5 units of height
    /// in the second position do not matter. Beyond it (1, 0, 2) loses its outward Z part and
    /// becomes (1, 0, 0), while motion back towards the cart passes whole.
    /// </summary>
    [Fact]
    public void The_leash_removes_only_the_part_of_the_hauler_motion_that_leads_away()
    {
        using var world = new WorldFixture();
        var cart = Cart(world);
        var hauler = world.Scene.CreateObject("Joueur");
        Restore(world, cart, hauler, hitched: true);

        hauler.Transform.Position = cart.Transform.Position + new Vector3(0, 0, 2.6f);
        Assert.Equal(new Vector3(0, 0, 3), cart.FilterHaulerVelocity(new Vector3(0, 0, 3)));
        hauler.Transform.Position = cart.Transform.Position + new Vector3(0, 5, 2.7f);
        Assert.Equal(new Vector3(1, 0, 0), cart.FilterHaulerVelocity(new Vector3(1, 0, 2)));
        Assert.Equal(new Vector3(0, 0, -2), cart.FilterHaulerVelocity(new Vector3(0, 0, -2)));

        // The hauler was last placed beyond the limit, so the unchanged velocity comes from the
        // missing hitch and not from the distance.
        Restore(world, cart, hauler, hitched: false);
        Assert.Equal(new Vector3(1, 0, 2), cart.FilterHaulerVelocity(new Vector3(1, 0, 2)));
    }

    [Fact]
    public void Disabling_a_hitched_cart_unhitches_it()
    {
        using var world = new WorldFixture();
        var cart = Cart(world);
        var hauler = world.Scene.CreateObject("Joueur");
        Restore(world, cart, hauler, hitched: true);
        Assert.True(cart.State!.IsHitched);
        cart.Enabled = false;
        Assert.False(cart.State.IsHitched);
        Assert.False(cart.IsAvailable);
        Assert.Equal(Engine.Physics.RigidbodyConstraints.FreezeAll, cart.Body!.Constraints);

        // Destroying a cart that is already disabled runs its teardown after the unhitching, and
        // this must not log an error.
        cart.SceneObject.Destroy();
        world.Host.Frames(2);
        Assert.DoesNotContain(world.Host.Log.Entries, e => e.Level == Engine.Platform.LogLevel.Error);
    }

    /// <summary>
    /// Gives a ready cart: Create leaves it inactive, so it is activated here. Each call makes its
    /// own parent object.
    /// </summary>
    internal static CartView Cart(WorldFixture world)
    {
        var look = new Template("Apparence");
        var cart = CartView.Create(world.Scene.CreateObject("Installation"), world.RawPile, world.PlankPile, null,
            CartView.InitialPosition, look);
        cart.SceneObject.SetActive(true);
        return cart;
    }

    /// <summary>
    /// Puts an empty cart at its initial position with the wanted hitch, bypassing the reach and
    /// line checks of TryHitch. The hauler is passed even when hitched is false.
    /// </summary>
    private static void Restore(WorldFixture world, CartView cart, SceneObject hauler, bool hitched)
    {
        var state = CartState.Restore("local.player", [world.RawWood.Definition, world.Planks.Definition], [], hitched, true);
        cart.RestoreState(state, CartView.InitialPosition, 0, hauler);
    }
}
