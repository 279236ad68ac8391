/*
 * Measures what the frame loop costs when 2000 objects each carry one component that works in
 * Update and one in LateUpdate. Setup creates them and runs one frame untimed, so that the
 * benchmark repeats only the steady state.
 */
using BenchmarkDotNet.Attributes;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Benchmarks.Engine;

/// <summary>One frame of the core loop (starts done, updates and late updates, no drawing): 2000 objects, 4000 components.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class CoreFrameBenchmark
{
    private TestHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        var scene = _host.LoadEmpty();
        for (var i = 0; i < 2000; i++)
        {
            var o = scene.CreateObject("o" + i);
            o.AddComponent<Spinner>();
            o.AddComponent<Follower>();
        }
        _host.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Frame(1f / 60f);

    private sealed class Spinner : Component
    {
        private float _angle;

        /// <summary>
        /// One addition per call keeps the component's own work small beside the cost of calling
        /// it.
        /// </summary>
        protected override void Update() => _angle += Time.DeltaTime;
    }

    private sealed class Follower : Component
    {
        private float _seen;

        protected override void LateUpdate() => _seen = Time.Time;
    }
}
