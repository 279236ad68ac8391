using System.Numerics;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;

namespace Wrenfold.World.Resources;

/// <summary>
/// Something the player can walk up to and use: lots, trees, the chest, the sawmill, the cart, doors.
/// A collider belongs to the nearest target on its object or that object's ancestors.
/// </summary>
public abstract class ResourceTarget : Component
{
    /// <summary>The point the player aims at, in the object's own local space.</summary>
    public Vector3 interactionOffset = new(0, 0.65f, 0);

    /// <summary><see cref="interactionOffset"/> carried into world space (position, rotation and scale apply).</summary>
    public Vector3 InteractionPosition => Transform.TransformPoint(interactionOffset);

    /// <summary>
    /// For a large target (chest, sawmill, cart body): the box whose ground footprint it answers from, so that it
    /// can be used from every side a player can stand on. None for small targets.
    /// </summary>
    public BoxCollider? footprint;

    public abstract bool IsAvailable { get; }

    /// <summary>
    /// The point a player at <paramref name="viewer"/> aims at: <see cref="InteractionPosition"/>, or where the
    /// target has a <see cref="footprint"/> and that is nearer, the point of the footprint nearest to the viewer
    /// at the interaction point's height.
    /// </summary>
    public Vector3 InteractionPointFor(Vector3 viewer)
    {
        var aim = InteractionPosition;
        if (footprint is not { IsActiveAndEnabled: true } box)
            return aim;
        var frame = box.Transform;
        var local = frame.InverseTransformPoint(viewer);
        var min = box.Center - (box.Size / 2);
        var max = box.Center + (box.Size / 2);
        var nearest = frame.TransformPoint(new Vector3(
            Math.Clamp(local.X, min.X, max.X), frame.InverseTransformPoint(aim).Y, Math.Clamp(local.Z, min.Z, max.Z)));
        return Vector3.DistanceSquared(nearest, viewer) < Vector3.DistanceSquared(aim, viewer) ? nearest : aim;
    }

    /// <summary>The target that <paramref name="sceneObject"/> belongs to, or none.</summary>
    public static ResourceTarget? Of(SceneObject? sceneObject) =>
        sceneObject?.GetComponentInParent<ResourceTarget>(includeInactive: true);

    /// <summary>
    /// The one way a lot of <paramref name="resource"/> leaves a store: a copy of <paramref name="template"/> on
    /// free ground at <paramref name="anchor"/>, beside this target's object, filled by <paramref name="fill"/>
    /// (whose result codes, like every result enumeration's, have Success = 0). Without a usable template or
    /// free ground the answer is <paramref name="noRoom"/>; a template of another resource gives
    /// <paramref name="wrongResource"/>, or, without one, <paramref name="fill"/>'s own answer. A copy that is
    /// refused is discarded at once, so the store keeps everything.
    /// </summary>
    private protected TResult ReleaseLot<TState, TResult>(
        WorldResourcePile? template, ResourceDefinition resource, Vector3 anchor, int mask, TResult noRoom, TResult? wrongResource,
        TState state, Func<TState, Inventory, TResult> fill, out WorldResourcePile? lot, int keepClearOf = 0)
        where TResult : struct, Enum
    {
        lot = null;
        if (template is not { resource: not null }
            || !ResourceDropPlacement.TryFind(Scene!, anchor, anchor, template.PlacementRadius, template.PlacementHeight, mask, out var spot))
            return noRoom;
        var half = new Vector3(template.PlacementRadius, template.PlacementHeight / 2, template.PlacementRadius);
        if (keepClearOf != 0
            && WorldPhysics.Of(Scene).AnyOverlap(spot + new Vector3(0, template.PlacementHeight / 2, 0), half, Quaternion.Identity, keepClearOf))
            return noRoom;

        var copy = WorldObjects.Instantiate(template, SceneObject.Parent, Scene!, spot);
        var result = wrongResource is { } refusal && !copy.Resource.Matches(resource) ? refusal : fill(state, copy.Contents);
        if (EqualityComparer<TResult>.Default.Equals(result, default))
        {
            lot = copy;
            return result;
        }
        WorldObjects.Discard(copy.SceneObject);
        return result;
    }
}
