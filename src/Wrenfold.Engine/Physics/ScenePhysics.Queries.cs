using System.Numerics;

namespace Wrenfold.Engine.Physics;

public sealed partial class ScenePhysics
{
    private ColliderProxy[] _overlapScratch = new ColliderProxy[64];

    /// <summary>
    /// Nearest hit of a ray from <paramref name="origin"/> along <paramref name="direction"/> (any length but
    /// zero) within <paramref name="maxDistance"/> (+∞ for unbounded), against colliders on
    /// <paramref name="layerMask"/> (−1 = all layers). Triggers, disabled colliders and colliders the ray
    /// starts inside are never hit. NaN or infinite input is refused with an <see cref="ArgumentException"/>.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        AutoSync();
        return World.Raycast(origin, direction, maxDistance, layerMask, out hit);
    }

    /// <summary>
    /// Every collider a ray hits (the nearest hit of each), nearest first, written into
    /// <paramref name="results"/>; returns how many were written (at most its length).
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, Span<RaycastHit> results)
    {
        AutoSync();
        return World.RaycastAll(origin, direction, maxDistance, layerMask, results);
    }

    /// <summary>Nearest hit on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, int layerMask, out RaycastHit hit)
    {
        AutoSync();
        return World.Linecast(start, end, layerMask, out hit);
    }

    /// <summary>
    /// Nearest hit of a sphere of <paramref name="radius"/> swept from <paramref name="origin"/>; colliders the
    /// sphere overlaps where it starts are not reported.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask,
        out RaycastHit hit)
    {
        AutoSync();
        return World.SphereCast(origin, radius, direction, maxDistance, layerMask, out hit);
    }

    /// <summary>
    /// Colliders on <paramref name="layerMask"/> that overlap or touch a sphere, written into
    /// <paramref name="results"/> in a stable order (the order the colliders were created); returns how many
    /// were written. Allocates nothing once warmed up.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, Span<Collider> results, int layerMask)
    {
        AutoSync();
        var scratch = Scratch(results.Length);
        return Copy(World.OverlapSphere(center, radius, layerMask, scratch), scratch, results);
    }

    /// <summary>Colliders that overlap or touch an oriented box of half extents; as <see cref="OverlapSphere"/>.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, Span<Collider> results,
        int layerMask)
    {
        AutoSync();
        var scratch = Scratch(results.Length);
        return Copy(World.OverlapBox(center, halfExtents, orientation, layerMask, scratch), scratch, results);
    }

    /// <summary>Whether any collider on <paramref name="layerMask"/> overlaps or touches the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask)
    {
        AutoSync();
        return World.OverlapSphere(center, radius, layerMask, _overlapScratch.AsSpan(0, 1)) > 0;
    }

    /// <summary>
    /// The penetration of <paramref name="a"/> placed at one pose into <paramref name="b"/> placed at another
    /// (object poses: each collider's centre, size and object scale apply). On overlap, moving
    /// <paramref name="a"/> by <paramref name="direction"/> × <paramref name="distance"/> separates them; shapes
    /// that only touch do not penetrate.
    /// </summary>
    public bool ComputePenetration(Collider a, Vector3 positionA, Quaternion rotationA, Collider b, Vector3 positionB,
        Quaternion rotationB, out Vector3 direction, out float distance)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        AutoSync();
        return World.ComputePenetration(CurrentGeometry(a), positionA, rotationA, CurrentGeometry(b), positionB,
            rotationB, out direction, out distance);
    }

    // A collider that takes no part (disabled, or on an inactive object) is never synced: its object's scale is
    // taken in here, so that the test sees the size it has now.
    private static ColliderProxy CurrentGeometry(Collider collider)
    {
        var proxy = collider.EnsureProxy();
        if (!collider.IsActiveAndEnabled)
        {
            var t = collider.Transform;
            proxy.FollowPose(t.Position, t.Rotation, t.LossyScale);
        }
        return proxy;
    }

    private Span<ColliderProxy> Scratch(int length)
    {
        if (_overlapScratch.Length < length)
            _overlapScratch = new ColliderProxy[length];
        return _overlapScratch.AsSpan(0, length);
    }

    private static int Copy(int count, Span<ColliderProxy> found, Span<Collider> results)
    {
        for (var i = 0; i < count; i++)
        {
            results[i] = (Collider)found[i].Owner!;
            found[i] = null!;
        }
        return count;
    }
}
