/*
 * Drives saving and loading through scripted key presses on a real settlement scene, then checks
 * the status line, the files on disk and the restored scene. SettlementFixture supplies the scene
 * and SaveFiles reads, forges and compares the files. SaveTwice sets up a current file and a
 * backup with different contents, so a test can tell from the trees and chest which of the two was
 * loaded. Refused loads go through SaveFiles.AssertLoadRefused, which also checks that scene and
 * files stayed as they were.
 */
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Wrenfold.Content;
using Wrenfold.Engine.Platform;
using Wrenfold.Game.Tests.Scripting;
using Wrenfold.Gameplay.Resources;
using Wrenfold.Simulation;
using Wrenfold.World.Resources;

namespace Wrenfold.Game.Tests.Gameplay.Save;

/// <summary>The save file through F5 and F9: its place and envelope, the backup, older versions, and every refusal.</summary>
public sealed class SaveFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so scene changes made by one
    /// case do not reach the next.
    /// </summary>
    private readonly SettlementFixture _f = new();
    private readonly SaveFiles _files;

    /// <summary>
    /// Assigned here because a field initializer cannot read another instance field.
    /// </summary>
    public SaveFileTests() => _files = new SaveFiles(_f);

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
        // Two separate version numbers: the envelope's own format is 1, while the settlement
        // snapshot inside its payload is 3.
        Assert.Equal(1, envelope.version);
        Assert.Matches("^[0-9A-F]{64}$", envelope.sha256);
        Assert.Equal(3, JsonRecord.Read<SettlementSnapshot>(envelope.payload!)!.version);

        // Swaps three logs for six planks, 3 × 2000 g against 6 × 1000 g, so the second save
        // differs from the first yet still conserves mass.
        _f.Trees[0].RestoreRemaining(0);
        _f.Chest.RestoreQuantity(6);
        _f.Press(CommandPulse.Save);
        Assert.Equal(first, File.ReadAllText(_files.Current + ".bak"));
        Assert.NotEqual(first, File.ReadAllText(_files.Current));
        Assert.Contains(_f.Script.Host.Log.Entries, e => e.Message == "Sauvegarde locale enregistrée · F9 pour charger");
    }

    [Fact]
    public void The_file_is_byte_for_byte_the_record_writers_envelope_even_for_text_that_needs_escaping()
    {
        var snapshot = _f.Persistence.Capture();
        // The quotes, backslash, accented letter, emoji (a surrogate pair) and U+2028 line
        // separator are characters where two JSON writers could escape differently. The payload is
        // itself JSON held in a string, so they are escaped a second time in the envelope.
        snapshot.hands = SettlementPersistence.SavePile("planche \"chêne\" \\ 🌲\u2028", 2, Vector3.Zero);
        var payload = JsonRecord.Write(snapshot);
        var expected = Encoding.UTF8.GetBytes(SaveFiles.Envelope(payload));

        Assert.Equal(expected, SettlementPersistence.Encode(snapshot));
        Assert.Equal(payload, JsonRecord.Read<SettlementPersistence.Envelope>(Encoding.UTF8.GetString(expected))!.payload);
    }

    [Fact]
    public void Zero_is_captured_without_its_sign_so_a_player_resting_at_minus_zero_has_changed_nothing()
    {
        // A window's first frames leave the character at -0 before it rests at 0: the same place, the same file.
        _f.Interaction.Transform.Position = new Vector3(2, -0f, -22);
        // The encoded files are compared because -0f == 0f is true for floats, so comparing
        // positions would not show a lost or kept sign.
        var resting = SettlementPersistence.Encode(_f.Persistence.Capture());
        _f.Interaction.Transform.Position = new Vector3(2, 0f, -22);
        Assert.Equal(resting, SettlementPersistence.Encode(_f.Persistence.Capture()));
        Assert.False(float.IsNegative(SettlementPersistence.SavePile("planche", 1, new Vector3(-0f)).y));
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

    // Two saves: the backup holds the full trees and an empty chest, the file one felled tree's worth of planks.
    private void SaveTwice()
    {
        _f.Press(CommandPulse.Save);
        // Must keep the total mass unchanged, or loading this second save would be refused for
        // breaking conservation.
        _f.Trees[0].RestoreRemaining(0);
        _f.Chest.RestoreQuantity(6);
        _f.Press(CommandPulse.Save);
    }

    public static TheoryData<string> DigestDamage => ["payload edited", "digest in lower case"];

    [Theory]
    [MemberData(nameof(DigestDamage))]
    public void A_file_its_digest_disowns_is_refused_without_trying_the_backup(string damage)
    {
        SaveTwice();
        var envelope = JsonRecord.Read<SettlementPersistence.Envelope>(File.ReadAllText(_files.Current))!;
        // The first case changes the payload but keeps the old digest; the second keeps a correct
        // digest and changes only its letter case, which shows that the comparison is
        // case-sensitive.
        var text = damage == "payload edited"
            ? SaveFiles.Envelope(Regex.Replace(envelope.payload!, "\"storedPlanks\":6", "\"storedPlanks\":5"), envelope.sha256)
            : SaveFiles.Envelope(envelope.payload!, envelope.sha256!.ToLowerInvariant());
        _files.Write(_files.Current, text);
        _files.AssertLoadRefused("Fichier incomplet ou altéré");
        // The backup holds an empty chest, so six planks here prove it was not applied.
        Assert.Equal(6, _f.Chest.State!.Quantity);
    }

    [Fact]
    public void A_whole_file_that_breaks_conservation_falls_back_to_the_backup_and_without_one_says_why()
    {
        SaveTwice();
        // Writing the changed snapshot back computes a fresh digest, so the file passes the
        // integrity check and fails only on mass: five planks leave the total 1000 g short. That
        // is the difference from a digest mismatch, where the backup is not tried.
        var broken = SaveFiles.Snapshot(_files.Current);
        broken.storedPlanks = 5;
        _files.Write(_files.Current, broken);
        _f.Press(CommandPulse.Load);
        Assert.Equal("Copie de secours restaurée", Status);
        Assert.Equal(3, _f.Trees[0].Remaining);
        Assert.Equal(0, _f.Chest.State!.Quantity);

        // With no backup to fall back on, the error of the main file itself must reach the player.
        File.Delete(_files.Current + ".bak");
        _files.AssertLoadRefused("Saved economy does not conserve material mass.");
    }

    [Fact]
    public void Only_the_backup_left_is_loaded()
    {
        SaveTwice();
        File.Delete(_files.Current);
        _f.Press(CommandPulse.Load);
        Assert.Equal("Copie de secours restaurée", Status);
        Assert.Equal(3, _f.Trees[0].Remaining);
    }

    [Fact]
    public void With_no_file_at_all_the_load_says_there_is_no_save_in_french_and_logs_the_platform_error()
    {
        // The directory is missing too at first, then only the file.
        _f.Press(CommandPulse.Load);
        Assert.Equal("Sauvegarde : Aucune sauvegarde à charger", Status);
        Directory.CreateDirectory(_files.Directory);
        _f.Press(CommandPulse.Load);
        Assert.Equal("Sauvegarde : Aucune sauvegarde à charger", Status);
        // Only the second load can log this text, since a missing directory raises a different
        // exception with its own message. The player sees the same French sentence both times, so
        // the log is where the cause can be told apart.
        Assert.Contains(_f.Script.Host.Log.Entries, e => e.Level == Wrenfold.Engine.Platform.LogLevel.Warning
            && e.Message.Contains("Could not find file", StringComparison.Ordinal) && e.Message.Contains("settlement-v3.json", StringComparison.Ordinal));
    }

    // A directory where the save needs a file: an obstacle that even a user whom no permission stops cannot write through.
    public static TheoryData<string> Obstacles => [".tmp", ".bak", ""];

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void A_save_the_file_system_refuses_says_why_and_leaves_the_previous_save_and_backup(string companion)
    {
        SaveTwice();
        var blocked = _files.Current + companion;
        // File.Delete does nothing when the file is absent, so this also works for a companion
        // that SaveTwice did not leave behind.
        File.Delete(blocked);
        Directory.CreateDirectory(blocked);
        // Taken after the obstacle is in place, so the comparison covers what the refused save
        // does and not the setup. A path blocked by a directory reads as "-", which is why the
        // directory is checked separately below.
        var files = _files.Contents();
        // Makes the scene differ from both saves, with no logs in the first tree and no planks, so
        // a save that did get written would change the file contents.
        _f.Chest.RestoreQuantity(0);

        _f.Press(CommandPulse.Save);
        Assert.StartsWith("Sauvegarde : ", Status, StringComparison.Ordinal);
        Assert.Equal(files, _files.Contents());
        Assert.True(Directory.Exists(blocked));
        Assert.Contains(_f.Script.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith(Status + "\n", StringComparison.Ordinal));
    }

    [Fact]
    public void A_save_file_that_cannot_be_opened_falls_back_to_the_backup_and_without_one_says_why()
    {
        SaveTwice();
        File.Delete(_files.Current);
        // Opening a directory as a file raises UnauthorizedAccessException in .NET, hence the
        // access message once the backup is gone.
        Directory.CreateDirectory(_files.Current);
        _f.Press(CommandPulse.Load);
        Assert.Equal("Copie de secours restaurée", Status);
        Assert.Equal(3, _f.Trees[0].Remaining);

        File.Delete(_files.Current + ".bak");
        _files.AssertLoadRefused("Accès refusé au dossier des sauvegardes");
    }

    [Fact]
    public void A_file_above_one_mebibyte_is_refused_before_it_is_read_and_the_backup_is_not_tried()
    {
        SaveTwice();
        // JSON allows leading spaces, so the content would still parse and its digest still match;
        // size is the only reason to refuse it. The padding alone fills the limit and the real
        // text takes it over.
        _files.Write(_files.Current, new string(' ', SettlementPersistence.MaxFileBytes) + File.ReadAllText(_files.Current));
        _files.AssertLoadRefused("Fichier trop volumineux");
    }

    [Fact]
    public void A_version_one_file_is_read_upgraded_and_applied_and_the_next_save_writes_version_three()
    {
        // One wall of 3 planks and 1 plank in the chest from 2 logs of the first tree.
        var legacy = _f.Persistence.Capture();
        // Clears the fields the upgrade has to fill in. Mass still balances: the first tree gives
        // up 2 of its 3 logs, 4000 g, which equals 3 planks in the wall plus 1 in the chest at
        // 1000 g each.
        legacy.version = 1;
        legacy.catalogSignature = null;
        legacy.constructionHistory = null;
        legacy.cart = null;
        legacy.nodes![0]!.remaining = 1;
        legacy.storedPlanks = 1;
        legacy.walls = [new SavedConstruction { id = "mur-1", x = 1, z = 2, rotation = 1 }];
        _files.Write(_files.Legacy, legacy);
        // Kept to show at the end that neither the load nor the following save rewrites the old
        // file.
        var written = File.ReadAllBytes(_files.Legacy);

        _f.Press(CommandPulse.Load);
        Assert.Equal("Sauvegarde restaurée · ressources et travaux conservés", Status);
        var wall = Assert.Single(_f.Plot.State!.Records);
        Assert.Equal("mur-1", wall.Id);
        Assert.Same(_f.Plot.Wall, wall.Definition);
        // The file had no construction history, so the upgrade must derive one Place entry per
        // wall, using the wall's id as both command and target.
        var place = Assert.Single(_f.Plot.State.CaptureHistory());
        Assert.Equal(("mur-1", "mur-1", ConstructionAction.Place), (place.commandId, place.targetId, place.action));
        Assert.NotNull(_f.Plot.FindView("mur-1"));
        Assert.Equal(new Vector3(3.75f, 0.56f, -20), _f.Bootstrap.Cart!.Transform.Position);
        _f.AssertConserved();

        _f.Press(CommandPulse.Save);
        Assert.Equal(3, SaveFiles.Snapshot(_files.Current).version);
        Assert.Equal(written, File.ReadAllBytes(_files.Legacy));
        _f.Script.AssertNoErrors();
    }

    [Fact]
    public void A_save_above_one_mebibyte_is_refused_and_the_previous_file_stays()
    {
        _f.Press(CommandPulse.Save);
        var files = _files.Contents();
        // Enough extra trees, each full, that the list of them alone is larger than the file may be.
        var content = _f.Script.Scene.Services.Get<SettlementContent>()!;
        var grove = _f.Script.Scene.CreateObject("Bosquet");
        // At 24,000 trees, about 44 bytes each are enough to pass 1,048,576. They stand in a grid
        // of 200 columns and 120 rows, 0.4 m apart, so no two share a position.
        for (var i = 0; i < 24000; i++)
        {
            var tree = _f.Script.Scene.CreateObject("Arbre", grove);
            tree.Transform.Position = new Vector3(-40 + (i % 200 * 0.4f), 0, -40 + (i / 200 * 0.4f));
            tree.AddComponent<ResourceNodeView>(n => n.resource = content.RawWood);
        }

        _f.Press(CommandPulse.Save);
        Assert.Equal("Sauvegarde : Sauvegarde trop volumineuse — fichier précédent conservé", Status);
        // The size check must come before any file is replaced or rotated, so the earlier save has
        // to be identical byte for byte.
        Assert.Equal(files, _files.Contents());
        Assert.False(File.Exists(_files.Current + ".tmp"));
    }
}
