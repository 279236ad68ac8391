using System.Numerics;

namespace Wrenfold.Engine.Audio;

/// <summary>
/// Mixes up to <see cref="VoiceLimit"/> voices into interleaved stereo. The game's thread only queues commands
/// (play, move, stop, volumes, the listener); the device's thread applies them at the start of each
/// <see cref="Render"/> and mixes. Nothing here calls back into the game. Gains ramp over each block of
/// <see cref="AudioFormat.BlockFrames"/> frames so no change clicks, and a limiter keeps every sample under
/// full scale. When all slots are busy a new voice takes the quietest one-shot's slot (the oldest among equals);
/// loops are taken only when every voice loops.
/// </summary>
public sealed class AudioMixer
{
    public const int DefaultVoiceLimit = 32;

    // Beyond this many queued commands (a device that stopped pulling) new ones are dropped, so memory stays bounded.
    private const int MaxPendingCommands = 4096;
    private const float StopFadeSeconds = 0.03f;
    private static readonly int BusCount = Enum.GetValues<AudioBus>().Length;

    private readonly Lock _gate = new();
    private List<AudioCommand> _pending = new(256);
    private List<AudioCommand> _applying = new(256);
    private readonly Voice[] _voices;
    private readonly float[] _busVolumes;
    private readonly Limiter _limiter = new();
    private float _masterVolume = 1;
    private AudioListener _listener = AudioListener.Origin;
    private int _nextId;
    private long _starts;
    private int _activeVoices;
    private long _stolenVoices;

