using Jitter2.LinearMath;

namespace Wrenfold.Engine.Physics;

/// <summary>
/// Exact sweeps of a sphere against a box or an upright capsule, in the shape's frame: the sphere's centre is
/// cast as a ray against the shape grown by the radius (for a box: faces, edge cylinders, corner spheres).
/// Far cheaper than a general convex sweep, which also strays by millimetres at a small radius; sphere casts
/// against boxes and characters are most of the game's.
/// </summary>
/// <remarks>
/// Worked in doubles: the edge and corner tests square distances of metres to compare them with the square
/// of the radius, and in floats a millimetre radius drowns in the rounding of those squares (a grazing cast
/// then stopped millimetres early or missed).
/// </remarks>
internal static class ExactSphereSweeps
{
    private const float Slack = 1e-3f;

    /// <summary>
    /// Casts a sphere of <paramref name="radius"/> from the world point <paramref name="origin"/> along the unit
    /// <paramref name="direction"/> against the box of <paramref name="half"/> extents placed at
    /// <paramref name="boxPosition"/> turned by <paramref name="boxRotation"/>. A sphere that starts overlapping
    /// the box reports no hit. The normal (from the box to the sphere's centre) and the point are in the box's frame.
    /// </summary>
    /// <remarks>
    /// The move into the box's frame is made in doubles too: a grazing path nearly along an edge turns the
    /// micrometres that float rounding leaves there into millimetres along the path.
    /// </remarks>
    public static bool Cast(JVector origin, JVector direction, float radius, JVector boxPosition, JQuaternion boxRotation,
        JVector half, float maxDistance, out float distance, out JVector normal, out JVector point)
    {
        distance = 0f;
        normal = JVector.Zero;
        point = JVector.Zero;
        var o = IntoFrame(Vector.Of(origin) - Vector.Of(boxPosition), boxRotation);
        var d = Unit(IntoFrame(Vector.Of(direction), boxRotation));
        if (MissesGrownBox(o.ToJitter(), d.ToJitter(), half + new JVector(radius + Slack), maxDistance + Slack))
            return false;
        var h = Vector.Of(half);
        var r = (double)radius;
        if ((o - Clamp(o, h)).LengthSquared() < r * r * (1.0 - 1e-6))
            return false;

        // The centre's entry into the box grown by the radius on every side.
        double enter = double.NegativeInfinity, exit = double.PositiveInfinity;
        var axis = -1;
        for (var i = 0; i < 3; i++)
        {
            var grown = h[i] + r;
            if (Math.Abs(d[i]) < 1e-12)
            {
                if (Math.Abs(o[i]) > grown)
                    return false;
                continue;
            }
            var t1 = (-grown - o[i]) / d[i];
            var t2 = (grown - o[i]) / d[i];
            if (t1 > t2)
                (t1, t2) = (t2, t1);
            if (t1 > enter)
                (enter, axis) = (t1, i);
            exit = Math.Min(exit, t2);
        }
        if (enter > exit || exit < 0.0 || enter > maxDistance)
            return false;

        var t = Math.Max(enter, 0.0);
        var q = o + d * t;
        var outside = 0;
        for (var i = 0; i < 3; i++)
            if (i != axis && Math.Abs(q[i]) > h[i])
                outside++;
        if (axis >= 0 && enter >= 0.0 && outside == 0)
        {
            // Face region: the sphere meets a face flat on.
            var faceNormal = Vector.Unit(axis, q[axis] >= 0.0 ? 1.0 : -1.0);
            distance = (float)t;
            normal = faceNormal.ToJitter();
            point = (q - faceNormal * r).ToJitter();
            return true;
        }

        // Edge or corner region: the nearest corner's three edges, each a capsule of the radius.
        var corner = new Vector(q.X >= 0.0 ? h.X : -h.X, q.Y >= 0.0 ? h.Y : -h.Y, q.Z >= 0.0 ? h.Z : -h.Z);
        var best = double.PositiveInfinity;
        for (var i = 0; i < 3; i++)
        {
            var other = corner.With(i, -corner[i]);
            if (RayCapsule(o, d, corner, other, r, out var hit) && hit < best)
                best = hit;
        }
        if (best > maxDistance)
            return false;
        var center = o + d * best;
        var touched = Clamp(center, h);
        var offset = center - touched;
        var length = Math.Sqrt(offset.LengthSquared());
        distance = (float)best;
        point = touched.ToJitter();
        normal = length > 1e-12 ? (offset * (1.0 / length)).ToJitter() : (d * -1.0).ToJitter();
        return true;
    }

    /// <summary>
    /// Casts a sphere of <paramref name="radius"/> against a capsule of <paramref name="capsuleRadius"/> round the
    /// segment from −<paramref name="halfSegment"/> to +<paramref name="halfSegment"/> along y. A sphere that starts
    /// overlapping it reports no hit. The normal points from the capsule to the sphere's centre.
    /// </summary>
    public static bool CastCapsule(JVector origin, JVector direction, float radius, float capsuleRadius,
        float halfSegment, float maxDistance, out float distance, out JVector normal, out JVector point)
    {
        distance = 0f;
        normal = JVector.Zero;
        point = JVector.Zero;
        var o = Vector.Of(origin);
        var d = Unit(Vector.Of(direction));
        var r = (double)radius + capsuleRadius;
        var a = new Vector(0, -halfSegment, 0);
        var b = new Vector(0, halfSegment, 0);
        var start = o - new Vector(0, Math.Clamp(o.Y, -halfSegment, halfSegment), 0);
        if (start.LengthSquared() < r * r * (1.0 - 1e-6) ||
            !RayCapsule(o, d, a, b, r, out var hit) || hit > maxDistance)
            return false;
        var center = o + d * hit;
        var axis = new Vector(0, Math.Clamp(center.Y, -halfSegment, halfSegment), 0);
        var offset = center - axis;
        var length = Math.Sqrt(offset.LengthSquared());
        var unit = length > 1e-12 ? offset * (1.0 / length) : d * -1.0;
        distance = (float)hit;
        normal = unit.ToJitter();
        point = (axis + unit * capsuleRadius).ToJitter();
        return true;
    }

