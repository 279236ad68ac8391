using System.Numerics;
using Wrenfold.Engine.Scenes;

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

    public abstract bool IsAvailable { get; }

    /// <summary>The target that <paramref name="sceneObject"/> belongs to, or none.</summary>
    public static ResourceTarget? Of(SceneObject? sceneObject) =>
        sceneObject?.GetComponentInParent<ResourceTarget>(includeInactive: true);
}
