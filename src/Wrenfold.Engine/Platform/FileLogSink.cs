namespace Wrenfold.Engine.Platform;

/// <summary>Appends timestamped lines to a file, flushed per line so a crash keeps what came before.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        // One writer per file. On Unix the lock is advisory, so readers can still follow the log; Windows
        // enforces sharing, so readers are let in explicitly there. A second writer is refused before truncation.
        var share = OperatingSystem.IsWindows() ? FileShare.Read : FileShare.None;
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, share);
        _writer = new StreamWriter(stream) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(in LogEntry entry) =>
        _writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {entry}");

    public void Dispose() => _writer.Dispose();
}
