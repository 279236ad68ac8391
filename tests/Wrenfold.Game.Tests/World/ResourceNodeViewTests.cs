/*
 * Checks a tree's wood reserve: the id it goes by, what restoring the reserve shows or hides, and
 * how a harvest turns reserve into a pile at the drop anchor. The Tree helper wires each tree by
 * hand with a resource, a yield template, foliage and an anchor. A harvest needs a free spot on
 * the ground, so the tests that expect a pile lay ground first, and a pile left on the spot stops
 * the next harvest.
 */
using System.Numerics;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Scenes;
using Wrenfold.World.Resources;

namespace Wrenfold.Game.Tests.World;

public sealed class ResourceNodeViewTests
{
    /// <summary>
    /// The numbers are written as the shortest text that reads back as the same float, so 33.333332
    /// keeps its digits and 1e-7 becomes 1E-07. Rounding them would change the ids.
    /// </summary>
    [Theory]
    [InlineData(3.75f, -20f, "tree:3.75:-20")]
    [InlineData(0.1f, 1e-7f, "tree:0.1:1E-07")]
    [InlineData(-12.5f, 33.333332f, "tree:-12.5:33.333332")]
    public void Stable_id_is_the_round_trip_x_and_z_of_the_world_position(float x, float z, string expected)
    {
        using var world = new WorldFixture();
        var tree = Tree(world, new Vector3(x, 4, z));
        // Only the height differs, 4 against -1, so equal ids show that Y plays no part; two trees
        // at one X and Z share an id.
        var twin = Tree(world, new Vector3(x, -1, z));
        Assert.Equal(expected, tree.StableId);
        Assert.Equal(tree.StableId, twin.StableId);
    }

    [Fact]
    public void Restoring_the_reserve_hides_or_shows_the_tree_and_switches_its_own_colliders()
    {
        using var world = new WorldFixture();
        var tree = Tree(world, Vector3.Zero);
        // This is also the upper bound for RestoreRemaining, which is why 6 is refused below.
        tree.initialQuantity = 5;
        var trunk = tree.SceneObject.GetComponent<BoxCollider>()!;
        var leaves = tree.visual!.GetComponent<BoxCollider>()!;

        tree.RestoreRemaining(0);
        Assert.Equal(0, tree.Remaining);
        Assert.False(tree.IsAvailable);
        Assert.False(tree.visual!.ActiveSelf);
        Assert.False(trunk.Enabled);
        // The foliage collider sits on the visual child, which is hidden as a whole; only
        // colliders on the tree's own object are switched.
        Assert.True(leaves.Enabled);

        // The first pass starts from a felled tree, so it must bring the tree back. The last
        // leaves 1, the value the refused calls below must not change.
        for (var quantity = 5; quantity >= 1; quantity--)
        {
            tree.RestoreRemaining(quantity);
            Assert.Equal(quantity, tree.Remaining);
        }
        Assert.True(tree.visual.ActiveSelf);
        Assert.True(trunk.Enabled);

        foreach (var invalid in new[] { -1, 6 })
            Assert.Equal("quantity", Assert.Throws<ArgumentOutOfRangeException>(() => tree.RestoreRemaining(invalid)).ParamName);
        Assert.Equal(1, tree.Remaining);
    }

    [Fact]
    public void A_default_tree_is_felled_in_one_harvest_onto_the_ground_at_its_drop_anchor()
    {
        using var world = new WorldFixture();
        world.Ground();
        var tree = Tree(world, new Vector3(2, 0, 2));

        Assert.True(tree.TryHarvest(out var pile));
        Assert.Equal(3, pile!.Quantity);
        // The tree's X of 2 plus the anchor's 1.2 gives 3.2, and the ground at 0 plus the
        // placement lift gives 0.035.
        Assert.Equal(new Vector3(3.2f, 0.035f, 2), pile.Transform.Position);
        Assert.Equal(0, tree.Remaining);
        Assert.False(tree.visual!.ActiveSelf);
        Assert.False(tree.SceneObject.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(tree.TryHarvest(out pile));
        Assert.Null(pile);
    }

    [Fact]
    public void The_last_harvest_takes_only_what_remains_and_a_failed_one_keeps_the_reserve()
    {
        using var world = new WorldFixture();
        world.Ground();
        var tree = Tree(world, Vector3.Zero);
        // Set before the restore because it bounds what RestoreRemaining accepts. A reserve of 5
        // at 4 per harvest then yields lots of 4 and 1.
        tree.initialQuantity = 5;
        tree.RestoreRemaining(5);
        tree.unitsPerHarvest = 4;
        Assert.True(tree.TryHarvest(out var first));
        // The first lot now lies on the drop spot: no room for the next one.
        Assert.False(tree.TryHarvest(out var none));
        Assert.Null(none);
        Assert.Equal(1, tree.Remaining);
        first!.SceneObject.Destroy();
        world.Host.Frame();
        Assert.True(tree.TryHarvest(out var last));
        Assert.Equal((4, 1), (first.Quantity, last!.Quantity));

        // A yield template of another resource, one too small for the harvest or one without resource is refused:
        // its copy is destroyed and the tree keeps its wood.
        var small = new Template("Petit lot").Root.AddComponent<WorldResourcePile>();
        small.resource = new ResourceDefinitionAsset { maxStackSize = 2 };
        var bare = new Template("Lot sans ressource").Root.AddComponent<WorldResourcePile>();
        // Its drop spot at (9.2, 0, 8) is far from the lot left at (1.2, 0, 0), so only the
        // template can make the harvest fail.
        var other = Tree(world, new Vector3(8, 0, 8));
        foreach (var template in new[] { world.PlankPile, small, bare })
        {
            other.yieldPrefab = template;
            Assert.False(other.TryHarvest(out var refused));
            Assert.Null(refused);
            world.Host.Frame();
            Assert.Equal(3, other.Remaining);
            Assert.True(other.visual!.ActiveSelf);
            // The search goes by name, which works because the templates themselves are not among
            // the scene's roots.
            Assert.DoesNotContain(world.Scene.RootObjects, o => o.Name == template.SceneObject.Name);
        }
    }

    /// <summary>
    /// Puts one collider on the tree and one on its foliage so that tests can tell them apart. The
    /// anchor is a child, so the drop spot follows the tree, 1.2 along its X.
    /// </summary>
    internal static ResourceNodeView Tree(WorldFixture world, Vector3 position)
    {
        var tree = world.Add<ResourceNodeView>("Arbre", position);
        tree.SceneObject.AddComponent<BoxCollider>();
        tree.resource = world.RawWood;
        tree.yieldPrefab = world.RawPile;
        tree.visual = world.Scene.CreateObject("Feuillage", tree.SceneObject);
        tree.visual.AddComponent<BoxCollider>();
        tree.dropAnchor = world.Scene.CreateObject("Point de chute", tree.SceneObject);
        tree.dropAnchor.Transform.LocalPosition = new Vector3(1.2f, 0, 0);
        return tree;
    }
}