    public AudioMixer(int voiceLimit = DefaultVoiceLimit)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(voiceLimit, 1);
        _voices = new Voice[voiceLimit];
        _busVolumes = new float[BusCount];
        Array.Fill(_busVolumes, 1f);
    }

    public int VoiceLimit => _voices.Length;

    /// <summary>Voices playing after the last rendered block.</summary>
    public int ActiveVoices => Volatile.Read(ref _activeVoices);

    /// <summary>Voices that lost their slot to a newer one since the mixer was made.</summary>
    public long StolenVoices => Interlocked.Read(ref _stolenVoices);

    /// <summary>The limiter's gain on the last frame rendered: 1 when the mix needed no limiting.</summary>
    public float LimiterGain => _limiter.Gain;

    /// <summary>Starts <paramref name="clip"/>; it sounds from the next block the device renders.</summary>
    public VoiceHandle Play(AudioClip clip, in VoiceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var id = Interlocked.Increment(ref _nextId);
        if (id == 0)
            id = Interlocked.Increment(ref _nextId);
        lock (_gate)
        {
            if (_pending.Count >= MaxPendingCommands)
                return VoiceHandle.None;
            _pending.Add(new AudioCommand { Kind = AudioCommandKind.Play, VoiceId = id, Clip = clip, Settings = settings });
        }
        return new VoiceHandle(id);
    }

    /// <summary>Moves a positioned voice (a towed cart's wheels).</summary>
    public void Move(VoiceHandle voice, Vector3 position) =>
        Submit(new AudioCommand { Kind = AudioCommandKind.Move, VoiceId = voice.Id, Position = position });

    /// <summary>Changes a voice's volume and pitch (wheels rolling faster).</summary>
    public void SetVolume(VoiceHandle voice, float volume, float pitch = 1) =>
        Submit(new AudioCommand { Kind = AudioCommandKind.SetVolume, VoiceId = voice.Id, Value = volume, Pitch = pitch });

    /// <summary>Fades a voice out over <paramref name="fadeSeconds"/> (30 ms by default, so it never clicks), then frees it.</summary>
    public void Stop(VoiceHandle voice, float fadeSeconds = StopFadeSeconds) =>
        Submit(new AudioCommand { Kind = AudioCommandKind.Stop, VoiceId = voice.Id, Value = fadeSeconds });

    public void StopAll() => Submit(new AudioCommand { Kind = AudioCommandKind.StopAll, Value = StopFadeSeconds });

    public void SetListener(in AudioListener listener) =>
        Submit(new AudioCommand { Kind = AudioCommandKind.Listener, Listener = listener });

    /// <summary>Linear gain of a bus, 0..1.</summary>
    public void SetBusVolume(AudioBus bus, float volume) =>
        Submit(new AudioCommand { Kind = AudioCommandKind.BusVolume, Bus = bus, Value = Math.Clamp(volume, 0, 1) });

    /// <summary>Linear gain of the whole mix, 0..1.</summary>
    public void SetMasterVolume(float volume) =>
        Submit(new AudioCommand { Kind = AudioCommandKind.MasterVolume, Value = Math.Clamp(volume, 0, 1) });

    /// <summary>Fills <paramref name="output"/> (interleaved stereo) with the next frames of the mix. Called by the device's thread.</summary>
    public void Render(Span<float> output)
    {
        lock (_gate)
            (_pending, _applying) = (_applying, _pending);
        foreach (var command in _applying)
            Apply(command);
        _applying.Clear();

        output.Clear();
        var frames = output.Length / AudioFormat.Channels;
        for (var start = 0; start < frames; start += AudioFormat.BlockFrames)
        {
            var count = Math.Min(AudioFormat.BlockFrames, frames - start);
            var block = output.Slice(start * AudioFormat.Channels, count * AudioFormat.Channels);
            for (var i = 0; i < _voices.Length; i++)
            {
                if (_voices[i].IsActive)
                    MixVoice(ref _voices[i], block, count);
            }
        }
        _limiter.Process(output);

        var active = 0;
        foreach (var voice in _voices)
        {
            if (voice.IsActive)
                active++;
        }
        Volatile.Write(ref _activeVoices, active);
    }

    private void Submit(in AudioCommand command)
    {
        lock (_gate)
        {
            if (_pending.Count < MaxPendingCommands)
                _pending.Add(command);
        }
    }

    private void Apply(in AudioCommand command)
    {
        switch (command.Kind)
        {
            case AudioCommandKind.Play:
                Start(command);
                break;
            case AudioCommandKind.Move:
                if (Find(command.VoiceId) is var moved and >= 0)
                    _voices[moved].Position = command.Position;
                break;
            case AudioCommandKind.SetVolume:
                if (Find(command.VoiceId) is var changed and >= 0)
                {
                    _voices[changed].Volume = MathF.Max(0, command.Value);
                    _voices[changed].Pitch = Math.Clamp(command.Pitch, 0.05f, 8);
                }
                break;
            case AudioCommandKind.Stop:
                if (Find(command.VoiceId) is var stopped and >= 0)
                    BeginStop(ref _voices[stopped], command.Value);
                break;
            case AudioCommandKind.StopAll:
                for (var i = 0; i < _voices.Length; i++)
                {
                    if (_voices[i].IsActive)
                        BeginStop(ref _voices[i], command.Value);
                }
                break;
            case AudioCommandKind.Listener:
                _listener = command.Listener;
                break;
            case AudioCommandKind.BusVolume:
                _busVolumes[(int)command.Bus] = command.Value;
                break;
            case AudioCommandKind.MasterVolume:
                _masterVolume = command.Value;
                break;
        }
    }

    private void Start(in AudioCommand command)
    {
        var slot = FreeSlot();
        if (slot < 0)
        {
            slot = Victim();
            Interlocked.Increment(ref _stolenVoices);
        }
        var settings = command.Settings;
        ref var voice = ref _voices[slot];
        voice = new Voice
        {
            Id = command.VoiceId,
            Started = ++_starts,
            Samples = command.Clip!.Buffer,
            Settings = settings,
            Position = settings.Position ?? default,
            Volume = MathF.Max(0, settings.Volume),
            Pitch = Math.Clamp(settings.Pitch, 0.05f, 8),
            Fade = settings.FadeInSeconds > 0 ? 0 : 1,
            FadeStep = settings.FadeInSeconds > 0 ? 1 / (settings.FadeInSeconds * AudioFormat.SampleRate) : 0,
        };
        // A clip starts from its own silence: its first block needs no ramp from zero.
        (voice.Left, voice.Right) = TargetGains(voice);
    }

    private static void BeginStop(ref Voice voice, float fadeSeconds)
    {
        if (fadeSeconds <= 0)
        {
            voice = default;
            return;
        }
        voice.Stopping = true;
        voice.FadeStep = -1 / (fadeSeconds * AudioFormat.SampleRate);
    }

    private int Find(int id)
    {
        if (id == 0)
            return -1;
        for (var i = 0; i < _voices.Length; i++)
        {
            if (_voices[i].Id == id && _voices[i].IsActive)
                return i;
        }
        return -1;
    }

    private int FreeSlot()
    {
        for (var i = 0; i < _voices.Length; i++)
        {
            if (!_voices[i].IsActive)
                return i;
        }
        return -1;
    }

    private int Victim()
    {
        var best = -1;
        for (var pass = 0; pass < 2 && best < 0; pass++)
        {
            var quietest = float.PositiveInfinity;
            for (var i = 0; i < _voices.Length; i++)
            {
                ref var voice = ref _voices[i];
                if (pass == 0 && voice.Settings.Loop)
                    continue;
                var loudness = MathF.Max(voice.Left, voice.Right) * voice.Fade;
                if (loudness < quietest || (loudness == quietest && voice.Started < _voices[best].Started))
                {
                    quietest = loudness;
                    best = i;
                }
            }
        }
        return best;
    }

    private (float Left, float Right) TargetGains(in Voice voice)
    {
        var (left, right) = Spatialization.Gains(voice.Settings, voice.Position, _listener);
        var gain = voice.Volume * _busVolumes[(int)voice.Settings.Bus] * _masterVolume;
        return (left * gain, right * gain);
    }

    private void MixVoice(ref Voice voice, Span<float> block, int frames)
    {
        var (targetLeft, targetRight) = TargetGains(voice);
        var samples = voice.Samples!;
        var length = samples.Length;
        var loop = voice.Settings.Loop;
        var cursor = voice.Cursor;
        var pitch = (double)voice.Pitch;
        var left = voice.Left;
        var right = voice.Right;
        var stepLeft = (targetLeft - left) / frames;
        var stepRight = (targetRight - right) / frames;
        var fade = voice.Fade;
        var fadeStep = voice.FadeStep;
        for (var i = 0; i < frames; i++)
        {
            var index = (int)cursor;
            var fraction = (float)(cursor - index);
            var a = samples[index];
            var next = index + 1;
            var b = next < length ? samples[next] : loop ? samples[0] : 0;
            var sample = a + ((b - a) * fraction);
            left += stepLeft;
            right += stepRight;
            if (fadeStep != 0)
            {
                fade = Math.Clamp(fade + fadeStep, 0, 1);
                sample *= fade;
                if (fade <= 0 && voice.Stopping)
                {
                    voice = default;
                    return;
                }
            }
            block[2 * i] += sample * left;
            block[(2 * i) + 1] += sample * right;
            cursor += pitch;
            if (cursor >= length)
            {
                if (!loop)
                {
                    voice = default;
                    return;
                }
                cursor %= length;
            }
        }
        voice.Cursor = cursor;
        voice.Left = targetLeft;
        voice.Right = targetRight;
        voice.Fade = fade;
        if (fade >= 1 && !voice.Stopping)
            voice.FadeStep = 0;
    }
}
