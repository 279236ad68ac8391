using System.Text.RegularExpressions;
using Wrenfold.Game.Tests.Scripting;
using Wrenfold.Gameplay.Resources;
using Wrenfold.Simulation;

namespace Wrenfold.Game.Tests.Gameplay.Save;

/// <summary>The save file through F5 and F9: its place and envelope, the backup, older versions, and every refusal.</summary>
public sealed class SaveFileTests : IDisposable
{
    private readonly SettlementFixture _f = new();
    private readonly SaveFiles _files;

    public SaveFileTests() => _files = new SaveFiles(_f.Persistence);

    public void Dispose() => _f.Dispose();

    private string Status => _f.Persistence.Status;

    [Fact]
    public void A_first_save_makes_the_file_and_the_next_keeps_it_as_the_backup()
    {
        Assert.Equal("F5 — Sauvegarder · F9 — Charger", Status);
        Assert.Equal(Path.Combine(_f.Script.Host.Runtime.Application.PersistentDataPath, "Wrenfold", "settlement-v3.json"), _files.Current);

        _f.Press(CommandPulse.Save);
        Assert.Equal("Sauvegarde locale enregistrée · F9 pour charger", Status);
        Assert.False(File.Exists(_files.Current + ".bak"));
        Assert.False(File.Exists(_files.Current + ".tmp"));
        var first = File.ReadAllText(_files.Current);
        var envelope = JsonRecord.Read<SettlementPersistence.Envelope>(first)!;
        Assert.Equal(1, envelope.version);
        Assert.Matches("^[0-9A-F]{64}$", envelope.sha256);
        Assert.Equal(3, JsonRecord.Read<SettlementSnapshot>(envelope.payload!)!.version);

        _f.Trees[0].RestoreRemaining(0);
        _f.Chest.RestoreQuantity(6);
        _f.Press(CommandPulse.Save);
        Assert.Equal(first, File.ReadAllText(_files.Current + ".bak"));
        Assert.NotEqual(first, File.ReadAllText(_files.Current));
        Assert.Contains(_f.Script.Host.Log.Entries, e => e.Message == "Sauvegarde locale enregistrée · F9 pour charger");
    }

    [Fact]
    public void A_load_brings_back_the_saved_settlement_and_says_so()
    {
        _f.Press(CommandPulse.Save);
        _f.Trees[0].RestoreRemaining(0);
        _f.Chest.RestoreQuantity(6);
        _f.Press(CommandPulse.Load);
        Assert.Equal("Sauvegarde restaurée · ressources et travaux conservés", Status);
        Assert.Equal(3, _f.Trees[0].Remaining);
        Assert.Equal(0, _f.Chest.State!.Quantity);
        _f.AssertConserved();
        _f.Script.AssertNoErrors();
    }
}
