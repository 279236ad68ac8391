using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Wrenfold.Engine.Platform;

/// <summary>
/// The two file-system guarantees the save files need that .NET does not expose: an exclusive
/// operating-system lock on an open file, and flushing a directory so that a rename survives a
/// power loss. Both are no-ops where the platform already gives the guarantee.
/// </summary>
public static class NativeFile
{
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;
    private const int OpenReadOnly = 0;
    private const int OpenCloseOnExec = 0x80000;
    private const int InvalidArgument = 22;

    /// <summary>
    /// Takes an exclusive lock on the file, refusing at once when another open file holds it.
    /// </summary>
    /// <remarks>
    /// On Unix a <see cref="FileShare.None"/> stream is already locked this way by the runtime, but
    /// only while the runtime's file locking is left on (it can be switched off by configuration or
    /// by an environment variable); taking the lock here keeps the exclusion whatever that switch
    /// says. On Windows the share mode itself excludes every other opener.
    /// </remarks>
    public static void Lock(SafeFileHandle handle, string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        if (flock((int)handle.DangerousGetHandle(), LockExclusive | LockNonBlocking) != 0)
        {
            throw new IOException(
                $"The process cannot access the file '{path}' because it is being used by another process.",
                Marshal.GetLastPInvokeError());
        }
    }

    /// <summary>Flushes the directory's entries to the storage device, so that a rename inside it is durable.</summary>
    /// <remarks>
    /// Linux, Android's included, makes a rename durable only once its directory is flushed. Windows and
    /// macOS need no such step for the replace the save files use. A file system that cannot flush
    /// directories answers EINVAL, which is taken as nothing to flush.
    /// </remarks>
    public static void FlushDirectory(string directory)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsAndroid())
        {
            return;
        }

        var descriptor = open(directory, OpenReadOnly | OpenCloseOnExec);
        if (descriptor < 0)
        {
            throw new IOException($"Unable to open the directory '{directory}' to flush it.", Marshal.GetLastPInvokeError());
        }

        try
        {
            if (fsync(descriptor) != 0)
            {
                var error = Marshal.GetLastPInvokeError();
                if (error != InvalidArgument)
                {
                    throw new IOException($"Unable to flush the directory '{directory}'.", error);
                }
            }
        }
        finally
        {
            _ = close(descriptor);
        }
    }

#pragma warning disable SYSLIB1054 // Generated marshalling buys nothing for four calls that take and return plain integers and one path.
    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int descriptor, int operation);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int descriptor);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int descriptor);
#pragma warning restore SYSLIB1054
}
