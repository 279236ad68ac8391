using System.Numerics;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Engine.Physics;

/// <summary>
/// Base of every collider component. A collider takes part in collisions and queries only while it is
/// enabled on an object that is active in the hierarchy, on that object's physics layer. It follows its
/// object's world position, rotation and scale; a rigid body on its object or an ancestor carries it.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private PhysicsMaterial? _material;
    private ColliderProxy? _proxy;
    private ScenePhysics? _physics;

    /// <summary>A trigger volume collides with nothing and is ignored by every query.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            if (_proxy is not null)
                _proxy.IsTrigger = value;
        }
    }

    /// <summary>Friction of this collider's surface; null for <see cref="PhysicsMaterial.Default"/>.</summary>
    public PhysicsMaterial? Material
    {
        get => _material;
        set
        {
            _material = value;
            if (_proxy is not null)
                _proxy.Material = value;
        }
    }

    /// <summary>The rigid body carrying this collider, if any.</summary>
    public Rigidbody? AttachedRigidbody => _proxy?.Body?.Owner as Rigidbody;

    /// <summary>Stamp of the transform when the collider's pose was last given to the physics world.</summary>
    internal long SyncedStamp = -1;

    internal ColliderProxy? Proxy => _proxy;

    /// <summary>
    /// The physics world's view of this collider, created on first use (also for a collider that is not
    /// enabled, so that the penetration test can use its geometry).
    /// </summary>
    internal ColliderProxy EnsureProxy()
    {
        if (_proxy is not null)
            return _proxy;
        _physics = ScenePhysics.Of(Scene ?? throw new InvalidOperationException($"{this} is not in a scene."));
        _proxy = CreateProxy(_physics.World);
        _proxy.IsTrigger = _isTrigger;
        _proxy.Material = _material;
        _proxy.LayerSource = SceneObject;
        _proxy.FollowPose(Transform.Position, Transform.Rotation, Transform.LossyScale);
        return _proxy;
    }

    /// <summary>
    /// The rigid body that carries this collider: the nearest enabled one on its object or an ancestor.
    /// Terrains and character controllers are never carried: they are static and kinematic.
    /// </summary>
    internal Rigidbody? FindCarrier()
    {
        if (this is TerrainCollider or CharacterController)
            return null;
        // Indexed loops: this runs at every sync of a moved collider and must not allocate.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Rigidbody { Body: not null } body)
                    return body;
        }
        return null;
    }

    /// <summary>
    /// Puts the collider on its carrier, at its object's place in the carrier's frame; with no carrier any
    /// more (moved out from under its rigid body), it stays behind as a static collider where it is.
    /// </summary>
    internal void AttachToCarrier()
    {
        if (_proxy is null)
            return;
        if (FindCarrier() is { Body: { } body } carrier)
        {
            var (offset, rotation) = OffsetIn(carrier);
            body.Attach(_proxy, offset, rotation);
        }
        else if (_proxy.Body is { } former)
        {
            _proxy.FollowPose(Transform.Position, Transform.Rotation, Transform.LossyScale);
            former.Detach(_proxy);
        }
    }

    /// <summary>This collider's object pose in the frame of <paramref name="carrier"/>'s object.</summary>
    internal (Vector3 Offset, Quaternion Rotation) OffsetIn(Rigidbody carrier)
    {
        // On the body's own object it is exactly no offset; worked out, rounding would make it a new one at
        // every turn of the body, rebuilding the shapes each time.
        if (ReferenceEquals(carrier.SceneObject, SceneObject))
            return (Vector3.Zero, Quaternion.Identity);
        var inverse = Quaternion.Inverse(carrier.Transform.Rotation);
        return (Vector3.Transform(Transform.Position - carrier.Transform.Position, inverse), inverse * Transform.Rotation);
    }

    /// <summary>Makes this collider's Jitter2-side stand-in, with the component's current geometry.</summary>
    internal abstract ColliderProxy CreateProxy(PhysicsWorld world);

    protected override void Awake()
    {
        // A copy of a live collider arrives with the original's stand-in; it needs its own.
        _proxy = null;
        _physics = null;
        SyncedStamp = -1;
    }

    protected override void OnEnable()
    {
        var proxy = EnsureProxy();
        _physics!.Register(this);
        AttachToCarrier();
        proxy.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (_proxy is null)
            return;
        _proxy.Enabled = false;
        _physics!.Unregister(this);
    }

    protected override void OnDestroy()
    {
        _proxy?.Remove();
        _proxy = null;
    }
}
