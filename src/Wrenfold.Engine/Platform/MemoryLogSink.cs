namespace Wrenfold.Engine.Platform;

/// <summary>Keeps entries in memory, for tests that assert on what was logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = [];

    public IReadOnlyList<LogEntry> Entries => _entries;

    public void Write(in LogEntry entry) => _entries.Add(entry);

    public bool Contains(LogLevel level, string text) =>
        _entries.Exists(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    public void Clear() => _entries.Clear();
}
