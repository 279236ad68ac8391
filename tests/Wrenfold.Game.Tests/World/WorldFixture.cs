/*
 * Gives each world test a scene of its own, with helpers that put piles, components, boxes and
 * ground into it. The constructor runs in a fixed order: the host yields the scene, the two
 * resources come next, and the recipe and pile templates are built from them. The fixture owns the
 * host and disposes it, so tests hold the fixture in a using declaration.
 */
using System.Numerics;
using Wrenfold.Content;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Scenes;
using Wrenfold.World.Processing;
using Wrenfold.World.Resources;

namespace Wrenfold.Game.Tests.World;

/// <summary>An empty headless scene with the authored resources and two small lot templates.</summary>
internal sealed class WorldFixture : IDisposable
{
    public WorldFixture()
    {
        Host = new TestHost();
        Scene = Host.LoadEmpty();
        RawWood = ResourceAssets.CreateRawWood();
        Planks = ResourceAssets.CreatePlanks();
        Recipe = ResourceAssets.CreateSawmillRecipe(RawWood, Planks);
        RawPile = PileTemplate("Lot de bois", RawWood);
        PlankPile = PileTemplate("Lot de planches", Planks);
    }

    public TestHost Host { get; }

    public Scene Scene { get; }

    public ResourceDefinitionAsset RawWood { get; }

    public ResourceDefinitionAsset Planks { get; }

    public RecipeDefinitionAsset Recipe { get; }

    public WorldResourcePile RawPile { get; }

    public WorldResourcePile PlankPile { get; }

    public WorldResourcePile Pile(WorldResourcePile template, Vector3 position, int quantity = 0)
    {
        var pile = Scene.Instantiate(template.SceneObject, null, position, Quaternion.Identity).GetComponent<WorldResourcePile>()!;
        // Zero, the default, leaves the pile empty. A larger quantity goes in through the pile's
        // own contents, and a refused one fails the calling test here.
        if (quantity > 0)
            Assert.Equal(Simulation.ResourceResult.Success, pile.Contents.TryAdd(pile.Resource, quantity));
        return pile;
    }

    public T Add<T>(string name, Vector3 position) where T : Component, new()
    {
        var sceneObject = Scene.CreateObject(name);
        // Placed before the component is added, so whatever the component reads as it is added
        // already sees the final position.
        sceneObject.Transform.Position = position;
        return sceneObject.AddComponent<T>();
    }

    /// <summary>A static box on <paramref name="layer"/>, turned by <paramref name="rotation"/> (identity when omitted).</summary>
    public BoxCollider Box(string name, Vector3 center, Vector3 size, Quaternion? rotation = null, int layer = 0, SceneObject? parent = null)
    {
        var box = Scene.CreateObject(name, parent);
        box.Layer = layer;
        box.Transform.SetPositionAndRotation(center, rotation ?? Quaternion.Identity);
        var collider = box.AddComponent<BoxCollider>();
        // Size is the full edge length, not half of it: Ground's box is 1 high and centred 0.5
        // below its top.
        collider.Size = size;
        return collider;
    }

    /// <summary>Flat ground whose top is at height <paramref name="top"/>, 100 m square around the origin.</summary>
    public BoxCollider Ground(float top = 0) => Box("Sol", new Vector3(0, top - 0.5f, 0), new Vector3(100, 1, 100));

    /// <summary>Hands of <paramref name="capacity"/> grams holding one lot.</summary>
    public static Simulation.CarryState Hands(Simulation.ResourceDefinition resource, int quantity, long capacity = 24000)
    {
        // Hands are filled by picking up from an inventory, so a throwaway one with a single slot
        // is stocked first. The assertion on the pick-up stops a test whose hands did not get the
        // lot.
        var source = new Simulation.Inventory(100_000, 1);
        source.TryAdd(resource, quantity);
        var hands = new Simulation.CarryState(capacity);
        Assert.Equal(Simulation.ResourceResult.Success, hands.TryPickUp(source, resource, quantity));
        return hands;
    }

    public void Dispose() => Host.Dispose();

    private static WorldResourcePile PileTemplate(string name, ResourceDefinitionAsset resource)
    {
        var template = new Template(name);
        var pile = template.Root.AddComponent<WorldResourcePile>();
        pile.resource = resource;
        // The collider sits on a child, so tests can see whether a pile reaches the parts below
        // its root.
        var body = template.Root.CreateChild("Bûches");
        var collider = body.AddComponent<BoxCollider>();
        // With a height of 0.4 this centre makes the box span 0 to 0.4, so the pile stands on its
        // own origin.
        collider.Center = new Vector3(0, 0.2f, 0);
        collider.Size = new Vector3(0.6f, 0.4f, 0.6f);
        return pile;
    }
}
