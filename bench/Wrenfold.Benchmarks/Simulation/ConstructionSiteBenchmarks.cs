using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Wrenfold.Simulation;

namespace Wrenfold.Benchmarks.Simulation;

/// <summary>Placing a piece on a plot that holds all it can.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class ConstructionSiteBenchmarks
{
    private const int Placements = 50;

    private ConstructionSite _full = null!;
    private LocalStorage _chest = null!;
    private ConstructionSite _site = null!;
    private BuildPose[] _top = null!;
    private LocalStorage[] _chests = null!;

    [GlobalSetup]
    public void Setup()
    {
        _full = FullPlot.Site();
        _chest = FullPlot.Chest();
        _top = [.. FullPlot.Poses().TakeLast(Placements)];

        // Measure the paths meant, not early refusals.
        SpareTheTopCourse();
        if (TryPlaceJudgedOnFullPlot() != BuildResult.Blocked || TryPlaceAcceptedOnFullPlot() != Placements)
            throw new InvalidOperationException("The full plot does not take the pieces it should.");

        // One invocation per iteration is too few calls for the runtime to finish optimising the
        // placement code; without this the accepted path would be timed on its first-tier code.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 500)
        {
            SpareTheTopCourse();
            TryPlaceAcceptedOnFullPlot();
        }
    }

    /// <summary>
    /// Every rule runs against every piece (a table on the lowest course, in the margin the courses above
    /// leave free), and the caller's physical test then refuses: the whole cost of judging a placement.
    /// </summary>
    [Benchmark]
    public BuildResult TryPlaceJudgedOnFullPlot() =>
        _full.TryPlace("candidate", FullPlot.Owner, FullPlot.Catalog[5], new BuildPose(-4.35, 4.2, 1, 2.5), _chest, false, out _);

    [IterationSetup(Target = nameof(TryPlaceAcceptedOnFullPlot))]
    public void SpareTheTopCourse()
    {
        _site = FullPlot.Site(Placements);
        _chests = [.. Enumerable.Range(0, Placements).Select(_ => FullPlot.Chest())];
    }

    /// <summary>The last walls of the top course, each paid and journalled, until the plot is full.</summary>
    [Benchmark(OperationsPerInvoke = Placements)]
    public int TryPlaceAcceptedOnFullPlot()
    {
        var placed = 0;
        for (var i = 0; i < Placements; i++)
        {
            if (_site.TryPlace($"top{i}", FullPlot.Owner, FullPlot.Wall, _top[i], _chests[i], true, out _) == BuildResult.Success)
                placed++;
        }
        return placed;
    }
}
