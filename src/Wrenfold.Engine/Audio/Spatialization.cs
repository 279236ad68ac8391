using System.Numerics;

namespace Wrenfold.Engine.Audio;

/// <summary>Distance attenuation and left/right pan of a voice heard from the listener.</summary>
public static class Spatialization
{
    // Equal-power pan: a centred sound has 1/√2 in each channel, so panning never changes its loudness.
    private static readonly float Centre = MathF.Sqrt(0.5f);

    // The last quarter of the range fades to nothing, so a sound walking out of range never cuts off.
    private const float FadeShare = 0.25f;

    /// <summary>Gain for a source <paramref name="distance"/> metres away: 1 within the reference distance, then 1/d, 0 from the maximum on.</summary>
    public static float Attenuation(float distance, float referenceDistance, float maxDistance)
    {
        if (!(distance < maxDistance))
            return 0;
        var reference = MathF.Max(referenceDistance, 0.01f);
        var gain = distance <= reference ? 1 : reference / distance;
        var fadeStart = maxDistance * (1 - FadeShare);
        if (distance > fadeStart)
            gain *= (maxDistance - distance) / (maxDistance - fadeStart);
        return gain;
    }

    /// <summary>Left and right gains of a voice (before its volume and buses).</summary>
    public static (float Left, float Right) Gains(in VoiceSettings settings, Vector3 position, in AudioListener listener)
    {
        if (settings.Position is null)
            return (Centre, Centre);
        var offset = position - listener.Position;
        var distance = offset.Length();
        var gain = Attenuation(distance, settings.ReferenceDistance, settings.MaxDistance);
        if (gain <= 0)
            return (0, 0);
        var pan = 0f;
        if (distance > 1e-4f)
        {
            // A source almost at the listener is heard from both sides.
            pan = Vector3.Dot(offset / distance, listener.Right) * MathF.Min(1, distance);
            pan = Math.Clamp(pan, -1, 1);
        }
        var angle = (pan + 1) * MathF.PI / 4;
        return (gain * MathF.Cos(angle), gain * MathF.Sin(angle));
    }
}
