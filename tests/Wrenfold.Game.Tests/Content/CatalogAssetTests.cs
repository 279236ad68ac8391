/*
 * Checks how an authored construction catalog becomes build definitions, and which authoring
 * mistakes stop it. The first test compares the result with the built-in catalog; the others break
 * one thing and compare the exact error message. Every test makes its own planks and catalog, so
 * pieces can be spoiled in place without affecting another test. The checks run inside
 * CreateDefinitions, not when a field is set, so the spoiling edits themselves succeed.
 */
using System.Numerics;
using Wrenfold.Content;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;
using Wrenfold.World.Resources;

namespace Wrenfold.Game.Tests.Content;

public sealed class CatalogAssetTests
{
    /// <summary>
    /// One shared instance, because the first test checks by reference that a piece keeps the very
    /// template it was given.
    /// </summary>
    private static readonly Template Look = new("Table en bois");

    [Fact]
    public void The_authored_catalog_keeps_the_built_in_rules_and_names_its_pieces_in_french()
    {
        var planks = ResourceAssets.CreatePlanks();
        var catalog = CatalogAssets.CreateCatalog(planks, Look);
        var definitions = catalog.CreateDefinitions(planks.Definition);
        var builtIn = ConstructionCatalog.Create(planks.Definition);

        Assert.Equal(ConstructionCatalog.Signature(builtIn), ConstructionCatalog.Signature(definitions));
        // Compares the ids as sequences, so a reordered catalog fails as well as a renamed piece.
        Assert.Equal(builtIn.Select(d => d.Id), definitions.Select(d => d.Id));
        Assert.Equal(6, catalog.Count);
        Assert.Equal("Mur en planches", catalog.Piece(0)!.DisplayName);
        Assert.Same(Look, catalog.Piece(5)!.Appearance);
        Assert.All(definitions, d => Assert.Same(planks.Definition, d.Material));
        // Each call builds new definition objects, although the material inside them is the same
        // shared instance.
        Assert.NotSame(definitions[0], catalog.CreateDefinitions(planks.Definition)[0]);
    }

    /// <summary>
    /// Each row is a label, an edit to a valid six-piece array and the exact message. Clearing the
    /// array leaves six nulls, so the complaint is about index 0 and not about an empty catalog.
    /// The unnamed row still expects "Porte" after displayName is blanked, so that word does not
    /// come from displayName.
    /// </summary>
    public static TheoryData<string, Action<BuildPieceDefinitionAsset?[]>, string> Refusals => new()
    {
        { "empty", p => Array.Clear(p), "Missing construction piece at 0" },
        { "missing", p => p[2] = null, "Missing construction piece at 2" },
        { "unnamed", p => p[1]!.displayName = " ", "Building piece requires a name and material: Porte" },
        { "no material", p => p[1]!.material = null, "Building piece requires a name and material: Porte" },
        { "small table", p => p[5]!.dimensions = new Vector3(1.4f, 0.12f, 0.8f), "Furniture dimensions are too small for its collision geometry." },
        { "narrow table", p => p[5]!.dimensions = new Vector3(0.24f, 0.85f, 0.8f), "Furniture dimensions are too small for its collision geometry." },
        { "long id", p => p[3]!.pieceId = new string('f', 65), "Invalid stable construction ID." },
        { "control", p => p[3]!.pieceId = "floor\u0007", "Invalid stable construction ID." },
        { "duplicate", p => p[4]!.pieceId = "floor.planks", "Duplicate construction ID: floor.planks" },
        { "stone", p => p[2]!.material = new ResourceDefinitionAsset { resourceId = "stone", displayName = "Pierre", stage = ResourceStage.Processed }, "This local economy supports plank construction only." },
        { "no table look", p => p[5]!.appearance = null, "Furniture requires an authored appearance." },
        { "wall second", p => (p[0], p[1]) = (p[1], p[0]), "Keep the legacy wall first for save migration." },
        { "wall renamed", p => p[0]!.pieceId = "wall.oak", "Keep the legacy wall first for save migration." },
        { "wall as floor", p => p[0]!.kind = BuildPieceKind.Floor, "Keep the legacy wall first for save migration." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void An_invalid_piece_refuses_the_whole_catalog(string name, Action<BuildPieceDefinitionAsset?[]> spoil, string message)
    {
        // The label tells the cases apart in the test output; the discard counts as a use of the
        // parameter.
        _ = name;
        var planks = ResourceAssets.CreatePlanks();
        var catalog = CatalogAssets.CreateCatalog(planks, Look);
        spoil(catalog.pieces!);
        // The whole call must throw: skipping the bad piece and returning the other five would
        // fail here.
        var error = Assert.Throws<InvalidOperationException>(() => catalog.CreateDefinitions(planks.Definition));
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void Catalog_level_refusals_and_a_sixty_four_character_id()
    {
        var planks = ResourceAssets.CreatePlanks();
        Assert.Equal("Empty construction catalog.",
            Assert.Throws<InvalidOperationException>(() => new ConstructionCatalogAsset().CreateDefinitions(planks.Definition)).Message);
        Assert.Equal("Empty construction catalog.",
            Assert.Throws<InvalidOperationException>(() => new ConstructionCatalogAsset { pieces = [] }.CreateDefinitions(planks.Definition)).Message);
        var catalog = CatalogAssets.CreateCatalog(planks, Look);
        // The catalog itself is valid here; the refusal comes from passing a material that is
        // still at the raw stage.
        Assert.Equal("Construction requires transformed materials.",
            Assert.Throws<InvalidOperationException>(() => catalog.CreateDefinitions(ResourceAssets.CreateRawWood().Definition)).Message);
        // 64 characters is the longest id accepted; the 65-character row in Refusals covers the
        // first length refused.
        catalog.pieces![3]!.pieceId = new string('f', 64);
        Assert.Equal(64, catalog.CreateDefinitions(planks.Definition)[3].Id.Length);
        Assert.Equal(0, new ConstructionCatalogAsset().Count);
    }
}
