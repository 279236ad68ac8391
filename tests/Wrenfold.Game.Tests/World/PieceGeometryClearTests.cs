/*
 * Exercises the physical checks around placing a piece: GeometryClear on the plot, and TryToggle
 * on a door. GeometryClear combines three questions: whether the piece's volume is free, whether
 * the builder can see it, and whether a ground-level piece rests on suitable ground. Setup puts
 * the builder 4 away from the plot's centre towards −z, and each test then adds the one obstacle
 * or ground shape it is about. The rows of the theories are chosen by their text, which also
 * carries numbers, so renaming a row can change what it builds.
 */
using System.Numerics;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;
using Wrenfold.World.Resources;

namespace Wrenfold.Game.Tests.World;

public sealed class PieceGeometryClearTests
{
    /// <summary>
    /// Centre of the plot, unturned and at height 0, so the ground rule applies to it.
    /// </summary>
    private static readonly BuildPose Origin = new(0, 0, 0, 0);

    [Fact]
    public void A_moved_piece_ignores_its_own_colliders_but_a_fresh_one_at_the_same_spot_is_blocked()
    {
        using var world = new WorldFixture();
        var (plot, actor) = Setup(world);
        Assert.True(plot.GeometryClear(Origin, actor));
        var wall = plot.CreateWall(Origin);
        wall.SetActive(true);
        Assert.False(plot.GeometryClear(Origin, actor));
        // The last argument names the piece being moved. Without it the wall would collide with
        // itself and could not be put back where it stands.
        Assert.True(plot.GeometryClear(plot.Wall, Origin, actor, wall));
    }

    [Fact]
    public void The_closed_door_leaf_counts_although_it_is_not_one_of_the_doorway_parts()
    {
        using var world = new WorldFixture();
        // The box is centred 1.2 up and 0.06 behind the middle, the plane of the closed leaf,
        // which covers heights 0 to 2. The window has no leaf and accepts the same box.
        var (plot, actor) = Setup(world);
        // A small box in the opening, where the closed leaf stands.
        world.Box("Caisse", plot.WorldPosition(Origin) + new Vector3(0, 1.2f, -0.06f), new Vector3(0.1f));
        Assert.False(plot.GeometryClear(plot.Catalog[1], Origin, actor, null));
        Assert.True(plot.GeometryClear(plot.Catalog[2], Origin, actor, null));
    }

    [Theory]
    [InlineData("nothing", true)]
    [InlineData("builder inside", false)]
    [InlineData("carried lot inside", false)]
    [InlineData("wall in sight line", false)]
    [InlineData("carried lot in sight line", true)]
    // A low piece is aimed at its middle, a tall one at 1 above its base.
    [InlineData("low block before a floor", false)]
    [InlineData("low block before a wall", true)]
    public void Obstacles_in_the_volume_on_layers_0_and_2_and_walls_in_the_line_of_sight(string obstacle, bool clear)
    {
        using var world = new WorldFixture();
        var (plot, actor) = Setup(world);
        var p = plot.WorldPosition(Origin);
        switch (obstacle)
        {
            case "builder inside":
                actor.Transform.Position = p + new Vector3(0.8f, 0, 0);
                // The builder has a collider in this row alone; standing 0.8 from the centre,
                // their own body then blocks the piece.
                actor.AddComponent<CharacterController>();
                break;
            case "carried lot inside":
                world.Box("Lot porté", p + new Vector3(0.5f, 1, 0), new Vector3(0.2f), layer: 2);
                break;
            case "wall in sight line":
                world.Box("Mur", p + new Vector3(0, 1, -2), new Vector3(3, 2, 0.2f));
                break;
            // The same layer 2 that blocks inside the volume is ignored by the sight line, so a
            // lot carried in front of the builder does not hide the spot.
            case "carried lot in sight line":
                world.Box("Lot porté", p + new Vector3(0, 1, -2), new Vector3(3, 2, 0.2f), layer: 2);
                break;
            // The block reaches from 0 to 0.6, so it cuts the line at 0.53 and stays below the one
            // at 1.
            case var low when low.StartsWith("low block", StringComparison.Ordinal):
                // Halfway, the line to the floor's middle runs 0.53 high, the line to 1 above a base 1 high.
                world.Box("Muret", p + new Vector3(0, 0.3f, -2), new Vector3(3, 0.6f, 0.2f));
                break;
        }
        // Rows not ending in "floor" place a wall.
        var definition = obstacle.EndsWith("floor", StringComparison.Ordinal) ? plot.Catalog[3] : plot.Wall;
        Assert.Equal(clear, plot.GeometryClear(definition, Origin, actor, null));
        // Repeated in each row, so a NaN position is refused even where nothing is in the way.
        Assert.False(plot.GeometryClear(new BuildPose(double.NaN, 0, 0, 0), actor));
    }

