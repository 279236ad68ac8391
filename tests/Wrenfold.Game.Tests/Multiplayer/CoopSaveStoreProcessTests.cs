using Wrenfold.Multiplayer;
using Wrenfold.Multiplayer.Child;
using Wrenfold.Simulation;

namespace Wrenfold.Game.Tests.Multiplayer;

/// <summary>The store against a second process: the lease excludes it, and a writer killed at any moment leaves a whole save.</summary>
public sealed class CoopSaveStoreProcessTests : IDisposable
{
    private readonly SaveFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_lease_held_by_another_process_excludes_this_one_until_it_ends()
    {
        using (var child = new ChildProcess("hold", _folder.Save))
        {
            child.Expect("held");
            Assert.ThrowsAny<IOException>(() => new CoopSaveStore(_folder.Save));
            child.Release();
            Assert.Equal(0, child.Exit());
        }

        using var store = new CoopSaveStore(_folder.Save);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_lease_held_here_excludes_another_process_until_disposed(bool runtimeLocking)
    {
        var store = new CoopSaveStore(_folder.Save);
        using (var refused = new ChildProcess("open", _folder.Save, runtimeLocking))
        {
            Assert.Equal(3, refused.Exit());
        }

        store.Dispose();
        using var accepted = new ChildProcess("open", _folder.Save);
        Assert.Equal(0, accepted.Exit());
    }

    [Fact]
    public void A_writer_killed_at_random_moments_always_leaves_one_whole_save()
    {
        // A fixed seed: the moments vary with the machine's speed, not from run to run of the seed.
        var random = new Random(20261223);
        var seen = new HashSet<int>();
        for (var kill = 0; kill < 50; kill++)
        {
            using (var writer = new ChildProcess("write", _folder.Save))
            {
                writer.Expect("writing");
                Thread.Sleep(random.Next(0, 30));
                writer.Kill();
            }

            using var store = new CoopSaveStore(_folder.Save);
            var save = store.Read();
            Assert.NotNull(save);
            var number = SampleSaves.NumberOf(save);
            Assert.Equal(JsonRecord.Write(SampleSaves.Build(number)), JsonRecord.Write(save));
            seen.Add(number);
        }

        // Kills landed after different numbers of writes, not all at one point.
        Assert.True(seen.Count > 1);
    }
}
