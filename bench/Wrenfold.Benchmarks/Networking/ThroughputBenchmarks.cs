/*
 * Measures how fast one client can push 32 bulk messages to a server in the same process. Setup
 * builds the connected pair and fills a single writer, which every send reuses, so no message is
 * built while timing. Each run sends the whole batch, then polls both ends in turn on the
 * benchmark's own thread until the pair's received counter has risen by 32.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Wrenfold.Engine.Networking;

namespace Wrenfold.Benchmarks.Networking;

/// <summary>
/// Throughput of the game's largest message (16 380 bytes: 8188 characters) client → server on
/// loopback, plain and encrypted, both sides polling as fast as possible; 32 messages an operation.
/// </summary>
[Config(typeof(Config))]
public class ThroughputBenchmarks
{
    private const int MessagesPerOperation = 32;

    private LoopbackPair _pair = null!;
    private MessageWriter _bulk = null!;

    [Params(false, true)]
    public bool Encrypted { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _pair = new LoopbackPair(Encrypted, tickRate: 20);
        // The written string takes 16380 bytes, so 4 of the 16384 stay free.
        _bulk = new MessageWriter(16384);
        _bulk.WriteString(new string('w', 8188));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _pair.Dispose();
        _bulk.Dispose();
    }

    [Benchmark(OperationsPerInvoke = MessagesPerOperation)]
    public void Send16KBMessages()
    {
        // The counter keeps growing from run to run, so the target is relative and must be read
        // before the first send.
        var expected = _pair.BulkReceived + MessagesPerOperation;
        for (var i = 0; i < MessagesPerOperation; i++)
            _pair.Client.SendNamedMessage("wf.bulk", 0, _bulk);
        var deadline = Stopwatch.GetTimestamp() + 10 * Stopwatch.Frequency;
        while (_pair.BulkReceived < expected)
        {
            _pair.Server.Poll();
            _pair.Client.Poll();
            if (Stopwatch.GetTimestamp() > deadline)
                throw new TimeoutException("The messages did not arrive within 10 s.");
        }
    }

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddColumn(new PercentileColumn(99));
            AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(15));
        }
    }
}
