using System.Numerics;

namespace Wrenfold.Engine.Audio;

/// <summary>
/// The game's way to sound: the mixer with the volumes the player chose (master, per bus, mute, mute while the
/// window is in the background). A runtime service, added by the host once a device opened (or by a test over a
/// <see cref="SilentAudioDevice"/>); without it the game's sound layer stays idle. Main-thread only; the mixer it
/// owns takes commands from any thread.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly IDisposable? _device;
    private readonly float[] _busVolumes = [1, 1, 1];
    private float _masterVolume = 1;
    private bool _muted;
    private bool _muteInBackground;
    private bool _inBackground;

    /// <param name="mixer">The mix the device pulls.</param>
    /// <param name="device">The device feeding on <paramref name="mixer"/>, closed with this system; null for a
    /// silent device the caller renders by hand.</param>
    public AudioSystem(AudioMixer mixer, IDisposable? device = null)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        Mixer = mixer;
        _device = device;
    }

    public AudioMixer Mixer { get; }

    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = Math.Clamp(value, 0, 1);
            ApplyMaster();
        }
    }

    /// <summary>Silences the whole mix (-wrenfold-mute) without forgetting the volumes.</summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            ApplyMaster();
        }
    }

    /// <summary>Silences the mix while the window does not have the focus.</summary>
    public bool MuteInBackground
    {
        get => _muteInBackground;
        set
        {
            _muteInBackground = value;
            ApplyMaster();
        }
    }

    /// <summary>What the player hears of the master volume now: 0 when muted.</summary>
    public float EffectiveMasterVolume => _muted || (_muteInBackground && _inBackground) ? 0 : _masterVolume;

    public float GetBusVolume(AudioBus bus) => _busVolumes[(int)bus];

    public void SetBusVolume(AudioBus bus, float volume)
    {
        _busVolumes[(int)bus] = Math.Clamp(volume, 0, 1);
        Mixer.SetBusVolume(bus, _busVolumes[(int)bus]);
    }

    /// <summary>The window gained or lost the focus.</summary>
    public void SetFocus(bool hasFocus)
    {
        _inBackground = !hasFocus;
        ApplyMaster();
    }

    public VoiceHandle Play(AudioClip clip, in VoiceSettings settings) => Mixer.Play(clip, settings);

    public void SetListener(Vector3 position, Vector3 right) => Mixer.SetListener(new AudioListener(position, right));

    public void Dispose() => _device?.Dispose();

    private void ApplyMaster() => Mixer.SetMasterVolume(EffectiveMasterVolume);
}
