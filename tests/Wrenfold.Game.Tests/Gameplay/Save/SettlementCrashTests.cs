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

    [Fact]
    public void Autosaving_games_killed_200_times_while_they_write_and_rotate_never_lose_a_save()
    {
        // Four games at a time, each on its own data directory, each resuming what the previous one left.
        const int Lanes = 4;
        const int Rounds = 50;
        using var f = new SettlementFixture();
        var files = new SaveFiles(f);
        var lanes = Enumerable.Range(0, Lanes).Select(lane => Directory.CreateDirectory(Path.Combine(_data, "lane" + lane)).FullName).ToArray();
        var last = new int[Lanes];
        var random = new Random(20270103);
        var grew = 0;
        for (var round = 0; round < Rounds; round++)
        {
            var games = lanes.Select(lane => new ChildProcess("autosave", lane)).ToArray();
            try
            {
                foreach (var game in games)
                    game.Expect("writing");
                Thread.Sleep(random.Next(0, 40));
            }
            finally
            {
                foreach (var game in games)
                    game.Dispose();
            }

            for (var lane = 0; lane < Lanes; lane++)
            {
                var number = AssertWholeChain(f, files, Path.Combine(lanes[lane], SettlementPersistence.DirectoryName));
                // Zero lost: what a killed game leaves is never older than what the game before it left.
                Assert.True(number >= last[lane], $"Lane {lane} went back from save {last[lane]} to {number}.");
                grew += number > last[lane] ? 1 : 0;
                last[lane] = number;
            }
        }

        output.WriteLine($"{Lanes * Rounds} kills, none lost a save; {grew} of them after new saves; last saves {string.Join(" ", last)}");
        Assert.True(grew > Rounds);
        f.Script.AssertNoErrors();
    }

    // The killed game's save loads as it is, its backups are whole and each older than the one before, none was
    // found damaged; returns the save's number.
    private static int AssertWholeChain(SettlementFixture f, SaveFiles files, string directory)
    {
        var main = Path.Combine(directory, SettlementPersistence.FileName);
        Assert.Empty(Directory.GetFiles(directory, "*.damaged-*"));
        files.Write(files.Current, File.ReadAllText(main));
        File.Delete(files.Current + ".bak");
        f.Press(CommandPulse.Load);
        Assert.Equal(SettlementPersistence.RestoredStatus, f.Persistence.Status);
        var number = SampleSettlements.NumberOf(SaveFiles.Snapshot(main));
        Assert.Equal(number % 4, f.Trees[0].Remaining);
        f.AssertConserved();

        var folder = Path.Combine(directory, "backups");
        var older = Directory.Exists(folder) ? Directory.GetFiles(folder).Order(StringComparer.Ordinal).Reverse() : [];
        var chain = new[] { main + ".bak" }.Where(File.Exists).Concat(older).ToArray();
        // Killed between moving the backup in and dropping the oldest, the folder holds one more until the next save.
        Assert.InRange(chain.Length - (File.Exists(main + ".bak") ? 1 : 0), 0, SaveGenerations.OlderKept + 1);
        var newer = number;
        foreach (var path in chain)
        {
            var text = File.ReadAllText(path);
            var envelope = Simulation.JsonRecord.Read<SettlementPersistence.Envelope>(text)!;
            Assert.Equal(SettlementPersistence.Digest(envelope.payload!), envelope.sha256);
            var saved = SampleSettlements.NumberOf(SaveFiles.Snapshot(path));
            // Killed inside the replace, the game leaves ".bak" linked to the save itself; every other step back is older.
            var linked = path == main + ".bak" && saved == number;
            Assert.True(saved < newer || linked, $"{path} holds save {saved}, not older than {newer}.");
            newer = saved;
        }
        return number;
    }
}
