using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;

namespace Wrenfold.Benchmarks.Coop;

/// <summary>Medians beside the means, and each scenario's envelope size.</summary>
public sealed class CoopBenchmarkConfig : ManualConfig
{
    public CoopBenchmarkConfig() => AddColumn(StatisticColumn.Median, new EnvelopeSizeColumn());
}
