using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Wrenfold.Benchmarks.Networking;
using Wrenfold.Engine.Hosting;
using Wrenfold.Multiplayer;
using Wrenfold.Simulation;

namespace Wrenfold.Benchmarks.Coop;

/// <summary>
/// A player's command from the client's frame that sends it to the client's frame that sees the server's
/// reply, both real co-op scenes on loopback running 60 Hz frames at a random phase from each other, the
/// server executing and saving the command before it replies. One command per iteration, so the median
/// and P99 columns are those of single round trips; the target is one frame of each side plus 1 ms.
/// </summary>
[Config(typeof(Config))]
public class CoopCommandRoundTripBenchmarks
{
    private static readonly long FrameTicks = Stopwatch.Frequency / 60;

    private readonly Random _phases = new(7);
    private string _directory = null!;
    private TestHost _serverHost = null!;
    private TestHost _clientHost = null!;
    private CoopClient _client = null!;

    [GlobalSetup]
    public void Setup()
    {
        _directory = Directory.CreateTempSubdirectory("wrenfold-coop-round-trip-").FullName;
        var port = CoopServerBenchmarks.FreePort().ToString(CultureInfo.InvariantCulture);
        _serverHost = Scene(["-wrenfold-coop-server", "-wrenfold-port", port], "server", out _);
        _clientHost = Scene(["-wrenfold-coop-client", "-wrenfold-port", port, "-wrenfold-profile-token", Guid.NewGuid().ToString("N")], "client", out var client);
        _client = client.Client!;
        var deadline = Stopwatch.GetTimestamp() + (10 * Stopwatch.Frequency);
        while (_client.Me is null)
        {
            if (Stopwatch.GetTimestamp() > deadline)
                throw new TimeoutException("The client never joined.");
            _serverHost.Frame();
            _clientHost.Frame();
            Thread.Sleep(1);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _clientHost.Dispose();
        _serverHost.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    [Benchmark]
    public void CommandRoundTripAt60Hz()
    {
        // The client's frame starts now and sends the command; the server's frames fall anywhere in between.
        var clientFrame = Stopwatch.GetTimestamp();
        var serverFrame = clientFrame + (long)(_phases.NextDouble() * FrameTicks);
        var sequence = _client.Command(CoopAction.Deposit, null, default);
        _clientHost.Frame();
        for (var frames = 0; !_client.Replies.ContainsKey(sequence); frames++)
        {
            if (frames > 120)
                throw new TimeoutException("No reply within 60 frames.");
            var serverFirst = serverFrame < clientFrame + FrameTicks;
            FramePacing.WaitUntil(serverFirst ? serverFrame : clientFrame + FrameTicks);
            if (serverFirst)
            {
                _serverHost.Frame();
                serverFrame += FrameTicks;
            }
            else
            {
                clientFrame += FrameTicks;
                _clientHost.Frame();
            }
        }
    }

    private TestHost Scene(string[] args, string name, out CoopPrototype session)
    {
        var host = new TestHost(GameScenes.Register, new EngineOptions { Arguments = args, DataDirectory = Path.Combine(_directory, name) });
        GameResources.Register(host.Runtime.Resources);
        session = host.Load(CoopPrototype.SceneName).FindComponent<CoopPrototype>()!;
        session.environment = _ => null;
        host.Frame();
        return host;
    }

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddColumn(new PercentileColumn(99));
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithWarmupCount(20).WithIterationCount(300)
                .WithInvocationCount(1).WithUnrollFactor(1).WithGcForce(false));
        }
    }
}
