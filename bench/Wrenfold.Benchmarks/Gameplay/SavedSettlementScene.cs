using System.Numerics;
using Wrenfold.Content;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Scenes;
using Wrenfold.Gameplay.Resources;
using Wrenfold.Simulation;
using Wrenfold.World.Resources;

namespace Wrenfold.Benchmarks.Gameplay;

/// <summary>
/// The prototype scene grown into a large settlement that still conserves every gram: 30 walls on the plot, 20 lots
/// on the ground and a 1000-entry journal (485 walls built and demolished besides the 30), paid for by 255 more
/// trees, all felled but two logs of the first.
/// </summary>
internal sealed class SavedSettlementScene : IDisposable
{
    private const int Kept = 30;
    /// <summary>
    /// Each demolished wall is placed and then removed, two operations, so the journal holds 485 ×
    /// 2 + 30 = 1000 entries.
    /// </summary>
    private const int Demolished = 485;
    private const int Lots = 20;
    private const int ExtraTrees = 255;

    private readonly TestHost _host;

    /// <param name="options">The host's settings: a real host's frames do not wait for a save being written.</param>
    public SavedSettlementScene(EngineOptions? options = null)
    {
        _host = new TestHost(GameScenes.Register, options);
        var scene = _host.Load(GameScenes.Prototype);
        _host.Frames(1);
        var content = scene.Services.Get<SettlementContent>()!;
        var bootstrap = scene.FindComponent<SettlementBootstrap>()!;
        Persistence = bootstrap.Persistence!;
        var plot = bootstrap.Plot!;
        var chest = bootstrap.Storage!;

        var grove = scene.CreateObject("Bosquet");
        for (var i = 0; i < ExtraTrees; i++)
        {
            var tree = scene.CreateObject("Arbre", grove);
            tree.Transform.Position = new Vector3(-40 + (i % 16), 0, 40 - (i / 16));
            tree.AddComponent<ResourceNodeView>(n => n.resource = content.RawWood);
        }
        var trees = new List<ResourceNodeView>();
        scene.FindComponents(trees);
        foreach (var tree in trees)
            tree.RestoreRemaining(0);
        trees[0].RestoreRemaining(2);

        var site = plot.State!;
        for (var i = 0; i < Demolished; i++)
        {
            Place(plot, chest, "d" + i, new BuildPose(0, 0, 0, 0));
            Require(site.TryRemove("r" + i, "local.player", "d" + i));
        }
        for (var i = 0; i < Kept; i++)
        {
            var id = Place(plot, chest, "w" + i, new BuildPose(-3.75 + (i % 4 * 2.5), -4.4 + (i / 4 * 1.25), 0, 0));
            var piece = plot.CreatePiece(plot.Wall, site.Find(id)!.Pose);
            piece.Name = "Construction " + id;
            piece.GetComponent<ConstructionIdentity>()!.Configure(id);
            piece.SetActive(true);
        }

        for (var i = 0; i < Lots; i++)
        {
            var lot = scene.Instantiate(content.RawPile.SceneObject, null, new Vector3(-6 + (i % 5 * 1.2f), 0, -14 - (i / 5 * 1.2f)), Quaternion.Identity);
            lot.GetComponent<WorldResourcePile>()!.Contents.TryAdd(content.RawWood.Definition, 1);
        }
        chest.RestoreQuantity(1);
        _host.Frames(1);
    }

    public SettlementPersistence Persistence { get; }

    public Scene Scene => _host.Scene;

    public EngineRuntime Runtime => _host.Runtime;

    /// <summary>One frame, which also ends the destruction a load queued.</summary>
    public void Frame() => _host.Frame();

    public void Dispose() => _host.Dispose();

    private static string Place(ConstructionPlotView plot, LocalStorageView chest, string id, BuildPose pose)
    {
        // Refilling before each placement gives all of them the same stock, whatever earlier ones
        // spent or returned.
        chest.RestoreQuantity(3);
        Require(plot.State!.TryPlace(id, "local.player", plot.Wall, pose, chest.State, true, out _));
        return id;
    }

    private static void Require(BuildResult result)
    {
        if (result != BuildResult.Success)
            throw new InvalidOperationException("The benchmark settlement was refused: " + result);
    }
}
