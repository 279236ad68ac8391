using Wrenfold.Simulation;

namespace Wrenfold.Multiplayer;

// Reports for outside harnesses: written when a report path is given on the command line.
public sealed partial class CoopPrototype
{
    public const string ReportOption = "-wrenfold-report";
    public const string CrashAfterPlaceOption = "-wrenfold-crash-after-place";

    private readonly Dictionary<ulong, ProbeResult> _probeResults = [];
    private string? _probeRole;
    private string? _reportPath;

    /// <summary>Replaces the report's content with the record's indented JSON and a line break.</summary>
    internal void WriteReport<T>(T result) where T : class
    {
        var path = Path.GetFullPath(_reportPath ?? throw new InvalidOperationException("No report path was given."));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, JsonRecord.WriteIndented(result) + "\n");
    }

    /// <summary>A client's report, also sent to the server on "wf.probe".</summary>
    public sealed class ProbeResult
    {
        public string? role;
        public bool passed;
        public bool visitorDenied;
        public bool replayConfirmed;
        public bool resumed;
        public string? error;
        public CoopSnapshot? snapshot;
    }
}
