using System.Numerics;

namespace Wrenfold.Engine.Physics;

/// <summary>What a ray, line or sphere cast hit: the point, the surface normal there, the distance along the cast.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(ColliderProxy proxy, Vector3 point, Vector3 normal, float distance)
    {
        Proxy = proxy;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    /// <summary>Where the cast touched the collider.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit normal of the hit surface, facing the caster.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance travelled along the cast before the hit.</summary>
    public float Distance { get; }

    /// <summary>The collider hit (of a hit that a query returned).</summary>
    public Collider Collider => Proxy?.Owner as Collider
        ?? throw new InvalidOperationException("This hit holds no collider.");

    /// <summary>The object of the collider hit; look up components on it and its ancestors.</summary>
    public Scenes.SceneObject SceneObject => Collider.SceneObject;

    internal ColliderProxy? Proxy { get; }

    public override string ToString() => $"hit {Proxy?.Owner} at {Point}, normal {Normal}, distance {Distance}";
}
