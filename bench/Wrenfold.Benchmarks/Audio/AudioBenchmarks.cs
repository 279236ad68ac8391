using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wrenfold.Audio;
using Wrenfold.Content;
using Wrenfold.Core;
using Wrenfold.Engine.Audio;
using Wrenfold.Engine.Hosting;

namespace Wrenfold.Benchmarks.Audio;

/// <summary>
/// The sound's costs: mixing one second of 48 kHz stereo with 32 positioned voices (the device's thread; budget
/// 20 ms), the game thread's audio work in one frame of the single-player scene with a footstep heard (budget
/// 50 µs), and synthesising the whole bank (budget 300 ms, done once off the game's thread).
/// </summary>
[MedianColumn]
public class AudioBenchmarks
{
    private readonly float[] _block = new float[1024 * AudioFormat.Channels];
    private AudioMixer _mixer = null!;
    private TestHost _host = null!;
    private SoundScape _scape = null!;
    private GameEvents _events = null!;
    private AudioMixer _sceneMixer = null!;
    private Vector3 _feet;

    [GlobalSetup]
    public void Setup()
    {
        var bank = SoundBank.Build();
        _mixer = new AudioMixer();
        var random = new Random(5);
        var ids = Enum.GetValues<SoundId>();
        for (var i = 0; i < AudioMixer.DefaultVoiceLimit; i++)
        {
            _mixer.Play(bank.Pick(ids[i % ids.Length], random), new VoiceSettings
            {
                Loop = true, Pitch = 0.9f + (0.2f * random.NextSingle()),
                Position = new Vector3((random.NextSingle() * 40) - 20, 0, (random.NextSingle() * 40) - 20),
            });
        }
        _mixer.Render(_block);

        _host = new TestHost(GameScenes.Register);
        GameResources.Register(_host.Runtime.Resources);
        _sceneMixer = new AudioMixer();
        _host.Runtime.Services.Add(new AudioSystem(_sceneMixer));
        var loader = new SoundBankLoader();
        _host.Runtime.Services.Add(loader);
        loader.Wait();
        _host.Load(PrototypeScene.Name);
        _host.Frames(3);
        _scape = _host.Scene.FindComponent<SoundScape>()!;
        _events = GameEvents.Of(_host.Scene);
        _feet = _host.Scene.Services.Get<PlayerCharacter>()!.Root.Transform.Position;
        _sceneMixer.Render(_block);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One second of the mix in the device's 1024-frame buffers.</summary>
    [Benchmark]
    public float MixOneSecondOf32Voices()
    {
        for (var frames = 0; frames < AudioFormat.SampleRate; frames += _block.Length / AudioFormat.Channels)
            _mixer.Render(_block);
        return _block[0];
    }

    /// <summary>
    /// The frame's sound work on the game's thread with one footstep: the listener and loops, then the event turned
    /// into a voice. The mixer takes the queued commands at once (on the device's thread in the game), so the queue
    /// never fills and cuts the work short.
    /// </summary>
    [Benchmark]
    public int MainThreadAudioFrame()
    {
        _scape.Hear();
        _events.Raise(new GameEvent(GameEventKind.Footstep, _feet, 0.6f));
        _sceneMixer.Render([]);
        return _sceneMixer.ActiveVoices;
    }

    [Benchmark]
    public TimeSpan SynthesiseTheBank() => SoundBank.Build().BuildTime;
}
