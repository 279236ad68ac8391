using System.Numerics;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.World.Resources;

/// <summary>
/// The physics queries of the world objects, in the shapes they use them: every query takes an explicit
/// layer mask and ignores trigger volumes (the physics layer never reports them); hit and overlap buffers
/// grow rather than drop results, so nothing in the way can hide behind a full buffer.
/// </summary>
internal sealed class WorldPhysics
{
    private readonly ScenePhysics _physics;
    private RaycastHit[] _rayBuffer = new RaycastHit[16];
    private Collider[] _overlapBuffer = new Collider[64];
    private readonly List<Collider> _found = [];

    private WorldPhysics(ScenePhysics physics) => _physics = physics;

    public static WorldPhysics Of(Scene? scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // Looked up first: a capturing factory would allocate on every query.
        if (scene.Services.TryGet<WorldPhysics>(out var existing))
            return existing;
        var created = new WorldPhysics(ScenePhysics.Of(scene));
        scene.Services.Add(created);
        return created;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, out WorldHit hit)
    {
        var found = _physics.Raycast(origin, direction, maxDistance, mask, out var raw);
        hit = found ? WorldHit.From(raw) : default;
        return found;
    }

    /// <summary>Every collider the ray hits, nearest first.</summary>
    public void RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, List<WorldHit> hits)
    {
        hits.Clear();
        int count;
        while ((count = _physics.RaycastAll(origin, direction, maxDistance, mask, _rayBuffer)) == _rayBuffer.Length)
            _rayBuffer = new RaycastHit[_rayBuffer.Length * 2];
        for (var i = 0; i < count; i++)
            hits.Add(WorldHit.From(_rayBuffer[i]));
    }

    /// <summary>The hit nearest to <paramref name="from"/> on the segment, if any.</summary>
    public bool Linecast(Vector3 from, Vector3 to, int mask, out WorldHit hit)
    {
        var found = _physics.Linecast(from, to, mask, out var raw);
        hit = found ? WorldHit.From(raw) : default;
        return found;
    }

    /// <summary>Every collider on the segment, nearest first.</summary>
    public void LinecastAll(Vector3 from, Vector3 to, int mask, List<WorldHit> hits)
    {
        var length = Vector3.Distance(from, to);
        if (length <= 1e-6f)
        {
            hits.Clear();
            return;
        }
        RaycastAll(from, (to - from) / length, length, mask, hits);
    }

    /// <summary>The nearest of all hits along the ray that are not on <paramref name="ignored"/> or its descendants.</summary>
    public bool NearestRayHit(
        Vector3 origin, Vector3 direction, float maxDistance, int mask, SceneObject? ignored, List<WorldHit> hits, out WorldHit nearest)
    {
        RaycastAll(origin, direction, maxDistance, mask, hits);
        foreach (var hit in hits)
        {
            if (WorldObjects.IsSelfOrDescendant(hit.SceneObject, ignored))
                continue;
            nearest = hit;
            return true;
        }
        nearest = default;
        return false;
    }

    /// <summary>Every collider overlapping the oriented box; the list is reused by the next call.</summary>
    public List<Collider> OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int mask)
    {
        int count;
        while ((count = _physics.OverlapBox(center, halfExtents, rotation, _overlapBuffer, mask)) == _overlapBuffer.Length)
            _overlapBuffer = new Collider[_overlapBuffer.Length * 2];
        _found.Clear();
        for (var i = 0; i < count; i++)
            _found.Add(_overlapBuffer[i]);
        return _found;
    }

    /// <summary>Whether anything but <paramref name="ignored"/> and its descendants overlaps the oriented box.</summary>
    public bool AnyOverlap(Vector3 center, Vector3 halfExtents, Quaternion rotation, int mask, SceneObject? ignored = null) =>
        FirstOverlap(center, halfExtents, rotation, mask, ignored) is not null;

    /// <summary>The first object but <paramref name="ignored"/> and its descendants that overlaps the oriented box, or null.</summary>
    public SceneObject? FirstOverlap(Vector3 center, Vector3 halfExtents, Quaternion rotation, int mask, SceneObject? ignored = null)
    {
        foreach (var collider in OverlapBox(center, halfExtents, rotation, mask))
            if (!WorldObjects.IsSelfOrDescendant(collider.SceneObject, ignored))
                return collider.SceneObject;
        return null;
    }

    /// <summary>
    /// Colliders overlapping the sphere, at most as many as <paramref name="results"/> holds, in the physics
    /// engine's order; for callers that deliberately consider a bounded number.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int mask) =>
        _physics.OverlapSphere(center, radius, results, mask);

    /// <summary>Whether <paramref name="box"/> placed at the given pose penetrates <paramref name="other"/> where it stands.</summary>
    public bool Penetration(BoxCollider box, Vector3 position, Quaternion rotation, Collider other, out Vector3 direction, out float distance) =>
        _physics.ComputePenetration(box, position, rotation, other, other.Transform.Position, other.Transform.Rotation,
            out direction, out distance);

    public void SyncTransforms() => _physics.SyncTransforms();
}
