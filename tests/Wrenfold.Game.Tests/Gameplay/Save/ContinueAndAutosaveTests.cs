/*
 * Checks that progress survives without the player having to think of saving. A test starts one or
 * more games on its own temporary data folder, and what one game leaves there is what the next
 * finds. Disposing a game stands for quitting, which itself saves unsaved changes, so the scope of
 * a using block decides when files are compared. Numbered sample settlements tell the saves apart.
 * The last tests start two games on the folder at once, where the one that comes second may only
 * read.
 */
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Platform;
using Wrenfold.Game.Tests.Multiplayer;
using Wrenfold.Game.Tests.Scripting;
using Wrenfold.Game.Tests.UI;
using Wrenfold.Gameplay.Resources;
using Wrenfold.Multiplayer.Child;
using Wrenfold.UI;

namespace Wrenfold.Game.Tests.Gameplay.Save;

/// <summary>
/// Progress kept around the save: resumed on launch, saved every two minutes of play, on quitting and before
/// the co-op scene, a new game that keeps the old one among the backups, and one writing game per data folder.
/// </summary>
public sealed class ContinueAndAutosaveTests : IDisposable
{
    /// <summary>
    /// Shared by the games of one test and by nothing else, since xUnit builds a new instance of
    /// the class for each test.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("wrenfold-continue-").FullName;

    /// <summary>
    /// Runs after the test method has disposed its games, so a save made on quitting still finds
    /// its folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_data, recursive: true);

    private string SavePath => Path.Combine(_data, SettlementPersistence.DirectoryName, SettlementPersistence.FileName);

    /// <summary>
    /// Launches a game on the shared folder, with the arguments as its command line. The caller
    /// disposes it, and where that happens matters, because quitting can write a save.
    /// </summary>
    private SettlementFixture Game(params string[] arguments) =>
        new(new EngineOptions { DataDirectory = _data, Arguments = arguments });


    /// <summary>
    /// Looks only at the first tree and the chest, which repeat every four numbers: 6 and 2 both
    /// leave 2 on the tree. Tests that must tell such samples apart read the number from the file
    /// with NumberOf.
    /// </summary>
    private static void AssertSample(SettlementFixture f, int number)
    {
        Assert.Equal(number % 4, f.Trees[0].Remaining);
        Assert.Equal(SampleSettlements.PlanksFor(number % 4), f.Chest.State!.Quantity);
        f.AssertConserved();
    }

