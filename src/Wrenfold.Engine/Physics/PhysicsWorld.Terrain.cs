using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Wrenfold.Engine.Physics;

internal sealed partial class PhysicsWorld
{
    private const float SunkenReach = 0.5f;

    private readonly List<IDynamicTreeProxy> _terrainCandidates = [];
    private readonly List<Vector3> _cornersFrom = [];
    private readonly List<Vector3> _cornersTo = [];
    private readonly List<Vector3> _cornerOffsets = [];
    private readonly List<float> _allowedDepths = [];

    /// <summary>
    /// Continuous collision for terrains: Jitter2's own misses terrain triangles (they have no thickness, and a
    /// thin body's step can carry it clean through one, or so deep that its contact pushes it out below). After
    /// a step, every corner of a continuous body's boxes is followed along its path: where one went deeper into
    /// the ground than the body's own contacts safely push back, the body goes back to that point of its step,
    /// loses its speed into the ground and its spin; a body still too deep there (one sinking slowly while it
    /// slides) is lifted out to that depth and loses its speed into the ground.
    /// </summary>
    private void StopAtTerrain(BodyProxy body)
    {
        if (!GatherCorners(body, out var bounds))
            return;
        _terrainCandidates.Clear();
        var sink = new ListSink(_terrainCandidates);
        Jitter.DynamicTree.Query(ref sink, bounds);
        _terrainCandidates.RemoveAll(static c => c is not OwnedTriangleShape { Proxy: HeightFieldProxy });
        if (_terrainCandidates.Count == 0)
            return;

        var stop = 1f;
        var normal = Vector3.Zero;
        foreach (var candidate in _terrainCandidates)
        {
            Face((OwnedTriangleShape)candidate, out var a, out var b, out var c, out var face);
            for (var i = 0; i < _cornersFrom.Count; i++)
            {
                var path = _cornersTo[i] - _cornersFrom[i];
                // The corner raised by its allowed depth meets the face from above exactly where the corner
                // itself passes that depth under it (a resting contact's small overlap never does).
                var raised = _cornersFrom[i] + face * _allowedDepths[i];
                if (Vector3.Dot(path, face) < 0f && SegmentHitsTriangle(raised, path, a, b, c, out var fraction) &&
                    fraction < stop)
                    (stop, normal) = (fraction, face);
            }
        }
        var crossed = normal != Vector3.Zero;
        var (position, rotation) = body.StepPose(stop);
        // Straight corner paths miss how a turning body's corners curve: the pose itself has the last word.
        for (var i = 0; i < 4 && TooDeep(position, rotation, out var face, out var excess); i++)
        {
            position += face * excess;
            normal = face;
        }
        if (normal != Vector3.Zero)
            body.StopAt(position, rotation, normal, keepSpin: !crossed);
    }

    /// <summary>
    /// Whether a corner of the body at this pose is further under the ground than it may be, by how much at
    /// most, and the normal of the ground above that corner.
    /// </summary>
    private bool TooDeep(Vector3 position, Quaternion rotation, out Vector3 face, out float excess)
    {
        face = Vector3.Zero;
        excess = 0f;
        foreach (var candidate in _terrainCandidates)
        {
            var triangle = (OwnedTriangleShape)candidate;
            Face(triangle, out var a, out var b, out var c, out var normal);
            // A height field has one surface over each point: look along the terrain's up, not the face's.
            var up = JVector.Transform(JVector.UnitY, triangle.RigidBody.Orientation).ToNumerics();
            if (Vector3.Dot(normal, up) < 1e-4f)
                continue;
            for (var i = 0; i < _cornerOffsets.Count; i++)
            {
                var corner = position + Vector3.Transform(_cornerOffsets[i], rotation);
                if (!SegmentHitsTriangle(corner - up * SunkenReach, up * (2f * SunkenReach), a, b, c, out _))
                    continue;
                var below = Vector3.Dot(a - corner, normal) - _allowedDepths[i];
                if (below > excess)
                    (excess, face) = (below, normal);
            }
        }
        return excess > 0f;
    }

    private static void Face(OwnedTriangleShape triangle, out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 normal)
    {
        triangle.GetWorldVertices(out var ja, out var jb, out var jc);
        (a, b, c) = (ja.ToNumerics(), jb.ToNumerics(), jc.ToNumerics());
        // Wound so that the face looks up out of the ground.
        normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
    }

    /// <summary>The corners of the body's boxes where the step started and where it ended, and their bounds.</summary>
    private bool GatherCorners(BodyProxy body, out JBoundingBox bounds)
    {
        _cornersFrom.Clear();
        _cornersTo.Clear();
        _cornerOffsets.Clear();
        _allowedDepths.Clear();
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        // Indexed: the read-only list would box an enumerator at every step of every such body.
        var colliders = body.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (collider is not BoxProxy { InWorld: true } box)
                continue;
            var half = box.ShapeHalfExtents;
            var center = collider.BodyOffset + Vector3.Transform(collider.ScaledCenter, collider.BodyRotationOffset);
            // Jitter2 pushes a body out along the shallower side of a flat triangle: past half its thickness the
            // wrong way. A quarter leaves a margin, and spares the shallow landings its contacts handle well.
            var allowed = MathF.Max(0.005f, 0.5f * MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
            for (var corner = 0; corner < 8; corner++)
            {
                var local = center + Vector3.Transform(new Vector3(
                    (corner & 1) == 0 ? -half.X : half.X,
                    (corner & 2) == 0 ? -half.Y : half.Y,
                    (corner & 4) == 0 ? -half.Z : half.Z), collider.BodyRotationOffset);
                var from = body.StepStartPosition + Vector3.Transform(local, body.StepStartRotation);
                var to = body.Position + Vector3.Transform(local, body.Rotation);
                _cornersFrom.Add(from);
                _cornersTo.Add(to);
                _cornerOffsets.Add(local);
                _allowedDepths.Add(allowed);
                min = Vector3.Min(min, Vector3.Min(from, to));
                max = Vector3.Max(max, Vector3.Max(from, to));
            }
        }
        // Grown so that the ground over a corner that has already sunk a little is found too.
        bounds = JitterConversion.ToJitterBox(min - new Vector3(SunkenReach), max + new Vector3(SunkenReach));
        return _cornersFrom.Count > 0;
    }

    /// <summary>Where along <paramref name="path"/> (0 to 1) a segment meets a triangle, edges included.</summary>
    private static bool SegmentHitsTriangle(Vector3 from, Vector3 path, Vector3 a, Vector3 b, Vector3 c,
        out float fraction)
    {
        const float edgeTolerance = 1e-5f;
        fraction = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(path, e2);
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f)
            return false;
        var inverse = 1f / det;
        var t = from - a;
        var u = Vector3.Dot(t, p) * inverse;
        if (u < -edgeTolerance || u > 1f + edgeTolerance)
            return false;
        var q = Vector3.Cross(t, e1);
        var v = Vector3.Dot(path, q) * inverse;
        if (v < -edgeTolerance || u + v > 1f + edgeTolerance)
            return false;
        fraction = Vector3.Dot(e2, q) * inverse;
        return fraction is >= 0f and <= 1f;
    }
}
