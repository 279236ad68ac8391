/*
 * Exercises LocalStorageView: who may withdraw, what quantities it can be restored to, and how its
 * content becomes a WorldResourcePile on the ground. The Chest helper configures an empty chest
 * whose release object stands 1.5 away towards −z. A withdrawal is all or nothing: on success the
 * chest is emptied into one lot, and on refusal the quantity stays and no lot remains in the
 * scene. Tests read the outcome from the StorageResult, the State and the piles found in the
 * scene.
 */
using System.Numerics;
using Wrenfold.Simulation;
using Wrenfold.World.Resources;

namespace Wrenfold.Game.Tests.World;

public sealed class LocalStorageViewTests
{
    [Fact]
    public void Refusals_come_in_order_and_create_nothing()
    {
        using var world = new WorldFixture();
        var chest = Chest(world);
        // Taken after Chest, which adds root objects of its own, so the later comparison sees just
        // what the withdrawals add.
        var roots = world.Scene.RootObjects.Count;

        // The chest is also empty, yet a stranger and a null id get AccessDenied: access is
        // checked before content.
        Assert.False(chest.TryWithdraw("someone", out var result));
        Assert.Equal(StorageResult.AccessDenied, result);
        Assert.False(chest.TryWithdraw(null, out result));
        Assert.Equal(StorageResult.AccessDenied, result);
        Assert.False(chest.TryWithdraw("local.player", out result));
        Assert.Equal(StorageResult.Empty, result);
        Assert.Equal(roots, world.Scene.RootObjects.Count);
    }

    [Fact]
    public void Restoring_a_quantity_keeps_owner_resource_and_capacity_and_refuses_what_one_stack_cannot_hold()
    {
        using var world = new WorldFixture();
        var chest = Chest(world);
        Assert.True(chest.IsAvailable);
        Assert.Equal(6000, chest.State!.CapacityGrams);

        chest.RestoreQuantity(6);
        Assert.Equal(6, chest.State.Quantity);
        var full = chest.State;
        // These are the nearest values outside the accepted 0 to 6. State staying the same
        // instance shows that a refused restore replaces nothing.
        foreach (var invalid in new[] { -1, 7 })
        {
            Assert.Equal("quantity", Assert.Throws<ArgumentOutOfRangeException>(() => chest.RestoreQuantity(invalid)).ParamName);
            Assert.Same(full, chest.State);
        }

        chest.RestoreQuantity(0);
        // A successful restore swaps in a new state object. Code that holds on to an earlier State
        // goes on reading the old quantity, 6 here.
        Assert.NotSame(full, chest.State);
        Assert.Equal((0, "local.player", 6000L), (chest.State.Quantity, chest.State.OwnerId, chest.State.CapacityGrams));
        Assert.Same(world.Planks.Definition, chest.State.Resource);
    }

    [Fact]
    public void An_unconfigured_or_disabled_chest_is_not_available()
    {
        using var world = new WorldFixture();
        var bare = world.Add<LocalStorageView>("Coffre", Vector3.Zero);
        Assert.False(bare.IsAvailable);
        var chest = Chest(world);
        chest.Enabled = false;
        Assert.False(chest.IsAvailable);
    }

    [Fact]
    public void A_withdrawal_puts_everything_in_one_lot_at_the_release_spot()
    {
        using var world = new WorldFixture();
        world.Ground();
        var chest = Chest(world);
        chest.RestoreQuantity(5);
        Assert.True(chest.TryWithdraw("local.player", out var result));
        Assert.Equal(StorageResult.Success, result);
        Assert.Equal(0, chest.State!.Quantity);
        var pile = world.Scene.FindComponent<WorldResourcePile>()!;
        Assert.Equal(5, pile.Quantity);
        // The lot takes x and z from the release object and rests 0.035 above its y of 0.
        Assert.Equal(new Vector3(9, 0.035f, -32.5f), pile.Transform.Position);

        // The lot now occupies the release spot.
        chest.RestoreQuantity(2);
        Assert.False(chest.TryWithdraw("local.player", out result));
        Assert.Equal(StorageResult.DestinationFull, result);
        Assert.Equal(2, chest.State.Quantity);
    }

    [Fact]
    public void A_content_larger_than_one_lot_or_a_template_without_resource_stays_in_the_chest()
    {
        using var world = new WorldFixture();
        world.Ground();
        var chest = Chest(world);
        chest.RestoreQuantity(6);
        var small = world.Scene.Instantiate(world.PlankPile.SceneObject, null, Vector3.Zero, Quaternion.Identity);
        // Switched off so that this copy, used as a template, is not found as a pile: the searches
        // below expect none although it is in the scene.
        small.SetActive(false);
        var smallPile = small.GetComponent<WorldResourcePile>()!;
        // Same resource id as the chest's planks but stacks of 4, so a content of 6 cannot fit in
        // one lot and is not split over two.
        smallPile.resource = new ResourceDefinitionAsset
        {
            resourceId = world.Planks.resourceId, displayName = "Planches", unitMassGrams = 1000, maxStackSize = 4,
            stage = ResourceStage.Processed,
        };
        chest.Configure("local.player", world.Planks, smallPile, chest.release!);
        // The content is set again after Configure, so the test does not rely on it surviving
        // reconfiguration.
        chest.RestoreQuantity(6);

        Assert.False(chest.TryWithdraw("local.player", out var result));
        Assert.Equal(StorageResult.DestinationFull, result);
        Assert.Equal(6, chest.State!.Quantity);
        // Gives objects destroyed during the attempt a frame to disappear before the piles are
        // counted.
        world.Host.Frame();
        var piles = new List<WorldResourcePile>();
        world.Scene.FindComponents(piles);
        Assert.Empty(piles);

        // A template that lost its resource has no lot to offer; nothing is left lying about.
        chest.pilePrefab = new Engine.Scenes.Template("Lot sans ressource").Root.AddComponent<WorldResourcePile>();
        Assert.False(chest.TryWithdraw("local.player", out result));
        Assert.Equal((StorageResult.DestinationFull, 6), (result, chest.State.Quantity));
        world.Host.Frame();
        world.Scene.FindComponents(piles);
        Assert.Empty(piles);

        // A refused copy leaves the spot free at once, within the same frame.
        chest.pilePrefab = smallPile;
        // Running a frame between this refusal and the next withdrawal would defeat the check,
        // since it would give a leftover copy time to vanish.
        Assert.False(chest.TryWithdraw("local.player", out _));
        chest.Configure("local.player", world.Planks, world.PlankPile, chest.release!);
        chest.RestoreQuantity(6);
        Assert.True(chest.TryWithdraw("local.player", out result));
    }

    /// <summary>
    /// Also used by ConstructionPlotViewTests, whose distances depend on this position. The release
    /// object is a separate root, so moving the chest does not move the release spot.
    /// </summary>
    internal static LocalStorageView Chest(WorldFixture world)
    {
        var chest = world.Add<LocalStorageView>("Coffre de planches", new Vector3(9, 0.4f, -31));
        var release = world.Scene.CreateObject("Zone de retrait");
        release.Transform.Position = new Vector3(9, 0, -32.5f);
        chest.Configure("local.player", world.Planks, world.PlankPile, release);
        return chest;
    }
}
