using System.Numerics;

namespace Wrenfold.Engine.Platform;

/// <summary>
/// Critically damped smoothing towards a moving target (a spring that never overshoots), frame-rate
/// independent through the usual polynomial approximation of exp(−2·dt/smoothTime).
/// </summary>
public static class Smoothing
{
    private const float MinimumSmoothTime = 0.0001f;

    /// <summary>
    /// Moves <paramref name="current"/> towards <paramref name="target"/>, reaching it in about
    /// <paramref name="smoothTime"/> seconds, at most <paramref name="maxSpeed"/> units a second.
    /// <paramref name="velocity"/> carries the motion between calls.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime,
        float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        if (deltaTime <= 0)
            return current;
        smoothTime = MathF.Max(MinimumSmoothTime, smoothTime);
        var (omega, decay) = Spring(smoothTime, deltaTime);
        var maxChange = maxSpeed * smoothTime;
        var change = Math.Clamp(current - target, -maxChange, maxChange);
        var goal = current - change;
        var temp = (velocity + (omega * change)) * deltaTime;
        velocity = (velocity - (omega * temp)) * decay;
        var output = goal + ((change + temp) * decay);
        // Never pass the target: land on it and stop.
        if ((target - current > 0) == (output > target))
        {
            output = target;
            velocity = 0;
        }
        return output;
    }

    /// <inheritdoc cref="SmoothDamp(float, float, ref float, float, float, float)"/>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime,
        float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        if (deltaTime <= 0)
            return current;
        smoothTime = MathF.Max(MinimumSmoothTime, smoothTime);
        var (omega, decay) = Spring(smoothTime, deltaTime);
        var change = current - target;
        var maxChange = maxSpeed * smoothTime;
        var length = change.Length();
        if (length > maxChange)
            change *= maxChange / length;
        var goal = current - change;
        var temp = (velocity + (omega * change)) * deltaTime;
        velocity = (velocity - (omega * temp)) * decay;
        var output = goal + ((change + temp) * decay);
        if (Vector3.Dot(target - current, output - target) > 0)
        {
            output = target;
            velocity = Vector3.Zero;
        }
        return output;
    }

    /// <summary>The spring's stiffness and its decay over one step (a cubic fit of exp(−ω·dt)).</summary>
    private static (float Omega, float Decay) Spring(float smoothTime, float deltaTime)
    {
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        return (omega, 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x)));
    }

    /// <inheritdoc cref="SmoothDamp(float, float, ref float, float, float, float)"/>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 velocity, float smoothTime,
        float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        var velocity3 = new Vector3(velocity, 0);
        var result = SmoothDamp(new Vector3(current, 0), new Vector3(target, 0), ref velocity3, smoothTime, deltaTime,
            maxSpeed);
        velocity = new Vector2(velocity3.X, velocity3.Y);
        return new Vector2(result.X, result.Y);
    }

    /// <summary>Smooth-damps an angle in degrees along the shorter way round.</summary>
    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime,
        float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        var delta = ((target - current) % 360f + 540f) % 360f - 180f;
        return SmoothDamp(current, current + delta, ref velocity, smoothTime, deltaTime, maxSpeed);
    }
}
