/*
 * Covers the built-in plank catalog: what Create builds, how Resolve finds a piece by ID, and how
 * Signature condenses a catalog into a SHA-256 digest. Most signature tests start from a created
 * catalog, alter a copy and compare digests, which shows what counts as a rule and what does not.
 * The Table helper supplies variants of the catalog's own table. Create's order matters to these
 * tests, since several of them pick pieces by index.
 */
namespace Wrenfold.Simulation.Tests.Construction;

public class ConstructionCatalogTests
{
    [Fact]
    public void Creates_the_six_plank_pieces_in_order()
    {
        var catalog = ConstructionCatalog.Create(Materials.Planks);

        Assert.Equal(
            new (string, BuildPieceKind, double, double, double)[]
            {
                ("wall.planks", BuildPieceKind.Wall, 2.5, 0.2, 2.5),
                ("doorway.planks", BuildPieceKind.Doorway, 2.5, 0.2, 2.5),
                ("window.planks", BuildPieceKind.Window, 2.5, 0.2, 2.5),
                ("floor.planks", BuildPieceKind.Floor, 2.5, 2.5, 0.12),
                ("roof.planks", BuildPieceKind.Roof, 2.5, 2.5, 0.2),
                ("table.planks", BuildPieceKind.Table, 1.4, 0.8, 0.85),
            },
            catalog.Select(p => (p.Id, p.Kind, p.Width, p.Depth, p.Height)));
        Assert.All(catalog, p => Assert.Equal(3, p.Cost));
        Assert.All(catalog, p => Assert.Same(Materials.Planks, p.Material));
        Assert.NotSame(catalog[0], ConstructionCatalog.Create(Materials.Planks)[0]);
    }

    [Fact]
    public void Create_fails_on_the_first_piece_when_a_stack_cannot_pay_it()
    {
        // The pieces cost 3 planks and this material stacks to 2, so the piece constructor's cost
        // check throws and no catalog is returned.
        var scarce = new ResourceDefinition("wood.plank", "Planches", 1000, 2, ResourceStage.Processed);

        Throws.OutOfRange(() => ConstructionCatalog.Create(scarce), "cost");
        Throws.Missing(() => ConstructionCatalog.Create(null!), "planks");
    }

    [Fact]
    public void Resolve_finds_the_first_entry_with_that_exact_id()
    {
        var catalog = ConstructionCatalog.Create(Materials.Planks);
        var twin = new BuildPieceDefinition("roof.planks", Materials.Planks, 1, 1, 1, 1, BuildPieceKind.Roof);

        Assert.Same(catalog[4], ConstructionCatalog.Resolve(catalog, "roof.planks"));
        Assert.Same(catalog[4], ConstructionCatalog.Resolve([.. catalog, twin], "roof.planks"));
    }

    /// <summary>
    /// The match is exact: a capital R or a trailing space makes a different ID, and the message
    /// repeats the ID as given, untrimmed.
    /// </summary>
    [Theory]
    [InlineData("Roof.planks")]
    [InlineData("roof.planks ")]
    [InlineData("")]
    public void Resolve_of_an_unknown_id_names_it(string id) =>
        Throws.ArgumentError(() => ConstructionCatalog.Resolve(ConstructionCatalog.Create(Materials.Planks), id), "Unknown construction definition: " + id);

