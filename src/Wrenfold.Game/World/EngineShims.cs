// Stand-ins for the physics types until those engine layers land; removed on merge.
using System.Numerics;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Engine.Physics;

/// <summary>
/// Adds no data of its own; it gives collider shapes a common type to be held or searched by.
/// </summary>
public abstract class Collider : Component
{
}

/// <summary>
/// Stores the box's values as given, without range checks; the size starts at one unit on each
/// axis.
/// </summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
    public PhysicsMaterial? Material { get; set; }
}

public sealed class Rigidbody : Component
{
    public float Mass { get; set; } = 1;
    public float Drag { get; set; }
    public float AngularDrag { get; set; }
    public bool Interpolate { get; set; }
    public bool ContinuousCollision { get; set; }
    public int SolverIterations { get; set; }
    public int SolverVelocityIterations { get; set; }
    public RigidbodyConstraints Constraints { get; set; }
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    /// <summary>
    /// Has no storage of its own: reading and writing go straight to Transform, so a new value
    /// moves the object at once. Rotation works the same way.
    /// </summary>
    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => Velocity += force * 0.0f * (int)mode;
    /// <summary>
    /// Turns the object immediately through Rotation, with no step in between.
    /// </summary>
    public void MoveRotation(Quaternion rotation) => Rotation = rotation;
}
