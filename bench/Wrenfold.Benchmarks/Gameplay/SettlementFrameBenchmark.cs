/*
 * Measures a frame of a busy settlement that Setup stages once. Setup replaces the player's input
 * with CirclingCommands, fills the ground, the plot and the sawmill, then hitches the cart and
 * lets the scene run before measuring starts. The benchmark method advances that same scene, so
 * each measured frame continues from the one before. Setup throws if a piece is refused or the
 * cart is not in tow, so a broken scene yields no figures.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wrenfold.Content;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Scenes;
using Wrenfold.Gameplay.Resources;
using Wrenfold.Simulation;
using Wrenfold.World.Processing;
using Wrenfold.World.Resources;

namespace Wrenfold.Benchmarks.Gameplay;

/// <summary>
/// One whole headless frame of the single-player scene in the middle of the loop: every component and the
/// physics steps, the player towing the cart in circles beside the sawmill, wood waiting in the sawmill,
/// 20 lots on the ground and 30 pieces standing on the plot.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SettlementFrameBenchmark
{
    private TestHost _host = null!;
    private PlayerResourceInteraction _interaction = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost(GameScenes.Register);
        var scene = _host.Load(GameScenes.Prototype);
        _host.Frame();
        var player = scene.Services.Get<PlayerCharacter>()!;
        var bootstrap = scene.FindComponent<SettlementBootstrap>()!;
        var commands = player.Root.AddComponent<CirclingCommands>();
        // The ordinary input is switched off and the circling source is handed to interaction,
        // building, motor and camera alike, so that they all follow the same commands.
        player.Input.Enabled = false;
        _interaction = player.Interaction;
        _interaction.commands = commands;
        bootstrap.Building!.commands = commands;
        player.Motor.Configure(commands, scene.CreateObject("Repère"));
        player.Camera.Configure(player.Root, commands);

        var content = scene.Services.Get<SettlementContent>()!;
        Lots(scene, content);
        Pieces(bootstrap.Plot!);
        WoodAtTheSawmill(scene);

        // Hitch beside the cart, then walk until the circle has settled.
        var cart = bootstrap.Cart!;
        player.Root.Transform.SetPositionAndRotation(cart.Transform.Position + new Vector3(0, -0.56f, -2), Quaternion.Identity);
        // A frame passes between the move and the hitching, so the scene has run once with the
        // player at the new position.
        _host.Frame();
        if (!_interaction.TryToggleCart(cart))
            throw new InvalidOperationException("The player could not hitch the cart.");
        _host.Frames(600);
        // Hitching can succeed and the cart still be lost while circling, so towing is checked
        // again after the 600 frames.
        if (!_interaction.IsTowing)
            throw new InvalidOperationException("The cart is no longer towed.");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Frame();

    private static void Lots(Scene scene, SettlementContent content)
    {
        for (var i = 0; i < 20; i++)
        {
            // Even lots are raw wood and odd ones planks, ten of each. Lot 7 is planks at column
            // 2, row 1: x = -9, z = -14.5.
            var template = i % 2 == 0 ? content.RawPile : content.PlankPile;
            var spot = new Vector3(-12 + (i % 5 * 1.5f), 0, -16 + (i / 5 * 1.5f));
            var lot = scene.Instantiate(template.SceneObject, null, spot, Quaternion.Identity).GetComponent<WorldResourcePile>()!;
            // Adding the lot's own resource lets one line serve both templates.
            lot.Contents.TryAdd(lot.Resource, 3);
        }
    }

    private static void Pieces(ConstructionPlotView plot)
    {
        var chest = plot.Storage!;
        for (var i = 0; i < 30; i++)
        {
            // Sets the stock to 3 before each placement, so the thirtieth piece is paid for like
            // the first.
            chest.RestoreQuantity(3);
            var pose = new BuildPose(-3.75 + (i % 4 * 2.5), -4.4 + (i / 4 * 1.25), 0, 0);
            var id = "piece" + i;
            if (plot.State!.TryPlace(id, PlayerResourceInteraction.LocalActorId, plot.Wall, pose, chest.State, true, out _) != BuildResult.Success)
                throw new InvalidOperationException($"Piece {i} refused.");
            // The plot's state already holds the piece; this adds its object to the scene under
            // the same id, set before activation.
            var piece = plot.CreatePiece(plot.Wall, pose);
            piece.GetComponent<ConstructionIdentity>()!.Configure(id);
            piece.SetActive(true);
        }
    }

    private static void WoodAtTheSawmill(Scene scene)
    {
        var sawmill = scene.FindComponent<ProcessingStationView>()!;
        var recipe = sawmill.State.Recipe;
        // The station's state is rebuilt from its own recipe, so the waiting wood follows that
        // recipe's input quantity if it changes.
        sawmill.Restore(ProcessingStation.Restore(recipe, 12000, 6000, recipe.InputQuantity, 0, 0, 0));
    }
}
