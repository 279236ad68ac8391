/*
 * Checks how ResourceDropPlacement.TryFind turns an origin and a wanted point into a resting place
 * for a lot. The point needs ground that is not too high, low or steep and does not belong to a
 * resource target, a free footprint above it and a clear line from the origin. Each test builds
 * its own WorldFixture scene from static boxes, calls TryFind on it and reads the result, often
 * with the position. The last three inputs are the footprint's half-width, its height and a layer
 * mask; a mask of 1 sees layer 0 alone.
 */
using System.Numerics;
using Wrenfold.World.Processing;
using Wrenfold.World.Resources;

namespace Wrenfold.Game.Tests.World;

public sealed class ResourceDropPlacementTests
{
    /// <summary>
    /// Lies 3 along X from the zero origin, which leaves room for a wall in between at 1.5.
    /// </summary>
    private static readonly Vector3 Desired = new(3, 0, 0);

    [Fact]
    public void A_free_flat_spot_is_the_ground_point_raised_a_little()
    {
        using var world = new WorldFixture();
        world.Ground();
        Assert.True(ResourceDropPlacement.TryFind(world.Scene, Vector3.Zero, Desired, 0.32f, 0.45f, 1, out var position));
        Assert.Equal(3, position.X, 4);
        // The ground's top is at 0, so the whole 0.035 is the lift that TryFind adds above the
        // surface.
        Assert.Equal(0.035f, position.Y, 4);
        Assert.Equal(0, position.Z, 4);
    }

    /// <summary>
    /// The rows straddle each limit by 0.01: 0.45 above and 1.2 below the origin's height of 0.
    /// </summary>
    [Theory]
    [InlineData(0.44f, true)]
    [InlineData(0.46f, false)]
    [InlineData(-1.19f, true)]
    [InlineData(-1.21f, false)]
    public void Ground_may_lie_at_most_045_above_and_12_below_the_origin(float height, bool found)
    {
        using var world = new WorldFixture();
        // The box is 1 thick, so a centre at height - 0.5 puts its top at height: 0.44 gives a
        // centre at -0.06.
        world.Box("Marche", new Vector3(3, height - 0.5f, 0), new Vector3(2, 1, 2));
        Assert.Equal(found, ResourceDropPlacement.TryFind(world.Scene, Vector3.Zero, Desired, 0.32f, 0.45f, 1, out var position));
        // A refusal leaves the position at zero; a find at 0.44 gives 0.475.
        Assert.Equal(found ? height + 0.035f : 0, position.Y, 4);
    }

