using Wrenfold.Simulation;
using Wrenfold.World.Resources;

namespace Wrenfold.Game.Tests.World;

public sealed class BuildCandidateTests
{
    private static readonly ResourceDefinition Planks = new("wood.plank", "Planches", 1000, 6, ResourceStage.Processed);
    private static readonly BuildPieceDefinition[] Catalog = ConstructionCatalog.Create(Planks);
    private static BuildPieceDefinition Wall => Catalog[0];
    private static BuildPieceDefinition Floor => Catalog[3];
    private static BuildPieceDefinition Roof => Catalog[4];

    [Theory]
    [InlineData(0.625, 0)]
    [InlineData(1.875, 2.5)]
    [InlineData(-0.625, 0)]
    [InlineData(-1.875, -2.5)]
    [InlineData(0.7, 1.25)]
    [InlineData(3.1, 2.5)]
    public void Snapping_goes_to_the_nearest_grid_line_and_halves_to_the_even_one(double pointer, double expected)
    {
        var pose = BuildCandidate.Find([], Wall, pointer, pointer, 3, snap: true, anchors: true, null);
        Assert.Equal((expected, expected, 0.0, 3), (pose.X, pose.Z, pose.Y, pose.QuarterTurns));
        Assert.Equal(double.IsNegative(expected), double.IsNegative(pose.X));
        var free = BuildCandidate.Find([], Wall, pointer, pointer, 3, snap: false, anchors: true, null);
        Assert.Equal((pointer, pointer), (free.X, free.Z));
    }

    [Theory]
    // End to end with a parallel wall at the origin: the far end of the candidate continues the wall.
    [InlineData(0, 2.7, 0.3, 2.5, 0)]
    [InlineData(0, -2.2, -0.2, -2.5, 0)]
    // At a right angle: the end sits on the wall's centre line, half the depth beyond its end.
    [InlineData(1, 1.5, 1.0, 1.35, 1.25)]
    [InlineData(3, -1.5, -1.0, -1.35, -1.25)]
    // Farther than 0.5 from every anchor: the pointer itself (snapped).
    [InlineData(0, 3.2, 0.0, 3.75, 0)]
    public void Walls_anchor_to_the_ends_of_other_walls(int turns, double px, double pz, double x, double z)
    {
        var site = Site((Wall, new BuildPose(0, 0, 0, 0)));
        var pose = BuildCandidate.Find(site.Records, Wall, px, pz, turns, snap: true, anchors: true, null);
        Assert.Equal(x, pose.X, 9);
        Assert.Equal(z, pose.Z, 9);
    }

    [Fact]
    public void Anchors_skip_the_moved_piece_non_walls_and_non_wall_candidates()
    {
        var site = Site(
            (Wall, new BuildPose(0, 0, 0, 0)),
            (Floor, new BuildPose(-2.5, -3, 0, 0)),
            (Wall, new BuildPose(-3.5, 3, 1, 0)),
            (Wall, new BuildPose(-1.5, 3, 1, 0)),
            (Roof, new BuildPose(-2.5, 3, 0, 2.5)),
            (Catalog[5], new BuildPose(3, -3.75, 0, 0)));
        var wallId = site.Records[0].Id;
        Assert.Equal(2.7, BuildCandidate.Find(site.Records, Wall, 2.7, 0.3, 0, false, true, wallId).X);
        Assert.Equal(2.7, BuildCandidate.Find(site.Records, Wall, 2.7, 0.3, 0, false, false, null).X);
        Assert.Equal(2.7, BuildCandidate.Find(site.Records, Floor, 2.7, 0.3, 0, false, true, null).X);
        Assert.Equal(2.7, BuildCandidate.Find(site.Records, Roof, 2.7, 0.3, 0, false, true, null).X);
        Assert.Equal(2.7, BuildCandidate.Find(site.Records, Catalog[5], 2.7, 0.3, 0, false, true, null).X);
        // The ends of a floor, a roof or a table are no anchors for a wall (each lies within 0.1 of one).
        Assert.Equal(-0.2, BuildCandidate.Find(site.Records, Wall, -0.2, -3, 0, false, true, null).X);
        Assert.Equal(-0.1, BuildCandidate.Find(site.Records, Wall, -0.1, 3.1, 0, false, true, null).X);
        Assert.Equal(1.1, BuildCandidate.Find(site.Records, Wall, 1.1, -3.7, 0, false, true, null).X);
    }

    [Fact]
    public void Pieces_rest_on_their_supports()
    {
        var site = Site(
            (Floor, new BuildPose(0, 0, 0, 0)),
            (Wall, new BuildPose(0, -1.15, 0, 0.12)),
            (Wall, new BuildPose(0, 1.15, 0, 0.12)),
            (Wall, new BuildPose(3.75, 0, 1, 0)));
        // Over the floor a wall stands on the floor's top.
        Assert.Equal(0.12, BuildCandidate.Find(site.Records, Wall, 0, 0, 0, false, false, null).Y, 9);
        // Anchored to the wall standing on the floor, a wall takes its height (beside the floor too).
        var anchored = BuildCandidate.Find(site.Records, Wall, 2.6, -1.2, 0, false, true, null);
        Assert.Equal((2.5, -1.15, 0.12), (anchored.X, anchored.Z, anchored.Y));
        // A roof rests on the highest wall top it overlaps; a floor never rises.
        Assert.Equal(2.62, BuildCandidate.Find(site.Records, Roof, 1.0, 0, 0, false, false, null).Y, 9);
        Assert.Equal(0, BuildCandidate.Find(site.Records, Floor, 0, 0, 0, false, false, null).Y);
        // Ignoring the floor leaves the wall on the ground.
        Assert.Equal(0, BuildCandidate.Find(site.Records, Wall, 0, 0, 0, false, false, site.Records[0].Id).Y);
    }

    private static ConstructionSite Site(params (BuildPieceDefinition Definition, BuildPose Pose)[] pieces) =>
        ConstructionSite.Restore(
            "local.player", 5, 5,
            pieces.Select(p => (BuildPieceDefinition?)p.Definition).ToArray(),
            pieces.Select((_, i) => (string?)("piece" + i)).ToArray(),
            pieces.Select(p => p.Pose).ToArray(),
            null, 0, null);
}
