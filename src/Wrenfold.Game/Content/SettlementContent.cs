using System.Numerics;
using Wrenfold.Content.Models;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Rendering;
using Wrenfold.Engine.Scenes;
using Wrenfold.World.Processing;
using Wrenfold.World.Resources;

namespace Wrenfold.Content;

/// <summary>
/// The settlement's authored assets for one scene: resources, the recipe, the catalog, materials, lot
/// templates and the appearances of the chest, the cart and the table. Scenes keep it as a service.
/// </summary>
public sealed class SettlementContent
{
    private SettlementContent()
    {
        RawWood = ResourceAssets.CreateRawWood();
        Planks = ResourceAssets.CreatePlanks();
        SawmillRecipe = ResourceAssets.CreateSawmillRecipe(RawWood, Planks);
        ModelMaterial = new Material("Modèle", Color.White);
        WoodMaterial = new Material("Bois", Palette.Plank);
        TerrainMaterial = new Material("Terrain", Color.White);
        RawPile = PileTemplate("Lot de bois brut", RawWood, LotModels.LogPile(), new Vector3(0, 0.19f, 0), new Vector3(0.62f, 0.38f, 0.42f));
        PlankPile = PileTemplate("Lot de planches", Planks, LotModels.PlankStack(), new Vector3(0, 0.09f, 0), new Vector3(0.6f, 0.18f, 0.6f));
        // Shadows sit on the ground: the chest's origin is its centre, the cart's 0.55 above its wheels' feet.
        ChestAppearance = Appearance("Apparence du coffre", PropModels.Chest(), 0.75f, -0.37f);
        CartAppearance = Appearance("Apparence du chariot", PropModels.Cart(), 1.15f, -0.52f);
        AddModel(CartAppearance.Root, "Brancards", PropModels.CartShafts());
        TableAppearance = Appearance("Table en bois", PropModels.Table(), 0.8f, 0.03f);
        Catalog = CatalogAssets.CreateCatalog(Planks, TableAppearance);
    }

    public ResourceDefinitionAsset RawWood { get; }

    public ResourceDefinitionAsset Planks { get; }

    public RecipeDefinitionAsset SawmillRecipe { get; }

    public ConstructionCatalogAsset Catalog { get; }

    /// <summary>White, so the models' own colours show.</summary>
    public Material ModelMaterial { get; }

    /// <summary>Plank brown: plain pieces, the plot outline and the cart.</summary>
    public Material WoodMaterial { get; }

    public Material TerrainMaterial { get; }

    public WorldResourcePile RawPile { get; }

    public WorldResourcePile PlankPile { get; }

    public Template ChestAppearance { get; }

    public Template CartAppearance { get; }

    public Template TableAppearance { get; }

    public static SettlementContent Create() => new();

    /// <summary>An object drawing <paramref name="mesh"/> with the model material, as a child of <paramref name="parent"/>.</summary>
    public SceneObject AddModel(SceneObject parent, string name, Mesh mesh)
    {
        var model = parent.Scene is { } scene ? scene.CreateObject(name, parent) : parent.CreateChild(name);
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = ModelMaterial;
        return model;
    }

    private WorldResourcePile PileTemplate(string name, ResourceDefinitionAsset resource, Mesh mesh, Vector3 center, Vector3 size)
    {
        var template = new Template(name);
        var pile = template.Root.AddComponent<WorldResourcePile>();
        pile.resource = resource;
        var collider = template.Root.AddComponent<BoxCollider>();
        collider.Center = center;
        collider.Size = size;
        var shadow = template.Root.AddComponent<BlobShadow>();
        shadow.Radius = 0.42f;
        AddModel(template.Root, "Modèle", mesh);
        return pile;
    }

    private Template Appearance(string name, Mesh mesh, float shadowRadius, float shadowLift)
    {
        var template = new Template(name);
        var renderer = template.Root.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = ModelMaterial;
        var shadow = template.Root.AddComponent<BlobShadow>();
        shadow.Radius = shadowRadius;
        shadow.Lift = shadowLift;
        return template;
    }
}
