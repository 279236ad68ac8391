using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Wrenfold.Engine.Physics;

/// <summary>A Jitter2 shape that knows which of our colliders it stands for, so a hit maps back in O(1).</summary>
internal interface IOwnedShape
{
    ColliderProxy Proxy { get; }
}

internal sealed class OwnedBoxShape(ColliderProxy proxy, JVector size) : BoxShape(size), IOwnedShape
{
    public ColliderProxy Proxy { get; } = proxy;
}

internal sealed class OwnedCapsuleShape(ColliderProxy proxy, float radius, float length)
    : CapsuleShape(radius, length), IOwnedShape
{
    public ColliderProxy Proxy { get; } = proxy;
}

internal sealed class OwnedTriangleShape(ColliderProxy proxy, TriangleMesh mesh, int index)
    : TriangleShape(mesh, index), IOwnedShape
{
    // Shared edges and corners must count as hits: a ray straight down through a grid corner would
    // otherwise slip between the triangles that meet there.
    private const float EdgeTolerance = 1e-5f;

    public ColliderProxy Proxy { get; } = proxy;

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        var triangle = Mesh.Indices[Index];
        var a = Mesh.Vertices[triangle.IndexA];
        var e1 = Mesh.Vertices[triangle.IndexB] - a;
        var e2 = Mesh.Vertices[triangle.IndexC] - a;
        var p = JVector.Cross(direction, e2);
        var det = JVector.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f)
            return false;
        var inverse = 1f / det;
        var t = origin - a;
        var u = JVector.Dot(t, p) * inverse;
        if (u < -EdgeTolerance || u > 1f + EdgeTolerance)
            return false;
        var q = JVector.Cross(t, e1);
        var v = JVector.Dot(direction, q) * inverse;
        if (v < -EdgeTolerance || u + v > 1f + EdgeTolerance)
            return false;
        lambda = JVector.Dot(e2, q) * inverse;
        if (lambda < 0f)
            return false;
        normal = JVector.Normalize(JVector.Cross(e1, e2));
        if (JVector.Dot(normal, direction) > 0f)
            normal = -normal;
        return true;
    }
}

/// <summary>A shape placed in its rigid body's frame (a collider centre, or a collider on a child object).</summary>
internal sealed class OwnedOffsetShape(ColliderProxy proxy, RigidBodyShape shape, JVector translation, JQuaternion turn)
    : TransformedShape(shape, translation, JMatrix.CreateFromQuaternion(turn)), IOwnedShape
{
    public ColliderProxy Proxy { get; } = proxy;

    /// <summary>The shape's rotation in its body's frame.</summary>
    public JQuaternion Turn { get; } = turn;
}
