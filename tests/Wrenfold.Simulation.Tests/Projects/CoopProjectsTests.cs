/*
 * Checks that CoopProjects.Evaluate works out the steps done and the plank count from one
 * snapshot, without any earlier state.
 */
using Wrenfold.Simulation.Tests.Construction;

namespace Wrenfold.Simulation.Tests.Projects;

public class CoopProjectsTests
{
    [Theory]
    [InlineData(0, false, 0, 0)]
    [InlineData(2, false, 0, 2)]
    [InlineData(3, false, 1, 3)]
    [InlineData(9, false, 1, 3)]
    // The table took the chest's planks: the first step stays done.
    [InlineData(0, true, 2, 3)]
    public void The_workshop_goal_follows_the_chest_and_the_table(int stored, bool table, int done, int shown)
    {
        var snapshot = new CoopSnapshot
        {
            stored = stored,
            pieces = table ? [new SavedConstruction { id = "t", definitionId = Plot.Table.Id }] : [new SavedConstruction { id = "w", definitionId = Plot.Wall.Id }],
        };

        // The count shown stops at the table's cost: 9 stored planks still show 3, and a placed
        // table shows 3 with an empty chest.
        Assert.Equal((done, shown, Plot.Table.Cost), CoopProjects.Evaluate(snapshot, Plot.Table));
    }
}
