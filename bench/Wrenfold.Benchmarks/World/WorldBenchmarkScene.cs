/*
 * Assembles the world that the placement, snapping, geometry and towing benchmarks run in. The
 * constructor lays the ground and clutter, configures one chest that serves both plots, fills the
 * second plot with walls, then restores a hitched cart behind a hauler and runs a few frames. Plot
 * stays empty for free-space tests while Crowded gives snapping something to search. Step advances
 * the whole host, so its effects carry over to later calls.
 */
using System.Numerics;
using Wrenfold.Content;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;
using Wrenfold.World.Resources;

namespace Wrenfold.Benchmarks.World;

/// <summary>A small settlement scene: cluttered ground, a chest, two plots (one holding 30 walls) and a towed cart.</summary>
internal sealed class WorldBenchmarkScene : IDisposable
{
    private readonly TestHost _host;
    private readonly Scene _scene;
    private readonly CartView _cart;

    public WorldBenchmarkScene()
    {
        _host = new TestHost();
        _scene = _host.LoadEmpty();
        var content = SettlementContent.Create();
        // The slab's top lies at y = 0, which the other heights here are measured from.
        Box("Sol", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        // Clutter the ground like a settlement: posts and crates around the work area.
        for (var i = 0; i < 60; i++)
            Box("Caisse", new Vector3(-20 + (i % 10 * 4), 0.3f, -20 + (i / 10 * 7)), new Vector3(0.6f));

        var chest = _scene.CreateObject("Coffre").AddComponent<LocalStorageView>();
        chest.Transform.Position = new Vector3(9, 0.4f, -31);
        var release = _scene.CreateObject("Zone de retrait");
        chest.Configure("local.player", content.Planks, content.PlankPile, release);
        Plot = CreatePlot(chest, content, new Vector3(12, 0, -25));
        Crowded = CreatePlot(chest, content, new Vector3(40, 0, 40));
        // Needs the plot already configured, since placing goes through its State.
        FillWithThirtyPieces(Crowded, chest);

        // Stands 4 m from the empty plot's origin; PieceGeometryBenchmarks passes it to the
        // geometry test.
        Builder = _scene.CreateObject("Bâtisseur");
        Builder.Transform.Position = new Vector3(12, 0, -29);

        _cart = CartView.Create(_scene.CreateObject("Installation"), content.RawPile, content.PlankPile, content.WoodMaterial,
            new Vector3(-30, 0.56f, 30), content.CartAppearance);
        _cart.SceneObject.SetActive(true);
        var hauler = _scene.CreateObject("Joueur");
        // 2.2 m ahead of the cart along z. The position is set before RestoreState receives the
        // hauler.
        hauler.Transform.Position = new Vector3(-30, 0, 32.2f);
        var state = CartState.Restore("local.player", [content.RawWood.Definition, content.Planks.Definition], [], true, true);
        _cart.RestoreState(state, new Vector3(-30, 0.56f, 30), 0, hauler);
        // Runs 0.1 s of simulated time, so measurements do not begin on the first frames after the
        // restore.
        _host.Frames(5, 0.02f);
    }

    public Scene Scene => _scene;

    public ConstructionPlotView Plot { get; }

    public ConstructionPlotView Crowded { get; }

    public SceneObject Builder { get; }

    /// <summary>One frame of one fixed step: the cart's towing callback and the physics world's step.</summary>
    public void Step() => _host.Frame(0.02f);

    /// <summary>
    /// Reads State without a null check, so it is valid only once the constructor has restored the
    /// cart. WorldBenchmarks checks it in setup.
    /// </summary>
    public bool Towing => _cart.State!.IsHitched && !_cart.MotionBlocked;

    public void Dispose() => _host.Dispose();

    private void Box(string name, Vector3 center, Vector3 size)
    {
        var box = _scene.CreateObject(name);
        box.Transform.Position = center;
        box.AddComponent<BoxCollider>().Size = size;
    }

    private ConstructionPlotView CreatePlot(LocalStorageView chest, SettlementContent content, Vector3 position)
    {
        var plot = _scene.CreateObject("Parcelle").AddComponent<ConstructionPlotView>();
        plot.Transform.Position = position;
        plot.Configure("local.player", chest, content.WoodMaterial, content.Catalog);
        return plot;
    }

    private static void FillWithThirtyPieces(ConstructionPlotView plot, LocalStorageView chest)
    {
        var placed = 0;
        // The grid has 32 places, and both loops test the count, so the last row gets only two
        // walls.
        for (var row = 0; row < 8 && placed < 30; row++)
        {
            for (var column = 0; column < 4 && placed < 30; column++)
            {
                // Each wall is paid from the chest, so it is refilled before every placement.
                chest.RestoreQuantity(3);
                var pose = new BuildPose(-3.75 + (column * 2.5), -4.4 + (row * 1.25), 0, 0);
                // The owner must match the one given to Configure.
                var result = plot.State!.TryPlace("c" + placed, "local.player", plot.Wall, pose, chest.State, true, out _);
                // Stops at the first refusal, since a plot with fewer than 30 walls would give
                // snapping less work than the benchmark claims.
                if (result != BuildResult.Success)
                    throw new InvalidOperationException($"Piece {placed} refused: {result}");
                placed++;
            }
        }
    }
}