    [Theory]
    [InlineData("step down 0.07 under one end", true)]
    [InlineData("step down 0.09 under one end", false)]
    [InlineData("tilted 11 degrees", true)]
    [InlineData("tilted 12 degrees", false)]
    [InlineData("a lot under the centre", false)]
    [InlineData("a built piece under the centre", false)]
    [InlineData("a door under the centre", false)]
    [InlineData("dip 0.07 under the centre", true)]
    [InlineData("dip 0.09 under the centre", false)]
    [InlineData("no ground under one end", false)]
    [InlineData("standing on another piece", true)]
    public void A_ground_level_piece_needs_flat_plain_ground_under_its_ends_and_centre(string ground, bool clear)
    {
        using var world = new WorldFixture();
        // Each case lays its own ground; the common one would fill in the steps and gaps.
        var (plot, actor) = Setup(world, withGround: false);
        var p = plot.WorldPosition(Origin);
        var pose = Origin;
        switch (ground)
        {
            case var step when step.StartsWith("step", StringComparison.Ordinal):
                var drop = step.Contains("0.07", StringComparison.Ordinal) ? 0.07f : 0.09f;
                // This box ends 1 to the right of the centre and the next one begins there, so the
                // centre and left end stand at 0 while the right end is over the drop. The
                // accepted difference lies between 0.07 and 0.09.
                world.Box("Sol", p + new Vector3(-9, -0.5f, 0), new Vector3(20, 1, 20));
                world.Box("Marche", p + new Vector3(11, -0.5f - drop, 0), new Vector3(20, 1, 20));
                break;
            case var tilt when tilt.StartsWith("tilted", StringComparison.Ordinal):
                var angle = (tilt.Contains("11", StringComparison.Ordinal) ? 11 : 12) * MathF.PI / 180;
                var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle);
                // The top face passes 0.05 below the base, and the tilt is about the wall's long
                // axis. Both ends and the centre thus find the ground at one height, leaving
                // steepness as the difference between the rows.
                world.Box("Pente", p + new Vector3(0, -0.05f, 0) - Vector3.Transform(new Vector3(0, 0.5f, 0), rotation), new Vector3(20, 1, 20), rotation);
                break;
            case "a lot under the centre":
                // Ground 0.02 low is within the tolerance, so the refusal comes from the lot.
                world.Ground(-0.02f);
                world.Pile(world.RawPile, p + new Vector3(0, -0.97f, 0)).SceneObject.FindChild("Bûches")!.Transform.LocalScale = new Vector3(1, 2.4f, 1);
                break;
            case "a built piece under the centre":
                world.Ground(-0.02f);
                // The top of this box is at -0.01, clear of the wall and nearly level. It is
                // refused for the identity added below, not for its height.
                var floor = world.Box("Plancher", p + new Vector3(0, -0.26f, 0), new Vector3(0.5f, 0.5f, 0.5f));
                floor.SceneObject.AddComponent<ConstructionIdentity>();
                break;
            case "a door under the centre":
                world.Ground(-0.02f);
                var door = world.Add<ConstructionDoor>("Porte", p);
                // The collider is on a child while ConstructionDoor is on its parent, so the check
                // has to look up the hierarchy.
                world.Box("Seuil", p + new Vector3(0, -0.26f, 0), new Vector3(0.5f, 0.5f, 0.5f), parent: door.SceneObject);
                break;
            case var dip when dip.StartsWith("dip", StringComparison.Ordinal):
                var depth = dip.Contains("0.07", StringComparison.Ordinal) ? 0.07f : 0.09f;
                // The two slabs leave a gap 0.2 wide, filled by the trench, so both ends find
                // level ground and the centre alone sees the dip.
                world.Box("Sol", p + new Vector3(-5.1f, -0.5f, 0), new Vector3(10, 1, 20));
                world.Box("Sol", p + new Vector3(5.1f, -0.5f, 0), new Vector3(10, 1, 20));
                world.Box("Rigole", p + new Vector3(0, -0.5f - depth, 0), new Vector3(0.2f, 1, 20));
                break;
            case "no ground under one end":
                world.Box("Sol", p + new Vector3(-9, -0.5f, 0), new Vector3(20, 1, 20));
                break;
            default:
                // No ground is laid at all. A raised piece skips the ground rule, so GeometryClear
                // returning true does not prove that something supports it.
                pose = new BuildPose(0, 0, 0, 0.5);
                break;
        }
        Assert.Equal(clear, plot.GeometryClear(plot.Wall, pose, actor, null));
    }

    [Fact]
    public void A_door_swings_when_free_and_stays_put_when_a_lot_the_cart_or_the_player_is_in_the_way()
    {
        using var world = new WorldFixture();
        var (plot, _) = Setup(world);
        var piece = plot.CreatePiece(plot.Catalog[1], Origin);
        piece.SetActive(true);
        var door = piece.GetComponent<ConstructionDoor>()!;
        Assert.True(door.IsAvailable);

        Assert.True(door.TryToggle());
        Assert.True(door.IsOpen);
        Assert.True(door.TryToggle());
        Assert.False(door.IsOpen);

        // In the swept quarter behind the doorway.
        var inTheWay = plot.WorldPosition(Origin) + new Vector3(-0.5f, 1, -0.7f);
        // The closed leaf is near z -0.06 and does not touch a lot at -0.7, so the refusal comes
        // from where the leaf would swing. Layer 2 counts here too.
        var lot = world.Box("Lot porté", inTheWay, new Vector3(0.2f), layer: 2);
        Assert.False(door.TryToggle());
        Assert.False(door.IsOpen);
        lot.SceneObject.Destroy();
        // The destroyed lot needs a frame to leave the scene, or it could still block the next
        // attempt.
        world.Host.Frame();

        var player = world.Scene.CreateObject("Joueur");
        player.Transform.Position = inTheWay - new Vector3(0, 1, 0);
        player.AddComponent<CharacterController>();
        Assert.False(door.TryToggle());
        player.Destroy();
        world.Host.Frame();

        // Opened first, so the cart is tested against closing: a blocked door keeps its present
        // state, whichever that is.
        Assert.True(door.TryToggle());
        var cart = CartViewTests.Cart(world);
        cart.RestoreState(cart.State!, inTheWay + new Vector3(-0.6f, 0, 0), 0, null);
        Assert.False(door.TryToggle());
        Assert.True(door.IsOpen);
    }

    /// <summary>
    /// Pass withGround: false when the test shapes the ground itself.
    /// </summary>
    private static (ConstructionPlotView Plot, SceneObject Actor) Setup(WorldFixture world, bool withGround = true)
    {
        if (withGround)
            world.Ground();
        var plot = ConstructionPlotViewTests.Plot(world, out _);
        var actor = world.Scene.CreateObject("Bâtisseur");
        actor.Transform.Position = plot.WorldPosition(Origin) + new Vector3(0, 0, -4);
        return (plot, actor);
    }
}