    // Every save file's bytes (the lease's lock file aside: it is held, and holds nothing).
    private static string[] Files(string directory) =>
        [.. Directory.GetFiles(directory, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Where(p => !p.EndsWith(".lock", StringComparison.Ordinal))
            .Select(p => p + ":" + Convert.ToBase64String(File.ReadAllBytes(p)))];

    [Fact]
    public void A_launch_resumes_the_newest_save_and_says_from_when_and_quitting_saves_what_changed()
    {
        using (var first = Game())
        {
            // With no save yet, the first village starts with 3 left on its first tree, which is
            // what sample 3 looks like (3 % 4 = 3).
            AssertSample(first, 3);
            SampleSettlements.Arrange(first.Script.Scene, 5);
            var before = SaveTime.Clock(DateTime.UtcNow);
            first.Press(CommandPulse.Save);
            // The save's minute, which may have turned while it ran.
            var minutes = new[] { before, SaveTime.Clock(DateTime.UtcNow) }.Select(clock => "Partie sauvegardée · " + clock);
            Assert.Contains(Toasts.Of(first.Script.Scene).Showing, toast => minutes.Contains(toast));
            // Left unsaved on purpose: only the quit at the end of this block can put 6 in the
            // file, where F5 left 5.
            SampleSettlements.Arrange(first.Script.Scene, 6);
        }

        Assert.Equal(6, SampleSettlements.NumberOf(SaveFiles.Snapshot(SavePath)));
        using var second = Game();
        AssertSample(second, 6);
        Assert.Equal(SettlementPersistence.RestoredStatus, second.Persistence.Status);
        // The time comes from the file and not from the clock, so a launch in a later minute gives
        // the same text.
        Assert.Contains("Partie reprise · sauvegarde de " + SaveTime.Clock(File.GetLastWriteTimeUtc(SavePath)),
            Toasts.Of(second.Script.Scene).Showing);
        second.Script.AssertNoErrors();
    }

    [Fact]
    public void A_launch_with_a_damaged_save_resumes_the_newest_good_backup_and_changes_no_file()
    {
        using (var first = Game())
        {
            // Leaves 2 in the save and 1 in ".bak". The quit that follows must not save again, as
            // another rotation would put 2 in ".bak" and the launch below would resume that
            // instead of 1.
            foreach (var number in new[] { 1, 2 })
            {
                SampleSettlements.Arrange(first.Script.Scene, number);
                first.Press(CommandPulse.Save);
            }
        }

        var bytes = File.ReadAllBytes(SavePath);
        bytes[bytes.Length / 2] ^= 1;
        File.WriteAllBytes(SavePath, bytes);
        // Taken after the damage, so the comparison below shows that resuming from the backup
        // neither repairs nor moves the damaged save.
        var files = Files(_data + "/" + SettlementPersistence.DirectoryName);
        using var second = Game();
        AssertSample(second, 1);
        Assert.Equal(SettlementPersistence.BackupRestoredStatus, second.Persistence.Status);
        Assert.Equal(files, Files(_data + "/" + SettlementPersistence.DirectoryName));
    }

    [Fact]
    public void Without_a_save_the_first_village_starts_as_before_and_quitting_it_untouched_writes_nothing()
    {
        // The bare scene, as a player finds it: the fixture's own moves would be a change to save.
        using (var game = SceneScript.Load(options: new EngineOptions { DataDirectory = _data }))
        {
            game.Frames(30);
            var persistence = game.Find<SettlementBootstrap>().Persistence!;
            Assert.Equal(SettlementPersistence.InitialStatus, persistence.Status);
            Assert.Equal(3, persistence.Capture().nodes![0]!.remaining);
            Assert.Empty(Toasts.Of(game.Scene).Showing);
        }

        // Checked once the game is disposed, because the quit is the last moment at which it could
        // have written.
        Assert.False(File.Exists(SavePath));
    }

    [Fact]
    public void The_new_game_option_starts_fresh_without_touching_the_saves()
    {
        using (var first = Game())
        {
            SampleSettlements.Arrange(first.Script.Scene, 5);
            first.Press(CommandPulse.Save);
        }

        var files = Files(Path.GetDirectoryName(SavePath)!);
        using (var fresh = Game(SettlementPersistence.NewGameOption))
        {
            // A fresh village has 3 left on the first tree; had the old game been resumed, sample
            // 5 would show 1.
            AssertSample(fresh, 3);
            Assert.Equal(files, Files(Path.GetDirectoryName(SavePath)!));
            // Gives the new game something to save on quitting. Until then the old files are
            // untouched, as the line above checks.
            SampleSettlements.Arrange(fresh.Script.Scene, 6);
        }

        // The new game's first save kept the old one out of the rotation's way.
        Assert.Equal(6, SampleSettlements.NumberOf(SaveFiles.Snapshot(SavePath)));
        Assert.Equal([5], PreviousGames().Select(path => SampleSettlements.NumberOf(SaveFiles.Snapshot(path))));
    }

    /// <summary>
    /// Throws when the folder does not exist, so it can be called only after a new game has set an
    /// old save aside.
    /// </summary>
    private string[] PreviousGames() =>
        Directory.GetFiles(Path.Combine(Path.GetDirectoryName(SavePath)!, "previous-games"));

    [Fact]
    public void Nouvelle_partie_asks_first_then_starts_the_first_village_keeping_the_old_game_as_the_backup()
    {
        using var game = Game();
        SampleSettlements.Arrange(game.Script.Scene, 5);
        var menu = game.Script.Find<PauseMenu>();
        menu.Open();
        game.Script.Frames(1);
        var button = ScreenClicks.Button(menu.Root!, PauseMenu.NewGameText);
        ScreenClicks.Click(game.Script, button);
        Assert.Equal("Confirmer : nouvelle partie ?", button.Text);
        // The first click only asks, so the running scene is still the one the fixture loaded.
        Assert.Same(game.Script.Scene, game.Script.Host.Scene);
        ScreenClicks.Click(game.Script, button);

        // Read from the host, since the fixture's script keeps pointing at the scene it started
        // with.
        var scene = game.Script.Host.Scene;
        Assert.NotSame(game.Script.Scene, scene);
        var persistence = scene.FindComponent<SettlementBootstrap>()!.Persistence!;
        Assert.Equal(3, SaveFiles.Snapshot(SavePath).nodes![0]!.remaining);
        // Sample 5 was never saved by hand. Finding it in ".bak" shows that the running game was
        // saved before the fresh village was written over it.
        Assert.Equal(5, SampleSettlements.NumberOf(SaveFiles.Snapshot(SavePath + ".bak")));
        Assert.Equal(3, persistence.Capture().nodes![0]!.remaining);
        Assert.Contains(SettlementPersistence.NewGameToast, Toasts.Of(scene).Showing);

        // However many saves the new game makes, the old one stays.
        for (var i = 0; i < 6; i++)
            persistence.Save();
        // Six saves are more than the ".bak" and the three backups can hold, so 5 must have
        // rotated out of the folder. The copy among the previous games lies outside that rotation
        // and is the one that stays.
        Assert.DoesNotContain(Directory.GetFiles(Path.GetDirectoryName(SavePath)!, "*.json", SearchOption.AllDirectories),
            path => path.Contains("backups", StringComparison.Ordinal) && SampleSettlements.NumberOf(SaveFiles.Snapshot(path)) == 5);
        var previous = Assert.Single(PreviousGames());
        Assert.Equal(5, SampleSettlements.NumberOf(SaveFiles.Snapshot(previous)));
        Assert.DoesNotContain(game.Script.Host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Opening_the_co_op_scene_saves_the_village_and_coming_back_resumes_it()
    {
        using var game = Game();
        SampleSettlements.Arrange(game.Script.Scene, 6);
        var hud = game.Script.Find<ResourceInteractionHud>();
        ScreenClicks.Click(game.Script, ScreenClicks.Button(hud.Root!, "Coopération locale"));
        Assert.Equal(GameScenes.CoopPrototype, game.Script.Host.Scene.Name);
        // Nothing but the scene change can have written this, as sample 6 was arranged without a
        // save.
        Assert.Equal(6, SampleSettlements.NumberOf(SaveFiles.Snapshot(SavePath)));

        game.Script.Host.Runtime.Scenes.Load(GameScenes.Prototype);
        game.Script.Host.Frames(2);
        // The village is a new scene now, so its parts are looked up from the host. The first tree
        // shows 2 (6 % 4) where a fresh village would show 3.
        var scene = game.Script.Host.Scene;
        var trees = new List<Wrenfold.World.Resources.ResourceNodeView>();
        scene.FindComponents(trees);
        Assert.Equal(6 % 4, trees[0].Remaining);
        Assert.Equal(SampleSettlements.PlanksFor(6 % 4), scene.FindComponent<SettlementBootstrap>()!.Storage!.State!.Quantity);
        Assert.DoesNotContain(game.Script.Host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Two_minutes_of_play_save_what_changed_and_nothing_when_nothing_did_nor_while_paused()
    {
        using var game = Game();
        // One second past the interval, so that the autosave is surely due and its write has had
        // frames to run in.
        game.Script.Seconds(AutosaveClock.IntervalSeconds + 1);
        // Standing still in the first village (the fixture moved the player once): that move is saved, once.
        Assert.True(File.Exists(SavePath));
        var first = File.ReadAllBytes(SavePath);
        game.Script.Seconds(AutosaveClock.IntervalSeconds + 1);
        Assert.Equal(first, File.ReadAllBytes(SavePath));
        // Equal bytes alone could also come from writing the same state again; a second write
        // would have rotated the first into ".bak".
        Assert.False(File.Exists(SavePath + ".bak"));

        SampleSettlements.Arrange(game.Script.Scene, 5);
        var menu = game.Script.Find<PauseMenu>();
        menu.Open();
        // Two whole intervals with an unsaved change: if the clock ran during the pause, a save
        // would appear here.
        game.Script.Seconds((2 * AutosaveClock.IntervalSeconds) + 1);
        Assert.Equal(first, File.ReadAllBytes(SavePath));
        menu.Close();
        // One interval of play after the pause is enough for the waiting change to be written.
        game.Script.Seconds(AutosaveClock.IntervalSeconds);
        Assert.Equal(5, SampleSettlements.NumberOf(SaveFiles.Snapshot(SavePath)));
        Assert.Contains(Toasts.Of(game.Script.Scene).Showing, t => t.StartsWith(SettlementPersistence.AutosavedToast, StringComparison.Ordinal));
        game.Script.AssertNoErrors();
    }

    [Fact]
    public void A_failing_autosave_says_so_once_and_succeeds_on_a_later_try()
    {
        using var game = Game();
        // A folder under the temporary file's name makes the write fail, since a file cannot be
        // opened for writing there. The save itself is not touched.
        Directory.CreateDirectory(SavePath + ".tmp");
        SampleSettlements.Arrange(game.Script.Scene, 5);
        game.Script.Seconds(AutosaveClock.IntervalSeconds + 1);
        var failed = "Sauvegarde : " + SaveErrorText.AccessDenied;
        Assert.Equal(failed, game.Persistence.Status);
        game.Script.Seconds(3 * AutosaveClock.RetrySeconds);
        // Time for several retries has passed, yet the log holds one warning: a repeated failure
        // must not be reported again.
        Assert.Single(game.Script.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith(failed, StringComparison.Ordinal));

        Directory.Delete(SavePath + ".tmp");
        // With the obstacle gone, the next retry succeeds without any key press and well before a
        // full interval is over.
        game.Script.Seconds(AutosaveClock.RetrySeconds + 1);
        Assert.Equal(SettlementPersistence.SavedStatus, game.Persistence.Status);
        Assert.Equal(5, SampleSettlements.NumberOf(SaveFiles.Snapshot(SavePath)));
        game.Script.AssertNoErrors();
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_opens_read_only_with_a_banner_and_never_writes()
    {
        using var first = Game();
        SampleSettlements.Arrange(first.Script.Scene, 5);
        first.Press(CommandPulse.Save);
        // Taken after the first game's save and compared twice, while the second game runs and
        // after it has quit. The lock file is left out because the first game holds it open.
        var files = Files(Path.GetDirectoryName(SavePath)!);

        using (var second = Game())
        {
            Assert.True(second.Persistence.IsReadOnly);
            Assert.False(first.Persistence.IsReadOnly);
            AssertSample(second, 5);
            Assert.Equal(SettlementPersistence.ReadOnlyBanner, Toasts.Of(second.Script.Scene).Banner);
            Assert.Equal(SettlementPersistence.ReadOnlyBanner, second.Persistence.Status);
            // Gives the second game a real change, so that the key, the direct call, the autosave
            // and the quit each have something they could write.
            SampleSettlements.Arrange(second.Script.Scene, 6);
            second.Press(CommandPulse.Save);
            Assert.Equal("Sauvegarde : " + SettlementPersistence.ReadOnlyBanner, second.Persistence.Status);
            // The key reports the refusal in the status, while a direct call throws, so code that
            // calls Save must expect the exception.
            Assert.Throws<InvalidOperationException>(second.Persistence.Save);
            second.Script.Seconds(AutosaveClock.IntervalSeconds + 1);
            Assert.Equal(files, Files(Path.GetDirectoryName(SavePath)!));
        }

        // The second game's quit wrote nothing either; the first still saves.
        Assert.Equal(files, Files(Path.GetDirectoryName(SavePath)!));
        SampleSettlements.Arrange(first.Script.Scene, 7);
        // The first game still has the right to write after the second has come and gone.
        first.Press(CommandPulse.Save);
        Assert.Equal(7, SampleSettlements.NumberOf(SaveFiles.Snapshot(SavePath)));
    }

    [Fact]
    public void A_game_running_in_another_process_makes_this_one_read_only()
    {
        using (var other = new ChildProcess("settle", _data))
        {
            // Waits until the child reports that it is writing. Started earlier, the game below
            // could take the folder first and the test would fail by chance.
            other.Expect("writing");
            // Disposed before the child, being declared in the inner scope, so it also quits while
            // the folder is still taken.
            using var game = Game();
            Assert.True(game.Persistence.IsReadOnly);
        }

        // Killed, the other game holds nothing any more.
        using var after = Game();
        Assert.False(after.Persistence.IsReadOnly);
    }
}
