/*
 * Copies vectors, quaternions and boxes component by component between the two libraries, so axes,
 * units and the x, y, z, w order carry over; nothing is checked or normalised on the way.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Wrenfold.Engine.Physics;

/// <summary>The one boundary between System.Numerics and Jitter2's vector types.</summary>
internal static class JitterConversion
{
    public static JVector ToJitter(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJitter(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JBoundingBox ToJitterBox(Vector3 min, Vector3 max) => new(min.ToJitter(), max.ToJitter());
}
