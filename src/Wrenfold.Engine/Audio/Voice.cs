using System.Numerics;

namespace Wrenfold.Engine.Audio;

/// <summary>A playing clip in one of the mixer's slots; lives on the audio thread only.</summary>
internal struct Voice
{
    public int Id;
    public long Started;
    public float[]? Samples;
    public double Cursor;
    public VoiceSettings Settings;
    public Vector3 Position;
    public float Volume;
    public float Pitch;
    // Gains reached at the end of the last block; the next block ramps from them, so no change clicks.
    public float Left;
    public float Right;
    // Fade envelope: moves by FadeStep per frame towards 1 (fading in) or 0 (stopping).
    public float Fade;
    public float FadeStep;
    public bool Stopping;

    public readonly bool IsActive => Samples is not null;
}
