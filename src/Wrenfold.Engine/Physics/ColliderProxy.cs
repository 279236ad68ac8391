using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Wrenfold.Engine.Physics;

/// <summary>
/// One collider as the physics world sees it: geometry, pose, layer and flags, and the Jitter2 shapes that
/// stand for it. A collider is in the Jitter2 world only while it is enabled and not a trigger, so disabled
/// colliders and trigger volumes can never be hit, overlapped or collided with. A collider on its own is
/// static (it gets a static Jitter2 body at its pose); attached to a <see cref="BodyProxy"/> its shapes ride
/// on that body, offset by the collider's centre. A new collider stays out of the world until it is enabled,
/// so that its geometry and pose are set before any shape is built.
/// </summary>
internal abstract class ColliderProxy
{
    private readonly List<RigidBodyShape> _shapes = [];
    private RigidBody? _staticBody;
    private Vector3 _center;
    private int _layer;
    private bool _enabled;
    private bool _isTrigger;
    private bool _removed;
    private bool _poseValid = true;

    protected ColliderProxy(PhysicsWorld world, object? owner)
    {
        World = world;
        Owner = owner;
        Serial = world.NextSerial();
    }

    public PhysicsWorld World { get; }

    /// <summary>What the collider belongs to (the collider component); hits report it.</summary>
    public object? Owner { get; }

    /// <summary>Creation order; overlap results are sorted by it so that their order is stable.</summary>
    public long Serial { get; }

    /// <summary>The layer: its object's, read live, or the one set here for a collider without an object.</summary>
    public int Layer
    {
        get => LayerSource?.Layer ?? _layer;
        set
        {
            PhysicsLayers.Validate(value, nameof(Layer));
            _layer = value;
        }
    }

    /// <summary>The scene object whose layer this collider is on.</summary>
    public Scenes.SceneObject? LayerSource { get; set; }

