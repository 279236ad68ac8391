namespace Wrenfold.Simulation;

/// <summary>Each village project's progress as counts, and the first project still to do.</summary>
public sealed class VillageProgress
{
    private readonly (int Have, int Need, bool Done)[] _goals = new (int, int, bool)[VillageProjects.Chain.Count];

    internal VillageProgress(int walls, int doorways, int roofs, int pieces)
    {
        Walls = walls;
        Doorways = doorways;
        Roofs = roofs;
        Pieces = pieces;
    }

    /// <summary>The first project not done, or none once the cabin stands.</summary>
    public VillageGoal? Current
    {
        get
        {
            for (var i = 0; i < _goals.Length; i++)
                if (!_goals[i].Done)
                    return (VillageGoal)i;
            return null;
        }
    }

    public bool IsDone(VillageGoal goal) => _goals[(int)goal].Done;

    public (int Have, int Need) Count(VillageGoal goal) => (_goals[(int)goal].Have, _goals[(int)goal].Need);

    /// <summary>Wall-like pieces (walls, windows, doorways) on the plot.</summary>
    public int Walls { get; }

    public int Doorways { get; }

    public int Roofs { get; }

    /// <summary>Every piece on the plot, of any kind.</summary>
    public int Pieces { get; }

    /// <summary>Projects done, from the start of the chain.</summary>
    public int DoneCount => Current is { } current ? (int)current : _goals.Length;

    internal void Set(VillageGoal goal, int have, int need, bool done) => _goals[(int)goal] = (have, need, done);
}
