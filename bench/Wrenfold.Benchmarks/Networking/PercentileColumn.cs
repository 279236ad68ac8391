/*
 * Adds one percentile, chosen at construction, to a BenchmarkDotNet summary table; the number also
 * forms the column's id, name, legend and place among the statistics columns.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Wrenfold.Benchmarks.Networking;

/// <summary>A percentile of the measured iterations (the built-in columns stop at P95).</summary>
internal sealed class PercentileColumn(int percentile) : IColumn
{
    public string Id => $"P{percentile}";

    public string ColumnName => $"P{percentile}";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Statistics;

    public int PriorityInCategory => percentile;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Time;

    public string Legend => $"{percentile}th percentile of the measured iterations";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, summary.Style);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        // A case without a report or statistics shows NA instead of failing the table.
        var statistics = summary[benchmarkCase]?.ResultStatistics;
        // Statistics are in nanoseconds, so 1,234,567 becomes 1,234.6 μs; the unit stays
        // microseconds whatever the summary's style asks.
        return statistics is null ? "NA" : $"{statistics.Percentiles.Percentile(percentile) / 1000.0:N1} μs";
    }

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;
}
