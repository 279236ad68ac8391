using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;

namespace Wrenfold.Engine.Physics;

/// <summary>
/// The physics world of a scene, over a Jitter2 world: static colliders, rigid bodies and character
/// controllers, the fixed step, and the queries, all in System.Numerics terms and free of scene types
/// (<see cref="ScenePhysics"/> wraps it for the scene). Everything runs on the main thread; the queries
/// reuse scratch state and must not be called from another thread.
/// </summary>
internal sealed partial class PhysicsWorld : IDisposable
{
    private readonly List<BodyProxy> _bodies = [];
    private long _serial;
    private Vector3 _gravity = new(0f, -9.81f, 0f);

    public PhysicsWorld()
    {
        Jitter = new World();
        Jitter.PreSubStep += ApplyContactFriction;
        InitialiseQueries();
    }

    internal World Jitter { get; }

    /// <summary>Acceleration of gravity, m/s²; (0, −9.81, 0) by default.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            PhysicsGuard.Finite(value, nameof(Gravity));
            if (value == _gravity)
                return;
            _gravity = value;
            // Sleeping bodies would not feel the change until something touched them.
            foreach (var body in _bodies)
                body.Wake();
        }
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (!float.IsFinite(dt) || dt <= 0f)
            throw new ArgumentOutOfRangeException(nameof(dt), dt, "A physics step must last a positive, finite time.");
        int solver = 1, velocity = 0;
        foreach (var body in _bodies)
        {
            body.BeginStep(dt);
            solver = Math.Max(solver, body.SolverIterations);
            velocity = Math.Max(velocity, body.VelocityIterations);
        }
        // Jitter2 iterates per world, not per body: the world runs the largest request of any body.
        if (_bodies.Count == 0)
            (solver, velocity) = (6, 4);
        if (Jitter.SolverIterations != (solver, velocity))
            Jitter.SolverIterations = (solver, velocity);
        Jitter.Step(dt, multiThread: false);
        foreach (var body in _bodies)
            if (body.ContinuousCollision && !body.IsKinematic && body.Jitter.IsActive)
                StopAtTerrain(body);
    }

    public void Dispose() => Jitter.Dispose();

    internal long NextSerial() => ++_serial;

    internal void AddBody(BodyProxy body) => _bodies.Add(body);

    internal void RemoveBody(BodyProxy body) => _bodies.Remove(body);

    // Jitter2 keeps one friction per body; our materials combine per contact, so every contact touching a
    // body gets its combined friction before the solver runs.
    private void ApplyContactFriction(TimeStep step)
    {
        foreach (var body in _bodies)
        {
            foreach (var arbiter in body.Jitter.Contacts)
            {
                var other = ReferenceEquals(arbiter.Body1, body.Jitter) ? arbiter.Body2 : arbiter.Body1;
                arbiter.Handle.Data.Friction = PhysicsMaterial.CombineFriction(body.Material, MaterialOf(other));
            }
        }
    }

    private static PhysicsMaterial? MaterialOf(RigidBody body) => body.Tag switch
    {
        BodyProxy b => b.Material,
        ColliderProxy c => c.Material,
        _ => null,
    };
}
