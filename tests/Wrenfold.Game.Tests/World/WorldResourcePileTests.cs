/*
 * Checks a pile on the ground and in the hands: how AttachTo and PlaceOnGround change its parent,
 * layers and colliders, how its contents are created and sized, and where its interaction point
 * lies. Piles are copies of the fixture's templates. A part added to the template before the copy
 * is made therefore belongs to the pile, while one added to the copy later is left alone.
 */
using System.Numerics;
using Wrenfold.Engine.Physics;
using Wrenfold.World.Resources;

namespace Wrenfold.Game.Tests.World;

public sealed class WorldResourcePileTests
{
    [Fact]
    public void Carrying_and_putting_down_restores_every_layer_and_collider_flag_as_first_recorded()
    {
        using var world = new WorldFixture();
        // The template holds a part on its own layer whose collider is off from the start.
        var tag = world.RawPile.SceneObject.CreateChild("Étiquette");
        // Layer 3 and a disabled collider differ from the usual 0 and enabled, so a put-down that
        // reset every part to the same values would fail on this one.
        tag.Layer = 3;
        tag.AddComponent<BoxCollider>().Enabled = false;
        var pile = world.Pile(world.RawPile, new Vector3(1, 0, 1), 2);
        Assert.True(pile.SceneObject.ActiveInHierarchy);
        var logs = pile.SceneObject.FindChild("Bûches")!;
        var label = pile.SceneObject.FindChild("Étiquette")!;
        var marker = pile.SceneObject.CreateChild("Repère");
        var off = marker.AddComponent<BoxCollider>();
        off.Enabled = false;
        marker.Layer = 5;
        // Collected at creation: a part added later is not the pile's to touch.
        var sceneParent = world.Scene.CreateObject("Sol");
        pile.Transform.SetParent(sceneParent.Transform);
        var anchor = world.Scene.CreateObject("Mains");
        // The turn of 1 radian is there to be undone: the pile hangs under this anchor, yet must
        // lie at the identity rotation once it is put down.
        anchor.Transform.SetPositionAndRotation(new Vector3(4, 1.2f, 4), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1));

        pile.AttachTo(anchor);
        Assert.True(pile.IsCarried);
        Assert.False(pile.IsAvailable);
        Assert.Same(anchor.Transform, pile.Transform.Parent);
        Assert.Equal(Vector3.Zero, pile.Transform.LocalPosition);
        Assert.Equal(WorldResourcePile.CarriedLayer, pile.SceneObject.Layer);
        Assert.Equal(WorldResourcePile.CarriedLayer, logs.Layer);
        Assert.False(logs.GetComponent<BoxCollider>()!.Enabled);
        // The carried layer reaches this part too, although its collider was off already.
        Assert.Equal(WorldResourcePile.CarriedLayer, label.Layer);

        pile.PlaceOnGround(sceneParent, new Vector3(2, 0.1f, 3));
        Assert.False(pile.IsCarried);
        Assert.True(pile.IsAvailable);
        Assert.Same(sceneParent.Transform, pile.Transform.Parent);
        // The position is a world one, given apart from the parent that the pile returns to.
        Assert.Equal(new Vector3(2, 0.1f, 3), pile.Transform.Position);
        Assert.Equal(Quaternion.Identity, pile.Transform.Rotation);
        Assert.Equal((0, 0), (pile.SceneObject.Layer, logs.Layer));
        Assert.True(logs.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(off.Enabled);
        Assert.Equal(5, marker.Layer);
        // Switching on every collider at put-down would enable this one, so each part needs its
        // own recorded state.
        Assert.False(label.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(3, label.Layer);
    }

    [Fact]
    public void Contents_hold_one_stack_of_the_pile_resource_and_an_empty_pile_is_not_available()
    {
        using var world = new WorldFixture();
        var pile = world.Pile(world.PlankPile, Vector3.Zero);
        Assert.Equal(0, pile.Quantity);
        Assert.False(pile.IsAvailable);
        // The mass limit follows the resource: 6000 g for planks here, 12000 g for raw wood below,
        // both with a single slot.
        Assert.Equal((6000L, 1), (pile.Contents.MassCapacityGrams, pile.Contents.SlotCapacity));
        Assert.Same(world.Planks.Definition, pile.Resource);

        // A pile made by code is configured after it wakes and initialises on first read.
        var made = world.Scene.CreateObject("Lot").AddComponent<WorldResourcePile>();
        // Set before Quantity is read, since that first read creates the contents from the
        // resource.
        made.resource = world.RawWood;
        Assert.Equal((0, 12000L), (made.Quantity, made.Contents.MassCapacityGrams));

        // A copy of a live pile gets its own contents, never the original's.
        pile.Contents.TryAdd(pile.Resource, 4);
        var copy = world.Scene.Instantiate(pile.SceneObject, null, Vector3.One, Quaternion.Identity).GetComponent<WorldResourcePile>()!;
        Assert.Equal(0, copy.Quantity);
        Assert.Equal(4, pile.Quantity);
    }

    [Fact]
    public void Interaction_position_carries_the_offset_through_position_rotation_and_scale()
    {
        using var world = new WorldFixture();
        var pile = world.Pile(world.RawPile, new Vector3(1, 2, 3));
        pile.interactionOffset = new Vector3(1, 0.65f, 0);
        pile.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        pile.Transform.LocalScale = new Vector3(2);
        var position = pile.InteractionPosition;
        // The offset (1, 0.65, 0) is scaled by 2 to (2, 1.3, 0). The quarter turn about Y takes +X
        // to -Z, giving (0, 1.3, -2), and adding (1, 2, 3) gives (1, 3.3, 1). The tolerance
        // absorbs rounding in the rotation.
        Assert.True(Vector3.Distance(new Vector3(1, 3.3f, 1), position) < 1e-5f, position.ToString());
    }
}
