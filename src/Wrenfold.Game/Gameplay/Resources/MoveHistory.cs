using Wrenfold.Simulation;

namespace Wrenfold.Gameplay.Resources;

/// <summary>
/// The moves of pieces made in this session, newest last, so that they can be taken back one by one. A move
/// counts only while its piece still stands where that move put it: a piece demolished, moved by other means
/// or replaced by a load drops out instead of jumping back.
/// </summary>
internal sealed class MoveHistory
{
    /// <summary>Older moves are forgotten past this many.</summary>
    public const int Capacity = 32;

    private readonly List<Move> _moves = [];

    public void Record(string id, BuildPose from, BuildPose to)
    {
        if (_moves.Count == Capacity)
            _moves.RemoveAt(0);
        _moves.Add(new Move(id, from, to));
    }

    /// <summary>The newest move that can still be taken back on <paramref name="site"/>; stale ones are dropped.</summary>
    public bool TryPeek(ConstructionSite site, out string id, out BuildPose from)
    {
        while (_moves.Count > 0)
        {
            var last = _moves[^1];
            if (site.Find(last.Id) is { } record && record.Pose == last.To)
            {
                id = last.Id;
                from = last.From;
                return true;
            }
            _moves.RemoveAt(_moves.Count - 1);
        }
        id = "";
        from = default;
        return false;
    }

    /// <summary>Forgets the newest move, once it has been taken back.</summary>
    public void Pop() => _moves.RemoveAt(_moves.Count - 1);

    private readonly record struct Move(string Id, BuildPose From, BuildPose To);
}
