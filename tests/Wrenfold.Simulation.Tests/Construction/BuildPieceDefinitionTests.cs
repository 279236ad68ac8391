/*
 * Pins down what the BuildPieceDefinition constructor accepts, the order in which it checks its
 * arguments, and the parameter names its refusals carry. Most failure tests go through the Piece
 * helper, whose defaults form a valid wall, so a test overrides only the arguments it is about.
 * The null material cases call the constructor directly, because Piece fills in Materials.Planks.
 */
namespace Wrenfold.Simulation.Tests.Construction;

public class BuildPieceDefinitionTests
{
    [Fact]
    public void Keeps_what_it_was_given()
    {
        var piece = new BuildPieceDefinition("shelf", Materials.Planks, 2, 1.5, 0.4, 0.9, BuildPieceKind.Table);

        Assert.Equal(("shelf", 2, 1.5, 0.4, 0.9, BuildPieceKind.Table), (piece.Id, piece.Cost, piece.Width, piece.Depth, piece.Height, piece.Kind));
        Assert.Same(Materials.Planks, piece.Material);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(" \t")]
    public void Requires_an_id(string? id) =>
        Throws.ArgumentError(() => Piece(id: id!), "Piece ID required.", "id");

    [Fact]
    public void Requires_a_material() =>
        Throws.Missing(() => new BuildPieceDefinition("p", null!, 1, 1, 1, 1, BuildPieceKind.Wall), "material");

    /// <summary>
    /// The upper limit is the material's stack size: 12 planks pass in the next test, and 13 are
    /// refused here.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(13)]
    public void Cost_must_fit_one_stack(int cost) => Throws.OutOfRange(() => Piece(cost: cost), "cost");

    [Fact]
    public void Cost_of_a_whole_stack_is_allowed() => Assert.Equal(12, Piece(cost: 12).Cost);

    /// <summary>
    /// Width, depth, height and kind all report "width", so the parameter name does not tell which
    /// value was bad. Kinds run from 0 to 5, which makes 6 and -1 undefined.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1.0, 1.0, 0)]
    [InlineData(1.0, -0.5, 1.0, 0)]
    [InlineData(1.0, 1.0, 0.0, 0)]
    [InlineData(double.NaN, 1.0, 1.0, 0)]
    [InlineData(1.0, double.PositiveInfinity, 1.0, 0)]
    [InlineData(1.0, 1.0, double.NegativeInfinity, 0)]
    [InlineData(1.0, 1.0, 1.0, 6)]
    [InlineData(1.0, 1.0, 1.0, -1)]
    public void Bad_dimensions_or_kind_all_name_width(double width, double depth, double height, int kind) =>
        Throws.OutOfRange(() => Piece(width: width, depth: depth, height: height, kind: (BuildPieceKind)kind), "width");

    [Fact]
    public void Checks_run_in_order()
    {
        // Several arguments are bad at once, so the reported name shows which check ran first: ID,
        // material, cost, then dimensions and kind.
        Throws.ArgumentError(() => new BuildPieceDefinition(" ", null!, 0, 0, 0, 0, (BuildPieceKind)9), "Piece ID required.", "id");
        Throws.Missing(() => new BuildPieceDefinition("p", null!, 0, 0, 0, 0, (BuildPieceKind)9), "material");
        Throws.OutOfRange(() => Piece(cost: 0, width: 0, kind: (BuildPieceKind)9), "cost");
    }

    [Theory]
    [InlineData(0.0, true)]
    [InlineData(-1e308, true)]
    [InlineData(double.NaN, false)]
    [InlineData(double.PositiveInfinity, false)]
    [InlineData(double.NegativeInfinity, false)]
    public void Finite_rejects_only_nan_and_infinities(double value, bool finite) =>
        Assert.Equal(finite, BuildPieceDefinition.Finite(value));

    private static BuildPieceDefinition Piece(
        string id = "p", int cost = 1, double width = 1, double depth = 1, double height = 1, BuildPieceKind kind = BuildPieceKind.Wall) =>
        new(id, Materials.Planks, cost, width, depth, height, kind);
}
