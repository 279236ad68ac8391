using System.Numerics;
using Wrenfold.Engine.Scenes;
using Wrenfold.Gameplay.Resources;
using Wrenfold.Simulation;
using Wrenfold.World.Resources;

namespace Wrenfold.Multiplayer.Child;

/// <summary>
/// A family of distinct settlements numbered from 1 on the prototype scene: the first tree felled down to
/// <c>number % 4</c> logs, its wood as planks in the chest, and the player a millimetre farther east per
/// number (modulo 500) and a millimetre farther south per 500, so that a save read back names the settlement it must equal.
/// </summary>
public static class SampleSettlements
{
    private const float StartX = 2;
    private const float StartZ = -22;
    private const float Step = 0.001f;
    private const int Players = 500;

    public static void Arrange(Scene scene, int number)
    {
        var trees = new List<ResourceNodeView>();
        scene.FindComponents(trees);
        var bootstrap = scene.FindComponent<SettlementBootstrap>()!;
        var logs = number % 4;
        trees[0].RestoreRemaining(logs);
        bootstrap.Storage!.RestoreQuantity(PlanksFor(logs));
        bootstrap.Player!.Transform.Position = new Vector3(StartX + (number % Players * Step), 0, StartZ - (number / Players * Step));
    }

    /// <summary>The number of a settlement arranged by <see cref="Arrange"/>, from its snapshot.</summary>
    public static int NumberOf(SettlementSnapshot snapshot) =>
        (int)MathF.Round((snapshot.playerX - StartX) / Step) + (Players * (int)MathF.Round((StartZ - snapshot.playerZ) / Step));

    /// <summary>The planks in the chest when the first tree has <paramref name="logs"/> left.</summary>
    public static int PlanksFor(int logs) => (3 - logs) * 2;
}