    public PhysicsMaterial? Material { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            Refresh();
        }
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            Refresh();
        }
    }

    /// <summary>True while the collider's shapes are in the Jitter2 world.</summary>
    public bool InWorld { get; private set; }

    public BodyProxy? Body { get; private set; }

    /// <summary>The pose of the collider's object (its centre is applied on top).</summary>
    public Vector3 Position { get; private set; }

    public Quaternion Rotation { get; private set; } = Quaternion.Identity;

    public Vector3 Scale { get; private set; } = Vector3.One;

    /// <summary>The collider's centre in its object's frame, before scaling (zero for a terrain).</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            PhysicsGuard.Finite(value, nameof(Center));
            _center = value;
            GeometryChanged();
        }
    }

    /// <summary>The collider's centre after scaling, in its object's frame.</summary>
    public Vector3 ScaledCenter => _center * Scale;

    /// <summary>Where the collider's object is now: carried by its rigid body when it rides on one.</summary>
    public Vector3 CurrentPosition => Body is { } body ? body.Position + Vector3.Transform(BodyOffset, body.Rotation) : Position;

    public Quaternion CurrentRotation => Body is { } body ? body.Rotation * BodyRotationOffset : Rotation;

    /// <summary>The collider's object position in its rigid body's frame (zero on the body's own object).</summary>
    public Vector3 BodyOffset { get; private set; }

    /// <summary>The collider's object rotation relative to its rigid body.</summary>
    public Quaternion BodyRotationOffset { get; private set; } = Quaternion.Identity;

    internal IReadOnlyList<RigidBodyShape> Shapes => _shapes;

    /// <summary>Moves the collider's object; a change of scale rebuilds its shapes.</summary>
    public void SetPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        PhysicsGuard.Finite(position, nameof(position));
        rotation = PhysicsGuard.Rotation(rotation, nameof(rotation));
        PhysicsGuard.Finite(scale, nameof(scale));
        // A turning object's scale, taken from its world matrix, wobbles in the last bits; only a real change
        // of scale rebuilds the shapes (which would otherwise happen at every step of a turning body).
        var rebuild = !SameScale(scale, Scale);
        Position = position;
        Rotation = rotation;
        if (rebuild)
        {
            Scale = scale;
            ScaleChanged();
            GeometryChanged();
        }
        else if (_staticBody is not null)
            PlaceStaticBody();
    }

    private static bool SameScale(Vector3 a, Vector3 b) =>
        Vector3.Distance(a, b) <= 1e-5f * MathF.Max(1, MathF.Max(a.Length(), b.Length()));

    /// <summary>
    /// Follows an object's pose as the scene reports it. A non-finite pose (a NaN written into a transform)
    /// takes the collider out of the world until its pose is finite again, rather than reaching Jitter2.
    /// </summary>
    public void FollowPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var valid = PhysicsGuard.IsFinite(position) && PhysicsGuard.IsFinite(rotation) && PhysicsGuard.IsFinite(scale) &&
            rotation.LengthSquared() > 1e-12f;
        if (valid)
            SetPose(position, rotation, scale);
        if (valid == _poseValid)
            return;
        _poseValid = valid;
        Refresh();
    }

    /// <summary>Removes the collider for good (its component was destroyed).</summary>
    public void Remove()
    {
        _removed = true;
        Refresh();
        Body?.Detach(this);
    }

    /// <summary>
    /// The collider as one convex support shape at the given object pose, for the penetration test.
    /// Concave colliders (the terrain) return false.
    /// </summary>
    public abstract bool TryGetConvex(Vector3 position, Quaternion rotation, out RigidBodyShape convex,
        out JVector shapePosition, out JQuaternion shapeRotation);

    /// <summary>Builds this collider's Jitter2 shapes, each carrying a back-reference to it.</summary>
    protected abstract void CreateShapes(List<RigidBodyShape> shapes, bool onBody);

    /// <summary>Drops whatever was built for the old scale.</summary>
    protected virtual void ScaleChanged() { }

    /// <summary>Call after a change of size, radius, centre or other geometry.</summary>
    protected void GeometryChanged()
    {
        if (!InWorld)
            return;
        Leave();
        Join();
    }

    internal void AttachTo(BodyProxy? body, Vector3 offset, Quaternion rotationOffset)
    {
        if (ReferenceEquals(Body, body) && offset == BodyOffset && rotationOffset == BodyRotationOffset)
            return;
        var wasIn = InWorld;
        if (wasIn)
            Leave();
        Body = body;
        BodyOffset = body is null ? Vector3.Zero : offset;
        BodyRotationOffset = body is null ? Quaternion.Identity : rotationOffset;
        if (wasIn)
            Join();
    }

    /// <summary>
    /// Follows a collider object that moved relative to its rigid body (a child turned on its hinge); shapes
    /// are rebuilt only when the offset really changed.
    /// </summary>
    internal void FollowBodyOffset(Vector3 offset, Quaternion rotationOffset)
    {
        if (Body is null || !PhysicsGuard.IsFinite(offset) || !PhysicsGuard.IsFinite(rotationOffset))
            return;
        if (Vector3.DistanceSquared(offset, BodyOffset) < 1e-10f && MathF.Abs(Quaternion.Dot(rotationOffset, BodyRotationOffset)) > 1f - 1e-7f)
            return;
        AttachTo(Body, offset, Quaternion.Normalize(rotationOffset));
    }

    private void Refresh()
    {
        var wanted = _enabled && !_isTrigger && !_removed && _poseValid;
        if (wanted && !InWorld)
            Join();
        else if (!wanted && InWorld)
            Leave();
    }

    private void Join()
    {
        _shapes.Clear();
        CreateShapes(_shapes, Body is not null);
        if (Body is not null)
        {
            Body.AddShapes(_shapes);
        }
        else
        {
            _staticBody = World.Jitter.CreateRigidBody();
            _staticBody.AddShapes(_shapes, MassInertiaUpdateMode.Preserve);
            _staticBody.MotionType = MotionType.Static;
            _staticBody.Tag = this;
            PlaceStaticBody();
        }
        InWorld = true;
    }

    private void Leave()
    {
        if (_staticBody is not null)
        {
            World.Jitter.Remove(_staticBody);
            _staticBody = null;
        }
        else
        {
            Body?.RemoveShapes(_shapes);
        }
        _shapes.Clear();
        InWorld = false;
    }

    private void PlaceStaticBody()
    {
        var body = _staticBody!;
        ConvexPose(Position, Rotation, out var position, out var rotation);
        body.Orientation = rotation;
        body.Position = position;
    }

    /// <summary>World pose of the convex shape for an object pose: the scaled centre carried by the rotation.</summary>
    protected virtual void ConvexPose(Vector3 position, Quaternion rotation, out JVector shapePosition, out JQuaternion shapeRotation)
    {
        shapePosition = (position + Vector3.Transform(ScaledCenter, rotation)).ToJitter();
        shapeRotation = rotation.ToJitter();
    }

    /// <summary>Wraps a convex shape for a rigid body, which holds it at the collider's offset and scaled centre.</summary>
    protected RigidBodyShape ForBody(RigidBodyShape convex, bool upright = false)
    {
        var translation = BodyOffset + Vector3.Transform(ScaledCenter, BodyRotationOffset);
        var turn = upright ? JQuaternion.Identity : BodyRotationOffset.ToJitter();
        return new OwnedOffsetShape(this, convex, translation.ToJitter(), turn);
    }
}
