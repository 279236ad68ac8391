using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Wrenfold.Engine.Physics;

internal sealed partial class PhysicsWorld
{
    // Touching counts as overlapping: query volumes are grown by this much, so shapes that share a face
    // overlap and shapes 0.001 m apart do not.
    internal const float TouchTolerance = 1e-4f;

    // Casts longer than this are treated as unbounded (keeps infinities out of Jitter2's arithmetic).
    private const float MaxCastDistance = 1e7f;

    private readonly List<IDynamicTreeProxy> _candidates = [];
    private readonly List<RaycastHit> _hits = [];
    private readonly List<ColliderProxy> _found = [];
    private readonly List<int> _triangles = [];
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayPost = null!;
    private DynamicTree.SweepCastFilterPre _capsulePre = null!;
    private DynamicTree.SweepCastFilterPre _spherePre = null!;
    private DynamicTree.SweepCastFilterPost _sweepPost = null!;
    private int _mask;
    private ColliderProxy? _excluded;
    private JVector _sweepOrigin;
    private JVector _sweepDirection;
    private float _sweepLength;
    private float _sweepRadius;
    private RaycastHit _boxHit;

    private void InitialiseQueries()
    {
        _rayPre = Accepts;
        _capsulePre = proxy =>
        {
            if (!Accepts(proxy))
                return false;
            SweptNearBody |= ((IOwnedShape)proxy).Proxy.Body is { IsKinematic: false };
            return true;
        };
        _spherePre = proxy => Accepts(proxy) && !SweepBox(proxy) && !SweepCapsule(proxy);
        // A cast that starts inside a shape reports it at distance 0 with no normal: such shapes are skipped.
        _rayPost = result => result.Normal.LengthSquared() > 0f;
        _sweepPost = result => result.Normal.LengthSquared() > 0f;
    }

    /// <summary>Nearest hit of a ray against colliders on <paramref name="layerMask"/>, triggers ignored.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit) =>
        RaycastExcluding(origin, direction, maxDistance, layerMask, null, out hit);

    /// <summary>
    /// Every hit of a ray against colliders on <paramref name="layerMask"/> (one per collider, the nearest),
    /// nearest first, written into <paramref name="results"/>; returns how many were written.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, Span<RaycastHit> results)
    {
        if (!PrepareRay(origin, direction, maxDistance, out var dir, out var max))
            return 0;
        _hits.Clear();
        _candidates.Clear();
        var sink = new ListSink(_candidates);
        var o = origin.ToJitter();
        var d = dir.ToJitter();
        BeginFilter(layerMask, null);
        Jitter.DynamicTree.Query(ref sink, o, d);
        foreach (var candidate in _candidates)
        {
            if (!Accepts(candidate) || candidate is not RigidBodyShape shape)
                continue;
            if (!shape.RayCast(o, d, out var normal, out var lambda) || lambda > max || normal.LengthSquared() == 0f)
                continue;
            var proxy = ((IOwnedShape)shape).Proxy;
            var hit = new RaycastHit(proxy, origin + dir * lambda, Vector3.Normalize(normal.ToNumerics()), lambda);
            var index = IndexOfHit(proxy);
            if (index < 0)
                _hits.Add(hit);
            else if (lambda < _hits[index].Distance)
                _hits[index] = hit;
        }
        _hits.Sort(static (a, b) => a.Distance != b.Distance
            ? a.Distance.CompareTo(b.Distance)
            : a.Proxy!.Serial.CompareTo(b.Proxy!.Serial));
        var count = Math.Min(_hits.Count, results.Length);
        for (var i = 0; i < count; i++)
            results[i] = _hits[i];
        return count;
    }

    /// <summary>Nearest hit on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, int layerMask, out RaycastHit hit)
    {
        PhysicsGuard.Finite(start, nameof(start));
        PhysicsGuard.Finite(end, nameof(end));
        var delta = end - start;
        return RaycastExcluding(start, delta, delta.Length(), layerMask, null, out hit);
    }

