using System.Numerics;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Content;

/// <summary>
/// Swings slowly to and fro on an arc around a point, looking at it: the settlement's camera until a player
/// comes. An arc rather than a full circle keeps the sun at the camera's side and the trees out of its way.
/// </summary>
public sealed class ShowcaseOrbit : Component
{
    public Vector3 target = new(4.5f, 1.8f, -25.5f);
    public float radius = 13;
    public float height = 6;
    /// <summary>Radians per second of game time through the middle of the arc.</summary>
    public float speed = 0.05f;
    /// <summary>The middle of the arc: the angle about y of the camera around <see cref="target"/>, 0 on its +z side.</summary>
    public float middleAngle = 0.15f;
    /// <summary>How far the camera swings to each side of <see cref="middleAngle"/>, in radians.</summary>
    public float sweep = 0.7f;

    protected override void Start() => Place(Angle(0));

    protected override void LateUpdate() => Place(Angle(Time.Time));

    private float Angle(float time) => sweep > 0 ? middleAngle + (sweep * MathF.Sin(speed * time / sweep)) : middleAngle;

    private void Place(float angle)
    {
        var position = target + new Vector3(MathF.Sin(angle) * radius, height, MathF.Cos(angle) * radius);
        Transform.SetPositionAndRotation(position, LookRotation(target - position));
    }

    /// <summary>The rotation whose forward (+z) axis points along <paramref name="direction"/>, world up kept up.</summary>
    public static Quaternion LookRotation(Vector3 direction)
    {
        var flat = MathF.Sqrt((direction.X * direction.X) + (direction.Z * direction.Z));
        var yaw = MathF.Atan2(direction.X, direction.Z);
        var pitch = MathF.Atan2(-direction.Y, flat);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);
    }
}