    [Fact]
    public void Signature_of_the_built_in_catalog_is_the_digest_of_its_rule_text()
    {
        var material = new ResourceDefinition("m", "M", 1000, 6, ResourceStage.Processed);
        // One line per piece, sorted by ID: ID, material ID, unit mass, cost, kind number, width,
        // height, depth. Height comes before depth, unlike in the constructor: the floor reads
        // 2.5:0.12:2.5. In C#, \0 is one null character and takes no further digits, so \01000 is
        // a separator followed by the mass 1000.
        const string text =
            "doorway.planks\0m\01000:3:1:2.5:2.5:0.2\n"
            + "floor.planks\0m\01000:3:3:2.5:0.12:2.5\n"
            + "roof.planks\0m\01000:3:4:2.5:0.2:2.5\n"
            + "table.planks\0m\01000:3:5:1.4:0.85:0.8\n"
            + "wall.planks\0m\01000:3:0:2.5:2.5:0.2\n"
            + "window.planks\0m\01000:3:2:2.5:2.5:0.2\n";
        var expected = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)));

        Assert.Equal(expected, ConstructionCatalog.Signature(ConstructionCatalog.Create(material)));
        Assert.Matches("^[0-9a-f]{64}$", expected);
    }

    [Fact]
    public void Signature_ignores_order_display_name_stage_and_stack_size()
    {
        var catalog = ConstructionCatalog.Create(Materials.Planks);
        // Keeps the ID and unit mass, which are part of the hashed text, and changes name, stack
        // size and stage, which are not.
        var renamed = new ResourceDefinition(Materials.Planks.Id, "Autre nom", Materials.Planks.UnitMassGrams, 50, ResourceStage.Raw);

        Assert.Equal(ConstructionCatalog.Signature(catalog), ConstructionCatalog.Signature(catalog.Reverse().ToArray()));
        Assert.Equal(ConstructionCatalog.Signature(catalog), ConstructionCatalog.Signature(ConstructionCatalog.Create(renamed)));
    }

    /// <summary>
    /// Rows pair a property name with a table that differs from the catalog's own in that rule
    /// property, so an equal digest points to a property left out of the hashed text.
    /// </summary>
    public static TheoryData<string, BuildPieceDefinition> Changes => new()
    {
        { "id", Table(id: "table.plank") },
        { "material id", Table(material: new ResourceDefinition("wood.oak", "Planches", 1000, 12, ResourceStage.Processed)) },
        { "unit mass", Table(material: new ResourceDefinition("wood.plank", "Planches", 1001, 12, ResourceStage.Processed)) },
        { "cost", Table(cost: 4) },
        { "kind", Table(kind: BuildPieceKind.Floor) },
        { "width", Table(width: 1.41) },
        { "depth", Table(depth: 0.801) },
        { "height", Table(height: 0.86) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Signature_changes_with_every_rule_property(string property, BuildPieceDefinition changed)
    {
        var catalog = ConstructionCatalog.Create(Materials.Planks);
        var altered = catalog.ToArray();
        altered[5] = changed;

        Assert.True(ConstructionCatalog.Signature(catalog) != ConstructionCatalog.Signature(altered), property);
    }

    [Fact]
    public void Signature_changes_when_a_piece_is_added_or_removed_but_not_below_single_precision()
    {
        var catalog = ConstructionCatalog.Create(Materials.Planks);
        var signature = ConstructionCatalog.Signature(catalog);
        var nudged = catalog.ToArray();
        // Dimensions count at single precision. Near 0.8 neighbouring floats lie about 6e-8 apart,
        // so adding 1e-9 rounds to the same float, whereas going from 0.2 to 0.201 below does not.
        nudged[5] = Table(depth: 0.8 + 1e-9);
        var wider = catalog.ToArray();
        wider[0] = new BuildPieceDefinition("wall.planks", Materials.Planks, 3, 2.5, 0.201, 2.5, BuildPieceKind.Wall);

        Assert.NotEqual(signature, ConstructionCatalog.Signature(catalog[..5]));
        Assert.NotEqual(signature, ConstructionCatalog.Signature([.. catalog, Table(id: "bench")]));
        Assert.NotEqual(signature, ConstructionCatalog.Signature(wider));
        Assert.Equal(signature, ConstructionCatalog.Signature(nudged));
    }

    [Fact]
    public void Signature_keeps_catalog_order_among_equal_ids()
    {
        // Both have the ID table.planks, so sorting sees a tie and must leave them in catalog
        // order; swapping them then swaps their lines and changes the digest.
        var a = Table(cost: 1);
        var b = Table(cost: 2);

        Assert.NotEqual(ConstructionCatalog.Signature([a, b]), ConstructionCatalog.Signature([b, a]));
    }

    [Fact]
    public void Signature_of_an_empty_catalog_is_the_digest_of_no_text() =>
        Assert.Equal("e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855", ConstructionCatalog.Signature([]));

    /// <summary>
    /// These defaults must stay equal to the catalog's table, otherwise the rows in Changes would
    /// differ in more than the named property and prove nothing about it.
    /// </summary>
    private static BuildPieceDefinition Table(
        string id = "table.planks", ResourceDefinition? material = null, int cost = 3, BuildPieceKind kind = BuildPieceKind.Table,
        double width = 1.4, double depth = 0.8, double height = 0.85) =>
        new(id, material ?? Materials.Planks, cost, width, depth, height, kind);
}
