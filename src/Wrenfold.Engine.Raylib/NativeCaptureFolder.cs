using static Raylib_cs.Raylib;

namespace Wrenfold.Engine.Raylib;

/// <summary>
/// The native library saves its own screenshot on F12 (and a recording on Ctrl+F12) into the folder it was
/// started in, next to whatever the user keeps there. It offers no switch to turn that off, but it keeps the
/// folder as a pointer to its working-directory buffer, which any later working-directory read refills. So we
/// refill it once with a private temporary folder and empty that folder whenever the capture keys are pressed;
/// our own F12 screenshot goes to the data directory.
/// </summary>
internal sealed class NativeCaptureFolder : IDisposable
{
    private readonly string _path;

    private NativeCaptureFolder(string path) => _path = path;

    /// <summary>Call right after the window opens, before anything else reads the working directory.</summary>
    public static NativeCaptureFolder Redirect()
    {
        var folder = Directory.CreateTempSubdirectory("wrenfold-native-").FullName;
        var current = Directory.GetCurrentDirectory();
        try
        {
            Directory.SetCurrentDirectory(folder);
            unsafe { _ = GetWorkingDirectory(); }
        }
        finally
        {
            Directory.SetCurrentDirectory(current);
        }
        return new NativeCaptureFolder(folder);
    }

    /// <summary>The folder the native library now writes its captures to.</summary>
    public string Path => _path;

    /// <summary>Removes the native captures written so far.</summary>
    public void Clear()
    {
        try
        {
            foreach (var file in Directory.EnumerateFiles(_path))
                File.Delete(file);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // A capture still being written is removed at the next press or at exit.
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_path, recursive: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
