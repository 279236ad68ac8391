using System.Globalization;
using Wrenfold.Multiplayer;
using Wrenfold.Simulation;
using Wrenfold.Tests.Coop;

namespace Wrenfold.Session.Tests;

/// <summary>A private data directory and a free port for one test's programs, deleted afterwards.</summary>
internal sealed class SessionFolder : IDisposable
{
    public SessionFolder()
    {
        Root = Directory.CreateTempSubdirectory("wrenfold-session-").FullName;
        Port = CoopTestClient.FreePort();
    }

    public string Root { get; }

    public ushort Port { get; }

    /// <summary>The data directory the program resolves from XDG_DATA_HOME = <see cref="Root"/>.</summary>
    public string Data => Path.Combine(Root, "wrenfold");

    public string DefaultSave => Path.Combine(Data, "Wrenfold", "CoopServer", "workshop-v1.json");

    /// <summary>A dedicated server on this folder's port, with its default save unless options name another.</summary>
    public ProgramProcess Server(IReadOnlyDictionary<string, string>? environment = null, params string[] args) =>
        new(Root, environment, ["-wrenfold-coop-server", "-wrenfold-port", Port.ToString(CultureInfo.InvariantCulture), .. args]);

    /// <summary>The server save as it is on disk now; its digest must hold.</summary>
    public static CoopServerSave ReadSave(string path)
    {
        var envelope = JsonRecord.Read<CoopSaveStore.Envelope>(File.ReadAllText(path))!;
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(envelope.payload!))), envelope.sha256);
        return JsonRecord.Read<CoopServerSave>(envelope.payload!)!;
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
