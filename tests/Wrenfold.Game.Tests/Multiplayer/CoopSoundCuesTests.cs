/*
 * Feeds hand-made snapshots to CoopSoundCues and collects the events raised on an empty scene, to
 * check that a sound needs a change in the load of a player already known.
 */
using Wrenfold.Core;
using Wrenfold.Engine.Hosting;
using Wrenfold.Multiplayer;
using Wrenfold.Simulation;

namespace Wrenfold.Game.Tests.Multiplayer;

public sealed class CoopSoundCuesTests
{
    private static CoopSnapshot State(params (ulong Peer, int Carried)[] actors) => new()
    {
        actors = [.. actors.Select(a => new CoopActorSnapshot { peer = a.Peer, x = 2, z = 3, carried = a.Carried })],
    };

    [Fact]
    public void A_players_load_changing_between_snapshots_is_heard_once_where_they_stand()
    {
        using var host = new TestHost();
        var scene = host.LoadEmpty();
        var heard = new List<GameEvent>();
        GameEvents.Of(scene).Raised += heard.Add;
        var cues = new CoopSoundCues();

        var first = State((1, 0), (2, 3));
        cues.Hear(first, scene);
        // Repeating the snapshot changes nothing, and the first had no predecessor, so peer 2's
        // load of 3 stays silent.
        cues.Hear(first, scene);
        Assert.Empty(heard);

        cues.Hear(State((1, 3), (2, 3)), scene);
        // Peer 2 going from 3 to 0 is the put-down; peer 3 arrives already carrying 2 and adds no
        // event.
        cues.Hear(State((1, 3), (2, 0), (3, 2)), scene);
        Assert.Equal([GameEventKind.LotPickedUp, GameEventKind.LotPutDown], heard.Select(e => e.Kind));
        Assert.Equal(2, heard[0].Position!.Value.X);
    }
}
