/*
 * Adds a column with the size of each scenario's encoded save to the benchmark results. GetValue
 * builds and encodes a scenario when it first needs it and keeps the byte count in Sizes for later
 * cells. Encode is also the work that the checkpoint benchmark times.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Wrenfold.Multiplayer;
using Wrenfold.Simulation;

namespace Wrenfold.Benchmarks.Coop;

/// <summary>The encoded envelope's size for each scenario, against the store's 1 MiB limit.</summary>
public sealed class EnvelopeSizeColumn : IColumn
{
    private static readonly ConcurrentDictionary<CoopScenario, int> Sizes = new();

    public string Id => nameof(EnvelopeSizeColumn);

    public string ColumnName => "Envelope (KiB of 1024)";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => "UTF-8 bytes of the save file's envelope, in KiB; the store writes at most 1024";

    /// <summary>The bytes <see cref="CoopSaveStore.Write"/> would put in the file.</summary>
    public static byte[] Encode(CoopServerSave save)
    {
        var payload = JsonRecord.Write(save);
        // The digest covers the payload before it is embedded. The envelope then holds that JSON
        // as a string, so its quotes are escaped and the file grows beyond the payload's own
        // length.
        var digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(payload)));
        return Encoding.UTF8.GetBytes(JsonRecord.Write(new CoopSaveStore.Envelope { payload = payload, sha256 = digest }));
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        // Only fits benchmark classes that have a CoopScenario parameter named Scenario; the cast
        // fails for others.
        var scenario = (CoopScenario)benchmarkCase.Parameters["Scenario"];
        var bytes = Sizes.GetOrAdd(scenario, key => Encode(CoopScenarios.Save(CoopScenarios.Build(key))).Length);
        // The invariant culture keeps a decimal point on any machine: 1536 bytes give 1.5.
        return (bytes / 1024.0).ToString("F1", CultureInfo.InvariantCulture);
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;
}
