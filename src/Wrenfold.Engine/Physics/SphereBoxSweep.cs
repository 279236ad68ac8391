using Jitter2.LinearMath;

namespace Wrenfold.Engine.Physics;

/// <summary>
/// Exact sweep of a sphere against a box, in the box's frame: the sphere's centre is cast as a ray against
/// the box rounded by the radius (faces, edge cylinders, corner spheres). Far cheaper than a general convex
/// sweep, and sphere casts against boxes are most of the game's.
/// </summary>
internal static class SphereBoxSweep
{
    /// <summary>
    /// Casts a sphere of <paramref name="radius"/> from <paramref name="origin"/> along the unit
    /// <paramref name="direction"/> against the box of <paramref name="half"/> extents at the origin. A sphere
    /// that starts overlapping the box reports no hit. The normal points from the box to the sphere's centre.
    /// </summary>
    public static bool Cast(JVector origin, JVector direction, float radius, JVector half, float maxDistance,
        out float distance, out JVector normal, out JVector point)
    {
        distance = 0f;
        normal = JVector.Zero;
        point = JVector.Zero;
        var start = Clamp(origin, half);
        if ((origin - start).LengthSquared() < radius * radius * (1f - 1e-6f))
            return false;

        // The centre's entry into the box grown by the radius on every side.
        var grown = half + new JVector(radius);
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        var axis = -1;
        for (var i = 0; i < 3; i++)
        {
            var o = Get(origin, i);
            var d = Get(direction, i);
            var h = Get(grown, i);
            if (MathF.Abs(d) < 1e-12f)
            {
                if (MathF.Abs(o) > h)
                    return false;
                continue;
            }
            var t1 = (-h - o) / d;
            var t2 = (h - o) / d;
            if (t1 > t2)
                (t1, t2) = (t2, t1);
            if (t1 > enter)
                (enter, axis) = (t1, i);
            exit = MathF.Min(exit, t2);
        }
        if (enter > exit || exit < 0f || enter > maxDistance)
            return false;

        var t = MathF.Max(enter, 0f);
        var q = origin + direction * t;
        var outside = 0;
        for (var i = 0; i < 3; i++)
            if (i != axis && MathF.Abs(Get(q, i)) > Get(half, i))
                outside++;
        if (axis >= 0 && enter >= 0f && outside == 0)
        {
            // Face region: the sphere meets a face flat on.
            distance = t;
            normal = Unit(axis, Get(q, axis) >= 0f ? 1f : -1f);
            point = q - normal * radius;
            return true;
        }

        // Edge or corner region: the nearest corner's three edges, each a capsule of the radius.
        var corner = new JVector(
            q.X >= 0f ? half.X : -half.X,
            q.Y >= 0f ? half.Y : -half.Y,
            q.Z >= 0f ? half.Z : -half.Z);
        var best = float.PositiveInfinity;
        for (var i = 0; i < 3; i++)
        {
            var other = corner;
            Set(ref other, i, -Get(corner, i));
            if (RayCapsule(origin, direction, corner, other, radius, out var hit) && hit < best)
                best = hit;
        }
        if (best > maxDistance)
            return false;
        distance = best;
        var center = origin + direction * best;
        point = Clamp(center, half);
        var offset = center - point;
        var length = offset.Length();
        normal = length > 1e-9f ? offset * (1f / length) : -direction;
        return true;
    }

    private static bool RayCapsule(JVector origin, JVector direction, JVector a, JVector b, float radius, out float t)
    {
        t = float.PositiveInfinity;
        var ab = b - a;
        var ao = origin - a;
        var abab = JVector.Dot(ab, ab);
        var abd = JVector.Dot(ab, direction);
        var abao = JVector.Dot(ab, ao);
        var qa = abab - abd * abd;
        if (qa > 1e-12f)
        {
            var qb = abab * JVector.Dot(ao, direction) - abao * abd;
            var qc = abab * JVector.Dot(ao, ao) - abao * abao - radius * radius * abab;
            var disc = qb * qb - qa * qc;
            if (disc >= 0f)
            {
                var hit = (-qb - MathF.Sqrt(disc)) / qa;
                var along = abao + hit * abd;
                if (hit >= 0f && along >= 0f && along <= abab)
                    t = hit;
            }
        }
        if (RaySphere(origin, direction, a, radius, out var ta))
            t = MathF.Min(t, ta);
        if (RaySphere(origin, direction, b, radius, out var tb))
            t = MathF.Min(t, tb);
        return t < float.PositiveInfinity;
    }

    private static bool RaySphere(JVector origin, JVector direction, JVector center, float radius, out float t)
    {
        var m = origin - center;
        var b = JVector.Dot(m, direction);
        var c = JVector.Dot(m, m) - radius * radius;
        var disc = b * b - c;
        t = disc >= 0f ? -b - MathF.Sqrt(disc) : -1f;
        return t >= 0f;
    }

    private static JVector Clamp(JVector p, JVector half) => new(
        Math.Clamp(p.X, -half.X, half.X), Math.Clamp(p.Y, -half.Y, half.Y), Math.Clamp(p.Z, -half.Z, half.Z));

    private static float Get(JVector v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    private static void Set(ref JVector v, int i, float value)
    {
        if (i == 0) v.X = value;
        else if (i == 1) v.Y = value;
        else v.Z = value;
    }

    private static JVector Unit(int axis, float sign) =>
        axis == 0 ? new JVector(sign, 0f, 0f) : axis == 1 ? new JVector(0f, sign, 0f) : new JVector(0f, 0f, sign);
}