    /// <summary>
    /// Nearest hit of a sphere swept along a direction. Colliders the sphere already overlaps at its start
    /// are not reported.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask,
        out RaycastHit hit)
    {
        CheckRadius(radius, nameof(radius));
        hit = default;
        if (!PrepareRay(origin, direction, maxDistance, out var dir, out var max))
            return false;
        if (radius == 0f)
            return RaycastExcluding(origin, dir, max, layerMask, null, out hit);
        BeginFilter(layerMask, null);
        (_sweepOrigin, _sweepDirection, _sweepLength, _sweepRadius) = (origin.ToJitter(), dir.ToJitter(), max, radius);
        _boxHit = default;
        // Boxes and capsules are swept exactly in the pre filter (and kept out of Jitter2's general sweep);
        // other shapes go through Jitter2. The nearer of the two wins.
        var found = Jitter.DynamicTree.SweepCastSphere(radius, origin.ToJitter(), dir.ToJitter(), max, _spherePre,
            _sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda);
        if (found && (_boxHit.Proxy is null || lambda < _boxHit.Distance))
            hit = new RaycastHit(((IOwnedShape)proxy!).Proxy, pointB.ToNumerics(), -Vector3.Normalize(normal.ToNumerics()), lambda);
        else if (_boxHit.Proxy is not null)
            hit = _boxHit;
        else
            return false;
        return true;
    }

    /// <summary>
    /// Colliders on <paramref name="layerMask"/> that overlap or touch a sphere, written into
    /// <paramref name="results"/> in a stable order (creation order); returns how many were written.
    /// </summary>
    internal int OverlapSphere(Vector3 center, float radius, int layerMask, Span<ColliderProxy> results)
    {
        PhysicsGuard.Finite(center, nameof(center));
        CheckRadius(radius, nameof(radius));
        var grown = radius + TouchTolerance;
        var support = new SphereSupport(grown);
        var bounds = new JBoundingBox((center - new Vector3(grown)).ToJitter(), (center + new Vector3(grown)).ToJitter());
        return Overlap(support, center.ToJitter(), JQuaternion.Identity, bounds, layerMask, null, results);
    }

    /// <summary>Colliders that overlap or touch an oriented box; see <see cref="OverlapSphere"/>.</summary>
    internal int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask,
        Span<ColliderProxy> results)
    {
        PhysicsGuard.Finite(center, nameof(center));
        PhysicsGuard.NonNegative(halfExtents, nameof(halfExtents));
        orientation = PhysicsGuard.Rotation(orientation, nameof(orientation));
        var half = halfExtents + new Vector3(TouchTolerance);
        var extent = Vector3.Zero;
        var m = Matrix4x4.CreateFromQuaternion(orientation);
        extent.X = MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z;
        extent.Y = MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z;
        extent.Z = MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z;
        var bounds = new JBoundingBox((center - extent).ToJitter(), (center + extent).ToJitter());
        return Overlap(new BoxSupport(half.ToJitter()), center.ToJitter(), orientation.ToJitter(), bounds, layerMask, null,
            results);
    }

    /// <summary>
    /// The penetration of collider <paramref name="a"/> placed at one pose into <paramref name="b"/> placed at
    /// another (object poses; each collider's centre, size and scale apply). On overlap, moving
    /// <paramref name="a"/> by <paramref name="direction"/> × <paramref name="distance"/> separates them.
    /// </summary>
    internal bool ComputePenetration(ColliderProxy a, Vector3 positionA, Quaternion rotationA, ColliderProxy b,
        Vector3 positionB, Quaternion rotationB, out Vector3 direction, out float distance)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        PhysicsGuard.Finite(positionA, nameof(positionA));
        PhysicsGuard.Finite(positionB, nameof(positionB));
        rotationA = PhysicsGuard.Rotation(rotationA, nameof(rotationA));
        rotationB = PhysicsGuard.Rotation(rotationB, nameof(rotationB));
        direction = Vector3.Zero;
        distance = 0f;
        if (!a.TryGetConvex(positionA, rotationA, out var convexA, out var pA, out var rA))
        {
            // Two concave colliders (terrains) have no penetration test; swapping them would recurse for ever.
            if (!b.TryGetConvex(positionB, rotationB, out _, out _, out _) ||
                !ComputePenetration(b, positionB, rotationB, a, positionA, rotationA, out direction, out distance))
                return false;
            direction = -direction;
            return true;
        }
        return PenetrationInto(convexA, pA, rA, b, positionB, rotationB, out direction, out distance);
    }

    /// <summary>The penetration of a convex volume at a pose into collider <paramref name="b"/> at its object pose.</summary>
    internal bool PenetrationInto<T>(in T convex, JVector position, JQuaternion rotation, ColliderProxy b,
        Vector3 positionB, Quaternion rotationB, out Vector3 direction, out float distance) where T : ISupportMappable
    {
        if (b.TryGetConvex(positionB, rotationB, out var convexB, out var pB, out var rB))
            return Penetration(convex, position, rotation, convexB, pB, rB, out direction, out distance);
        direction = Vector3.Zero;
        distance = 0f;
        return b is HeightFieldProxy terrain && TerrainPenetration(convex, position, rotation, terrain, positionB,
            rotationB, out direction, out distance);
    }

    internal bool RaycastExcluding(Vector3 origin, Vector3 direction, float maxDistance, int layerMask,
        ColliderProxy? excluded, out RaycastHit hit)
    {
        hit = default;
        if (!PrepareRay(origin, direction, maxDistance, out var dir, out var max))
            return false;
        BeginFilter(layerMask, excluded);
        if (!Jitter.DynamicTree.RayCast(origin.ToJitter(), dir.ToJitter(), max, _rayPre, _rayPost, out var proxy,
                out var normal, out var lambda))
            return false;
        hit = new RaycastHit(((IOwnedShape)proxy!).Proxy, origin + dir * lambda, Vector3.Normalize(normal.ToNumerics()),
            lambda);
        return true;
    }

    /// <summary>
    /// Set by <see cref="CapsuleCast"/> when a dynamic body's bounds lay on the capsule's way; whoever reads it
    /// clears it first.
    /// </summary>
    internal bool SweptNearBody { get; set; }

    /// <summary>Sweeps an upright capsule; the hit normal faces the capsule. Used by character controllers.</summary>
    internal bool CapsuleCast(float radius, float halfSegment, Vector3 center, Vector3 direction, float distance,
        ColliderProxy? excluded, out RaycastHit hit)
    {
        hit = default;
        BeginFilter(PhysicsLayers.All, excluded);
        if (!Jitter.DynamicTree.SweepCastCapsule(radius, halfSegment, JQuaternion.Identity, center.ToJitter(),
                direction.ToJitter(), distance, _capsulePre, _sweepPost, out var proxy, out _, out var pointB,
                out var normal, out var lambda))
            return false;
        hit = new RaycastHit(((IOwnedShape)proxy!).Proxy, pointB.ToNumerics(), -Vector3.Normalize(normal.ToNumerics()), lambda);
        return true;
    }

    /// <summary>Colliders overlapping a convex volume, any layer, except <paramref name="excluded"/>.</summary>
    internal int OverlapConvex<T>(in T support, Vector3 position, JBoundingBox bounds, ColliderProxy? excluded,
        Span<ColliderProxy> results) where T : ISupportMappable =>
        Overlap(support, position.ToJitter(), JQuaternion.Identity, bounds, PhysicsLayers.All, excluded, results);

    internal static bool Penetration<TA, TB>(in TA a, JVector positionA, JQuaternion rotationA, in TB b,
        JVector positionB, JQuaternion rotationB, out Vector3 direction, out float distance)
        where TA : ISupportMappable where TB : ISupportMappable
    {
        direction = Vector3.Zero;
        distance = 0f;
        if (!NarrowPhase.MprEpa(a, b, rotationA, rotationB, positionA, positionB, out _, out _, out var normal,
                out var penetration) || !(penetration > 0f) || normal.LengthSquared() == 0f)
            return false;
        // Jitter2's normal points from A towards B; A separates by moving the other way.
        direction = -Vector3.Normalize(normal.ToNumerics());
        distance = penetration;
        return true;
    }

    private bool TerrainPenetration<T>(in T convex, JVector position, JQuaternion rotation,
        HeightFieldProxy terrain, Vector3 terrainPosition, Quaternion terrainRotation, out Vector3 direction,
        out float distance) where T : ISupportMappable
    {
        direction = Vector3.Zero;
        distance = 0f;
        var mesh = terrain.Mesh;
        if (mesh is null)
            return false;
        // The convex's bounds in the terrain's frame pick the cells to test.
        var inverse = Quaternion.Inverse(terrainRotation);
        var localRotation = (inverse * rotation.ToNumerics()).ToJitter();
        var localPosition = Vector3.Transform(position.ToNumerics() - terrainPosition, inverse).ToJitter();
        var box = SupportBounds(convex, localRotation, localPosition);
        terrain.TrianglesIn(box.Min.ToNumerics(), box.Max.ToNumerics(), _triangles);
        var tp = terrainPosition.ToJitter();
        var tr = terrainRotation.ToJitter();
        var shapes = terrain.Shapes;
        foreach (var index in _triangles)
        {
            var triangle = shapes.Count == mesh.Indices.Length ? shapes[index] : new TriangleShape(mesh, index);
            if (Penetration(convex, position, rotation, triangle, tp, tr, out var d, out var depth) && depth > distance)
                (direction, distance) = (d, depth);
        }
        return distance > 0f;
    }

    /// <summary>Axis-aligned bounds of a support-mapped volume at a pose, from its six extreme points.</summary>
    private static JBoundingBox SupportBounds<T>(in T convex, JQuaternion rotation, JVector position)
        where T : ISupportMappable
    {
        var inverse = JQuaternion.Conjugate(rotation);
        var min = JVector.Zero;
        var max = JVector.Zero;
        for (var axis = 0; axis < 3; axis++)
        {
            var unit = axis == 0 ? JVector.UnitX : axis == 1 ? JVector.UnitY : JVector.UnitZ;
            convex.SupportMap(JVector.Transform(unit, inverse), out var high);
            convex.SupportMap(JVector.Transform(-unit, inverse), out var low);
            var top = JVector.Dot(JVector.Transform(high, rotation), unit);
            var bottom = JVector.Dot(JVector.Transform(low, rotation), unit);
            if (axis == 0) (min.X, max.X) = (bottom, top);
            else if (axis == 1) (min.Y, max.Y) = (bottom, top);
            else (min.Z, max.Z) = (bottom, top);
        }
        return new JBoundingBox(min + position, max + position);
    }

    private int Overlap<T>(in T support, JVector position, JQuaternion orientation, JBoundingBox bounds, int layerMask,
        ColliderProxy? excluded, Span<ColliderProxy> results) where T : ISupportMappable
    {
        _candidates.Clear();
        _found.Clear();
        var sink = new ListSink(_candidates);
        BeginFilter(layerMask, excluded);
        Jitter.DynamicTree.Query(ref sink, bounds);
        foreach (var candidate in _candidates)
        {
            if (!Accepts(candidate) || candidate is not RigidBodyShape shape)
                continue;
            var proxy = ((IOwnedShape)shape).Proxy;
            if (_found.Contains(proxy))
                continue;
            var body = shape.RigidBody;
            if (NarrowPhase.Overlap(support, shape, orientation, body.Orientation, position, body.Position))
                _found.Add(proxy);
        }
        _found.Sort(static (a, b) => a.Serial.CompareTo(b.Serial));
        var count = Math.Min(_found.Count, results.Length);
        for (var i = 0; i < count; i++)
            results[i] = _found[i];
        return count;
    }

    /// <summary>
    /// Sweeps the current sphere exactly against a box (static, or riding on a body) in the box's frame and
    /// keeps the nearest hit; returns false for any other shape, which Jitter2 then sweeps.
    /// </summary>
    private bool SweepBox(IDynamicTreeProxy proxy)
    {
        if (!TryBoxPose(proxy, out var box, out var position, out var rotation))
            return false;
        if (ExactSphereSweeps.Cast(_sweepOrigin, _sweepDirection, _sweepRadius, position, rotation, box.Size * 0.5f,
                _sweepLength, out var distance, out var normal, out var point) && (_boxHit.Proxy is null || distance < _boxHit.Distance))
            _boxHit = new RaycastHit(box.Proxy, (JVector.Transform(point, rotation) + position).ToNumerics(),
                JVector.Transform(normal, rotation).ToNumerics(), distance);
        return true;
    }

    /// <summary>
    /// Sweeps the current sphere exactly against a character's upright capsule and keeps the nearest hit;
    /// returns false for any other shape.
    /// </summary>
    private bool SweepCapsule(IDynamicTreeProxy proxy)
    {
        if (proxy is not OwnedCapsuleShape capsule)
            return false;
        var body = capsule.RigidBody;
        var inverse = JQuaternion.Conjugate(body.Orientation);
        var origin = JVector.Transform(_sweepOrigin - body.Position, inverse);
        var direction = JVector.Transform(_sweepDirection, inverse);
        if (ExactSphereSweeps.CastCapsule(origin, direction, _sweepRadius, capsule.Radius, capsule.Length * 0.5f,
                _sweepLength, out var distance, out var normal, out var point) &&
            (_boxHit.Proxy is null || distance < _boxHit.Distance))
            _boxHit = new RaycastHit(capsule.Proxy, (JVector.Transform(point, body.Orientation) + body.Position).ToNumerics(),
                JVector.Transform(normal, body.Orientation).ToNumerics(), distance);
        return true;
    }

    /// <summary>The box a tree entry stands for, with its world pose.</summary>
    private static bool TryBoxPose(IDynamicTreeProxy proxy, out OwnedBoxShape box, out JVector position,
        out JQuaternion rotation)
    {
        switch (proxy)
        {
            case OwnedBoxShape own:
                (box, position, rotation) = (own, own.RigidBody.Position, own.RigidBody.Orientation);
                return true;
            case OwnedOffsetShape { OriginalShape: OwnedBoxShape carried } offset:
                var body = offset.RigidBody;
                box = carried;
                position = body.Position + JVector.Transform(offset.Translation, body.Orientation);
                rotation = (body.Orientation.ToNumerics() * offset.Turn.ToNumerics()).ToJitter();
                return true;
            default:
                (box, position, rotation) = (null!, default, default);
                return false;
        }
    }

    private int IndexOfHit(ColliderProxy proxy)
    {
        for (var i = 0; i < _hits.Count; i++)
            if (ReferenceEquals(_hits[i].Proxy, proxy))
                return i;
        return -1;
    }

    private void BeginFilter(int layerMask, ColliderProxy? excluded)
    {
        _mask = layerMask;
        _excluded = excluded;
    }

    private bool Accepts(IDynamicTreeProxy candidate) =>
        candidate is IOwnedShape owned && !ReferenceEquals(owned.Proxy, _excluded) &&
        PhysicsLayers.Contains(_mask, owned.Proxy.Layer);

    /// <summary>Checks a cast; false (no hit) for a zero direction or a negative length.</summary>
    private static bool PrepareRay(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 unit, out float max)
    {
        PhysicsGuard.Finite(origin, nameof(origin));
        PhysicsGuard.Finite(direction, nameof(direction));
        PhysicsGuard.Distance(maxDistance, nameof(maxDistance));
        // Scaled by its largest component before normalising, so that a huge direction does not overflow to
        // an infinite length and a tiny one does not vanish: any non-zero direction is a direction.
        var largest = MathF.Max(MathF.Abs(direction.X), MathF.Max(MathF.Abs(direction.Y), MathF.Abs(direction.Z)));
        unit = largest > 0f ? Vector3.Normalize(direction / largest) : Vector3.Zero;
        max = MathF.Min(maxDistance, MaxCastDistance);
        return largest > 0f && maxDistance >= 0f;
    }

    private static void CheckRadius(float radius, string paramName)
    {
        PhysicsGuard.Finite(radius, paramName);
        if (radius < 0f)
            throw new ArgumentOutOfRangeException(paramName, radius, "A radius must not be negative.");
    }

    private readonly struct ListSink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }
}
