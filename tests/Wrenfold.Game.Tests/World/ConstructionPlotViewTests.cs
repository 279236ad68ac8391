/*
 * Exercises ConstructionPlotView: converting poses between plot and world, building pieces,
 * looking them up and deciding whether the storage chest may pay for one. Every test builds its
 * own WorldFixture and gets a configured plot from the Plot helper, which in turn takes its chest
 * from LocalStorageViewTests. Pieces leave CreatePiece inactive, and FindView finds one after it
 * has been given an identity and activated. Expected positions follow from the plot standing at
 * (12, 0, -25) and the chest at (9, 0.4, -31), so moving either changes the numbers here.
 */
using System.Numerics;
using Wrenfold.Content;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;
using Wrenfold.World.Resources;

namespace Wrenfold.Game.Tests.World;

public sealed class ConstructionPlotViewTests
{
    [Fact]
    public void Poses_convert_through_the_plot_placement_with_their_turn_applied_in_plot_space_first()
    {
        using var world = new WorldFixture();
        var plot = Plot(world, out _);
        plot.Transform.SetPositionAndRotation(new Vector3(12, 1, -25), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        // The arguments are x, z, quarter turns and height. With the plot at height 1, the 0.5
        // gives world y 1.5, and x = 2 becomes 2 towards −z, from -25 to -27.
        var pose = new BuildPose(2, 0, 1, 0.5);

        // A quarter turn of the plot takes plot +x to world −z.
        AssertClose(new Vector3(12, 1.5f, -27), plot.WorldPosition(pose));
        // The pose's quarter turn adds to the plot's own, so +x ends up half a turn away at −x
        // while +y stays upright.
        var rotation = plot.WorldRotation(pose);
        AssertClose(new Vector3(-1, 0, 0), Vector3.Transform(Vector3.UnitX, rotation));
        AssertClose(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, rotation));

        // The pointer's height plays no part: on bare ground the candidate stands at 0.
        var candidate = plot.Candidate(plot.Wall, new Vector3(0.7f, 9, -0.7f), 2, true, true, null);
        // 0.7 and -0.7 come back as 1.25 and -1.25: the candidate is snapped, not left under the
        // pointer. The two quarter turns pass through unchanged.
        Assert.Equal((1.25, -1.25, 0.0, 2), (candidate.X, candidate.Z, candidate.Y, candidate.QuarterTurns));
    }

    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(1, 3, 1)]
    [InlineData(2, 4, 0)]
    [InlineData(3, 1, 0)]
    [InlineData(4, 1, 0)]
    public void Plain_pieces_are_boxes_under_the_plot_and_a_doorway_gets_its_door(int index, int boxes, int doors)
    {
        using var world = new WorldFixture();
        var plot = Plot(world, out _);
        var definition = plot.Catalog[index];
        var piece = plot.CreatePiece(definition, new BuildPose(1.25, -2.5, 1, 0));

        Assert.False(piece.ActiveSelf);
        Assert.Equal(definition.Id, piece.Name);
        Assert.Same(plot.Transform, piece.Transform.Parent);
        Assert.NotNull(piece.GetComponent<ConstructionIdentity>());
        // Counts direct children that carry a collider. The door leaf hangs one level lower, under
        // the hinge, so a doorway gives 3 here and not 4.
        Assert.Equal(boxes, piece.Transform.Children.Count(c => c.SceneObject.GetComponent<BoxCollider>() is not null));
        var door = piece.GetComponent<ConstructionDoor>();
        Assert.Equal(doors, door is null ? 0 : 1);
        if (door is null)
            return;
        var hinge = piece.FindChild("Charnière")!;
        AssertClose(ConstructionPlotView.HingePosition(definition), hinge.Transform.LocalPosition);
        var leaf = hinge.Transform.Children.Single();
        AssertClose(ConstructionPlotView.DoorLeaf(definition).size, leaf.LocalScale);
        Assert.False(door.IsOpen);
        door.RestoreOpen(true);
        // Open is a quarter turn about +y: the leaf, which runs along +x when closed, then points
        // to −z.
        AssertClose(new Vector3(0, 0, -1), Vector3.Transform(Vector3.UnitX, hinge.Transform.LocalRotation));
    }

    [Fact]
    public void A_table_uses_its_appearance_and_collides_with_its_five_boxes()
    {
        using var world = new WorldFixture();
        var plot = Plot(world, out var look);
        var table = plot.CreatePiece(plot.Catalog[5], new BuildPose(0, 0, 0, 0));
        var colliders = new List<BoxCollider>();
        table.GetComponents(colliders);
        Assert.Equal(5, colliders.Count);
        // With an authored appearance the boxes are colliders on the table object itself, with
        // centre and size in place of child transforms. The comparison is ordered, so reordering
        // Parts breaks it.
        Assert.Equal(ConstructionPlotView.Parts(plot.Catalog[5]).Select(p => (p.center, p.size)), colliders.Select(c => (c.Center, c.Size)));
        Assert.Contains(table.Transform.Children, c => c.SceneObject.Name == look.Name);
    }

    [Fact]
    public void Find_view_names_display_and_configuration_errors()
    {
        using var world = new WorldFixture();
        var plot = Plot(world, out _);
        var piece = plot.CreatePiece(plot.Wall, new BuildPose(0, 0, 0, 0));
        piece.GetComponent<ConstructionIdentity>()!.Configure("abc");
        // The identity already matches, but the piece is still inactive, so the lookup finds
        // nothing until SetActive.
        Assert.Null(plot.FindView("abc"));
        piece.SetActive(true);
        Assert.Same(piece, plot.FindView("abc")!.SceneObject);
        // Ids are compared with case, and a null id gives null instead of throwing.
        Assert.Null(plot.FindView("ABC"));
        Assert.Null(plot.FindView(null));

        Assert.Equal("Mur avec fenêtre", plot.DisplayName(plot.Catalog[2]));
        // A definition from elsewhere has no authored name and is drawn as plain boxes.
        var foreign = new BuildPieceDefinition("hut.stone", plot.Wall.Material, 3, 2, 2, 2, BuildPieceKind.Table);
        Assert.Throws<ArgumentException>(() => plot.DisplayName(foreign));
        // Five children are the table top and four legs, each its own box because no appearance is
        // there to carry the colliders.
        Assert.Equal(5, plot.CreatePiece(foreign, new BuildPose(3, 3, 0, 0)).Transform.Children.Count);
        Assert.Equal((5.0, 5.0, "local.player"), (plot.State!.HalfWidth, plot.State.HalfDepth, plot.State.OwnerId));

        var bare = world.Add<ConstructionPlotView>("Parcelle", Vector3.Zero);
        // The refused Configure leaves the view unconfigured, which is why Candidate then throws
        // InvalidOperationException.
        Assert.Equal("catalog", Assert.Throws<ArgumentNullException>(
            () => bare.Configure("local.player", plot.Storage!, null, null)).ParamName);
        Assert.Throws<InvalidOperationException>(() => bare.Candidate(plot.Wall, Vector3.Zero, 0, true, true, null));
    }

    /// <summary>
    /// In plot space the chest is at (-3, -6). A piece at (-3, -5) is 1 away and passes; one at (4,
    /// 5) is about 13 away and fails. The last row fails on the wall alone, as both distances are
    /// those of the first row.
    /// </summary>
    [Theory]
    [InlineData(5.9f, -3, -5, true, false)]
    [InlineData(6.1f, -3, -5, false, false)]
    [InlineData(5.9f, 4, 5, false, false)]
    [InlineData(5.9f, -3, -5, false, true)]
    public void Paying_from_the_chest_needs_the_builder_within_6_the_piece_within_7_and_a_clear_line(
        float builderDistance, double poseX, double poseZ, bool allowed, bool wall)
    {
        using var world = new WorldFixture();
        world.Ground();
        var plot = Plot(world, out _);
        var chest = plot.Storage!;
        chest.Transform.LocalScale = new Vector3(1.2f, 0.8f, 0.7f);
        // The chest is solid here, so the first row also shows that its own collider does not
        // count as blocking the line to it.
        chest.SceneObject.AddComponent<BoxCollider>();
        var actor = world.Scene.CreateObject("Joueur");
        actor.Transform.Position = chest.Transform.Position + new Vector3(builderDistance, -0.4f, 0);
        if (wall)
            world.Box("Mur", chest.Transform.Position + new Vector3(3, 0.6f, 0), new Vector3(0.2f, 2, 3));
        Assert.Equal(allowed, plot.CanUseStorage(actor, new BuildPose(poseX, poseZ, 0, 0)));
        // A pose or builder that is no place at all is never near enough.
        Assert.False(plot.CanUseStorage(actor, new BuildPose(double.NaN, poseZ, 0, 0)));
        var lost = world.Scene.CreateObject("Perdu");
        lost.Transform.Position = new Vector3(float.NaN, 0, 0);
        Assert.False(plot.CanUseStorage(lost, new BuildPose(poseX, poseZ, 0, 0)));
        chest.Enabled = false;
        // The builder is the chest itself, at distance zero, so the refusal comes from the chest
        // being disabled.
        Assert.False(plot.CanUseStorage(chest.SceneObject, new BuildPose(-3, -5, 0, 0)));
    }

    /// <summary>
    /// Shared with PieceGeometryClearTests. The catalogue is built with the table template, handed
    /// out so that a test can recognise the appearance by name.
    /// </summary>
    internal static ConstructionPlotView Plot(WorldFixture world, out Template tableLook)
    {
        tableLook = new Template("Table en bois");
        var chest = LocalStorageViewTests.Chest(world);
        var plot = world.Add<ConstructionPlotView>("Parcelle locale — 10 × 10 m", new Vector3(12, 0, -25));
        plot.Configure("local.player", chest, null, CatalogAssets.CreateCatalog(world.Planks, tableLook));
        return plot;
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
