namespace Wrenfold.Engine.Audio;

/// <summary>The one format of every clip and of the mix: 48 kHz, clips mono, the mix interleaved stereo floats.</summary>
public static class AudioFormat
{
    public const int SampleRate = 48000;

    /// <summary>The mix is stereo, left then right.</summary>
    public const int Channels = 2;

    /// <summary>Frames per block the mixer ramps gains over; parameter changes land within one block.</summary>
    public const int BlockFrames = 256;

    /// <summary>The highest absolute sample the mix ever puts out, just under full scale (the limiter's ceiling).</summary>
    public const float MaxSample = 0.94f;
}
