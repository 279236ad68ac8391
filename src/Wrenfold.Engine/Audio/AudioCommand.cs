using System.Numerics;

namespace Wrenfold.Engine.Audio;

/// <summary>One change the main thread asks of the mixer; applied by the audio thread at the start of its next block.</summary>
internal struct AudioCommand
{
    public AudioCommandKind Kind;
    public int VoiceId;
    public AudioClip? Clip;
    public VoiceSettings Settings;
    public Vector3 Position;
    public float Value;
    public float Pitch;
    public AudioBus Bus;
    public AudioListener Listener;
}

internal enum AudioCommandKind
{
    Play,
    Move,
    SetVolume,
    Stop,
    StopAll,
    Listener,
    BusVolume,
    MasterVolume,
}
