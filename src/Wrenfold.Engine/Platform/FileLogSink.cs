namespace Wrenfold.Engine.Platform;

/// <summary>
/// Appends timestamped lines to a file, flushed per line so a crash keeps what came before. The previous
/// run's file is kept beside it with ".1" added, so a restart never wipes the log of the run that failed.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Added to a log file's name for the copy of the previous run.</summary>
    public const string PreviousSuffix = ".1";

    private readonly StreamWriter _writer;

    /// <exception cref="IOException">Another writer holds the file (or the previous run's copy), or the file system refused.</exception>
    public FileLogSink(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        var stream = Open(FileMode.OpenOrCreate);
        if (stream.Length > 0)
        {
            // Holding the old file (so no other writer has it), move it aside and start a new one. Should
            // another process create the new file in between, this one gives up and the caller tries another name.
            try
            {
                File.Move(Path, Path + PreviousSuffix, overwrite: true);
                var fresh = Open(FileMode.CreateNew);
                stream.Dispose();
                stream = fresh;
            }
            catch
            {
                stream.Dispose();
                throw;
            }
        }
        _writer = new StreamWriter(stream) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(in LogEntry entry) =>
        _writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {entry}");

    public void Dispose() => _writer.Dispose();

    // One writer per file. On Unix the lock is advisory, so readers can still follow the log; Windows
    // enforces sharing, so readers (and the move aside above) are let in explicitly there. A second writer
    // is refused before it touches anything.
    private FileStream Open(FileMode mode) =>
        new(Path, mode, FileAccess.Write, OperatingSystem.IsWindows() ? FileShare.Read | FileShare.Delete : FileShare.None);
}