    /// <summary>
    /// The cheap test first, in floats: most boxes a cast's bounds meet, its path misses by far. The slack keeps
    /// float rounding from refusing a path that grazes the box.
    /// </summary>
    private static bool MissesGrownBox(JVector origin, JVector direction, JVector grown, float maxDistance)
    {
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        for (var i = 0; i < 3; i++)
        {
            var o = i == 0 ? origin.X : i == 1 ? origin.Y : origin.Z;
            var d = i == 0 ? direction.X : i == 1 ? direction.Y : direction.Z;
            var h = i == 0 ? grown.X : i == 1 ? grown.Y : grown.Z;
            if (MathF.Abs(d) < 1e-12f)
            {
                if (MathF.Abs(o) > h)
                    return true;
                continue;
            }
            var t1 = (-h - o) / d;
            var t2 = (h - o) / d;
            enter = MathF.Max(enter, MathF.Min(t1, t2));
            exit = MathF.Min(exit, MathF.Max(t1, t2));
        }
        return enter > exit || exit < 0f || enter > maxDistance;
    }

    private static bool RayCapsule(Vector origin, Vector direction, Vector a, Vector b, double radius, out double t)
    {
        t = double.PositiveInfinity;
        // The cylinder about the segment, solved in the plane square to it.
        var length = Math.Sqrt((b - a).LengthSquared());
        var axis = (b - a) * (1.0 / length);
        var m = origin - a;
        var mAlong = Vector.Dot(m, axis);
        var dAlong = Vector.Dot(direction, axis);
        var mAcross = m - axis * mAlong;
        var dAcross = direction - axis * dAlong;
        var qa = dAcross.LengthSquared();
        if (qa > 1e-18)
        {
            var qb = Vector.Dot(mAcross, dAcross);
            var qc = mAcross.LengthSquared() - radius * radius;
            var disc = qb * qb - qa * qc;
            if (disc >= 0.0)
            {
                var hit = (-qb - Math.Sqrt(disc)) / qa;
                var along = mAlong + hit * dAlong;
                if (hit >= 0.0 && along >= 0.0 && along <= length)
                    t = hit;
            }
        }
        if (RaySphere(origin, direction, a, radius, out var ta))
            t = Math.Min(t, ta);
        if (RaySphere(origin, direction, b, radius, out var tb))
            t = Math.Min(t, tb);
        return t < double.PositiveInfinity;
    }

    private static bool RaySphere(Vector origin, Vector direction, Vector center, double radius, out double t)
    {
        var m = origin - center;
        var b = Vector.Dot(m, direction);
        var c = m.LengthSquared() - radius * radius;
        var disc = b * b - c;
        t = disc >= 0.0 ? -b - Math.Sqrt(disc) : -1.0;
        return t >= 0.0;
    }

    // A float unit vector is unit only to 1e-7; squared against distances of metres in the corner test, that
    // error outweighs the square of a millimetre radius and finds a touch millimetres early.
    private static Vector Unit(Vector v) => v * (1.0 / Math.Sqrt(v.LengthSquared()));

    // v' = v + 2w (u × v) + 2 u × (u × v) with u the conjugate's axis part.
    private static Vector IntoFrame(Vector v, JQuaternion rotation)
    {
        var (ux, uy, uz, w) = (-(double)rotation.X, -(double)rotation.Y, -(double)rotation.Z, (double)rotation.W);
        var length = Math.Sqrt(ux * ux + uy * uy + uz * uz + w * w);
        (ux, uy, uz, w) = (ux / length, uy / length, uz / length, w / length);
        var c = new Vector(uy * v.Z - uz * v.Y, uz * v.X - ux * v.Z, ux * v.Y - uy * v.X);
        var cc = new Vector(uy * c.Z - uz * c.Y, uz * c.X - ux * c.Z, ux * c.Y - uy * c.X);
        return v + (c * (2 * w)) + (cc * 2);
    }

    private static Vector Clamp(Vector p, Vector half) => new(
        Math.Clamp(p.X, -half.X, half.X), Math.Clamp(p.Y, -half.Y, half.Y), Math.Clamp(p.Z, -half.Z, half.Z));

    private readonly record struct Vector(double X, double Y, double Z)
    {
        public static Vector Of(JVector v) => new(v.X, v.Y, v.Z);

        public static Vector Unit(int axis, double sign) =>
            axis == 0 ? new Vector(sign, 0, 0) : axis == 1 ? new Vector(0, sign, 0) : new Vector(0, 0, sign);

        public double this[int i] => i == 0 ? X : i == 1 ? Y : Z;

        public Vector With(int i, double value) =>
            i == 0 ? this with { X = value } : i == 1 ? this with { Y = value } : this with { Z = value };

        public JVector ToJitter() => new((float)X, (float)Y, (float)Z);

        public double LengthSquared() => X * X + Y * Y + Z * Z;

        public static double Dot(Vector a, Vector b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

        public static Vector operator +(Vector a, Vector b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

        public static Vector operator -(Vector a, Vector b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

        public static Vector operator *(Vector a, double s) => new(a.X * s, a.Y * s, a.Z * s);
    }
}
