using System.Diagnostics;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Wrenfold.Benchmarks.Networking;
using Wrenfold.Simulation;

namespace Wrenfold.Benchmarks.Coop;

/// <summary>
/// What an outside harness measures: the built program as a dedicated server in its own process, and a
/// player polling at 60 Hz on loopback; from the client frame that sends a command to the client frame
/// that sees its reply, the server executing and saving it first. With <see cref="VisitorFlood"/> a second
/// player sends 5 000 new commands a second meanwhile, from a thread of its own. One command per
/// iteration, so the median and P99 columns are those of single commands. Targets: P99 ≤ one client frame
/// + 3 ms (19.7 ms) on a quiet machine, ≤ 34 ms with one busy process per core, ≤ 100 ms under the flood.
/// </summary>
[Config(typeof(Config))]
public class CoopServerProcessLatencyBenchmarks
{
    private static readonly long FrameTicks = Stopwatch.Frequency / 60;
    private const int FloodPerSecond = 5000;

    private string _root = null!;
    private Process _server = null!;
    private StringBuilder _serverOutput = null!;
    private ProcessClient _owner = null!;
    private Thread? _flood;
    private volatile bool _stopFlood;

    [Params(false, true)]
    public bool VisitorFlood { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("wrenfold-coop-latency-").FullName;
        var port = CoopServerBenchmarks.FreePort();
        (_server, _serverOutput) = CoopProbeRunBenchmarks.Launch(Path.Combine(_root, "server"),
            ["-wrenfold-coop-server", "-wrenfold-port", port.ToString(CultureInfo.InvariantCulture)]);
        CoopProbeRunBenchmarks.WaitFor(_serverOutput, "Wrenfold coop listening");
        _owner = new ProcessClient(port);
        _owner.Join();
        if (!VisitorFlood)
            return;
        var joined = new ManualResetEventSlim();
        Exception? failure = null;
        _flood = new Thread(() =>
        {
            using var visitor = new ProcessClient(port);
            try
            {
                visitor.Join();
            }
            catch (Exception error)
            {
                failure = error;
                return;
            }
            finally
            {
                joined.Set();
            }
            var clock = Stopwatch.StartNew();
            var sent = 0L;
            while (!_stopFlood)
            {
                for (var due = (long)(clock.Elapsed.TotalSeconds * FloodPerSecond); sent < due; sent++)
                    visitor.Command(CoopAction.Deposit);
                visitor.Poll();
                Thread.Sleep(1);
            }
        }) { IsBackground = true, Name = "Visitor flood" };
        _flood.Start();
        joined.Wait();
        if (failure is not null)
            throw failure;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stopFlood = true;
        _flood?.Join();
        _owner.Dispose();
        if (!_server.HasExited)
        {
            Process.Start("kill", ["-TERM", _server.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
            if (!_server.WaitForExit(TimeSpan.FromSeconds(10)))
                _server.Kill();
        }
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark]
    public void OwnerCommandAt60Hz()
    {
        var frame = Stopwatch.GetTimestamp();
        var sequence = _owner.Command(CoopAction.Deposit);
        for (var frames = 0; !_owner.Answered(sequence); frames++)
        {
            if (frames > 600)
                throw new TimeoutException($"No reply within 10 s. The server said:\n{_serverOutput}");
            frame += FrameTicks;
            FramePacing.WaitUntil(frame);
            _owner.Poll();
        }
    }

    /// <summary>The server's own share: the same command with the client polling every quarter millisecond instead of every frame.</summary>
    [Benchmark]
    public void OwnerCommandPolledTightly()
    {
        var poll = Stopwatch.GetTimestamp();
        var sequence = _owner.Command(CoopAction.Deposit);
        for (var polls = 0; !_owner.Answered(sequence); polls++)
        {
            if (polls > 40_000)
                throw new TimeoutException($"No reply within 10 s. The server said:\n{_serverOutput}");
            poll += Stopwatch.Frequency / 4000;
            FramePacing.WaitUntil(poll);
            _owner.Poll();
        }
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
