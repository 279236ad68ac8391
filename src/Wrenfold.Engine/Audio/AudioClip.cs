/*
 * Wraps one sample array that the mixer's voices read directly on the audio thread.
 */
namespace Wrenfold.Engine.Audio;

/// <summary>A synthesised or loaded sound: mono samples at <see cref="AudioFormat.SampleRate"/>, never changed once made.</summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    public AudioClip(string name, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        // The mixer reads a voice's first sample before any end check, so index 0 must exist.
        if (samples.Length == 0)
            throw new ArgumentException("A clip needs at least one sample.", nameof(samples));
        Name = name;
        // Not copied, so the caller must not write to the array afterwards.
        _samples = samples;
    }

    public string Name { get; }

    public ReadOnlySpan<float> Samples => _samples;

    public int Length => _samples.Length;

    /// <summary>
    /// Holds at pitch 1: 24000 samples last 0.5 s.
    /// </summary>
    public float DurationSeconds => _samples.Length / (float)AudioFormat.SampleRate;

    internal float[] Buffer => _samples;
}
