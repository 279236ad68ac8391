/*
 * Checks the prototype scene's contents, its terrain and the generated meshes of its props. The
 * scene tests load it in a host with scenes and resources registered first, and run frames before
 * looking anything up. The terrain and mesh tests need no host: they call the height functions and
 * model builders directly and compare them with the boxes and clearances the rest of the scene
 * relies on. Positions given as Vector2 hold world X and Z.
 */
using System.Numerics;
using Wrenfold.Content;
using Wrenfold.Content.Models;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Rendering;
using Wrenfold.World.Processing;
using Wrenfold.World.Resources;

namespace Wrenfold.Game.Tests.Content;

public sealed class PrototypeSceneTests
{
    [Fact]
    public void The_scene_holds_ten_distinct_trees_one_sawmill_a_sun_and_a_camera()
    {
        using var host = new TestHost(GameScenes.Register);
        GameResources.Register(host.Runtime.Resources);
        var scene = host.Load("Wrenfold_Prototype");
        host.Frames(3);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == Engine.Platform.LogLevel.Error);

        var trees = new List<ResourceNodeView>();
        scene.FindComponents(trees);
        Assert.Equal(10, trees.Count);
        // As many distinct ids as trees, so no two trees share one.
        Assert.Equal(10, trees.Select(t => t.StableId).Distinct().Count());
        Assert.All(trees, t =>
        {
            Assert.Equal(3, t.Remaining);
            Assert.NotNull(t.visual!.GetComponent<MeshRenderer>());
            Assert.NotNull(t.dropAnchor);
            // Compared by reference: all the trees must hand out the one raw wood definition held
            // by the scene's content.
            Assert.Same(t.resource!.Definition, scene.Services.Get<SettlementContent>()!.RawWood.Definition);
        });

        var sawmills = new List<ProcessingStationView>();
        scene.FindComponents(sawmills);
        var sawmill = Assert.Single(sawmills);
        Assert.Equal("saw.wood_to_planks", sawmill.State.Recipe.Id);
        Assert.NotNull(sawmill.InputPilePrefab);
        Assert.NotNull(sawmill.OutputPilePrefab);
        // Nothing has been deposited yet, so both piles exist but stay hidden.
        Assert.False(sawmill.inputVisual!.ActiveSelf);
        Assert.False(sawmill.outputVisual!.ActiveSelf);

