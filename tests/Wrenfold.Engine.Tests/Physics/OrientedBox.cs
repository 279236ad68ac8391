using System.Numerics;

namespace Wrenfold.Engine.Tests.Physics;

/// <summary>A box for reference answers: distances to it, and a cast's first touch found from them in doubles.</summary>
internal sealed record OrientedBox(Vector3 Center, Vector3 Size, Quaternion Rotation)
{
    /// <summary>Distance from a world point to the box (0 inside).</summary>
    public double Distance(Vector3 point) => Distance(point.X, point.Y, point.Z);

    private double Distance(double x, double y, double z)
    {
        // Into the box's frame, in doubles.
        var q = Quaternion.Conjugate(Rotation);
        var (px, py, pz) = (x - Center.X, y - Center.Y, z - Center.Z);
        var (qx, qy, qz, qw) = ((double)q.X, (double)q.Y, (double)q.Z, (double)q.W);
        // v' = v + 2w (u × v) + 2 u × (u × v)
        var (cx, cy, cz) = (qy * pz - qz * py, qz * px - qx * pz, qx * py - qy * px);
        var (ccx, ccy, ccz) = (qy * cz - qz * cy, qz * cx - qx * cz, qx * cy - qy * cx);
        var lx = px + 2 * (qw * cx + ccx);
        var ly = py + 2 * (qw * cy + ccy);
        var lz = pz + 2 * (qw * cz + ccz);
        var dx = Math.Max(Math.Abs(lx) - Size.X / 2.0, 0);
        var dy = Math.Max(Math.Abs(ly) - Size.Y / 2.0, 0);
        var dz = Math.Max(Math.Abs(lz) - Size.Z / 2.0, 0);
        return Math.Sqrt(dx * dx + dy * dy + dz * dz);
    }

    /// <summary>
    /// The first distance along a unit direction at which a sphere of <paramref name="radius"/> touches the box,
    /// or null. The distance to a convex body is convex along a line: find its lowest point, then the crossing
    /// of the radius before it.
    /// </summary>
    public double? FirstTouch(Vector3 origin, Vector3 direction, float radius, double maxDistance)
    {
        double At(double t) => Distance(origin.X + direction.X * t, origin.Y + direction.Y * t, origin.Z + direction.Z * t);
        double lo = 0, hi = maxDistance;
        for (var i = 0; i < 200; i++)
        {
            var m1 = lo + (hi - lo) / 3;
            var m2 = hi - (hi - lo) / 3;
            if (At(m1) < At(m2)) hi = m2;
            else lo = m1;
        }
        var lowest = (lo + hi) / 2;
        if (At(lowest) > radius)
            return null;
        double a = 0, b = lowest;
        for (var i = 0; i < 200; i++)
        {
            var m = (a + b) / 2;
            if (At(m) > radius) a = m;
            else b = m;
        }
        return b;
    }
}
