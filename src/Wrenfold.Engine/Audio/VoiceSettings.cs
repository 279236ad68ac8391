using System.Numerics;

namespace Wrenfold.Engine.Audio;

/// <summary>How one voice plays: its bus, volume, pitch, whether it loops and where it is heard from.</summary>
public readonly record struct VoiceSettings
{
    public VoiceSettings()
    {
    }

    public AudioBus Bus { get; init; } = AudioBus.Effects;

    /// <summary>Linear gain, 0..1 or a little above.</summary>
    public float Volume { get; init; } = 1;

    /// <summary>Playback rate: 1 as made, 2 an octave up.</summary>
    public float Pitch { get; init; } = 1;

    public bool Loop { get; init; }

    /// <summary>Where the sound is in the world; null for a sound heard in the head (interface, ambience bed).</summary>
    public Vector3? Position { get; init; }

    /// <summary>Within this distance of the listener the sound is at full volume.</summary>
    public float ReferenceDistance { get; init; } = 6;

    /// <summary>Silent from this distance on.</summary>
    public float MaxDistance { get; init; } = 45;

    /// <summary>Seconds the voice takes to rise to its volume; loops fade in so they never start with a click.</summary>
    public float FadeInSeconds { get; init; }
}
