/*
 * Checks how a hitched cart follows its hauler in running physics: when it is pulled, how hard,
 * when it brakes or declines to turn, and where it sets down a lot. The towing tests lay out
 * ground and obstacles first, then call Towed, which restores a cart already hitched to a player
 * at a given place, and let a few frames run. Frame counts matter, because expected speeds and
 * angles are worked out from the number of physics steps.
 */
using System.Numerics;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;
using Wrenfold.World.Resources;

namespace Wrenfold.Game.Tests.World;

public sealed class CartTowingTests
{
    /// <summary>
    /// The cart's box reaches 0.55 below its origin, so at this height its underside is at y =
    /// 0.01. The steps, drops and slopes below are measured from there.
    /// </summary>
    private static readonly Vector3 Start = new(0, 0.56f, 0);

    [Fact]
    public void The_cart_is_pulled_only_beyond_two_metres()
    {
        using var world = new WorldFixture();
        world.Ground();
        var (cart, hauler) = Towed(world, new Vector3(0, 0, 1.9f));
        world.Host.Frames(30);
        Assert.False(cart.MotionBlocked);
        Assert.True(MathF.Abs(cart.Body!.Position.Z) < 0.01f, $"moved to {cart.Body.Position}");
        // Within reach it only damps its own horizontal motion: drag and rolling friction alone would keep 0.88 m/s.
        cart.Body.Velocity = new Vector3(1, 0, 0);
        world.Host.Frames(10);
        Assert.True(HorizontalSpeed(cart) < 0.75f, $"still rolls at {cart.Body.Velocity}");

        // The hauler is now beyond the two metres, so the cart starts to roll; straight after the
        // pull, unhitching is answered with Busy and the hitch stays.
        hauler.Transform.Position = new Vector3(0, 0, 3.2f);
        world.Host.Frames(30);
        Assert.True(cart.Body.Position.Z > 0.1f, $"stayed at {cart.Body.Position}");
        Assert.Equal(CartResult.Busy, cart.TryUnhitch("local.player"));
        Assert.True(cart.State!.IsHitched);
    }

