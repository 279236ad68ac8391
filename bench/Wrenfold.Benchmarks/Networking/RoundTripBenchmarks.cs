using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Wrenfold.Engine.Networking;

namespace Wrenfold.Benchmarks.Networking;

/// <summary>
/// Round trip of a small named message client → server → client on loopback, plain and encrypted, at
/// the game's tick rate of 20. Polling as fast as possible shows what the transport and the manager
/// add; polling once a frame at 60 Hz on each side (the server half a frame after the client) shows
/// what a player sees: one polling interval, 16.7 ms, plus that share. One round trip per iteration,
/// so the median and P99 columns are those of single round trips.
/// </summary>
[Config(typeof(Config))]
public class RoundTripBenchmarks
{
    private static readonly long FrameTicks = Stopwatch.Frequency / 60;

    private LoopbackPair _pair = null!;
    private MessageWriter _ping = null!;

    [Params(false, true)]
    public bool Encrypted { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _pair = new LoopbackPair(Encrypted, tickRate: 20);
        _ping = new MessageWriter(64);
        _ping.WriteString("{\"x\":0.6,\"z\":0.8}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _pair.Dispose();
        _ping.Dispose();
    }

    [Benchmark]
    public void PollingAsFastAsPossible()
    {
        var expected = _pair.PongReceived + 1;
        _pair.Client.SendNamedMessage("wf.ping", 0, _ping);
        var deadline = Stopwatch.GetTimestamp() + Stopwatch.Frequency;
        while (_pair.PongReceived < expected)
        {
            _pair.Server.Poll();
            _pair.Client.Poll();
            if (Stopwatch.GetTimestamp() > deadline)
                throw new TimeoutException("No reply within a second.");
        }
    }

    [Benchmark]
    public void PollingAt60Hz()
    {
        var expected = _pair.PongReceived + 1;
        // The client's frame starts now; it sends during that frame.
        var clientFrame = Stopwatch.GetTimestamp();
        var serverFrame = clientFrame + FrameTicks / 2;
        _pair.Client.Poll();
        _pair.Client.SendNamedMessage("wf.ping", 0, _ping);
        for (var frames = 0; _pair.PongReceived < expected; frames++)
        {
            if (frames > 120)
                throw new TimeoutException("No reply within 60 frames.");
            var serverFirst = serverFrame < clientFrame + FrameTicks;
            FramePacing.WaitUntil(serverFirst ? serverFrame : clientFrame + FrameTicks);
            if (serverFirst)
            {
                _pair.Server.Poll();
                serverFrame += FrameTicks;
            }
            else
            {
                clientFrame += FrameTicks;
                _pair.Client.Poll();
            }
        }
    }

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddColumn(new PercentileColumn(99));
            // Many warm-up round trips: a fast one takes ~0.1 ms, so a short warm-up would measure code
            // the JIT has not optimised yet. No forced collection after each one-trip iteration: it
            // stalls the transport's threads and would show up as a tail of its own making.
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithWarmupCount(300).WithIterationCount(1000)
                .WithInvocationCount(1).WithUnrollFactor(1).WithGcForce(false));
        }
    }
}
