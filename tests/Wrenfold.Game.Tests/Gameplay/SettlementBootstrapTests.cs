/*
 * Checks what SettlementBootstrap adds to a scene and how it stops when the scene lacks something
 * it needs. The first test reads the finished chest, plot, outline, cart and building links
 * through SettlementFixture. The second builds a bare scene by hand with a chosen number of
 * players and sawmills, runs one frame so the bootstrap starts, and tells from the objects left
 * behind how far the start got.
 */
using System.Numerics;
using Wrenfold.Content;
using Wrenfold.Engine.Physics;
using Wrenfold.Game.Tests.Scripting;
using Wrenfold.Gameplay.Resources;
using Wrenfold.World.Processing;
using Wrenfold.World.Resources;

namespace Wrenfold.Game.Tests.Gameplay;

public sealed class SettlementBootstrapTests
{
    [Fact]
    public void The_chest_stands_outside_the_plot_edge_with_its_release_spot_beyond_and_the_outline_blocks_nothing()
    {
        using var f = new SettlementFixture();
        var chest = f.Chest.SceneObject;
        Assert.Equal(SettlementBootstrap.ChestName, chest.Name);
        Assert.Equal(new Vector3(9, 0.4f, -31), chest.Transform.Position);
        Assert.Equal(new Vector3(1.2f, 0.8f, 0.7f), chest.Transform.LocalScale);
        // The plot's near edge is at z = -30 (centre -25 less half depth 5). The chest at -31 lies
        // outside it, and the release spot is 1.5 m further out still.
        Assert.Equal(new Vector3(9, 0, -32.5f), f.Chest.release!.Transform.Position);
        Assert.Equal("local.player", f.Chest.State!.OwnerId);
        var look = Assert.Single(chest.Transform.Children).SceneObject;
        // The child undoes the chest's uneven scale. Rounding to five decimals absorbs the float
        // error of multiplying a scale by its inverse.
        Assert.Equal(Vector3.One, Vector3.Round(look.Transform.LossyScale * 1e5f) / 1e5f);

        Assert.Equal(SettlementBootstrap.PlotName, f.Plot.SceneObject.Name);
        Assert.Equal(new Vector3(12, 0, -25), f.Plot.Transform.Position);
        Assert.Equal((5.0, 5.0), (f.Plot.State!.HalfWidth, f.Plot.State.HalfDepth));
        var strips = f.Plot.SceneObject.Transform.Children.Select(c => c.SceneObject).Where(o => o.Name == SettlementBootstrap.OutlineName).ToList();
        Assert.Equal(4, strips.Count);
        Assert.All(strips, s => Assert.Equal(0.025f, s.Transform.LocalPosition.Y));
        // A strip may have no collider or a disabled one; both pass.
        Assert.All(strips, s => Assert.DoesNotContain(s.Components, c => c is Collider { Enabled: true }));
        Assert.Equal(
            [new Vector3(0.06f, 0.05f, 10), new Vector3(0.06f, 0.05f, 10), new Vector3(10, 0.05f, 0.06f), new Vector3(10, 0.05f, 0.06f)],
            strips.Select(s => s.Transform.LocalScale));

        Assert.Equal(CartView.InitialPosition, f.Cart.Transform.Position);
        Assert.True(f.Cart.IsAvailable);
        Assert.Same(f.Character, f.Building.SceneObject);
        Assert.Same(f.Plot, f.Building.plot);

        f.Bootstrap.RestoreCartReference(null);
        Assert.Null(f.Bootstrap.Cart);
    }

    /// <summary>
    /// Each row breaks one thing: the number of players, the number of sawmills or the chest's
    /// appearance. The last column is a piece of the expected error, and the sequence messages are
    /// those of LINQ's Single.
    /// </summary>
    public static TheoryData<string, int, int, bool, string> Failures => new()
    {
        { "no player", 0, 1, true, "Sequence contains no elements" },
        { "two players", 2, 1, true, "Sequence contains more than one element" },
        { "no sawmill", 1, 0, true, "Sequence contains no elements" },
        { "no chest appearance", 1, 1, false, "Chest appearance required." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_scene_the_settlement_cannot_be_added_to_stops_the_start_up_with_its_error(
        string situation, int players, int sawmills, bool chestAppearance, string error)
    {
        using var script = SceneScript.Empty();
        var scene = script.Scene;
        var content = SettlementContent.Create();
        for (var i = 0; i < players; i++)
        {
            var player = scene.CreateObject("Joueur " + i);
            var commands = player.AddComponent<ScriptedCommandSource>();
            var anchor = scene.CreateObject("CarryAnchor", player);
            player.AddComponent<PlayerResourceInteraction>(p => p.Configure(commands, anchor));
        }
        for (var i = 0; i < sawmills; i++)
        {
            var station = scene.CreateObject("Scierie").AddComponent<ProcessingStationView>();
            station.recipe = content.SawmillRecipe;
            station.inputPilePrefab = content.RawPile;
        }
        var bootstrap = scene.CreateObject("Colonie").AddComponent<SettlementBootstrap>(b =>
        {
            b.planks = content.Planks;
            b.plankPile = content.PlankPile;
            b.woodMaterial = content.WoodMaterial;
            b.cartAppearance = content.CartAppearance;
            b.constructionCatalog = content.Catalog;
            b.chestAppearance = chestAppearance ? content.ChestAppearance : null;
        });
        // The bootstrap starts in this frame, and its exception is collected in the script's
        // errors instead of failing the test here.
        script.Frames(1);

        Assert.Contains(script.Errors, e => e.Message.Contains(error, StringComparison.Ordinal));
        Assert.Null(bootstrap.Cart);
        Assert.Null(scene.FindComponent<CartView>());
        // What remains shows the order of the start. Without exactly one player there is neither
        // chest nor plot, without the appearance a chest but no plot, and without a sawmill both
        // but no cart.
        Assert.Equal(situation == "no sawmill", bootstrap.Plot is not null);
        Assert.Equal(situation == "no chest appearance" || situation == "no sawmill",
            scene.FindObject(SettlementBootstrap.ChestName) is not null);
    }
}