    [Theory]
    [InlineData("flat", false)]
    [InlineData("step up 0.39", false)]
    [InlineData("step up 0.41", true)]
    [InlineData("drop 0.49", false)]
    [InlineData("drop 0.51", true)]
    [InlineData("slope 24", false)]
    [InlineData("slope 26", true)]
    [InlineData("a lot underfoot", true)]
    [InlineData("a door underfoot", true)]
    [InlineData("no ground", true)]
    public void The_brakes_go_on_where_the_way_ahead_cannot_be_driven(string ahead, bool blocked)
    {
        using var world = new WorldFixture();
        var probe = new Vector3(0, 0, 0.8f);
        // Takes the number after the last space, so "step up 0.39" gives 0.39; names without one
        // give 0. The invariant culture keeps the decimal point readable on every machine.
        var number = ahead.Length > 6 && float.TryParse(ahead[(ahead.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;
        // The near box ends at z = 0.4 and the far one begins at 0.6, so the probe point at 0.8 is
        // over the far one. Its top is at 0.01 plus or minus the number, which makes the number
        // the exact height difference from the cart's underside. "no ground" matches no case and
        // leaves the world without a floor.
        switch (ahead)
        {
            case "flat":
                world.Ground();
                break;
            case var step when step.StartsWith("step", StringComparison.Ordinal):
                world.Box("Sol", new Vector3(0, -0.5f, -9.6f), new Vector3(20, 1, 20));
                world.Box("Marche", new Vector3(0, 0.01f + number - 0.5f, 10.6f), new Vector3(20, 1, 20));
                break;
            case var drop when drop.StartsWith("drop", StringComparison.Ordinal):
                world.Box("Sol", new Vector3(0, -0.5f, -9.6f), new Vector3(20, 1, 20));
                world.Box("Creux", new Vector3(0, 0.01f - number - 0.5f, 10.6f), new Vector3(20, 1, 20));
                break;
            case var slope when slope.StartsWith("slope", StringComparison.Ordinal):
                // The negative angle makes the slope rise toward +Z, where the hauler stands. Its
                // surface passes through the probe point at the underside's height, so the angle
                // alone decides the result.
                var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -number * MathF.PI / 180);
                var up = Vector3.Transform(Vector3.UnitY, tilt);
                world.Box("Pente", probe + new Vector3(0, 0.01f, 0) - (up * 0.5f), new Vector3(20, 1, 20), tilt);
                break;
            case "a lot underfoot":
                world.Ground();
                world.Pile(world.RawPile, probe);
                break;
            case "a door underfoot":
                // A flat threshold, well within the step limits: only being part of a target blocks it.
                world.Ground();
                var door = world.Add<ConstructionDoor>("Porte", probe);
                world.Box("Seuil", probe + new Vector3(0, 0.01f, 0), new Vector3(1, 0.02f, 1), parent: door.SceneObject);
                break;
        }
        var (cart, _) = Towed(world, new Vector3(0, 0, 3));
        world.Host.Frames(3);
        Assert.Equal(blocked, cart.MotionBlocked);
        if (!blocked)
            return;
        // Blocked, the leash holds at any distance: only the motion away from the cart is removed.
        Assert.Equal(new Vector3(1, 0, 0), cart.FilterHaulerVelocity(new Vector3(1, 0, 1)));
        Assert.Equal(new Vector3(0, 0, -1), cart.FilterHaulerVelocity(new Vector3(0, 0, -1)));
    }

    [Fact]
    public void The_pull_grows_with_the_stretch_up_to_260_newtons()
    {
        using var world = new WorldFixture();
        world.Ground();
        var (cart, _) = Towed(world, new Vector3(0, 0, 10));
        // Five steps: uncapped, 8 m of stretch would pull at 1920 N and reach 7.7 m/s; capped, about 1 m/s.
        world.Host.Frames(6);
        // Six frames of 1/60 s hold five steps of 0.02 s. An empty cart weighs 25 kg, so 260 N for
        // 0.1 s gives 260 × 0.1 / 25 = 1.04 m/s.
        Assert.InRange(HorizontalSpeed(cart), 0.9f, 1.1f);
    }

    [Fact]
    public void A_turn_that_would_push_into_a_wall_is_skipped_and_resting_on_the_ground_is_no_obstacle()
    {
        using var world = new WorldFixture();
        world.Ground();
        // Puts the underside at y = -0.005, so the box dips slightly below zero and the turn has
        // to succeed in spite of that contact.
        var resting = new Vector3(0, 0.545f, 0);
        var (cart, _) = Towed(world, new Vector3(3, 0, 0.5f), resting);
        world.Host.Frames(3);
        Assert.False(cart.MotionBlocked);
        // Toward the hauler, at 60° a second: two physics steps of 0.02 s in three frames.
        Assert.InRange(Yaw(cart), 2.3f, 2.5f);

        using var walled = new WorldFixture();
        walled.Ground();
        // The wall's near face is at x = 0.91, 0.01 from the cart's side at 0.9. One step turns
        // 1.2°, which would swing a corner out to about 0.9 + 1.05 × sin 1.2° = 0.92, into the
        // wall.
        walled.Box("Mur", new Vector3(0.91f + 0.1f, 1, 0), new Vector3(0.2f, 2, 4));
        var (stuck, _) = Towed(walled, new Vector3(3, 0, 0.5f), resting);
        walled.Host.Frames(3);
        Assert.True(MathF.Abs(Yaw(stuck)) < 0.5f, $"turned to {Yaw(stuck)}°");
    }

    [Fact]
    public void Unloading_sets_the_first_lot_beside_the_cart_unless_a_carried_lot_is_in_the_way()
    {
        using var world = new WorldFixture();
        world.Ground();
        var cart = CartViewTests.Cart(world);
        var raw = world.RawWood.Definition;
        // The second raw lot is not merged with the first: the cart counts three lots, and later
        // only the two pieces of the first come out.
        foreach (var (resource, quantity) in new[] { (raw, 2), (world.Planks.Definition, 3), (raw, 1) })
            Assert.Equal(CartResult.Success, cart.TryLoad("local.player", WorldFixture.Hands(resource, quantity)));

        // The spot is level with the cart's underside and 0.75 beyond its side.
        var spot = cart.Transform.TransformPoint(new Vector3(1.65f, -0.55f, 0));
        foreach (var layer in new[] { 0, 2 })
        {
            var inTheWay = world.Box("Obstacle", spot + new Vector3(0.2f, 0.2f, 0), new Vector3(0.2f), layer: layer);
            Assert.Equal(CartResult.DestinationFull, cart.TryUnload("local.player"));
            Assert.Equal(3, cart.State!.Count);
            inTheWay.SceneObject.Destroy();
            world.Host.Frame();
        }
        // Inactive objects are searched too, so a refused unload may not leave even a hidden pile
        // behind.
        var piles = new List<WorldResourcePile>();
        world.Scene.FindComponents(piles, includeInactive: true);
        Assert.Empty(piles);

        Assert.Equal(CartResult.Success, cart.TryUnload("local.player"));
        world.Host.Frame();
        world.Scene.FindComponents(piles);
        var pile = Assert.Single(piles);
        Assert.Same(cart.SceneObject.Parent, pile.SceneObject.Parent);
        Assert.Equal((2, "wood.raw"), (pile.Quantity, pile.Resource.Id));
        Assert.Equal(spot.X, pile.Transform.Position.X, 3);
        Assert.Equal(0.035f, pile.Transform.Position.Y, 3);
        var cargo = cart.Transform.Children.Where(c => c.SceneObject.GetComponent<Engine.Rendering.MeshRenderer>() is null
                                                       && c.SceneObject.Name != "Apparence").ToList();
        // The remaining lots move up into the first two places, since the lot at -0.6 was the one
        // taken out.
        Assert.Equal([-0.6f, 0f], cargo.Select(c => c.LocalPosition.Z));
        Assert.Equal(2, cart.State!.Count);
    }

    /// <summary>
    /// Restores the hitch instead of calling TryHitch, which refuses a player out of reach; that is
    /// how a hauler can start 10 m away. The cart carries nothing.
    /// </summary>
    private static (CartView Cart, SceneObject Hauler) Towed(WorldFixture world, Vector3 hauler, Vector3? at = null)
    {
        var cart = CartViewTests.Cart(world);
        var player = world.Scene.CreateObject("Joueur");
        player.Transform.Position = hauler;
        var state = CartState.Restore("local.player", [world.RawWood.Definition, world.Planks.Definition], [], true, true);
        cart.RestoreState(state, at ?? Start, 0, player);
        return (cart, player);
    }

    private static float HorizontalSpeed(CartView cart) => new Vector2(cart.Body!.Velocity.X, cart.Body.Velocity.Z).Length();

    /// <summary>
    /// Heading in degrees: 0 faces +Z, and positive angles turn toward +X.
    /// </summary>
    private static float Yaw(CartView cart)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, cart.Body!.Rotation);
        return MathF.Atan2(forward.X, forward.Z) * 180 / MathF.PI;
    }

}
