using BenchmarkDotNet.Attributes;
using Wrenfold.Multiplayer;
using Wrenfold.Simulation;

namespace Wrenfold.Benchmarks.Coop;

/// <summary>
/// What the server pays on every change: capture a checkpoint, encode it and write it durably
/// (temporary file flushed to the device, replace keeping the backup, directory flush); and what a
/// start pays: read, check and restore. Only scenarios whose envelope fits the store's limit.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(CoopBenchmarkConfig))]
public class CoopSaveStoreBenchmarks
{
    private CoopWorkshop _workshop = null!;
    private CoopSaveStore _store = null!;
    private string _directory = null!;

    [Params(CoopScenario.Typical, CoopScenario.TwoPlayersFull)]
    public CoopScenario Scenario { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _workshop = CoopScenarios.Build(Scenario);
        _directory = Directory.CreateTempSubdirectory("wrenfold-coop-bench-").FullName;
        _store = new CoopSaveStore(Path.Combine(_directory, "workshop-v1.json"));
        _store.Write(CoopScenarios.Save(_workshop));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    [Benchmark]
    public void CaptureCheckpointAndWrite() => _store.Write(CoopScenarios.Save(_workshop));

    [Benchmark]
    public CoopWorkshop ReadAndRestore() =>
        CoopWorkshop.Restore(_store.Read()!.workshop, CoopScenarios.Planks, CoopScenarios.Catalog);
}
