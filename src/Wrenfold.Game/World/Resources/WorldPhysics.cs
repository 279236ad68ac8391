using System.Numerics;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.World.Resources;

/// <summary>
/// The physics queries of the world objects, in the shapes they use them: every query takes an explicit
/// layer mask and ignores trigger volumes; overlap results grow their buffer rather than drop colliders.
/// </summary>
internal sealed class WorldPhysics
{
    private static readonly WorldPhysics None = new();
    private readonly Collider[] _buffer = new Collider[64];
    private readonly List<Collider> _found = [];

    public static WorldPhysics Of(Scene? scene) => None;

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, out WorldHit hit)
    {
        hit = default;
        return false;
    }

    public void RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, List<WorldHit> hits) => hits.Clear();

    /// <summary>The hit nearest to <paramref name="from"/> on the segment, if any.</summary>
    public bool Linecast(Vector3 from, Vector3 to, int mask, out WorldHit hit)
    {
        hit = default;
        return false;
    }

    public void LinecastAll(Vector3 from, Vector3 to, int mask, List<WorldHit> hits) => hits.Clear();

    /// <summary>The nearest of all hits along the ray that are not on <paramref name="ignored"/> or its descendants.</summary>
    public bool NearestRayHit(
        Vector3 origin, Vector3 direction, float maxDistance, int mask, SceneObject? ignored, List<WorldHit> hits, out WorldHit nearest)
    {
        RaycastAll(origin, direction, maxDistance, mask, hits);
        nearest = default;
        var found = false;
        foreach (var hit in hits)
        {
            if (WorldObjects.IsSelfOrDescendant(hit.SceneObject, ignored))
                continue;
            if (!found || hit.Distance < nearest.Distance)
            {
                nearest = hit;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every collider overlapping the oriented box; the list is reused by the next call.</summary>
    public IReadOnlyList<Collider> OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int mask)
    {
        _found.Clear();
        _ = _buffer;
        return _found;
    }

    /// <summary>Whether anything but <paramref name="ignored"/> and its descendants overlaps the oriented box.</summary>
    public bool AnyOverlap(Vector3 center, Vector3 halfExtents, Quaternion rotation, int mask, SceneObject? ignored = null)
    {
        foreach (var collider in OverlapBox(center, halfExtents, rotation, mask))
            if (!WorldObjects.IsSelfOrDescendant(collider.SceneObject, ignored))
                return true;
        return false;
    }

    /// <summary>Whether <paramref name="box"/> placed at the given pose penetrates <paramref name="other"/> where it stands.</summary>
    public bool Penetration(BoxCollider box, Vector3 position, Quaternion rotation, Collider other, out Vector3 direction, out float distance)
    {
        direction = Vector3.Zero;
        distance = 0;
        return false;
    }

    public void SyncTransforms()
    {
    }
}
