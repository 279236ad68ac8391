/*
 * Describes spheres, boxes and upright capsules to convex queries by one answer, the surface point
 * furthest along a direction; position and rotation are left to the caller.
 */
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Wrenfold.Engine.Physics;

/// <summary>Allocation-free support maps for query volumes, centred on their origin.</summary>
internal readonly struct SphereSupport(float radius) : ISupportMappable
{
    public void SupportMap(in JVector direction, out JVector result)
    {
        var length = direction.Length();
        // Dividing by the length lets directions of any size in; a near-zero one gets a fixed
        // surface point instead of NaN.
        result = length > 1e-12f ? direction * (radius / length) : new JVector(radius, 0f, 0f);
    }

    public void GetCenter(out JVector point) => point = JVector.Zero;
}

internal readonly struct BoxSupport(JVector halfExtents) : ISupportMappable
{
    /// <summary>
    /// Only signs matter, and zero counts as positive: half extents (1, 2, 3) with direction (0,
    /// -5, 1) give (1, -2, 3).
    /// </summary>
    public void SupportMap(in JVector direction, out JVector result) => result = new JVector(
        direction.X >= 0f ? halfExtents.X : -halfExtents.X,
        direction.Y >= 0f ? halfExtents.Y : -halfExtents.Y,
        direction.Z >= 0f ? halfExtents.Z : -halfExtents.Z);

    public void GetCenter(out JVector point) => point = JVector.Zero;
}

/// <summary>An upright capsule: a segment of half length along y, swept by a radius.</summary>
internal readonly struct CapsuleSupport(float radius, float halfSegment) : ISupportMappable
{
    public void SupportMap(in JVector direction, out JVector result)
    {
        var length = direction.Length();
        var round = length > 1e-12f ? direction * (radius / length) : new JVector(radius, 0f, 0f);
        // Supports of summed shapes add: radius 0.5 and half segment 1, straight down, give y =
        // -0.5 - 1 = -1.5.
        result = round + new JVector(0f, direction.Y >= 0f ? halfSegment : -halfSegment, 0f);
    }

    public void GetCenter(out JVector point) => point = JVector.Zero;
}
