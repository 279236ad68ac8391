/*
 * Plays the felling of a tree in a full settlement, from the held interaction to the lot in the
 * player's hands, and through a save and a load. Felling swaps the tree's visual for its stump,
 * drops a lot and starts a temporary FallingTree that removes itself after its animation. The tilt
 * curve of that animation is tested on its own, without a scene.
 */
using System.Numerics;
using Wrenfold.Game.Tests.Gameplay;
using Wrenfold.Game.Tests.Scripting;
using Wrenfold.World.Resources;

namespace Wrenfold.Game.Tests.World;

/// <summary>A felled tree topples away from the player, leaves its stump (saved too), and its lot lands within reach.</summary>
public sealed class FellingTests
{
    private static List<FallingTree> Falling(SettlementFixture f)
    {
        var found = new List<FallingTree>();
        f.Script.Scene.FindComponents(found);
        return found;
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(3, 0)]
    [InlineData(0, -3)]
    [InlineData(-3, 0)]
    public void A_tree_topples_away_from_the_player_leaves_a_stump_and_drops_its_lot_within_reach(float x, float z)
    {
        using var f = new SettlementFixture();
        // The second tree stands on ground level enough for a lot on every side.
        var tree = f.Trees[1];
        f.StandBefore(tree, tree.Transform.Position + new Vector3(x, 0, z));
        f.Script.Frames(1);
        // The feet are recorded before the tree falls, because the expected fall direction and
        // both lot counts refer to this position.
        var feet = f.Character.Transform.Position;
        var before = f.GroundLots(feet).Count;

        f.HoldInteract(1.55f);
        Assert.Equal(0, tree.Remaining);
        var lot = f.GroundLots(feet)[0];
        Assert.Equal(before + 1, f.GroundLots(feet).Count);
        Assert.True(f.Interaction.CanReach(lot), $"lot at {lot.Transform.Position}, feet at {f.Character.Transform.Position}");
        var away = tree.FallDirection(feet);
        // The dot product measures how far the lot lies from the trunk along the fall direction; a
        // lot beside or behind the tree would give zero or less.
        Assert.True(Vector3.Dot(WorldObjects.Horizontal(lot.Transform.Position - tree.Transform.Position), away) > 0.3f, "on the fall side");
        Assert.False(tree.visual!.ActiveSelf);
        Assert.True(tree.stump!.ActiveSelf);
        var falling = Assert.Single(Falling(f));
        // The crown goes the way the player faced, and the copy takes nothing of the tree's collision.
        f.Script.Seconds(FallingTree.FallSeconds);
        // An upright foot bone gives (0, 1, 0), whose dot product with a horizontal direction is
        // 0. A value above 0.9 needs a tilt of more than about 64 degrees towards the fall side.
        var up = Vector3.Transform(Vector3.UnitY, falling.SceneObject.FindChild(FallingTree.FootBone)!.Transform.Rotation);
        Assert.True(Vector3.Dot(up, away) > 0.9f, $"crown towards {up}");
        var colliders = new List<Engine.Physics.Collider>();
        falling.SceneObject.GetComponentsInChildren(colliders, includeInactive: true);
        Assert.Empty(colliders);

        // FallSeconds have already passed, so another TotalSeconds runs well beyond the end of the
        // animation.
        f.Script.Seconds(FallingTree.TotalSeconds);
        Assert.Empty(Falling(f));
        f.Press(CommandPulse.Interact);
        Assert.Same(lot, f.Interaction.CarriedPile);
        f.AssertConserved();
        f.Script.AssertNoErrors();
    }

    [Fact]
    public void The_fall_eases_in_bounces_once_and_lies_still()
    {
        Assert.Equal(0, FallingTree.TiltDegrees(0));
        var quarter = FallingTree.TiltDegrees(FallingTree.FallSeconds / 4);
        var half = FallingTree.TiltDegrees(FallingTree.FallSeconds / 2);
        // Constant acceleration from rest would give four times the tilt in twice the time, and
        // steady turning twice; more than three therefore rules out a linear fall.
        Assert.True(half > 3 * quarter, "gravity's ease: slow at first");
        var landed = FallingTree.TiltDegrees(FallingTree.FallSeconds);
        var bounce = FallingTree.TiltDegrees(FallingTree.FallSeconds + (FallingTree.BounceSeconds / 2));
        // Halfway through the bounce the trunk has risen 3 to 15 degrees from where it landed, and
        // by TotalSeconds it is back.
        Assert.InRange(landed - bounce, 3, 15);
        Assert.Equal(landed, FallingTree.TiltDegrees(FallingTree.TotalSeconds), 3);
    }

    [Fact]
    public void A_saved_felled_tree_loads_as_its_stump()
    {
        using var f = new SettlementFixture();
        var tree = f.Trees[0];
        f.StandBefore(tree, tree.Transform.Position + new Vector3(0, 0, 3));
        f.Script.Frames(1);
        f.HoldInteract(1.55f);
        f.Press(CommandPulse.Save);
        Assert.Contains(f.Persistence.Capture().nodes!, n => n!.id == tree.StableId && n.remaining == 0);

        // The live tree is made whole again after the save, so the stump seen after loading can
        // come only from the saved data.
        tree.RestoreRemaining(3);
        Assert.False(tree.stump!.ActiveSelf);
        Assert.True(tree.visual!.ActiveSelf);
        f.Press(CommandPulse.Load);
        Assert.Equal(0, tree.Remaining);
        Assert.True(tree.stump.ActiveSelf);
        Assert.False(tree.visual.ActiveSelf);
        f.AssertConserved();
    }
}
