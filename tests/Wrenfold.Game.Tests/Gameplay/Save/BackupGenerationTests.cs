/*
 * Checks how older saves are kept beside the current one and how a player gets back to them when
 * the current one is damaged. The tests write numbered sample settlements through the real save
 * command, so a file's number tells which save it came from. They then flip a bit in chosen files
 * and look at which file is offered, restored, rotated or moved aside. The number sequences depend
 * on the saves running in order, because a save pushes the previous one to ".bak" and the previous
 * ".bak" into the backups folder.
 */
using Wrenfold.Game.Tests.Scripting;
using Wrenfold.Game.Tests.UI;
using Wrenfold.Gameplay.Resources;
using Wrenfold.Multiplayer.Child;
using Wrenfold.UI;

namespace Wrenfold.Game.Tests.Gameplay.Save;

/// <summary>
/// The save's generations: the ".bak" and the backups folder, a damaged save moved aside instead of rotated,
/// and the newest good backup offered and restored from the pause menu and the heads-up display.
/// </summary>
public sealed class BackupGenerationTests : IDisposable
{
    private readonly SettlementFixture _f = new();
    private readonly SaveFiles _files;

    /// <summary>
    /// Built here and not in a field initializer, since it needs the fixture and C# initializers
    /// cannot read other instance fields.
    /// </summary>
    public BackupGenerationTests() => _files = new SaveFiles(_f);

    public void Dispose() => _f.Dispose();

    private string BackupFolder => Path.Combine(_files.Directory, "backups");

    /// <summary>
    /// Newest first: the names carry a fixed-width UTC stamp, so reversed ordinal order is reversed
    /// time order. A missing folder counts as no backups, where GetFiles alone would throw.
    /// </summary>
    private string[] Backups() =>
        Directory.Exists(BackupFolder) ? [.. Directory.GetFiles(BackupFolder).Order(StringComparer.Ordinal).Reverse()] : [];

    private string[] Damaged() => Directory.GetFiles(_files.Directory, "settlement-v3.damaged-*.json");

    private static int NumberIn(string path) => SampleSettlements.NumberOf(SaveFiles.Snapshot(path));

    // Saves the sample settlements first to last, F5 each time.
    private void SaveSamples(int first, int last)
    {
        for (var number = first; number <= last; number++)
        {
            SampleSettlements.Arrange(_f.Script.Scene, number);
            _f.Press(CommandPulse.Save);
            Assert.Equal(SettlementPersistence.SavedStatus, _f.Persistence.Status);
        }
    }

    /// <summary>
    /// Flips the lowest bit of the middle byte, so the length stays the same and only the content
    /// can give the damage away. A second call on the same file would undo the first.
    /// </summary>
    private void DamageOneByte(string path)
    {
        var bytes = File.ReadAllBytes(path);
        bytes[bytes.Length / 2] ^= 0x01;
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void Each_save_keeps_the_four_before_it_the_oldest_dropped()
    {
        SaveSamples(1, 7);
        // After seven saves the chain reads 7 in the save, 6 in ".bak" and 5, 4, 3 in the folder;
        // 1 and 2 have been dropped.
        Assert.Equal(7, NumberIn(_files.Current));
        Assert.Equal(6, NumberIn(_files.Current + ".bak"));
        Assert.Equal([5, 4, 3], Backups().Select(NumberIn));
        Assert.All(Backups(), path => Assert.Matches(@"settlement-v3\.\d{8}T\d{13}Z(-\d+)?\.json$", path));
        // The dropped backups' files became the next saves' temporary files: none is left over beside the save.
        Assert.Equal([_files.Current, _files.Current + ".bak"], Directory.GetFiles(_files.Directory, "settlement-v3*").Order(StringComparer.Ordinal));
        _f.Script.AssertNoErrors();
    }

    [Fact]
    public void A_damaged_save_is_refused_the_good_backup_offered_and_the_next_save_moves_the_damage_aside_keeping_every_backup()
    {
        SaveSamples(1, 5);
        DamageOneByte(_files.Current);
        var damaged = File.ReadAllBytes(_files.Current);
        // ToArray reads the bytes now. Left lazy, the query would read the files only at the
        // comparison, after the next save had run.
        var backups = Backups().Select(File.ReadAllBytes).ToArray();
        var bak = File.ReadAllBytes(_files.Current + ".bak");

        _files.AssertLoadRefused(SettlementPersistence.FileDamaged);
        var offer = _f.Persistence.RestoreOffer!;
        Assert.Equal(_files.Current + ".bak", offer.Path);
        Assert.Equal("Restaurer la sauvegarde de " + SaveTime.Clock(File.GetLastWriteTimeUtc(offer.Path)), _f.Persistence.RestoreOfferText);

        SampleSettlements.Arrange(_f.Script.Scene, 6);
        _f.Press(CommandPulse.Save);
        // Save 6 replaces the damaged 5, which must not rotate: ".bak" stays at 4 and the folder
        // at 3, 2, 1, byte for byte.
        Assert.Equal(6, NumberIn(_files.Current));
        Assert.Equal(bak, File.ReadAllBytes(_files.Current + ".bak"));
        Assert.Equal(backups, Backups().Select(File.ReadAllBytes));
        Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(Damaged())));

