using Wrenfold.Game.Tests.Multiplayer;
using Wrenfold.Game.Tests.Scripting;
using Wrenfold.Gameplay.Resources;
using Wrenfold.Multiplayer.Child;
using Xunit.Abstractions;

namespace Wrenfold.Game.Tests.Gameplay.Save;

/// <summary>A game killed while it saves, over and over: the file it leaves always loads as one whole earlier save.</summary>
public sealed class SettlementCrashTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("wrenfold-settle-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void A_game_killed_at_random_moments_while_saving_always_leaves_a_whole_save_that_loads()
    {
        using var f = new SettlementFixture();
        var files = new SaveFiles(f);
        var written = Path.Combine(_data, SettlementPersistence.DirectoryName, SettlementPersistence.FileName);
        // A fixed seed: the moments vary with the machine's speed, not from run to run of the seed.
        var random = new Random(20261225);
        var seen = new HashSet<int>();
        for (var kill = 0; kill < 50; kill++)
        {
            using (var game = new ChildProcess("settle", _data))
            {
                game.Expect("writing");
                Thread.Sleep(random.Next(0, 40));
                game.Kill();
            }

            // The killed game's files, as the next start finds them.
            foreach (var companion in new[] { "", ".bak" })
                if (File.Exists(written + companion))
                    files.Write(files.Current + companion, File.ReadAllText(written + companion));
            f.Press(CommandPulse.Load);
            Assert.Equal(SettlementPersistence.RestoredStatus, f.Persistence.Status);
            var saved = SaveFiles.Snapshot(written);
            var number = SampleSettlements.NumberOf(saved);
            Assert.Equal(saved.playerX, f.Character.Transform.Position.X);
            Assert.Equal(number % 4, f.Trees[0].Remaining);
            Assert.Equal(SampleSettlements.PlanksFor(number % 4), f.Chest.State!.Quantity);
            f.AssertConserved();
            seen.Add(number);
        }

        // Kills landed after different numbers of saves, not all at one point.
        output.WriteLine($"50 kills, each left a whole save; {seen.Count} distinct saves seen: {string.Join(" ", seen.Order())}");
        Assert.True(seen.Count > 1);
        f.Script.AssertNoErrors();
    }
}
