using Wrenfold.Simulation;

namespace Wrenfold.Multiplayer;

/// <summary>The report file an outside harness reads, when the command line names one, and the crash test's mark beside it.</summary>
internal sealed class CoopReport
{
    private readonly CoopSceneParts _parts;

    public CoopReport(CoopSceneParts parts, string path, string? role)
    {
        _parts = parts;
        Path = path;
        Role = role;
    }

    public string Path { get; }

    /// <summary>The probe role of a client; none on a server.</summary>
    public string? Role { get; }

    /// <summary>Replaces the report's content with the record's indented JSON and a line break.</summary>
    public void Write<T>(T result) where T : class
    {
        var path = System.IO.Path.GetFullPath(Path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllText(path, JsonRecord.WriteIndented(result) + "\n");
    }

    /// <summary>Writes the report; a failure is logged, as nobody is there to be told otherwise.</summary>
    public void WriteLogged<T>(T result) where T : class
    {
        try
        {
            Write(result);
        }
        catch (Exception error) when (CoopSceneParts.IsStorageError(error))
        {
            _parts.Error("Wrenfold: the report could not be written: " + error.Message);
        }
    }

    /// <summary>The crash test's mark; the crash happens whether or not it could be written.</summary>
    public void WriteCrashMarker()
    {
        try
        {
            var path = System.IO.Path.GetFullPath(Path + ".crash");
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "Checkpoint committed before reply");
        }
        catch (Exception error) when (CoopSceneParts.IsStorageError(error))
        {
            _parts.Error("Wrenfold: the crash mark could not be written: " + error.Message);
        }
    }
}
