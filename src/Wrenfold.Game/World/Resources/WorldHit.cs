using System.Numerics;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.World.Resources;

/// <summary>One hit of a world query: the collider, its object, the point, the surface normal and the distance.</summary>
internal readonly record struct WorldHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject SceneObject => Collider.SceneObject;

    public static WorldHit From(in RaycastHit hit) => new(hit.Collider, hit.Point, hit.Normal, hit.Distance);
}
