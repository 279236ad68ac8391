using BenchmarkDotNet.Attributes;
using Wrenfold.Engine.Platform;
using Wrenfold.Gameplay.Resources;
using Wrenfold.Simulation;

namespace Wrenfold.Benchmarks.Gameplay;

/// <summary>
/// F5 on a large settlement (capture, validation, encoding and the durable replace) against writing and flushing
/// the same bytes to a file and nothing more; and F9 (read, validation, staging and commit), followed by the frame
/// that ends the previous load's destruction, against that frame alone. The save's parts are measured apart
/// (capture, encoding, durable replace), since the replace's second flush and rename already cost about as much
/// as the raw write itself.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SettlementSaveBenchmarks
{
    private SavedSettlementScene _settlement = null!;
    private byte[] _bytes = [];
    private string _raw = "";
    private SettlementSnapshot _snapshot = null!;

    [GlobalSetup]
    public void Setup()
    {
        _settlement = new SavedSettlementScene();
        var persistence = _settlement.Persistence;
        persistence.Save();
        persistence.Load();
        if (persistence.Status != SettlementPersistence.RestoredStatus)
            throw new InvalidOperationException("The benchmark settlement does not load: " + persistence.Status);
        _bytes = File.ReadAllBytes(persistence.SavePath);
        _raw = persistence.SavePath + ".raw";
        _snapshot = persistence.Capture();
        Console.WriteLine($"// Save file: {_bytes.Length} bytes");
    }

    [GlobalCleanup]
    public void Cleanup() => _settlement.Dispose();

    [Benchmark]
    public void Save() => _settlement.Persistence.Save();

    [Benchmark]
    public void RawWriteAndFlush()
    {
        using var file = new FileStream(_raw, FileMode.Create, FileAccess.Write, FileShare.None);
        file.Write(_bytes);
        file.Flush(flushToDisk: true);
    }

    [Benchmark]
    public SettlementSnapshot Capture() => _settlement.Persistence.Capture();

    [Benchmark]
    public byte[] Encode() => SettlementPersistence.Encode(_snapshot);

    [Benchmark]
    public void DurableReplace() => DurableFile.Replace(_raw, _bytes);

    [Benchmark]
    public void LoadAndFrame()
    {
        _settlement.Persistence.Load();
        _settlement.Frame();
    }

    [Benchmark]
    public void Frame() => _settlement.Frame();
}
