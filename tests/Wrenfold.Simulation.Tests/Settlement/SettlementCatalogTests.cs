/*
 * Checks which construction catalog a saved game may be loaded with. A save carrying a signature
 * must match the signature of the catalog in use, while one with a null or empty signature is
 * accepted only if the catalog agrees with the built-in rules. Authored produces slightly altered
 * catalogs, Unsigned turns the played game into an older save, and Validate from Saves brings the
 * two together. The last test passes its own wall to show how the built-in catalog is formed.
 */
using Wrenfold.Simulation.Tests.Construction;
using static Wrenfold.Simulation.Tests.Settlement.Saves;

namespace Wrenfold.Simulation.Tests.Settlement;

public class SettlementCatalogTests
{
    private const string Legacy = "An unsigned legacy save requires the original catalog; migrate it before changing piece rules.";

    /// <summary>
    /// Shifts the width of the first piece and, when repeat is 0 or more, overwrites one entry with
    /// another. The count stays the same while one definition appears twice and one is missing;
    /// repeat 0 copies entry 1, because copying entry 0 onto itself would change nothing.
    /// </summary>
    private static BuildPieceDefinition[] Authored(double widthShift = 0, int repeat = -1)
    {
        var catalog = ConstructionCatalog.Create(Materials.Planks);
        var wall = catalog[0];
        catalog[0] = new BuildPieceDefinition(wall.Id, wall.Material, wall.Cost, wall.Width + widthShift, wall.Depth, wall.Height, wall.Kind);
        if (repeat >= 0)
            catalog[repeat] = catalog[repeat == 0 ? 1 : 0];
        return catalog;
    }

    private static SettlementSnapshot Unsigned(string? signature)
    {
        var snapshot = Played();
        snapshot.version = 2;
        snapshot.cart = null;
        // The cart held one raw wood. It moves to the ground so that dropping the cart does not
        // make wood vanish from the save's totals.
        snapshot.ground = [snapshot.ground![0], Pile("wood.raw", 1)];
        snapshot.catalogSignature = signature;
        return snapshot;
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_unsigned_save_passes_with_the_built_in_catalog_or_its_exact_twin(string? signature)
    {
        Validate(Unsigned(signature));
        Validate(Unsigned(signature), Authored());
        // A shift of 5e-7 still counts as equal while 2e-6 below is refused, so the tolerance lies
        // between the two.
        Validate(Unsigned(signature), Authored(widthShift: 5e-7));
    }

    /// <summary>
    /// The rows widen the wall, replace the fifth piece with the wall, and replace the wall with
    /// the second piece.
    /// </summary>
    [Theory]
    [InlineData(2e-6, -1)]
    [InlineData(0, 4)]
    [InlineData(0, 0)]
    public void An_unsigned_save_refuses_an_authored_catalog_that_changed_the_rules(double widthShift, int repeat) =>
        Throws.ArgumentError(() => Validate(Unsigned(""), Authored(widthShift, repeat)), Legacy);

    [Fact]
    public void An_unsigned_save_refuses_a_longer_or_shorter_catalog()
    {
        // Here the first piece is cut off; the next check keeps every original piece and appends
        // one, so an extra definition alone is enough for refusal.
        Throws.ArgumentError(() => Validate(Unsigned(""), Authored()[1..]), Legacy);
        Throws.ArgumentError(() => Validate(Unsigned(""), [.. Authored(), new BuildPieceDefinition("shed", Materials.Planks, 3, 1, 1, 1, BuildPieceKind.Floor)]), Legacy);
    }

    [Fact]
    public void A_signed_save_must_match_the_catalog_in_use()
    {
        var changed = Authored(widthShift: -0.5);
        var snapshot = Played();

        Throws.ArgumentError(() => Validate(snapshot, changed), "Saved construction catalog differs from the current definitions.");
        // Signing the same snapshot with the changed catalog makes it valid, so the signature was
        // the only obstacle.
        snapshot.catalogSignature = ConstructionCatalog.Signature(changed);
        Validate(snapshot, changed);
        // Without an authored catalog the built-in one with the plot's wall is meant.
        Throws.ArgumentError(() => Validate(snapshot), "Saved construction catalog differs from the current definitions.");
    }

    [Fact]
    public void The_plot_wall_stands_first_in_the_built_in_catalog()
    {
        var wall = new BuildPieceDefinition("wall.oak", Materials.Planks, 3, 2.5, 0.2, 2.5, BuildPieceKind.Wall);
        var snapshot = Played();
        // The standing piece and the command that placed it must name the same definition, so both
        // are renamed.
        snapshot.walls![0]!.definitionId = "wall.oak";
        snapshot.constructionHistory![0]!.definitionId = "wall.oak";
        // The stored signature belongs to the catalog with the usual wall, so it is cleared to get
        // past the signature check.
        snapshot.catalogSignature = null;

        snapshot.Validate(Materials.Raw, Materials.Planks, Materials.Saw, wall, TreeIds, null);
        var site = snapshot.RestoreSite(wall, Materials.Planks, null);
        Assert.Same(wall, site.Records[0].Definition);
        // The same save fails with the usual wall, because wall.oak is known only when the caller
        // passes it in.
        Throws.ArgumentError(() => Validate(snapshot), "Unknown construction definition: wall.oak");
    }
}
