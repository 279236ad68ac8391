using System.Text;
using Wrenfold.Gameplay.Resources;
using Wrenfold.Simulation;

namespace Wrenfold.Game.Tests.Gameplay.Save;

/// <summary>The save files of one test's data directory, with ways to write them by hand as a player or a fault would.</summary>
internal sealed class SaveFiles(SettlementPersistence persistence)
{
    public string Current => persistence.SavePath;

    public string Directory => Path.GetDirectoryName(Current)!;

    public string VersionTwo => Path.Combine(Directory, SettlementPersistence.VersionTwoFileName);

    public string Legacy => Path.Combine(Directory, SettlementPersistence.LegacyFileName);

    /// <summary>An envelope around <paramref name="payload"/> with its true digest unless one is given.</summary>
    public static string Envelope(string payload, string? sha256 = null) =>
        JsonRecord.Write(new SettlementPersistence.Envelope { payload = payload, sha256 = sha256 ?? SettlementPersistence.Digest(payload) });

    public void Write(string path, string text)
    {
        System.IO.Directory.CreateDirectory(Directory);
        File.WriteAllText(path, text, new UTF8Encoding(false));
    }

    public void Write(string path, SettlementSnapshot snapshot) => Write(path, Envelope(JsonRecord.Write(snapshot)));

    /// <summary>Each file's bytes, or none when it is missing: what a refused save or load must leave alone.</summary>
    public string[] Contents() =>
        [.. new[] { Current, Current + ".bak", VersionTwo, Legacy }.Select(p => File.Exists(p) ? Convert.ToBase64String(File.ReadAllBytes(p)) : "-")];
}
