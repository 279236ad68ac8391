using System.Numerics;
using Wrenfold.Core;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;
using Wrenfold.World.Resources;

namespace Wrenfold.Multiplayer;

/// <summary>
/// Raises the game events of what the server reports players did, from one snapshot to the next: a lot taken or
/// set down (or stored) by any player, a piece built or demolished on the plot, each where it happened. The
/// first snapshot only sets the scene; steps come from the avatars' own animation.
/// </summary>
internal sealed class CoopSoundCues
{
    private readonly Dictionary<ulong, int> _carried = [];
    private readonly HashSet<string> _pieces = new(StringComparer.Ordinal);
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    private CoopSnapshot? _last;

    public void Hear(CoopSnapshot? snapshot, Scene scene)
    {
        if (snapshot is null || ReferenceEquals(snapshot, _last))
            return;
        var primed = _last is not null;
        _last = snapshot;
        var events = GameEvents.Of(scene);
        foreach (var actor in snapshot.actors ?? [])
        {
            if (actor is null)
                continue;
            var at = CoopWorldView.Position(actor.x, actor.y, actor.z);
            if (primed && _carried.TryGetValue(actor.peer, out var before) && (before > 0) != (actor.carried > 0) && IsFinite(at))
                events.Raise(new GameEvent(actor.carried > 0 ? GameEventKind.LotPickedUp : GameEventKind.LotPutDown, at + new Vector3(0, 0.8f, 0)));
            _carried[actor.peer] = actor.carried;
        }

        var plot = scene.FindComponent<ConstructionPlotView>()?.Transform;
        _seen.Clear();
        foreach (var piece in snapshot.pieces ?? [])
        {
            if (piece?.id is not { } id || !_seen.Add(id))
                continue;
            if (primed && !_pieces.Contains(id) && plot is not null)
            {
                var at = plot.TransformPoint(new Vector3((float)piece.x, (float)piece.y, (float)piece.z));
                if (IsFinite(at))
                    events.Raise(new GameEvent(GameEventKind.PiecePlaced, at));
            }
        }
        if (primed && plot is not null)
        {
            foreach (var id in _pieces)
            {
                if (!_seen.Contains(id))
                    events.Raise(new GameEvent(GameEventKind.PieceDemolished, plot.Position));
            }
        }
        _pieces.Clear();
        _pieces.UnionWith(_seen);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
