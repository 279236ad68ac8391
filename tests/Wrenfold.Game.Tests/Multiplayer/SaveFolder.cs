using Wrenfold.Multiplayer;
using System.Security.Cryptography;
using System.Text;
using Wrenfold.Simulation;

namespace Wrenfold.Game.Tests.Multiplayer;

/// <summary>A fresh directory for one test's save files, deleted afterwards, with ways to forge their content.</summary>
public sealed class SaveFolder : IDisposable
{
    public SaveFolder()
    {
        Root = Directory.CreateTempSubdirectory("wrenfold-coop-").FullName;
        Save = Path.Combine(Root, "CoopServer", "workshop-v1.json");
    }

    public string Root { get; }

    /// <summary>The save file's path; its directory does not exist until a store opens it.</summary>
    public string Save { get; }

    public string Backup => Save + ".bak";

    public static string Digest(string payload) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(payload)));

    /// <summary>Writes an envelope around <paramref name="payload"/>, with its true digest unless one is given.</summary>
    public void Forge(string? payload, int version = 1, string? sha256 = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Save)!);
        var envelope = new CoopSaveStore.Envelope { version = version, payload = payload, sha256 = sha256 ?? (payload is null ? null : Digest(payload)) };
        File.WriteAllText(Save, JsonRecord.Write(envelope));
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
