using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Wrenfold.Engine.Physics;

/// <summary>A box of local centre and size, scaled by its object's world scale.</summary>
internal sealed class BoxProxy : ColliderProxy
{
    private Vector3 _size = Vector3.One;
    private BoxShape? _convex;

    public BoxProxy(PhysicsWorld world, object? owner) : base(world, owner) { }

    public Vector3 Size
    {
        get => _size;
        set
        {
            PhysicsGuard.NonNegative(value, nameof(Size));
            _size = value;
            _convex = null;
            GeometryChanged();
        }
    }

    /// <summary>The box's size in the world: its size times the absolute world scale.</summary>
    public Vector3 WorldSize => _size * Vector3.Abs(Scale);

    public override bool TryGetConvex(Vector3 position, Quaternion rotation, out RigidBodyShape convex,
        out JVector shapePosition, out JQuaternion shapeRotation)
    {
        var size = ShapeSize();
        if (_convex is null || _convex.Size != size)
            _convex = new BoxShape(size);
        convex = _convex;
        ConvexPose(position, rotation, out shapePosition, out shapeRotation);
        return true;
    }

    protected override void CreateShapes(List<RigidBodyShape> shapes, bool onBody)
    {
        var box = new OwnedBoxShape(this, ShapeSize());
        shapes.Add(onBody ? ForBody(box) : box);
    }

    /// <summary>Half the size of the box as Jitter2 holds it, in the world.</summary>
    public Vector3 ShapeHalfExtents => ShapeSize().ToNumerics() * 0.5f;

    // Jitter2 rejects degenerate boxes; a flat box keeps a sliver of thickness so it still collides.
    private JVector ShapeSize() => Vector3.Max(WorldSize, new Vector3(1e-4f)).ToJitter();
}
