using System.Text;
using Wrenfold.Engine.Platform;
using Wrenfold.Game.Tests.Scripting;
using Wrenfold.Gameplay.Resources;
using Wrenfold.Simulation;

namespace Wrenfold.Game.Tests.Gameplay.Save;

/// <summary>The save files of one test's data directory, with ways to write them by hand as a player or a fault would.</summary>
internal sealed class SaveFiles(SettlementFixture settlement)
{
    public string Current => settlement.Persistence.SavePath;

    public string Directory => Path.GetDirectoryName(Current)!;

    public string VersionTwo => Path.Combine(Directory, SettlementPersistence.VersionTwoFileName);

    public string Legacy => Path.Combine(Directory, SettlementPersistence.LegacyFileName);

    /// <summary>An envelope around <paramref name="payload"/> with its true digest unless one is given.</summary>
    public static string Envelope(string payload, string? sha256 = null) =>
        JsonRecord.Write(new SettlementPersistence.Envelope
        {
            version = SettlementPersistence.Envelope.CurrentVersion,
            payload = payload,
            sha256 = sha256 ?? SettlementPersistence.Digest(payload),
        });

    public void Write(string path, string text)
    {
        System.IO.Directory.CreateDirectory(Directory);
        File.WriteAllText(path, text, new UTF8Encoding(false));
    }

    public void Write(string path, SettlementSnapshot snapshot) => Write(path, Envelope(JsonRecord.Write(snapshot)));

    /// <summary>The snapshot inside a save file.</summary>
    public static SettlementSnapshot Snapshot(string path) =>
        JsonRecord.Read<SettlementSnapshot>(JsonRecord.Read<SettlementPersistence.Envelope>(File.ReadAllText(path))!.payload!)!;

    /// <summary>
    /// Presses load and checks it was refused: the status starts with "Sauvegarde : " and <paramref name="message"/>,
    /// a warning says so, and neither the scene nor any save file changed.
    /// </summary>
    public void AssertLoadRefused(string message, bool exact = true)
    {
        settlement.Script.Frames(1);
        var scene = SceneFingerprint.Of(settlement.Script.Scene);
        var files = Contents();
        var cart = settlement.Cart;
        settlement.Press(CommandPulse.Load);
        var status = settlement.Persistence.Status;
        if (exact)
            Assert.Equal("Sauvegarde : " + message, status);
        else
            Assert.StartsWith("Sauvegarde : " + message, status, StringComparison.Ordinal);
        Assert.Equal(scene, SceneFingerprint.Of(settlement.Script.Scene));
        Assert.Equal(files, Contents());
        Assert.Same(cart, settlement.Cart);
        Assert.Same(cart, settlement.Persistence.cart);
        Assert.Contains(settlement.Script.Host.Log.Entries,
            e => e.Level == LogLevel.Warning && e.Message.StartsWith(status + "\n", StringComparison.Ordinal));
        settlement.Script.AssertNoErrors();
    }

    /// <summary>Each file's bytes, or none when it is missing: what a refused save or load must leave alone.</summary>
    public string[] Contents() =>
        [.. new[] { Current, Current + ".bak", VersionTwo, Legacy }.Select(p => File.Exists(p) ? Convert.ToBase64String(File.ReadAllBytes(p)) : "-")];
}
