using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Wrenfold.Engine.Physics;

/// <summary>
/// A dynamic (or kinematic) rigid body over a Jitter2 body. Its pose is the pose of its object; the
/// colliders attached to it ride along at their centres. It keeps the pose before and after the last
/// step so that drawing can interpolate between them.
/// </summary>
internal sealed class BodyProxy
{
    private readonly RigidBody _body;
    private readonly List<ColliderProxy> _colliders = [];
    private Vector3 _pendingForce;
    private Vector3 _pendingAcceleration;
    private Vector3 _pendingTorque;
    private Quaternion? _pendingRotation;
    private Vector3? _pendingPosition;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private int _solverIterations = 6;
    private int _velocityIterations = 4;
    private RigidbodyConstraints _constraints;
    private bool _useGravity = true;
    private bool _removed;

    public BodyProxy(PhysicsWorld world, object? owner, Vector3 position, Quaternion rotation)
    {
        World = world;
        Owner = owner;
        _body = world.Jitter.CreateRigidBody();
        _body.Tag = this;
        // Gravity is applied here with the other forces, in the step they are meant for (Jitter2 would
        // apply its own one step late, so a force balancing gravity would not balance it).
        _body.AffectedByGravity = false;
        PhysicsGuard.Finite(position, nameof(position));
        _body.Position = position.ToJitter();
        _body.Orientation = PhysicsGuard.Rotation(rotation, nameof(rotation)).ToJitter();
        _body.SetMassInertia(JSymmetricMatrix.Identity, _mass);
        PreviousPosition = Position;
        PreviousRotation = Rotation;
        world.AddBody(this);
    }

    public PhysicsWorld World { get; }

    public object? Owner { get; }

    internal RigidBody Jitter => _body;

    public IReadOnlyList<ColliderProxy> Colliders => _colliders;

    /// <summary>The material of the body's first collider, used for its contacts.</summary>
    public PhysicsMaterial? Material => _colliders.Count > 0 ? _colliders[0].Material : null;

    public float Mass
    {
        get => _mass;
        set
        {
            PhysicsGuard.Positive(value, nameof(Mass));
            _mass = value;
            ApplyMass();
        }
    }