        Assert.NotNull(RenderWorld.Of(scene).Sun);
        Assert.NotNull(Engine.Rendering.Camera.Main(scene));
        Assert.True(scene.RenderSettings.FogEnabled);
    }

    [Fact]
    public void Every_tree_fells_onto_the_authored_ground_and_the_sawmill_releases_beside_itself()
    {
        using var host = new TestHost(GameScenes.Register);
        GameResources.Register(host.Runtime.Resources);
        var scene = host.Load("Wrenfold_Prototype");
        host.Frame();
        var trees = new List<ResourceNodeView>();
        scene.FindComponents(trees);
        foreach (var tree in trees)
        {
            // Each tree is harvested once, which must find ground for the lot. The distance check
            // below then rejects a lot that landed more than 0.1 m from its anchor.
            Assert.True(tree.TryHarvest(out var lot), $"{tree.SceneObject.Name} finds no ground for its lot");
            Assert.Equal(3, lot!.Quantity);
            Assert.True(Vector3.Distance(lot.Transform.Position, tree.dropAnchor!.Transform.Position) < 0.1f);
        }

        var sawmill = scene.FindComponent<ProcessingStationView>()!;
        // TryDeposit takes from a CarryState, so the wood passes through an inventory into the
        // hands first. The results of those two steps are not checked here; a failure would
        // surface as a deposit that does not succeed.
        var wood = new Simulation.Inventory(6000, 1);
        wood.TryAdd(sawmill.State.Recipe.Input, 3);
        var hands = new Simulation.CarryState(12000);
        hands.TryPickUp(wood, sawmill.State.Recipe.Input, 3);
        Assert.Equal(Simulation.StationResult.Success, sawmill.State.TryDeposit(hands));
        // No frame runs between deposit and withdrawal, so nothing has been sawn and all 3 units
        // come back.
        Assert.True(sawmill.TryWithdrawInput(out var pile, out _));
        Assert.Equal(3, pile!.Quantity);
    }

    [Fact]
    public void The_ground_is_flat_where_the_settlement_stands_and_rolls_away_from_it()
    {
        // The plot's corners, the chest and its release spot, the cart, the sawmill and its release spot.
        Vector2[] flat = [new(7, -30), new(17, -30), new(7, -20), new(17, -20), new(9, -31), new(9, -32.5f), new(3.75f, -20), new(-1, -27), new(1.4f, -26.4f)];
        // Compares with exactly 0, without tolerance: the settlement's ground must be truly level,
        // not just nearly so.
        Assert.All(flat, p => Assert.Equal(0, Terrain.Height(p.X, p.Y)));
        // A row of Cells cells has Cells + 1 grid points, so the indices run from 0 to Cells
        // inclusive.
        var edge = Enumerable.Range(0, Terrain.Cells + 1).Select(i => Terrain.GridHeight(i, Terrain.Cells)).ToArray();
        Assert.True(edge.Max() - edge.Min() > 1, "the far edge rolls");
        // Gentle: no cell rises more than 1 m over its 2 m.
        for (var i = 0; i < Terrain.Cells; i++)
            for (var j = 0; j < Terrain.Cells; j++)
                Assert.True(MathF.Abs(Terrain.GridHeight(i + 1, j) - Terrain.GridHeight(i, j)) < 1);
    }

    /// <summary>
    /// Each row gives the lowest and highest corner allowed, in the model's own space. Lots and the
    /// table start at y = 0, while the chest and cart reach below their origin.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Models => new()
    {
        // Lots stay inside their free-ground footprint (0.32 each side, 0.45 tall).
        { "logs", new(-0.32f, 0, -0.32f), new(0.32f, 0.45f, 0.32f) },
        { "planks", new(-0.32f, 0, -0.32f), new(0.32f, 0.45f, 0.32f) },
        // The chest and the cart fit their collision boxes.
        { "chest", new(-0.6f, -0.4f, -0.35f), new(0.6f, 0.4f, 0.35f) },
        { "cart", new(-0.9f, -0.55f, -1.05f), new(0.9f, 1.0f, 1.05f) },
        { "table", new(-0.7f, 0, -0.4f), new(0.7f, 0.85f, 0.4f) },
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void Models_fit_the_boxes_they_stand_for(string model, Vector3 min, Vector3 max)
    {
        // An unlisted name falls through to the table, so a new row needs its own arm here.
        var mesh = model switch
        {
            "logs" => LotModels.LogPile(),
            "planks" => LotModels.PlankStack(),
            "chest" => PropModels.Chest(),
            "cart" => PropModels.Cart(),
            _ => PropModels.Table(),
        };
        // The 1e-4 margin absorbs float rounding for vertices meant to lie exactly on the box's
        // face.
        Assert.True(mesh.BoundsMin.X >= min.X - 1e-4f && mesh.BoundsMin.Y >= min.Y - 1e-4f && mesh.BoundsMin.Z >= min.Z - 1e-4f,
            $"{model} reaches {mesh.BoundsMin}");
        Assert.True(mesh.BoundsMax.X <= max.X + 1e-4f && mesh.BoundsMax.Y <= max.Y + 1e-4f && mesh.BoundsMax.Z <= max.Z + 1e-4f,
            $"{model} reaches {mesh.BoundsMax}");
        // Flat shading: one normal per face.
        for (var i = 0; i < mesh.Normals.Count; i += 3)
            Assert.Equal(mesh.Normals[i], mesh.Normals[i + 2]);
    }

    [Fact]
    public void What_of_the_sawmill_stands_in_the_way_stays_inside_its_collider()
    {
        // Its posts and drive stand where the player cannot walk; only the low sawdust and the roof above head
        // height reach beyond the 3 × 1.2 m bench.
        var mesh = PropModels.SawmillFrame();
        for (var i = 0; i < mesh.Positions.Count; i++)
        {
            var p = mesh.Positions[i];
            // Checks only vertices between 0.2 m and 2 m up. The limits are half the bench's size:
            // 3 / 2 = 1.5 and 1.2 / 2 = 0.6.
            if (p.Y > 0.2f && p.Y < 2f)
                Assert.True(MathF.Abs(p.X) <= 1.5f + 1e-4f && MathF.Abs(p.Z) <= 0.6f + 1e-4f, $"the sawmill reaches {p}");
        }
        Assert.True(mesh.BoundsMax.Y > 2.5f, "the sawmill has its roof");
    }

    [Fact]
    public void The_cart_stands_on_its_wheels()
    {
        var cart = PropModels.Cart();
        // The box test for the cart would accept a mesh that stops short; this one needs its
        // lowest point at the box's bottom, y = -0.55.
        Assert.Equal(-0.55f, cart.BoundsMin.Y, 2);
    }
}
