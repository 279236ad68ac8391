using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Platform;
using Wrenfold.Gameplay.Resources;

namespace Wrenfold.Benchmarks.Gameplay;

/// <summary>
/// What a save costs the game, on the first village and on the large settlement. The frame that asks for a save
/// (capture on the main thread, the rest handed to a worker) against a frame that does not; and the whole save
/// (capture, validation, encoding, the check of the save and backup it rotates, the rotation and the durable
/// replace) against the physical floor: a raw durable atomic replace of the same bytes (temporary file, its
/// flush, rename, directory flush), measured side by side. One invocation per iteration, so each write starts
/// with the previous one finished.
/// </summary>
[MedianColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 10, iterationCount: 200, invocationCount: 1)]
public class SaveCostBenchmarks
{
    private SavedSettlementScene? _large;
    private TestHost? _village;
    private SettlementPersistence _persistence = null!;
    private EngineRuntime _runtime = null!;
    private byte[] _bytes = [];
    private string _raw = "";

    [Params("village", "large")]
    public string Settlement { get; set; } = "village";

    [GlobalSetup]
    public void Setup()
    {
        // A real host: frames never wait for the worker.
        var options = new EngineOptions { SettleBackgroundWork = false };
        if (Settlement == "large")
        {
            _large = new SavedSettlementScene(options);
            _persistence = _large.Persistence;
            _runtime = _large.Runtime;
        }
        else
        {
            _village = new TestHost(GameScenes.Register, options);
            _village.Load(GameScenes.Prototype);
            _village.Frames(2);
            _persistence = _village.Scene.FindComponent<SettlementBootstrap>()!.Persistence!;
            _runtime = _village.Runtime;
        }

        // Enough saves for the backups folder to be full, so every save rotates and drops one as a player's would.
        for (var i = 0; i < 6; i++)
            _persistence.Save();
        _bytes = File.ReadAllBytes(_persistence.SavePath);
        _raw = Path.Combine(Path.GetDirectoryName(_persistence.SavePath)!, "raw.json");
        Console.WriteLine($"// {Settlement}: save file {_bytes.Length} bytes");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _large?.Dispose();
        _village?.Dispose();
    }

    [IterationCleanup]
    public void Settle() => _runtime.Background.Settle();

    [Benchmark]
    public void Frame() => _runtime.RunFrame(1f / 60f);

    [Benchmark]
    public void FrameAskingForSave()
    {
        _persistence.RequestSave();
        _runtime.RunFrame(1f / 60f);
    }

    [Benchmark]
    public object Capture() => _persistence.Capture();

    [Benchmark]
    public void WholeSave() => _persistence.Save();

    [Benchmark(Baseline = true)]
    public void RawDurableReplace()
    {
        var temporary = _raw + ".tmp";
        using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            file.Write(_bytes);
            file.Flush(flushToDisk: true);
        }
        File.Move(temporary, _raw, overwrite: true);
        NativeFile.FlushDirectory(Path.GetDirectoryName(_raw)!);
    }
}
