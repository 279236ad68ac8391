namespace Wrenfold.Simulation;

/// <summary>
/// Whether the plot holds a finished cabin: a room closed on every side by walls, doorways or windows
/// standing on the ground or a floor, with at least one doorway in its ring and a roof over it.
/// </summary>
/// <remarks>
/// Wall ends meet in many ways (the anchors make a pinwheel of four 2.5 m walls round a 2.4 m room), so the
/// rule is topological rather than a match against one layout: the walls' footprints are drawn on a plan of
/// 10 cm cells, the outside is flooded from beyond the plot's edge, and any region the flood cannot reach is
/// an enclosed room. A room counts once it is at least 1 m², nine tenths of it lie under roof pieces, and a
/// doorway borders it. Footprints grow by 1 cm so that walls meeting within the site's tolerance close.
/// </remarks>
public static class ClosedRoom
{
    private const double Cell = 0.1;
    private const double Margin = 0.5;
    private const double Grow = 0.01;
    private const double MinimumArea = 1.0;
    private const double RoofedShare = 0.9;
    // Walls must stand on the ground or a floor, roofs sit above head height.
    private const double HighestWallBase = 1.0;
    private const double LowestRoofBase = 2.0;

    private const byte Open = 0, Solid = 1, Door = 2, Outside = 3, Room = 4;

    public static bool Exists(IReadOnlyList<ConstructionRecord> pieces, double halfWidth, double halfDepth)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        if (!HasKind(pieces, BuildPieceKind.Doorway) || !HasKind(pieces, BuildPieceKind.Roof))
            return false;

        var plan = new Plan(halfWidth + Margin, halfDepth + Margin);
        for (var i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            if (IsWallLike(piece.Definition.Kind) && piece.Pose.Y < HighestWallBase)
                plan.Fill(piece, piece.Definition.Kind == BuildPieceKind.Doorway ? Door : Solid);
        }
        plan.FloodOutside();
        return plan.AnyRoom(pieces);
    }

    private static bool HasKind(IReadOnlyList<ConstructionRecord> pieces, BuildPieceKind kind)
    {
        for (var i = 0; i < pieces.Count; i++)
            if (pieces[i].Definition.Kind == kind)
                return true;
        return false;
    }

    private static bool IsWallLike(BuildPieceKind kind) =>
        kind is BuildPieceKind.Wall or BuildPieceKind.Doorway or BuildPieceKind.Window;

    private static (double X0, double Z0, double X1, double Z1) Footprint(ConstructionRecord piece, double grow)
    {
        var pose = piece.Pose;
        var turned = (pose.QuarterTurns & 1) == 1;
        var hx = (turned ? piece.Definition.Depth : piece.Definition.Width) / 2 + grow;
        var hz = (turned ? piece.Definition.Width : piece.Definition.Depth) / 2 + grow;
        return (pose.X - hx, pose.Z - hz, pose.X + hx, pose.Z + hz);
    }

    private sealed class Plan
    {
        private readonly double _left, _back;
        private readonly int _columns, _rows;
        private readonly byte[] _cells;
        private readonly bool[] _roofed;
        private readonly int[] _queue;

        public Plan(double halfWidth, double halfDepth)
        {
            _left = -halfWidth;
            _back = -halfDepth;
            _columns = (int)Math.Ceiling(2 * halfWidth / Cell);
            _rows = (int)Math.Ceiling(2 * halfDepth / Cell);
            _cells = new byte[_columns * _rows];
            _roofed = new bool[_cells.Length];
            _queue = new int[_cells.Length];
        }

        public void Fill(ConstructionRecord piece, byte kind)
        {
            var (c0, c1, r0, r1) = Centres(Footprint(piece, Grow));
            for (var r = r0; r <= r1; r++)
            {
                for (var c = c0; c <= c1; c++)
                {
                    // A doorway keeps its mark where it meets a wall, so that its ring still sees it.
                    ref var cell = ref _cells[(r * _columns) + c];
                    if (cell != Door)
                        cell = kind;
                }
            }
        }

        /// <summary>Marks every open cell reachable from the plan's border as outside.</summary>
        public void FloodOutside()
        {
            var count = 0;
            for (var c = 0; c < _columns; c++)
            {
                Seed(c, ref count);
                Seed(((_rows - 1) * _columns) + c, ref count);
            }
            for (var r = 0; r < _rows; r++)
            {
                Seed(r * _columns, ref count);
                Seed((r * _columns) + _columns - 1, ref count);
            }
            Spread(count, Outside);
        }

        /// <summary>Whether some enclosed region is large enough, roofed and bordered by a doorway.</summary>
        public bool AnyRoom(IReadOnlyList<ConstructionRecord> pieces)
        {
            for (var i = 0; i < pieces.Count; i++)
            {
                if (pieces[i].Definition.Kind != BuildPieceKind.Roof || pieces[i].Pose.Y < LowestRoofBase)
                    continue;
                var (c0, c1, r0, r1) = Centres(Footprint(pieces[i], 0));
                for (var r = r0; r <= r1; r++)
                    for (var c = c0; c <= c1; c++)
                        _roofed[(r * _columns) + c] = true;
            }

            for (var start = 0; start < _cells.Length; start++)
            {
                if (_cells[start] != Open)
                    continue;
                _cells[start] = Room;
                _queue[0] = start;
                var (area, covered, door) = Spread(1, Room);
                if (door && area * Cell * Cell >= MinimumArea && covered >= RoofedShare * area)
                    return true;
            }
            return false;
        }

        private void Seed(int index, ref int count)
        {
            if (_cells[index] != Open)
                return;
            _cells[index] = Outside;
            _queue[count++] = index;
        }

        // Breadth-first over open cells from the queued ones, giving each the mark; counts what it met.
        private (int Area, int Covered, bool Door) Spread(int count, byte mark)
        {
            int area = 0, covered = 0;
            var door = false;
            for (var head = 0; head < count; head++)
            {
                var index = _queue[head];
                area++;
                if (_roofed[index])
                    covered++;
                var c = index % _columns;
                if (c > 0) Visit(index - 1, ref count, ref door);
                if (c < _columns - 1) Visit(index + 1, ref count, ref door);
                if (index >= _columns) Visit(index - _columns, ref count, ref door);
                if (index + _columns < _cells.Length) Visit(index + _columns, ref count, ref door);
            }
            return (area, covered, door);

            void Visit(int next, ref int count, ref bool door)
            {
                var cell = _cells[next];
                door |= cell == Door;
                if (cell != Open)
                    return;
                _cells[next] = mark;
                _queue[count++] = next;
            }
        }

        private (int C0, int C1, int R0, int R1) Centres((double X0, double Z0, double X1, double Z1) box) =>
        (
            Math.Max(0, (int)Math.Ceiling(((box.X0 - _left) / Cell) - 0.5)),
            Math.Min(_columns - 1, (int)Math.Floor(((box.X1 - _left) / Cell) - 0.5)),
            Math.Max(0, (int)Math.Ceiling(((box.Z0 - _back) / Cell) - 0.5)),
            Math.Min(_rows - 1, (int)Math.Floor(((box.Z1 - _back) / Cell) - 0.5))
        );
    }
}
