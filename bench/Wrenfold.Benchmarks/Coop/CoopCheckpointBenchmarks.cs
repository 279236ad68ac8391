using BenchmarkDotNet.Attributes;
using Wrenfold.Multiplayer;
using Wrenfold.Simulation;

namespace Wrenfold.Benchmarks.Coop;

/// <summary>
/// The server's save path without the file system, at every scenario including the restore limits,
/// whose envelope is larger than the store accepts: capture and encode, then decode and restore.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(CoopBenchmarkConfig))]
public class CoopCheckpointBenchmarks
{
    private CoopWorkshop _workshop = null!;
    private string _payload = null!;

    [Params(CoopScenario.Typical, CoopScenario.TwoPlayersFull, CoopScenario.Limits)]
    public CoopScenario Scenario { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _workshop = CoopScenarios.Build(Scenario);
        _payload = JsonRecord.Write(CoopScenarios.Save(_workshop));
    }

    [Benchmark]
    public int CaptureCheckpointAndEncode() => EnvelopeSizeColumn.Encode(CoopScenarios.Save(_workshop)).Length;

    [Benchmark]
    public CoopWorkshop ParseAndRestore() =>
        CoopWorkshop.Restore(JsonRecord.Read<CoopServerSave>(_payload)!.workshop, CoopScenarios.Planks, CoopScenarios.Catalog);
}
