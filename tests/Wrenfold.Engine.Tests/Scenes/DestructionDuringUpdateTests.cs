using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Engine.Tests.Scenes;

/// <summary>
/// Components destroyed and created from inside updates: the schedule's lists keep holes until the end of
/// the frame and renumber on compaction, so every later removal must still hit exactly its own component.
/// </summary>
public sealed class DestructionDuringUpdateTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Notes every update and late update it gets, with the frame.</summary>
    private class Ticker : Component
    {
        public int Id;
        public Churn Owner = null!;

        protected override void Update() => Owner.Updates.Add((Owner.Frame, Id));
        protected override void LateUpdate() => Owner.LateUpdates.Add((Owner.Frame, Id));
    }

    /// <summary>A ticker that destroys itself in its own update when told to.</summary>
    private sealed class SelfDestroyingTicker : Ticker
    {
        public bool DestroyNow;

        protected override void Update()
        {
            base.Update();
            if (DestroyNow) Destroy();
        }
    }

    /// <summary>A ticker whose destruction makes a new ticker.</summary>
    private sealed class HeirTicker : Ticker
    {
        protected override void OnDestroy() => Owner.Spawn(Owner.Objects[0], heir: true);
    }

    /// <summary>Runs a seeded script of destructions and creations from its own update each frame.</summary>
    private sealed class Churn : Component
    {
        public readonly List<(int Frame, int Id)> Updates = [];
        public readonly List<(int Frame, int Id)> LateUpdates = [];
        public readonly Dictionary<int, (int First, int Last)> Expected = [];
        public readonly List<SceneObject> Objects = [];
        public readonly List<Ticker> Live = [];
        public Random Random = null!;
        public int Frame;
        private int _nextId;

        public void Spawn(SceneObject target, bool heir = false)
        {
            var id = _nextId++;
            Ticker ticker = heir || Random.Next(6) == 0
                ? target.AddComponent<HeirTicker>()
                : Random.Next(3) == 0 ? target.AddComponent<SelfDestroyingTicker>() : target.AddComponent<Ticker>();
            ticker.Id = id;
            ticker.Owner = this;
            // Created during a frame: started, and so updated, from the next frame on.
            Expected[id] = (Frame + 1, int.MaxValue);
            Live.Add(ticker);
        }

        private void Ended(Ticker ticker)
        {
            // Destruction waits for the end of the frame: this frame's updates still come.
            Expected[ticker.Id] = Expected[ticker.Id] with { Last = Frame };
            Live.Remove(ticker);
        }

        protected override void Update()
        {
            for (var i = Random.Next(4); i > 0 && Live.Count > 0; i--)
            {
                var victim = Live[Random.Next(Live.Count)];
            // The director was created first, so every ticker's update of this frame is still to come.
                if (victim is SelfDestroyingTicker self) self.DestroyNow = true;
                else victim.Destroy();
                Ended(victim);
            }
            if (Random.Next(5) == 0 && Objects.Count > 1)
            {
                var index = 1 + Random.Next(Objects.Count - 1);
                var gone = Objects[index];
                Objects.RemoveAt(index);
                foreach (var ticker in Live.Where(t => t.SceneObject == gone).ToArray())
                    Ended(ticker);
                gone.Destroy();
            }
            for (var i = Random.Next(4); i > 0; i--)
                Spawn(Objects[Random.Next(Objects.Count)]);
            if (Random.Next(4) == 0)
                Objects.Add(Scene!.CreateObject($"object {Objects.Count}"));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(18)]
    [InlineData(2026)]
    public void Destroying_and_adding_components_during_updates_leaves_exactly_the_live_ones_updating(int seed)
    {
        var scene = _host.LoadEmpty();
        var churn = scene.CreateObject("director").AddComponent<Churn>();
        churn.Random = new Random(seed);
        // Made before the first frame: they start in it.
        churn.Frame = -1;
        for (var i = 0; i < 8; i++)
            churn.Objects.Add(scene.CreateObject($"object {i}"));
        for (var i = 0; i < 40; i++)
            churn.Spawn(churn.Objects[i % churn.Objects.Count]);

        for (var frame = 0; frame < 60; frame++)
        {
            churn.Frame = frame;
            _host.Frame();
        }

        foreach (var (id, (first, last)) in churn.Expected)
        {
            var expected = Enumerable.Range(first, Math.Max(0, Math.Min(last, 59) - first + 1)).ToArray();
            Assert.Equal(expected, churn.Updates.Where(u => u.Id == id).Select(u => u.Frame).ToArray());
            Assert.Equal(expected, churn.LateUpdates.Where(u => u.Id == id).Select(u => u.Frame).ToArray());
        }
        Assert.True(churn.Expected.Values.Count(e => e.Last != int.MaxValue) > 50, "the script should destroy a lot");
    }

    [Fact]
    public void A_component_destroyed_in_an_earlier_or_later_update_of_the_same_frame_still_gets_that_frame()
    {
        var scene = _host.LoadEmpty();
        var journal = new List<string>();
        var first = scene.CreateObject("first").AddRecorder(journal, "first");
        var killer = scene.CreateObject("killer").AddComponent<KillsAll>();
        var last = scene.CreateObject("last").AddRecorder(journal, "last");
        killer.Targets = [first, last, killer];
        _host.Frame();
        journal.Clear();

        killer.Armed = true;
        _host.Frame();
        _host.Frame();

        Assert.Equal(["first:Update", "last:Update", "first:LateUpdate", "last:LateUpdate",
            "first:OnDisable", "first:OnDestroy", "last:OnDisable", "last:OnDestroy"], journal);
        Assert.True(killer.IsDestroyed);
        Assert.Equal(1, killer.Runs);
    }

    private sealed class KillsAll : Component
    {
        public Component[] Targets = [];
        public bool Armed;
        public int Runs;

        protected override void Update()
        {
            if (!Armed) return;
            Runs++;
            foreach (var target in Targets)
                target.Destroy();
        }
    }
}
