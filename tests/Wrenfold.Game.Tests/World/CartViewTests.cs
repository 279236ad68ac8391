using System.Numerics;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;
using Wrenfold.World.Resources;

namespace Wrenfold.Game.Tests.World;

public sealed class CartViewTests
{
    [Fact]
    public void Status_and_speed_follow_the_load()
    {
        using var world = new WorldFixture();
        var cart = Cart(world);
        Assert.Equal(0.75f, cart.TowSpeedScale);
        Assert.Equal("Chariot : 0/3 lots · 0/24 kg · E — Charger · R — Sortir un lot · C — Atteler", cart.Status);

        Assert.Equal(CartResult.Success, cart.TryLoad("local.player", WorldFixture.Hands(world.RawWood.Definition, 6)));
        Assert.Equal("Chariot : 1/3 lots · 12/24 kg · E — Charger · R — Sortir un lot · C — Atteler", cart.Status);
        Assert.Equal(CartResult.Success, cart.TryLoad("local.player", WorldFixture.Hands(world.Planks.Definition, 1)));
        Assert.Equal(CartResult.Success, cart.TryLoad("local.player", WorldFixture.Hands(world.Planks.Definition, 1)));
        Assert.StartsWith("Chariot : 3/3 lots · 14/24 kg", cart.Status);
        Assert.Equal(0.75f - (0.2f * 14000 / 24000), cart.TowSpeedScale, 5);
        Assert.Equal(39, cart.Body!.Mass, 3);
    }

    [Fact]
    public void Loaded_lots_show_as_small_copies_without_colliders_or_pile_behaviour()
    {
        using var world = new WorldFixture();
        var cart = Cart(world);
        cart.TryLoad("local.player", WorldFixture.Hands(world.RawWood.Definition, 3));
        cart.TryLoad("local.player", WorldFixture.Hands(world.Planks.Definition, 2));
        world.Host.Frame();

        var cargo = cart.Transform.Children.Where(c => c.SceneObject.Name != "Apparence").ToList();
        Assert.Equal(2, cargo.Count);
        Assert.Equal([world.RawPile.SceneObject.Name, world.PlankPile.SceneObject.Name], cargo.Select(c => c.SceneObject.Name));
        Assert.Equal([-0.6f, 0f], cargo.Select(c => c.LocalPosition.Z));
        Assert.All(cargo, c => Assert.Equal(new Vector3(0.7f), c.LocalScale));
        Assert.All(cargo, c => Assert.Null(c.SceneObject.GetComponentInChildren<Engine.Physics.Collider>(true)));
        Assert.All(cargo, c => Assert.Null(c.SceneObject.GetComponent<WorldResourcePile>()));
    }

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
        world.Host.Frame();
        Assert.Empty(parent.Transform.Children);
    }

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

        cart.SceneObject.Destroy();
        world.Host.Frames(2);
        Assert.DoesNotContain(world.Host.Log.Entries, e => e.Level == Engine.Platform.LogLevel.Error);
    }

    internal static CartView Cart(WorldFixture world)
    {
        var look = new Template("Apparence");
        var cart = CartView.Create(world.Scene.CreateObject("Installation"), world.RawPile, world.PlankPile, null,
            CartView.InitialPosition, look);
        cart.SceneObject.SetActive(true);
        return cart;
    }

    private static void Restore(WorldFixture world, CartView cart, SceneObject hauler, bool hitched)
    {
        var state = CartState.Restore("local.player", [world.RawWood.Definition, world.Planks.Definition], [], hitched, true);
        cart.RestoreState(state, CartView.InitialPosition, 0, hauler);
    }
}
