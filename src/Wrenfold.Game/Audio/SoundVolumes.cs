using Wrenfold.Engine.Audio;
using Wrenfold.Settings;

namespace Wrenfold.Audio;

/// <summary>The "Son" settings applied to the audio system: percentages to gains, and muting in the background.</summary>
public static class SoundVolumes
{
    /// <summary>
    /// Sets the master and bus volumes of <paramref name="audio"/> from <paramref name="settings"/>. A slider's
    /// percentage is squared into a gain, so that half way sounds about half as loud rather than barely quieter.
    /// </summary>
    public static void Apply(AudioSystem audio, SoundSettings settings)
    {
        ArgumentNullException.ThrowIfNull(audio);
        ArgumentNullException.ThrowIfNull(settings);
        audio.MasterVolume = Gain(settings.Master);
        audio.SetBusVolume(AudioBus.Effects, Gain(settings.Effects));
        audio.SetBusVolume(AudioBus.Ambience, Gain(settings.Ambience));
        audio.SetBusVolume(AudioBus.Interface, Gain(settings.Interface));
        audio.MuteInBackground = settings.MuteOnFocusLoss;
    }

    public static float Gain(int percent)
    {
        var share = Math.Clamp(percent, 0, 100) / 100f;
        return share * share;
    }
}
