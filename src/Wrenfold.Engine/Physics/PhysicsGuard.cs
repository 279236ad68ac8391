using System.Numerics;

namespace Wrenfold.Engine.Physics;

/// <summary>
/// Refuses non-finite input at the door: a NaN that reached Jitter2 would spread through its tree and
/// solver and corrupt every later query, so nothing unchecked ever gets that far.
/// </summary>
internal static class PhysicsGuard
{
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public static void Finite(float value, string paramName)
    {
        if (!float.IsFinite(value))
            throw new ArgumentException($"{paramName} must be a finite number, not {value}.", paramName);
    }

    public static void Finite(Vector3 value, string paramName)
    {
        if (!IsFinite(value))
            throw new ArgumentException($"{paramName} must have finite components, not {value}.", paramName);
    }

    /// <summary>A displacement: finite, and short enough that its length does not overflow either.</summary>
    public static void Displacement(Vector3 value, string paramName)
    {
        Finite(value, paramName);
        if (!float.IsFinite(value.LengthSquared()))
            throw new ArgumentException($"{paramName} is too long to be a move, {value}.", paramName);
    }

    /// <summary>A rotation must be finite and not zero; it is returned normalised.</summary>
    public static Quaternion Rotation(Quaternion value, string paramName)
    {
        var length = value.Length();
        if (!IsFinite(value) || !float.IsFinite(length) || length < 1e-6f)
            throw new ArgumentException($"{paramName} must be a finite, non-zero rotation, not {value}.", paramName);
        return Quaternion.Normalize(value);
    }

    public static void NonNegative(float value, string paramName)
    {
        Finite(value, paramName);
        if (value < 0f)
            throw new ArgumentOutOfRangeException(paramName, value, $"{paramName} must not be negative.");
    }

    public static void NonNegative(Vector3 value, string paramName)
    {
        Finite(value, paramName);
        if (value.X < 0f || value.Y < 0f || value.Z < 0f)
            throw new ArgumentOutOfRangeException(paramName, value, $"{paramName} must not have negative components.");
    }

    public static void Positive(float value, string paramName)
    {
        Finite(value, paramName);
        if (value <= 0f)
            throw new ArgumentOutOfRangeException(paramName, value, $"{paramName} must be positive.");
    }

    /// <summary>A slope limit: an angle from 0 to 180 degrees.</summary>
    public static void SlopeAngle(float value, string paramName)
    {
        Finite(value, paramName);
        if (value is < 0f or > 180f)
            throw new ArgumentOutOfRangeException(paramName, value, "A slope limit is an angle from 0 to 180 degrees.");
    }

    /// <summary>A cast length may be +infinity (unbounded) but never NaN.</summary>
    public static void Distance(float value, string paramName)
    {
        if (float.IsNaN(value))
            throw new ArgumentException($"{paramName} must be a number, not NaN.", paramName);
    }
}
