namespace Wrenfold.Engine.Audio;

/// <summary>Names one started voice, to move or stop it; a handle whose voice ended or was stolen is ignored.</summary>
public readonly record struct VoiceHandle(int Id)
{
    /// <summary>No voice: what playing returns while audio is off.</summary>
    public static VoiceHandle None => default;

    public bool IsNone => Id == 0;
}
