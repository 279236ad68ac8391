using System.Numerics;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Engine.Physics;

/// <summary>
/// A scene's physics: its <see cref="PhysicsWorld"/>, the colliders and bodies of its active objects, the
/// fixed step the frame loop calls, and the queries of game code (reach it with
/// <see cref="Of"/> or <c>scene.Physics</c>). Before every query, controller move and step the
/// world takes in every moved transform, so a query right after a move sees it; layers, enabled flags and
/// active flags count at once anyway.
/// </summary>
public sealed partial class ScenePhysics : IPhysicsWorld, IDisposable
{
    // Each collider with its transform at hand: the scan before a query touches nothing else.
    private readonly List<(Collider Collider, Transform Transform)> _colliders = [];
    private readonly List<Rigidbody> _bodies = [];
    private readonly Scene _scene;
    private bool _disposed;
    private long _syncedChanges;
    private bool _membersSynced;

    private ScenePhysics(Scene scene) => _scene = scene;

    internal PhysicsWorld World { get; } = new();

    /// <summary>
    /// Take in moved transforms before every query and controller move (on by default). When off, they are
    /// taken in at each step and by <see cref="SyncTransforms"/>.
    /// </summary>
    public bool AutoSyncTransforms { get; set; } = true;

    /// <summary>Acceleration of gravity for the scene's bodies; (0, −9.81, 0) by default.</summary>
    public Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>The physics of <paramref name="scene"/>, created and registered on first use.</summary>
    public static ScenePhysics Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded)
            throw new InvalidOperationException($"Scene '{scene.Name}' has been unloaded; it has no physics any more.");
        if (scene.Services.TryGet<IPhysicsWorld>(out var existing))
            return existing as ScenePhysics ?? throw new InvalidOperationException(
                $"Scene '{scene.Name}' already has a physics world of another kind ({existing.GetType().Name}).");
        var created = new ScenePhysics(scene);
        scene.Services.Add<IPhysicsWorld>(created);
        return created;
    }

    /// <summary>One physics step: moved transforms in, simulate, bodies' poses out to their objects.</summary>
    public void Step(float deltaTime)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        SyncTransforms();
        World.Step(deltaTime);
        foreach (var body in _bodies)
            body.PullPose();
    }

    /// <summary>Gives the physics world every transform moved since the last sync.</summary>
    public void SyncTransforms() => TakeInMovedTransforms();

    /// <summary>
    /// <see cref="SyncTransforms"/>; false when it had nothing to look at: no transform of this scene was edited
    /// and no collider or body joined since the last one.
    /// </summary>
    internal bool TakeInMovedTransforms()
    {
        var changes = _scene.TransformChangeCount;
        if (changes == _syncedChanges && _membersSynced)
            return false;
        foreach (var body in _bodies)
            body.PushPoseIfMoved();
        foreach (var (collider, transform) in _colliders)
            if (transform.ChangeStamp != collider.SyncedStamp)
                SyncCollider(collider);
        _syncedChanges = changes;
        _membersSynced = true;
        return true;
    }

    /// <summary>Releases the Jitter2 world; the scene does this when it unloads.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        World.Dispose();
    }

    internal void SyncCollider(Collider collider)
    {
        if (collider.Proxy is not { } proxy)
            return;
        var transform = collider.Transform;
        var stamp = transform.ChangeStamp;
        if (stamp == collider.SyncedStamp)
            return;
        proxy.FollowPose(transform.Position, transform.Rotation, transform.LossyScale);
        var carrier = collider.FindCarrier();
        // Moved under another rigid body, or out from under its own: it changes carrier.
        if (!ReferenceEquals(carrier?.Body, proxy.Body))
            collider.AttachToCarrier();
        else if (carrier is not null)
        {
            var (offset, rotation) = collider.OffsetIn(carrier);
            proxy.FollowBodyOffset(offset, rotation);
        }
        collider.SyncedStamp = stamp;
    }

    internal void Register(Collider collider)
    {
        if (IndexOf(collider) < 0)
            _colliders.Add((collider, collider.Transform));
        SyncCollider(collider);
        _membersSynced = false;
    }

    internal void Unregister(Collider collider)
    {
        var index = IndexOf(collider);
        if (index >= 0)
            _colliders.RemoveAt(index);
    }

    private int IndexOf(Collider collider)
    {
        for (var i = 0; i < _colliders.Count; i++)
            if (ReferenceEquals(_colliders[i].Collider, collider))
                return i;
        return -1;
    }

    internal void Register(Rigidbody body)
    {
        if (!_bodies.Contains(body))
            _bodies.Add(body);
        _membersSynced = false;
    }

    internal void Unregister(Rigidbody body) => _bodies.Remove(body);

    private void AutoSync()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (AutoSyncTransforms)
            SyncTransforms();
    }
}
