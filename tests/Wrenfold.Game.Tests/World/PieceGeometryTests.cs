/*
 * Pins down the box shapes of building pieces as pure calculations, without a scene. Parts gives
 * the boxes of a definition in a fixed order, and GeometryParts returns those plus, for a doorway,
 * the closed door leaf. ConstructionPlotViewTests compares created pieces with the same Parts, so
 * a change of proportions shows up here first.
 */
using System.Numerics;
using Wrenfold.Simulation;
using Wrenfold.World.Resources;

namespace Wrenfold.Game.Tests.World;

public sealed class PieceGeometryTests
{
    private static readonly ResourceDefinition Planks = new("wood.plank", "Planches", 1000, 6, ResourceStage.Processed);

    /// <summary>
    /// The boxes fill the outline exactly. Around an opening, 0.56 + 0.88 + 0.56 = 2 in width, and
    /// the lintel, 0.54 high and centred at 2.73, ends at 3. A window is a doorway with a sill 1.2
    /// high. Table legs of 2.88 plus a top of 0.12 also make 3.
    /// </summary>
    public static TheoryData<BuildPieceKind, float[][]> Decompositions => new()
    {
        // w = 2, h = 3, d = 0.5 for every kind: centre then size of each box in order.
        { BuildPieceKind.Wall, [[0, 1.5f, 0, 2, 3, 0.5f]] },
        { BuildPieceKind.Floor, [[0, 1.5f, 0, 2, 3, 0.5f]] },
        { BuildPieceKind.Roof, [[0, 1.5f, 0, 2, 3, 0.5f]] },
        { BuildPieceKind.Doorway, [[-0.72f, 1.5f, 0, 0.56f, 3, 0.5f], [0.72f, 1.5f, 0, 0.56f, 3, 0.5f], [0, 2.73f, 0, 0.88f, 0.54f, 0.5f]] },
        { BuildPieceKind.Window, [[-0.72f, 1.5f, 0, 0.56f, 3, 0.5f], [0.72f, 1.5f, 0, 0.56f, 3, 0.5f], [0, 2.73f, 0, 0.88f, 0.54f, 0.5f], [0, 0.6f, 0, 0.88f, 1.2f, 0.5f]] },
        {
            BuildPieceKind.Table,
            [
                [0, 2.94f, 0, 2, 0.12f, 0.5f],
                [-0.8f, 1.44f, -0.175f, 0.12f, 2.88f, 0.12f],
                [-0.8f, 1.44f, 0.175f, 0.12f, 2.88f, 0.12f],
                [0.8f, 1.44f, -0.175f, 0.12f, 2.88f, 0.12f],
                [0.8f, 1.44f, 0.175f, 0.12f, 2.88f, 0.12f],
            ]
        },
    };

    [Theory]
    [MemberData(nameof(Decompositions))]
    public void Each_kind_decomposes_into_its_boxes_in_order(BuildPieceKind kind, float[][] expected)
    {
        var definition = new BuildPieceDefinition("p", Planks, 3, 2, 0.5, 3, kind);
        var parts = ConstructionPlotView.Parts(definition);
        Assert.Equal(expected.Length, parts.Length);
        for (var i = 0; i < parts.Length; i++)
        {
            AssertClose(new Vector3(expected[i][0], expected[i][1], expected[i][2]), parts[i].center);
            AssertClose(new Vector3(expected[i][3], expected[i][4], expected[i][5]), parts[i].size);
        }
        var geometry = ConstructionPlotView.GeometryParts(definition);
        // The leaf is counted apart from Parts because it moves, yet a doorway still needs its
        // space kept free.
        Assert.Equal(parts.Length + (kind == BuildPieceKind.Doorway ? 1 : 0), geometry.Length);
    }

    [Fact]
    public void The_doorway_geometry_adds_the_closed_leaf_which_the_hinge_and_offset_reproduce()
    {
        var doorway = ConstructionCatalog.Create(Planks)[1];
        // The leaf comes last, after the fixed boxes.
        var leaf = ConstructionPlotView.GeometryParts(doorway)[^1];
        AssertClose(new Vector3(0, 1, -0.06f), leaf.center);
        AssertClose(new Vector3(1, 2, 0.08f), leaf.size);
        // If hinge and offset did not add up to this centre, the door drawn would stand elsewhere
        // than the volume checked for it.
        AssertClose(leaf.center, ConstructionPlotView.HingePosition(doorway) + ConstructionPlotView.LeafOffset(doorway));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
}
