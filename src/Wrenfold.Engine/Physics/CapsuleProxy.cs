using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Wrenfold.Engine.Physics;

/// <summary>An upright capsule (the character controller's): centre, total height and radius.</summary>
internal sealed class CapsuleProxy : ColliderProxy
{
    private float _height = 2f;
    private float _radius = 0.5f;
    private CapsuleShape? _convex;

    public CapsuleProxy(PhysicsWorld world, object? owner) : base(world, owner) { }

    /// <summary>Total height, caps included; never less than the diameter.</summary>
    public float Height
    {
        get => _height;
        set
        {
            PhysicsGuard.NonNegative(value, nameof(Height));
            _height = value;
            GeometryChanged();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            PhysicsGuard.NonNegative(value, nameof(Radius));
            _radius = value;
            GeometryChanged();
        }
    }

    /// <summary>Radius in the world: scaled by the larger horizontal scale.</summary>
    public float WorldRadius => MathF.Max(_radius * MathF.Max(MathF.Abs(Scale.X), MathF.Abs(Scale.Z)), 1e-4f);

    /// <summary>Half the length of the straight part between the two caps, in the world.</summary>
    public float WorldHalfSegment => MathF.Max(0f, _height * MathF.Abs(Scale.Y) * 0.5f - WorldRadius);

    /// <summary>World position of the capsule's centre for an object position (the capsule never tilts).</summary>
    public Vector3 WorldCenter(Vector3 objectPosition) => objectPosition + Vector3.Transform(ScaledCenter, Rotation);

    public override bool TryGetConvex(Vector3 position, Quaternion rotation, out RigidBodyShape convex,
        out JVector shapePosition, out JQuaternion shapeRotation)
    {
        if (_convex is null || _convex.Radius != WorldRadius || _convex.Length != 2f * WorldHalfSegment)
            _convex = new CapsuleShape(WorldRadius, 2f * WorldHalfSegment);
        convex = _convex;
        ConvexPose(position, rotation, out shapePosition, out shapeRotation);
        return true;
    }

    // The capsule stays upright whatever the object's rotation; only its centre turns with the object.
    protected override void ConvexPose(Vector3 position, Quaternion rotation, out JVector shapePosition,
        out JQuaternion shapeRotation)
    {
        shapePosition = (position + Vector3.Transform(ScaledCenter, rotation)).ToJitter();
        shapeRotation = JQuaternion.Identity;
    }

    protected override void CreateShapes(List<RigidBodyShape> shapes, bool onBody)
    {
        var capsule = new OwnedCapsuleShape(this, WorldRadius, 2f * WorldHalfSegment);
        shapes.Add(onBody ? ForBody(capsule, upright: true) : capsule);
    }
}