    /// <summary>Linear drag per second: velocity shrinks by 1 / (1 + drag × dt) each step.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            PhysicsGuard.NonNegative(value, nameof(Drag));
            _drag = value;
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            PhysicsGuard.NonNegative(value, nameof(AngularDrag));
            _angularDrag = value;
        }
    }

    /// <summary>Whether gravity pulls the body; turning it on wakes a body that fell asleep without it.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            if (value == _useGravity)
                return;
            _useGravity = value;
            Wake();
        }
    }

    public bool IsKinematic
    {
        get => _body.MotionType == MotionType.Kinematic;
        set
        {
            _body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value)
            {
                _body.Velocity = JVector.Zero;
                _body.AngularVelocity = JVector.Zero;
            }
        }
    }

    public bool ContinuousCollision
    {
        get => _body.EnableCcd;
        set => _body.EnableCcd = value;
    }

    /// <summary>Position iterations this body asks of the solver (the world runs the largest request).</summary>
    public int SolverIterations
    {
        get => _solverIterations;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1, nameof(SolverIterations));
            _solverIterations = value;
        }
    }

    /// <summary>Velocity (relaxation) iterations this body asks of the solver.</summary>
    public int VelocityIterations
    {
        get => _velocityIterations;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value, nameof(VelocityIterations));
            _velocityIterations = value;
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            var allowed = MotionAxes.All;
            if ((value & RigidbodyConstraints.FreezePositionX) != 0) allowed &= ~MotionAxes.LinearX;
            if ((value & RigidbodyConstraints.FreezePositionY) != 0) allowed &= ~MotionAxes.LinearY;
            if ((value & RigidbodyConstraints.FreezePositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
            if ((value & RigidbodyConstraints.FreezeRotationX) != 0) allowed &= ~MotionAxes.AngularX;
            if ((value & RigidbodyConstraints.FreezeRotationY) != 0) allowed &= ~MotionAxes.AngularY;
            if ((value & RigidbodyConstraints.FreezeRotationZ) != 0) allowed &= ~MotionAxes.AngularZ;
            if (_body.AllowedMotion == allowed)
                return;
            _body.AllowedMotion = allowed;
            // A body held still by frozen axes falls asleep; freed, it must move again at once.
            Wake();
        }
    }

    public Vector3 Position
    {
        get => _body.Position.ToNumerics();
        set
        {
            PhysicsGuard.Finite(value, nameof(Position));
            _body.Position = value.ToJitter();
            PreviousPosition = value;
            Wake();
        }
    }

    public Quaternion Rotation
    {
        get => _body.Orientation.ToNumerics();
        set
        {
            var rotation = PhysicsGuard.Rotation(value, nameof(Rotation));
            _body.Orientation = rotation.ToJitter();
            PreviousRotation = rotation;
            Wake();
        }
    }

    public Vector3 Velocity
    {
        get => _body.Velocity.ToNumerics();
        set
        {
            PhysicsGuard.Finite(value, nameof(Velocity));
            _body.Velocity = Allowed(value, linear: true).ToJitter();
            Wake();
        }
    }

    public Vector3 AngularVelocity
    {
        get => _body.AngularVelocity.ToNumerics();
        set
        {
            PhysicsGuard.Finite(value, nameof(AngularVelocity));
            _body.AngularVelocity = Allowed(value, linear: false).ToJitter();
            Wake();
        }
    }

    public Vector3 PreviousPosition { get; private set; }

    /// <summary>Where this step started from: the pose after the step's pending moves.</summary>
    public Vector3 StepStartPosition { get; private set; }

    public Quaternion StepStartRotation { get; private set; } = Quaternion.Identity;

    public Quaternion PreviousRotation { get; private set; } = Quaternion.Identity;

    /// <summary>The pose between the last two steps, <paramref name="alpha"/> 0 (before) to 1 (after).</summary>
    public (Vector3 Position, Quaternion Rotation) InterpolatedPose(float alpha)
    {
        alpha = Math.Clamp(float.IsFinite(alpha) ? alpha : 1f, 0f, 1f);
        return (Vector3.Lerp(PreviousPosition, Position, alpha), Quaternion.Slerp(PreviousRotation, Rotation, alpha));
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        PhysicsGuard.Finite(force, nameof(force));
        switch (mode)
        {
            case ForceMode.Force:
                _pendingForce += force;
                break;
            case ForceMode.Acceleration:
                _pendingAcceleration += force;
                break;
            // A kinematic body is moved only by its moves: forces and accelerations are dropped at the step,
            // and the instant modes must not give it a velocity that Jitter2 would carry it along by.
            case ForceMode.Impulse when !IsKinematic:
                Velocity += force / _mass;
                break;
            case ForceMode.VelocityChange when !IsKinematic:
                Velocity += force;
                break;
            case ForceMode.Impulse or ForceMode.VelocityChange:
                break;
            default:
                throw new ArgumentException($"Unknown force mode {mode}.", nameof(mode));
        }
        Wake();
    }

    /// <summary>A torque in N·m, applied over the next step.</summary>
    public void AddTorque(Vector3 torque)
    {
        PhysicsGuard.Finite(torque, nameof(torque));
        _pendingTorque += torque;
        Wake();
    }

    /// <summary>Turns the body to <paramref name="rotation"/> at the start of the next step.</summary>
    public void MoveRotation(Quaternion rotation) => _pendingRotation = PhysicsGuard.Rotation(rotation, nameof(rotation));

    /// <summary>Moves the body to <paramref name="position"/> at the start of the next step.</summary>
    public void MovePosition(Vector3 position)
    {
        PhysicsGuard.Finite(position, nameof(position));
        _pendingPosition = position;
    }

    public void Remove()
    {
        if (_removed)
            return;
        _removed = true;
        foreach (var collider in _colliders.ToArray())
            collider.AttachTo(null, Vector3.Zero, Quaternion.Identity);
        World.RemoveBody(this);
        World.Jitter.Remove(_body);
    }

    /// <summary>Carries a collider whose object sits at <paramref name="offset"/> in this body's frame.</summary>
    internal void Attach(ColliderProxy collider, Vector3 offset, Quaternion rotationOffset)
    {
        // Taken over from another body: that one must not keep it (nor pull it off again when it goes).
        if (collider.Body is { } former && !ReferenceEquals(former, this))
            former._colliders.Remove(collider);
        if (!_colliders.Contains(collider))
            _colliders.Add(collider);
        collider.AttachTo(this, offset, rotationOffset);
    }

    internal void Detach(ColliderProxy collider)
    {
        if (_colliders.Remove(collider))
            collider.AttachTo(null, Vector3.Zero, Quaternion.Identity);
    }

    internal void AddShapes(List<RigidBodyShape> shapes)
    {
        _body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        ApplyMass();
    }

    internal void RemoveShapes(List<RigidBodyShape> shapes)
    {
        _body.RemoveShapes(shapes, MassInertiaUpdateMode.Preserve);
        ApplyMass();
    }

    /// <summary>Before a world step: pending moves, forces and this step's damping.</summary>
    internal void BeginStep(float dt)
    {
        PreviousPosition = Position;
        PreviousRotation = Rotation;
        if (_pendingPosition is { } position)
        {
            _body.Position = position.ToJitter();
            _pendingPosition = null;
        }
        if (_pendingRotation is { } rotation)
        {
            _body.Orientation = rotation.ToJitter();
            _pendingRotation = null;
        }
        StepStartPosition = Position;
        StepStartRotation = Rotation;
        if (!IsKinematic && _body.IsActive)
        {
            var dv = (_pendingForce / _mass + _pendingAcceleration + (UseGravity ? World.Gravity : Vector3.Zero)) * dt;
            if (dv != Vector3.Zero)
                _body.Velocity = (Velocity + Allowed(dv, linear: true)).ToJitter();
            if (_pendingTorque != Vector3.Zero)
            {
                var dw = JVector.Transform(_pendingTorque.ToJitter(), _body.InverseInertia) * dt;
                _body.AngularVelocity = (AngularVelocity + Allowed(dw.ToNumerics(), linear: false)).ToJitter();
            }
        }
        _pendingForce = _pendingAcceleration = _pendingTorque = Vector3.Zero;
        _body.Damping = (1f - 1f / (1f + _drag * dt), 1f - 1f / (1f + _angularDrag * dt));
    }

    /// <summary>The pose at <paramref name="fraction"/> of the last step (0 its start, 1 where it ended).</summary>
    internal (Vector3 Position, Quaternion Rotation) StepPose(float fraction) =>
        (Vector3.Lerp(StepStartPosition, Position, fraction), Quaternion.Slerp(StepStartRotation, Rotation, fraction));

    /// <summary>
    /// Puts the body at a pose instead of where its step took it, without its speed into a surface of normal
    /// <paramref name="normal"/> and, unless <paramref name="keepSpin"/>, without its spin.
    /// </summary>
    internal void StopAt(Vector3 position, Quaternion rotation, Vector3 normal, bool keepSpin)
    {
        _body.Position = position.ToJitter();
        _body.Orientation = rotation.ToJitter();
        var velocity = Velocity;
        var into = Vector3.Dot(velocity, normal);
        if (into < 0f)
            _body.Velocity = (velocity - normal * into).ToJitter();
        if (!keepSpin)
            _body.AngularVelocity = JVector.Zero;
    }

    /// <summary>Moves the body by <paramref name="offset"/> at once, without its speed against that way.</summary>
    internal void PushOut(Vector3 offset)
    {
        _body.Position = (Position + offset).ToJitter();
        var length = offset.Length();
        if (length > 0f)
        {
            var away = offset / length;
            var velocity = Velocity;
            var against = Vector3.Dot(velocity, away);
            if (against < 0f)
                _body.Velocity = (velocity - away * against).ToJitter();
        }
        Wake();
    }

    private void ApplyMass()
    {
        var hasVolume = false;
        foreach (var shape in _body.Shapes)
            hasVolume |= shape is not TriangleShape;
        if (hasVolume)
            _body.SetMassInertia(_mass);
        else
            _body.SetMassInertia(JSymmetricMatrix.Identity, _mass);
    }

    private Vector3 Allowed(Vector3 v, bool linear)
    {
        var c = _constraints;
        if (linear)
        {
            if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
            if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
            if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        }
        else
        {
            if ((c & RigidbodyConstraints.FreezeRotationX) != 0) v.X = 0f;
            if ((c & RigidbodyConstraints.FreezeRotationY) != 0) v.Y = 0f;
            if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) v.Z = 0f;
        }
        return v;
    }

    internal void Wake()
    {
        if (!_body.IsActive)
            _body.SetActivationState(true);
    }
}
