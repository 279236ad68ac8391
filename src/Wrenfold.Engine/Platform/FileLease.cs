namespace Wrenfold.Engine.Platform;

/// <summary>
/// An exclusive lease on a lock file, held until disposed, so that two programs never write the same saves:
/// a second lease on the same file, in this process or another, is refused at once. The operating system
/// releases it when its holder dies, so a killed program never leaves a stale lease behind.
/// </summary>
public sealed class FileLease : IDisposable
{
    private readonly FileStream _file;

    private FileLease(FileStream file) => _file = file;

    /// <summary>The lock file's path; it stays on disk after release.</summary>
    public string Path => _file.Name;

    /// <summary>Takes the lease on <paramref name="path"/>, creating the file and its directory when missing.</summary>
    /// <exception cref="LeaseHeldException">Another holder has the lease.</exception>
    /// <exception cref="IOException">The lock file cannot be created or opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The lock file's directory refuses this user.</exception>
    public static FileLease Take(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var full = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        FileStream? file = null;
        try
        {
            // On Unix the runtime already locks a stream opened without sharing, and refuses here; the lock
            // below keeps the exclusion when that runtime switch is off.
            file = new FileStream(full, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            NativeFile.Lock(file.SafeFileHandle, full);
        }
        catch (IOException error) when (IsHeldElsewhere(error))
        {
            file?.Dispose();
            throw new LeaseHeldException(full, error);
        }
        catch
        {
            file?.Dispose();
            throw;
        }

        return new FileLease(file);
    }

    public void Dispose() => _file.Dispose();

    // EWOULDBLOCK on Linux and on macOS, or Windows' sharing and lock violations.
    private static bool IsHeldElsewhere(IOException error) =>
        error.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);
}
