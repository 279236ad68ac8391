using System.Numerics;

namespace Wrenfold.Engine.Scenes;

/// <summary>
/// Euler angles and turning, in degrees. A rotation with Euler angles (x, y, z) turns by z about the forward
/// axis, then by x about the right axis (positive tilts the forward axis down), then by y about the up axis
/// (positive takes +z towards +x).
/// </summary>
public static class Rotations
{
    private const float ToRadians = MathF.PI / 180f;
    private const float ToDegrees = 180f / MathF.PI;

    /// <summary>The rotation with these Euler angles, in degrees.</summary>
    public static Quaternion FromEuler(float x, float y, float z) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * ToRadians)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * ToRadians)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * ToRadians);

    /// <summary>The heading of <paramref name="rotation"/>: its Euler angle about the up axis, in 0..360 degrees.</summary>
    public static float Yaw(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        // Looking straight up or down, the up axis (or its opposite) shows the heading instead.
        if ((forward.X * forward.X) + (forward.Z * forward.Z) < 1e-10f)
            forward = Vector3.Transform(Vector3.UnitY, rotation) * -forward.Y;
        var degrees = MathF.Atan2(forward.X, forward.Z) * ToDegrees;
        return degrees < 0 ? degrees + 360f : degrees;
    }

    /// <summary>The smallest angle, in degrees (0..180), that turns <paramref name="a"/> into <paramref name="b"/>.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * ToDegrees;
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> the short way, by at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var angle = Angle(from, to);
        return angle <= maxDegrees || angle == 0f ? to : Quaternion.Slerp(from, to, maxDegrees / angle);
    }
}