        // The save is whole again: the next one rotates as usual.
        SampleSettlements.Arrange(_f.Script.Scene, 7);
        _f.Press(CommandPulse.Save);
        Assert.Equal(6, NumberIn(_files.Current + ".bak"));
        // Now 6 has gone to ".bak" and pushed 4 into the folder, where 1 falls out as the fourth.
        Assert.Equal([4, 3, 2], Backups().Select(NumberIn));
        Assert.Single(Damaged());
        _f.Script.AssertNoErrors();
    }

    [Fact]
    public void With_the_save_and_its_backup_damaged_the_newest_good_one_of_the_folder_is_offered_and_restored()
    {
        SaveSamples(1, 5);
        DamageOneByte(_files.Current);
        DamageOneByte(_files.Current + ".bak");
        _f.Press(CommandPulse.Load);
        Assert.Equal("Sauvegarde : " + SettlementPersistence.FileDamaged, _f.Persistence.Status);
        // With 5 and 4 both damaged, the first entry of the folder, 3, is the newest one still
        // readable.
        Assert.Equal(Backups()[0], _f.Persistence.RestoreOffer!.Path);

        _f.Persistence.RestoreBackup();
        _f.Script.Frames(1);
        Assert.Equal(SettlementPersistence.BackupRestoredStatus, _f.Persistence.Status);
        Assert.Equal(3, SampleSettlements.NumberOf(_f.Persistence.Capture()));
        Assert.Null(_f.Persistence.RestoreOffer);
        Assert.Contains(Toasts.Of(_f.Script.Scene).Showing, t => t.StartsWith("Partie reprise · sauvegarde de ", StringComparison.Ordinal));
        _f.AssertConserved();

        // The next save moves the damaged save aside, and the damaged ".bak" too rather than into the folder.
        _f.Press(CommandPulse.Save);
        _f.Press(CommandPulse.Save);
        Assert.Equal(2, Damaged().Length);
        // The first of the two saves writes the restored 3 and the second rotates it to ".bak".
        // The folder keeps its own 3, 2, 1, so no damaged file has pushed a good one out.
        Assert.Equal(3, NumberIn(_files.Current + ".bak"));
        Assert.Equal([3, 2, 1], Backups().Select(NumberIn));
        _f.Script.AssertNoErrors();
    }

    [Fact]
    public void The_pause_menu_and_the_hud_offer_the_backup_and_restore_it_only_after_a_confirmation()
    {
        SaveSamples(1, 2);
        DamageOneByte(_files.Current);
        // A live state of 9 matches neither file (2 damaged, 1 in ".bak"), so the captured number
        // shows whether a restore has happened.
        SampleSettlements.Arrange(_f.Script.Scene, 9);
        _f.Press(CommandPulse.Load);
        var text = _f.Persistence.RestoreOfferText!;
        _f.Script.Frames(1);

        var hud = _f.Script.Find<ResourceInteractionHud>();
        var hudButton = ScreenClicks.Button(hud.Root!, text);
        ScreenClicks.Click(_f.Script, hudButton);
        // The question reuses the offer with its capital lowered: "Restaurer la…" becomes
        // "Confirmer : restaurer la… ?".
        Assert.Equal("Confirmer : r" + text[1..] + " ?", hudButton.Text);
        Assert.Equal(9, SampleSettlements.NumberOf(_f.Persistence.Capture()));
        // Unanswered, the question ends.
        _f.Script.Seconds(ConfirmingButton.ConfirmSeconds + 0.5f);
        Assert.Equal(text, hudButton.Text);

        var menu = _f.Script.Find<PauseMenu>();
        menu.Open();
        _f.Script.Frames(1);
        var menuButton = ScreenClicks.Button(menu.Root!, text);
        ScreenClicks.Click(_f.Script, menuButton);
        // The second click on the same button answers the question and restores 1 from ".bak".
        ScreenClicks.Click(_f.Script, menuButton);
        Assert.Equal(1, SampleSettlements.NumberOf(_f.Persistence.Capture()));
        Assert.Equal(SettlementPersistence.BackupRestoredStatus, _f.Persistence.Status);
        _f.Script.Frames(1);
        Assert.Equal(Wrenfold.Engine.Interface.DisplayStyle.None, menuButton.Style.Display);
        // The restore was confirmed in the menu, yet the HUD's button must go too, since both show
        // the same offer.
        Assert.Equal(Wrenfold.Engine.Interface.DisplayStyle.None, hudButton.Style.Display);
        _f.AssertConserved();
        _f.Script.AssertNoErrors();
    }
}
