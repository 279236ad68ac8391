using Wrenfold.Multiplayer;
using Wrenfold.Simulation;

namespace Wrenfold.App;

/// <summary>
/// A command line that is well formed but names a session that cannot start (a port outside 1–65535):
/// the program prints only this message, for the player or admin, writes the probe's report when one
/// was asked for, as a session that failed to start would, and exits with 2.
/// </summary>
internal sealed class SessionUnavailableException(string message, string? reportPath, string? probeRole) : ArgumentException(message)
{
    public void WriteReport()
    {
        if (reportPath is null)
            return;
        try
        {
            var path = Path.GetFullPath(reportPath);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var result = new CoopPrototype.ProbeResult { role = probeRole ?? "server", passed = false, error = Message };
            File.WriteAllText(path, JsonRecord.WriteIndented(result) + "\n");
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Wrenfold: the report could not be written: " + error.Message);
        }
    }
}
