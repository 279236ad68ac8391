using System.Numerics;

namespace Wrenfold.Engine.Physics;

/// <summary>
/// A kinematic character capsule moved by <see cref="Move"/>: it slides along walls and floors, climbs steps
/// up to <see cref="StepOffset"/>, does not climb ground steeper than <see cref="SlopeLimit"/>, and is blocked
/// by static colliders, other controllers and rigid bodies without pushing them. The capsule stands upright
/// at <see cref="Center"/> (in the object's frame) with <see cref="Height"/> and <see cref="Radius"/>. It is also
/// a collider: queries hit it on its object's layer. While disabled it takes part in nothing, so the object can
/// be placed anywhere.
/// </summary>
public sealed class CharacterController : Collider
{
    private Vector3 _center;
    private float _height = 2f;
    private float _radius = 0.5f;
    private float _skinWidth = 0.08f;
    private float _stepOffset = 0.3f;
    private float _slopeLimit = 45f;
    private ControllerProxy? _controller;

    /// <summary>Centre of the capsule in the object's frame; zero by default.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            PhysicsGuard.Finite(value, nameof(Center));
            _center = value;
            if (_controller is not null)
                _controller.Capsule.Center = value;
        }
    }

    /// <summary>Total height of the capsule, caps included.</summary>
    public float Height
    {
        get => _height;
        set
        {
            PhysicsGuard.NonNegative(value, nameof(Height));
            _height = value;
            if (_controller is not null)
                _controller.Capsule.Height = value;
        }
    }

    /// <summary>Radius of the capsule, scaled by the larger horizontal world scale.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            PhysicsGuard.NonNegative(value, nameof(Radius));
            _radius = value;
            if (_controller is not null)
                _controller.Capsule.Radius = value;
        }
    }

    /// <summary>The gap the capsule keeps from what it touches.</summary>
    public float SkinWidth
    {
        get => _skinWidth;
        set
        {
            PhysicsGuard.NonNegative(value, nameof(SkinWidth));
            _skinWidth = value;
            if (_controller is not null)
                _controller.SkinWidth = value;
        }
    }

    /// <summary>Highest step the character walks up.</summary>
    public float StepOffset
    {
        get => _stepOffset;
        set
        {
            PhysicsGuard.NonNegative(value, nameof(StepOffset));
            _stepOffset = value;
            if (_controller is not null)
                _controller.StepOffset = value;
        }
    }

    /// <summary>Steepest ground the character walks up, in degrees.</summary>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set
        {
            PhysicsGuard.SlopeAngle(value, nameof(SlopeLimit));
            _slopeLimit = value;
            if (_controller is not null)
                _controller.SlopeLimit = value;
        }
    }

    /// <summary>True when the last move ended touching something below.</summary>
    public bool IsGrounded => _controller?.IsGrounded ?? false;

    /// <summary>What the last move touched.</summary>
    public CollisionFlags CollisionFlags => _controller?.CollisionFlags ?? CollisionFlags.None;

    /// <summary>Displacement of the last move divided by the frame's delta time.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>
    /// Moves the character by <paramref name="motion"/> (metres, world frame) with collisions, and returns
    /// where it touched something. A disabled controller does not move.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        PhysicsGuard.Displacement(motion, nameof(motion));
        if (!IsActiveAndEnabled || _controller is null || !_controller.Capsule.InWorld)
            return CollisionFlags.None;
        var physics = ScenePhysics.Of(Scene!);
        if (physics.AutoSyncTransforms)
            physics.SyncTransforms();
        else
            physics.SyncCollider(this);
        var before = Transform.Position;
        var flags = _controller.Move(motion);
        Transform.Position = _controller.Position;
        SyncedStamp = Transform.ChangeStamp;
        var dt = Time.DeltaTime;
        Velocity = dt > 0f ? (_controller.Position - before) / dt : Vector3.Zero;
        return flags;
    }

    internal override ColliderProxy CreateProxy(PhysicsWorld world)
    {
        _controller = new ControllerProxy(world, this)
        {
            SkinWidth = _skinWidth,
            StepOffset = _stepOffset,
            SlopeLimit = _slopeLimit,
        };
        var capsule = _controller.Capsule;
        capsule.Center = _center;
        capsule.Height = _height;
        capsule.Radius = _radius;
        return capsule;
    }

    protected override void Awake()
    {
        _controller = null;
        base.Awake();
    }
}
