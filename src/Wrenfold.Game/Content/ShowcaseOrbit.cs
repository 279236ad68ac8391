using System.Numerics;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Content;

/// <summary>Circles slowly around a point, looking at it: the settlement's camera until a player comes.</summary>
public sealed class ShowcaseOrbit : Component
{
    public Vector3 target = new(6, 1.2f, -26);
    public float radius = 13;
    public float height = 6;
    /// <summary>Radians per second of game time.</summary>
    public float speed = 0.05f;
    public float startAngle = 1.45f;

    protected override void Start() => Place(startAngle);

    protected override void LateUpdate() => Place(startAngle + (speed * Time.Time));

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
