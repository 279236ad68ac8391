using System.Globalization;
using Wrenfold.Simulation;

namespace Wrenfold.Session.Tests;

/// <summary>
/// A probe harness: a dedicated server and the two probe clients as separate programs on one free port,
/// each with its own data directory (so each keeps its own profile token across runs), and their reports.
/// </summary>
internal sealed class ProbeRun : IDisposable
{
    private readonly SessionFolder _folder = new();
    private readonly List<ProgramProcess> _programs = [];

    public string Root => _folder.Root;

    public string SavePath => Path.Combine(Root, "server", "wrenfold", "Wrenfold", "CoopServer", "workshop-v1.json");

    /// <summary>The server's environment variables (its session key, its TLS files).</summary>
    public IReadOnlyDictionary<string, string>? ServerEnvironment { get; init; }

    public string Report(string name) => Path.Combine(Root, "reports", name + ".json");

    /// <summary>The dedicated server with its report, once it listens.</summary>
    public ProgramProcess Server(string report = "server", params string[] args)
    {
        var server = Start(new ProgramProcess(Path.Combine(Root, "server"), ServerEnvironment,
            ["-wrenfold-coop-server", "-wrenfold-port", Port, "-wrenfold-report", Report(report), .. args]));
        server.WaitFor("Wrenfold coop listening");
        return server;
    }

    /// <summary>A headless probe client of <paramref name="role"/>, in that role's own data directory.</summary>
    public ProgramProcess Client(string role, string report, params string[] args) =>
        Start(new ProgramProcess(Path.Combine(Root, role), null,
            ["-wrenfold-coop-client", "-wrenfold-headless", "-wrenfold-port", Port, "-wrenfold-probe-role", role, "-wrenfold-report", Report(report), .. args]));

    /// <summary>The owner first, admitted as actor 1 before the guest starts, as a harness must order them.</summary>
    public (ProgramProcess Owner, ProgramProcess Guest) Clients(ProgramProcess server, params string[] args)
    {
        var owner = Client("owner", "owner", args);
        server.WaitFor(" actor 1");
        return (owner, Client("guest", "guest", args));
    }

    public static T Read<T>(string path) where T : class => JsonRecord.Read<T>(File.ReadAllText(path))!;

    private string Port => _folder.Port.ToString(CultureInfo.InvariantCulture);

    private ProgramProcess Start(ProgramProcess program)
    {
        _programs.Add(program);
        return program;
    }

    public void Dispose()
    {
        foreach (var program in _programs)
            program.Dispose();
        _folder.Dispose();
    }
}
