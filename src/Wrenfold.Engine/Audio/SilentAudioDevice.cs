namespace Wrenfold.Engine.Audio;

/// <summary>
/// A device with no speakers: the caller pulls the mix block by block into a buffer (tests, benchmarks, writing
/// sounds to files). Nothing renders until asked, so it costs nothing left alone.
/// </summary>
public sealed class SilentAudioDevice
{
    private readonly AudioMixer _mixer;

    public SilentAudioDevice(AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        _mixer = mixer;
    }

    /// <summary>Renders the next <paramref name="frames"/> frames and returns them interleaved (left, right).</summary>
    public float[] Render(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        var buffer = new float[frames * AudioFormat.Channels];
        _mixer.Render(buffer);
        return buffer;
    }

    /// <summary>Renders into <paramref name="interleaved"/>.</summary>
    public void Render(Span<float> interleaved) => _mixer.Render(interleaved);
}
