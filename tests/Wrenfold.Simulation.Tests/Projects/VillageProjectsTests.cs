/*
 * Checks how VillageProjects.Evaluate finds the current goal from a SettlementProgress, which
 * Progress builds from counts and a construction site. Later evidence implies the earlier steps,
 * and each evaluation follows the world as it stands, so a goal can reopen.
 */
using Wrenfold.Simulation.Tests.Construction;

namespace Wrenfold.Simulation.Tests.Projects;

public class VillageProjectsTests
{
    /// <summary>
    /// The defaults describe an untouched village, so each case names only what differs from it.
    /// </summary>
    private static SettlementProgress Progress(
        int felled = 0, bool atSawmill = false, bool planks = false, int inChest = 0, ConstructionSite? site = null, long demolished = 0) =>
        new(felled, atSawmill, planks, inChest, (site ?? Plot.Site()).Records, demolished);

    public static TheoryData<string, SettlementProgress, VillageGoal?> Stages()
    {
        // Each site is filled before its row is built, because Progress takes the site's records
        // at that moment.
        var walled = Plot.Site();
        Plot.Place(walled, Plot.Wall, 0, 0);
        var doorway = Plot.Site();
        Plot.Place(doorway, Plot.Doorway, 0, 0);
        var roofed = Plot.Site();
        Plot.RoofedPair(roofed);
        Plot.Place(roofed, Plot.Doorway, 3, 0);
        return new()
        {
            { "a new village", Progress(), VillageGoal.FellTree },
            { "a tree felled", Progress(felled: 1), VillageGoal.DeliverWood },
            { "wood at the sawmill", Progress(felled: 1, atSawmill: true), VillageGoal.SawPlanks },
            { "planks sawn", Progress(felled: 1, atSawmill: true, planks: true), VillageGoal.StorePlanks },
            { "two planks stored", Progress(felled: 1, planks: true, inChest: 2), VillageGoal.StorePlanks },
            { "enough planks stored", Progress(felled: 1, planks: true, inChest: 3), VillageGoal.BuildWall },
            // A loaded save with a doorway and no wood anywhere else shows everything before it done.
            { "a doorway only", Progress(site: doorway), VillageGoal.BuildRoof },
            { "a wall only", Progress(site: walled), VillageGoal.BuildDoorway },
            { "a roof on walls, no room", Progress(site: roofed), VillageGoal.FinishCabin },
            { "everything demolished", Progress(demolished: 3000), VillageGoal.BuildWall },
        };
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_current_project_follows_what_the_world_shows(string stage, SettlementProgress progress, VillageGoal? current)
    {
        var result = new VillageProjects(5, 5).Evaluate(progress);

        Assert.True(current == result.Current, $"{stage}: {result.Current}");
        // Relies on VillageGoal values being declared in chain order: goals below the current one
        // must be done, and the current and later ones not.
        foreach (var goal in VillageProjects.Chain)
            Assert.Equal(current is null || goal < current, result.IsDone(goal));
    }

    [Fact]
    public void Counts_show_how_far_a_project_is()
    {
        var result = new VillageProjects(5, 5).Evaluate(Progress(felled: 4, planks: true, inChest: 2));

        // Counts are capped at what the goal needs: four felled trees still read 1 of 1.
        Assert.Equal((1, 1), result.Count(VillageGoal.FellTree));
        Assert.Equal((2, 3), result.Count(VillageGoal.StorePlanks));
        Assert.Equal((0, 1), result.Count(VillageGoal.BuildWall));
    }

    [Fact]
    public void A_finished_cabin_ends_the_chain_and_a_removed_roof_reopens_it()
    {
        var site = Plot.Site();
        (double X, double Z, int Turns)[] ring = [(0, 0, 0), (1.35, 1.25, 1), (0.1, 2.6, 0), (-1.25, 1.35, 1)];
        // The doorway replaces the first of the four walls; the ring needs one, and the roof, to
        // count as a cabin.
        for (var i = 0; i < ring.Length; i++)
            Plot.Place(site, i == 0 ? Plot.Doorway : Plot.Wall, ring[i].X, ring[i].Z, ring[i].Turns);
        var roof = Plot.Place(site, Plot.Roof, 0, 1.25, y: 2.5);
        var projects = new VillageProjects(5, 5);

        var done = projects.Evaluate(Progress(site: site));
        Assert.Null(done.Current);
        // Four ring pieces and the roof make five; the doorway is counted among them.
        Assert.Equal((5, 1, 1), (done.Pieces, done.Doorways, done.Roofs));

        Assert.Equal(BuildResult.Success, site.TryRemove("r", Plot.Owner, roof.Id));
        // The same instance is asked again and keeps no memory of the finished cabin: with the
        // roof gone, the goal falls back to building one.
        Assert.Equal(VillageGoal.BuildRoof, projects.Evaluate(Progress(site: site)).Current);
    }
}
