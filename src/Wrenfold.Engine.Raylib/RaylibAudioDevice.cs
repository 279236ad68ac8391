using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Wrenfold.Engine.Audio;
using Wrenfold.Engine.Hosting;
using static Raylib_cs.Raylib;
using AudioStream = Raylib_cs.AudioStream;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Wrenfold.Engine.Raylib;

/// <summary>
/// Plays the engine's mixer through raylib's audio device as one stereo float stream. The device's own thread
/// pulls each buffer through <see cref="Fill"/>, so the mix is rendered off the game's thread and as late as the
/// device allows. One stream fed by our mixer, rather than one raylib sound per voice, keeps the positioning,
/// buses, stealing and limiting in one tested place and gives no per-voice device calls on the game's thread.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IDisposable
{
    // ~21 ms a buffer at 48 kHz: low latency, and long enough that a busy machine does not starve the device.
    private const int BufferFrames = 1024;

    // The device's callback is a plain function pointer; it finds the mixer here. One device per process.
    private static AudioMixer? s_mixer;

    private AudioStream _stream;
    private bool _open;

    private RaylibAudioDevice(AudioStream stream)
    {
        _stream = stream;
        _open = true;
    }

    /// <summary>
    /// Opens the default output and registers an <see cref="AudioSystem"/> on <paramref name="runtime"/>. Without a
    /// device it logs one line ("Audio indisponible : …") and registers nothing: the game plays on silently.
    /// </summary>
    public static AudioSystem? TryOpen(EngineRuntime runtime, bool muted)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        string reason;
        try
        {
            reason = Start(out var device, out var mixer);
            if (device is not null)
            {
                var audio = new AudioSystem(mixer!, device) { Muted = muted };
                runtime.Services.Add(audio);
                runtime.Log.Info($"Audio: {AudioFormat.SampleRate} Hz stereo{(muted ? ", muted" : "")}.");
                return audio;
            }
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = exception.Message;
        }
        runtime.Log.Warning($"Audio indisponible : {reason}");
        return null;
    }

    private static string Start(out RaylibAudioDevice? device, out AudioMixer? mixer)
    {
        device = null;
        mixer = null;
        if (s_mixer is not null)
            return "un autre périphérique est déjà ouvert";
        if (MissingOutput() is { } missing)
            return missing;
        // The device library reports its own failure on the console; this log line says it once instead.
        SetTraceLogLevel(TraceLogLevel.Error);
        InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (!IsAudioDeviceReady())
            return "aucune sortie son trouvée";
        SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = LoadAudioStream(AudioFormat.SampleRate, 32, AudioFormat.Channels);
        if (!IsAudioStreamValid(stream))
        {
            CloseAudioDevice();
            return "le flux audio n’a pas pu être créé";
        }
        mixer = new AudioMixer();
        s_mixer = mixer;
        SetAudioStreamCallback(stream, &Fill);
        PlayAudioStream(stream);
        device = new RaylibAudioDevice(stream);
        return "";
    }

    /// <summary>
    /// On Linux, why no output can exist (no sound card, no sound server), checked before the device library
    /// tries every backend and fills the console with its errors; null when one may exist.
    /// </summary>
    private static string? MissingOutput()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var cards = Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*p").Any();
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        var server = runtime is not null
                     && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
        return cards || server || Environment.GetEnvironmentVariable("PULSE_SERVER") is not null
            ? null
            : "aucune carte son ni serveur de son sur cette machine";
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * AudioFormat.Channels);
        var mixer = s_mixer;
        try
        {
            if (mixer is null)
                output.Clear();
            else
                mixer.Render(output);
        }
        catch
        {
            // Nothing may escape into the native device thread; a failed block is silence.
            output.Clear();
        }
    }

    public void Dispose()
    {
        if (!_open)
            return;
        _open = false;
        StopAudioStream(_stream);
        UnloadAudioStream(_stream);
        CloseAudioDevice();
        s_mixer = null;
        _stream = default;
    }
}