    [Theory]
    [InlineData(44, true)]
    [InlineData(46, false)]
    public void Ground_steeper_than_45_degrees_is_refused(float degrees, bool found)
    {
        using var world = new WorldFixture();
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);
        var up = Vector3.Transform(Vector3.UnitY, tilt);
        // The centre moves back half the thickness along the tilted normal, so the top face passes
        // through Desired at either angle.
        world.Box("Pente", Desired - (up * 0.5f), new Vector3(4, 1, 4), tilt);
        // A footprint small enough to sit on the slope itself, so only the slope decides.
        Assert.Equal(found, ResourceDropPlacement.TryFind(world.Scene, Vector3.Zero, Desired, 0.01f, 0.01f, 1, out _));
    }

    [Theory]
    [InlineData("pile")]
    [InlineData("tree")]
    [InlineData("chest")]
    [InlineData("sawmill")]
    public void Ground_that_belongs_to_a_target_is_refused_even_flat_and_free(string kind)
    {
        using var world = new WorldFixture();
        world.Ground();
        // The collider sits on a child: it belongs to the target on its ancestor.
        var target = kind switch
        {
            "pile" => (ResourceTarget)world.Pile(world.RawPile, Vector3.Zero),
            "tree" => world.Add<ResourceNodeView>("Arbre", Vector3.Zero),
            "chest" => world.Add<LocalStorageView>("Coffre", Vector3.Zero),
            _ => world.Add<ProcessingStationView>("Scierie", Vector3.Zero),
        };
        world.Box("Dessus", Desired + new Vector3(0, 0.05f, 0), new Vector3(2, 0.1f, 2), parent: target.SceneObject);
        Assert.False(ResourceDropPlacement.TryFind(world.Scene, Vector3.Zero, Desired, 0.01f, 0.01f, 1, out var position));
        Assert.Equal(Vector3.Zero, position);

        // The expected 0.135 is the box's top at 0.1 plus the lift of 0.035. So the box outlives
        // this call: only the target component goes, and the same surface then counts as ordinary
        // ground.
        target.Destroy();
        world.Host.Frame();
        Assert.True(ResourceDropPlacement.TryFind(world.Scene, Vector3.Zero, Desired, 0.01f, 0.01f, 1, out position));
        Assert.Equal(0.135f, position.Y, 4);
    }

    /// <summary>
    /// In the first row the box's nearest corner is 0.25 away on X and on Z, about 0.354 in a
    /// straight line. That is beyond 0.32 yet refused, so the footprint is a square and not a
    /// circle. In the third row the near face is at 0.35, just outside.
    /// </summary>
    [Theory]
    [InlineData("inside the footprint", 0.3f, 0.2f, 0.3f, 0, false)]
    [InlineData("carried lot inside the footprint", 0.3f, 0.2f, 0.3f, 2, true)]
    [InlineData("just beyond the footprint's side", 0.4f, 0.2f, 0, 0, true)]
    [InlineData("at the footprint's top", 0.2f, 0.45f, 0, 0, false)]
    [InlineData("just above the footprint", 0.2f, 0.55f, 0, 0, true)]
    public void A_small_box_refuses_the_spot_only_where_it_touches_the_footprint(
        string where, float x, float y, float z, int layer, bool found)
    {
        using var world = new WorldFixture();
        world.Ground();
        world.Box(where, Desired + new Vector3(x, y, z), new Vector3(0.1f, 0.1f, 0.1f), layer: layer);
        Assert.Equal(found, ResourceDropPlacement.TryFind(world.Scene, Vector3.Zero, Desired, 0.32f, 0.45f, 1, out var position));
        Assert.Equal(found ? Desired + new Vector3(0, 0.035f, 0) : Vector3.Zero, position);
    }

    [Fact]
    public void A_wall_between_the_origin_and_a_free_spot_refuses_it()
    {
        using var world = new WorldFixture();
        world.Ground();
        // The wall's far face is at X 1.6 and the footprint starts at 2.68, so only the line from
        // the origin can meet the wall.
        var wall = world.Box("Mur", new Vector3(1.5f, 1, 0), new Vector3(0.2f, 2, 4));
        Assert.False(ResourceDropPlacement.TryFind(world.Scene, Vector3.Zero, Desired, 0.32f, 0.45f, 1, out _));
        // A low wall under the line (0.7 up at the origin, 0.2 above the spot) lets it through.
        wall.Transform.Position = new Vector3(1.5f, 0.2f, 0);
        // The wall's top drops to 0.4, while the line, halfway between 0.7 and 0.2, is still about
        // 0.45 high there.
        wall.Size = new Vector3(0.2f, 0.4f, 4);
        Assert.True(ResourceDropPlacement.TryFind(world.Scene, Vector3.Zero, Desired, 0.32f, 0.45f, 1, out _));
    }

    [Fact]
    public void Layers_outside_the_mask_count_for_nothing_and_inside_it_they_block()
    {
        using var world = new WorldFixture();
        world.Ground();
        world.Box("Lot porté", Desired + new Vector3(0.25f, 0.2f, 0), new Vector3(0.1f, 0.1f, 0.1f), layer: 2);
        Assert.True(ResourceDropPlacement.TryFind(world.Scene, Vector3.Zero, Desired, 0.32f, 0.45f, 1, out _));
        // Mask 5 is 1 + 4, layers 0 and 2, so the ground is found and the lot blocks it. Mask 4
        // sees layer 2 alone, and the lot lies beside the wanted point, not under it.
        Assert.False(ResourceDropPlacement.TryFind(world.Scene, Vector3.Zero, Desired, 0.32f, 0.45f, 5, out _));
        Assert.False(ResourceDropPlacement.TryFind(world.Scene, Vector3.Zero, Desired, 0.32f, 0.45f, 4, out _), "no ground on layer 2");
    }

    [Theory]
    [InlineData(float.NaN, 0.32f, 0.45f)]
    [InlineData(float.PositiveInfinity, 0.32f, 0.45f)]
    [InlineData(0, -0.1f, 0.45f)]
    [InlineData(0, 0.32f, float.NaN)]
    public void Nonsense_input_finds_no_ground(float x, float radius, float height)
    {
        using var world = new WorldFixture();
        world.Ground();
        Assert.False(ResourceDropPlacement.TryFind(world.Scene, new Vector3(x, 0, 0), Desired, radius, height, 1, out var position));
        Assert.Equal(Vector3.Zero, position);
        // The same scene with sound input still finds a spot, so the refusal above comes from the
        // input and not from the scene.
        Assert.True(ResourceDropPlacement.TryFind(world.Scene, Vector3.Zero, Desired, 0.32f, 0.45f, 1, out _));
    }
}
