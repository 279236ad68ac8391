using System.Numerics;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Engine.Physics;

/// <summary>
/// Makes its object a simulated body: gravity, forces and contacts move it each physics step, carrying the
/// colliders of its object and of its descendants (down to another rigid body). Moving the object's transform teleports the body. With
/// <see cref="Interpolate"/> on, the object is drawn between the last two physics poses so that motion looks
/// smooth when frames and steps do not line up.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private CollisionDetectionMode _collisionDetection;
    private int _solverIterations = 6;
    private int _solverVelocityIterations = 4;
    private RigidbodyConstraints _constraints;
    // Velocities written while there is no body (before it is first enabled, or while inactive), for the
    // body to start with.
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private BodyProxy? _body;
    private ScenePhysics? _physics;

    /// <summary>Mass in kilograms; 1 by default.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            PhysicsGuard.Positive(value, nameof(Mass));
            _mass = value;
            if (_body is not null)
                _body.Mass = value;
        }
    }

    /// <summary>Linear drag per second (velocity shrinks by 1 / (1 + drag × dt) each step).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            PhysicsGuard.NonNegative(value, nameof(Drag));
            _drag = value;
            if (_body is not null)
                _body.Drag = value;
        }
    }

    /// <summary>Angular drag per second; 0.05 by default.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            PhysicsGuard.NonNegative(value, nameof(AngularDrag));
            _angularDrag = value;
            if (_body is not null)
                _body.AngularDrag = value;
        }
    }

    /// <summary>Whether the scene's gravity pulls the body (on by default).</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (_body is not null)
                _body.UseGravity = value;
        }
    }

    /// <summary>A kinematic body is moved only by code; contacts and forces do not move it.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            if (_body is not null)
                _body.IsKinematic = value;
        }
    }

    /// <summary>Draw the object between the last two physics poses.</summary>
    public bool Interpolate { get; set; }

    /// <summary>Discrete by default; either continuous mode sweeps the body against everything.</summary>
    public CollisionDetectionMode CollisionDetectionMode
    {
        get => _collisionDetection;
        set
        {
            _collisionDetection = value;
            if (_body is not null)
                _body.ContinuousCollision = value != CollisionDetectionMode.Discrete;
        }
    }

    /// <summary>Solver position iterations this body asks for (the world runs the largest request).</summary>
    public int SolverIterations
    {
        get => _solverIterations;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1, nameof(SolverIterations));
            _solverIterations = value;
            if (_body is not null)
                _body.SolverIterations = value;
        }
    }

    /// <summary>Solver velocity iterations this body asks for (the world runs the largest request).</summary>
    public int SolverVelocityIterations
    {
        get => _solverVelocityIterations;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value, nameof(SolverVelocityIterations));
            _solverVelocityIterations = value;
            if (_body is not null)
                _body.VelocityIterations = value;
        }
    }

    /// <summary>World axes the body may not move along or turn about.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (_body is not null)
                _body.Constraints = value;
        }
    }

    /// <summary>
    /// The body's physics position. A transform moved by code since the last step counts at once; an
    /// interpolated body may be drawn elsewhere between steps.
    /// </summary>
    public Vector3 Position
    {
        get
        {
            PushPoseIfMoved();
            return _body?.Position ?? Transform.Position;
        }
        set
        {
            PhysicsGuard.Finite(value, nameof(Position));
            if (_body is not null)
                _body.Position = value;
            Transform.Position = value;
            SyncedStamp = Transform.ChangeStamp;
        }
    }

    /// <summary>The body's physics rotation; a transform turned by code since the last step counts at once.</summary>
    public Quaternion Rotation
    {
        get
        {
            PushPoseIfMoved();
            return _body?.Rotation ?? Transform.Rotation;
        }
        set
        {
            value = PhysicsGuard.Rotation(value, nameof(Rotation));
            if (_body is not null)
                _body.Rotation = value;
            Transform.Rotation = value;
            SyncedStamp = Transform.ChangeStamp;
        }
    }

    /// <summary>
    /// Linear velocity in m/s; components along frozen axes stay zero. Set while the body is not enabled, it
    /// is the velocity the body starts with.
    /// </summary>
    public Vector3 Velocity
    {
        get => _body?.Velocity ?? _velocity;
        set
        {
            PhysicsGuard.Finite(value, nameof(Velocity));
            if (_body is not null)
                _body.Velocity = value;
            else
                _velocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => _body?.AngularVelocity ?? _angularVelocity;
        set
        {
            PhysicsGuard.Finite(value, nameof(AngularVelocity));
            if (_body is not null)
                _body.AngularVelocity = value;
            else
                _angularVelocity = value;
        }
    }

    internal BodyProxy? Body => _body;

    internal long SyncedStamp { get; set; } = -1;

    /// <summary>Adds a force (by default applied over the next physics step; see <see cref="ForceMode"/>).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        PhysicsGuard.Finite(force, nameof(force));
        _body?.AddForce(force, mode);
    }

    /// <summary>Adds a torque in N·m, applied over the next physics step.</summary>
    public void AddTorque(Vector3 torque)
    {
        PhysicsGuard.Finite(torque, nameof(torque));
        _body?.AddTorque(torque);
    }

    /// <summary>Turns the body to <paramref name="rotation"/> at the start of the next physics step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        rotation = PhysicsGuard.Rotation(rotation, nameof(rotation));
        _body?.MoveRotation(rotation);
    }

    /// <summary>Moves the body to <paramref name="position"/> at the start of the next physics step.</summary>
    public void MovePosition(Vector3 position)
    {
        PhysicsGuard.Finite(position, nameof(position));
        _body?.MovePosition(position);
    }

    protected override void Awake()
    {
        _body = null;
        _physics = null;
        SyncedStamp = -1;
    }

    protected override void OnEnable()
    {
        _physics = ScenePhysics.Of(Scene!);
        _body = new BodyProxy(_physics.World, this, Transform.Position, Transform.Rotation)
        {
            Mass = _mass,
            Drag = _drag,
            AngularDrag = _angularDrag,
            UseGravity = _useGravity,
            IsKinematic = _isKinematic,
            ContinuousCollision = _collisionDetection != CollisionDetectionMode.Discrete,
            SolverIterations = _solverIterations,
            VelocityIterations = _solverVelocityIterations,
            Constraints = _constraints,
        };
        if (_velocity != Vector3.Zero)
            _body.Velocity = _velocity;
        if (_angularVelocity != Vector3.Zero)
            _body.AngularVelocity = _angularVelocity;
        _velocity = _angularVelocity = Vector3.Zero;
        SyncedStamp = Transform.ChangeStamp;
        _physics.Register(this);
        var colliders = new List<Collider>();
        SceneObject.GetComponentsInChildren(colliders, includeInactive: true);
        foreach (var collider in colliders)
            if (collider.Proxy is not null && ReferenceEquals(collider.FindCarrier(), this))
                collider.AttachToCarrier();
    }

    protected override void OnDisable()
    {
        if (_body is null)
            return;
        _physics!.Unregister(this);
        var carried = _body.Colliders.Select(proxy => proxy.Owner).OfType<Collider>().ToArray();
        _body.Remove();
        _body = null;
        // The colliders stay behind as static ones where their objects are now, or ride on an outer body.
        foreach (var collider in carried)
        {
            var t = collider.Transform;
            collider.Proxy?.FollowPose(t.Position, t.Rotation, t.LossyScale);
            collider.SyncedStamp = t.ChangeStamp;
            collider.AttachToCarrier();
        }
    }

    protected override void Update()
    {
        if (!Interpolate || _body is null)
            return;
        // A transform moved by code earlier in this frame is a teleport, not a pose to draw over.
        PushPoseIfMoved();
        var (position, rotation) = _body.InterpolatedPose(Time.FixedStepInterpolation);
        Transform.SetPositionAndRotation(position, rotation);
        SyncedStamp = Transform.ChangeStamp;
    }

    /// <summary>After a physics step: the object follows the body.</summary>
    internal void PullPose()
    {
        if (_body is null)
            return;
        // A body the step left where it was (asleep, or at rest) leaves its transform untouched: rewriting
        // the same pose would count as a move and make the next sync look at every collider again.
        if (!Interpolate && SyncedStamp == Transform.ChangeStamp && _body.Position == _body.PreviousPosition &&
            _body.Rotation == _body.PreviousRotation)
            return;
        Transform.SetPositionAndRotation(_body.Position, _body.Rotation);
        SyncedStamp = Transform.ChangeStamp;
    }

    /// <summary>Before a step or query: a transform moved by code teleports the body.</summary>
    internal void PushPoseIfMoved()
    {
        if (_body is null)
            return;
        var stamp = Transform.ChangeStamp;
        if (stamp == SyncedStamp)
            return;
        SyncedStamp = stamp;
        // A non-finite pose written into the transform is ignored: the body stays where it was.
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        if (!PhysicsGuard.IsFinite(position) || !PhysicsGuard.IsFinite(rotation) || rotation.LengthSquared() < 1e-12f)
            return;
        _body.Position = position;
        _body.Rotation = rotation;
    }
}
