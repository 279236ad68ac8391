/*
 * Builds co-op workshops of three sizes and wraps them as server saves for the benchmarks to
 * encode, write and restore. Build drives a workshop by commands: Run sends those that must
 * succeed, while Fill sends ones from the Refused table to use up receipts. The two larger
 * scenarios then go through WithFullJournal, which lengthens the history of a checkpoint and
 * restores it. Command numbers count per player from 1, so a player's successful commands and
 * refusals share one sequence.
 */
using Wrenfold.Multiplayer;
using Wrenfold.Simulation;

namespace Wrenfold.Benchmarks.Coop;

/// <summary>Sizes of co-op server state worth measuring.</summary>
public enum CoopScenario
{
    /// <summary>Two players after a short session: a few dozen receipts each, one wall.</summary>
    Typical,

    /// <summary>The most a real server reaches: two profiles, 512 receipts each, 64 lots, both walls, a 1024-entry journal.</summary>
    TwoPlayersFull,

    /// <summary>What a checkpoint restore accepts at most: 64 actors of 512 receipts each, 64 lots, a 1024-entry journal.</summary>
    Limits,
}

/// <summary>Builds each scenario's live workshop by sending it commands, as a session would.</summary>
public static class CoopScenarios
{
    public static readonly ResourceDefinition Planks = new("wood.plank", "Planches", 1000, 12, ResourceStage.Processed);
    /// <summary>
    /// Static fields are initialised in textual order, so this must stay below Planks, which it
    /// reads.
    /// </summary>
    public static readonly BuildPieceDefinition[] Catalog = ConstructionCatalog.Create(Planks);

    // Refusals that a busy session collects, cycled to fill receipts.
    private static readonly CoopCommand[] Refused =
    [
        new() { action = CoopAction.Take, target = "stock.z" },
        new() { action = CoopAction.Drop },
        new() { action = CoopAction.Deposit },
        new() { action = CoopAction.Place, target = "wall.planks", x = 4.5, z = -4.5, rotation = 1 },
        new() { action = CoopAction.GrantBuild, target = "63" },
    ];

    /// <summary>
    /// The two profiles are the same for every scenario, even for the 64 actors of Limits, so
    /// differences in size come from the workshop alone.
    /// </summary>
    public static CoopServerSave Save(CoopWorkshop workshop) => new()
    {
        workshop = workshop.CaptureCheckpoint(),
        profiles =
        [
            new CoopProfile { token = "3f9c2a7be4d14c0e9a6b5d8f1e2c3b4a", actor = 1 },
            new CoopProfile { token = "a1b2c3d4e5f60718293a4b5c6d7e8f90", actor = 2 },
        ],
    };

    public static CoopWorkshop Build(CoopScenario scenario)
    {
        var workshop = new CoopWorkshop(Planks, Catalog);
        workshop.Connect(1);
        var sequence = 0;
        if (scenario == CoopScenario.Typical)
        {
            StockTheChest(workshop, 1, ref sequence, drops: 0);
            Run(workshop, 1, ++sequence, new CoopCommand { action = CoopAction.Place, target = "wall.planks" });
            workshop.Connect(2);
            Run(workshop, 1, ++sequence, new CoopCommand { action = CoopAction.GrantBuild, target = "2" });
            // Six commands have run by now: four to stock, one wall and one grant. Player 1
            // therefore gets 24 refusals, numbered 7 to 30, and player 2 gets 30, numbered from 1.
            Fill(workshop, 1, sequence, 30);
            Fill(workshop, 2, 0, 30);
            return workshop;
        }

        StockTheChest(workshop, 1, ref sequence, drops: 62);
        Run(workshop, 1, ++sequence, new CoopCommand { action = CoopAction.Place, target = "wall.planks", z = -1 });
        Run(workshop, 1, ++sequence, new CoopCommand { action = CoopAction.Place, target = "wall.planks", z = 1 });
        // The 62 drops and the stocking took 128 numbers and the walls two more, so with a limit
        // of 512 the refusals run from 131 to 512.
        Fill(workshop, 1, sequence, CoopWorkshop.MaxReceipts);
        var actors = scenario == CoopScenario.Limits ? CoopWorkshop.MaxActors : 2;
        workshop.Disconnect(1);
        // Each player leaves before the next one connects. The loop runs once for TwoPlayersFull
        // and 63 times for Limits, as player 1 is already filled.
        for (ulong peer = 2; peer <= (ulong)actors; peer++)
        {
            workshop.Connect(peer);
            Fill(workshop, peer, 0, CoopWorkshop.MaxReceipts);
            workshop.Disconnect(peer);
        }

        return WithFullJournal(workshop);
    }

    /// <summary>
    /// Takes and drops one load as often as asked, then deposits it and the load from stock.b. That
    /// is two commands per drop plus four, and the count goes back through ref so that the caller's
    /// next command continues it.
    /// </summary>
    private static void StockTheChest(CoopWorkshop workshop, ulong peer, ref int sequence, int drops)
    {
        var lot = "stock.a";
        for (var drop = 0; drop < drops; drop++)
        {
            Run(workshop, peer, ++sequence, new CoopCommand { action = CoopAction.Take, target = lot });
            Run(workshop, peer, ++sequence, new CoopCommand { action = CoopAction.Drop });
            // The next take must name the load just dropped, so this relies on a drop adding its
            // pile at the end of the list.
            lot = workshop.Piles[^1].Id;
        }

        Run(workshop, peer, ++sequence, new CoopCommand { action = CoopAction.Take, target = lot });
        workshop.SetServerPose(peer, 12, 0.06, -28, 0);
        Run(workshop, peer, ++sequence, new CoopCommand { action = CoopAction.Deposit });
        workshop.SetServerPose(peer, 13, 0.06, -27.5, 0);
        Run(workshop, peer, ++sequence, new CoopCommand { action = CoopAction.Take, target = "stock.b" });
        Run(workshop, peer, ++sequence, new CoopCommand { action = CoopAction.Deposit });
    }

    /// <summary>
    /// Here used is the last number already spent and receipts is the last number to send, not how
    /// many to add. Results are ignored because refusals are what is wanted.
    /// </summary>
    private static void Fill(CoopWorkshop workshop, ulong peer, int used, int receipts)
    {
        for (var sequence = used + 1; sequence <= receipts; sequence++)
        {
            // The table is shared by all players, so the number is set on a copy. Number 7, for
            // instance, gives index 2, the Deposit.
            var command = Refused[sequence % Refused.Length].Copy();
            command.sequence = sequence;
            workshop.Execute(peer, command, true);
        }
    }

    private static void Run(CoopWorkshop workshop, ulong peer, int sequence, CoopCommand command)
    {
        command.sequence = sequence;
        var result = workshop.Execute(peer, command, true);
        // Stops the setup at once, since a refused step would leave a smaller state than the
        // scenario promises.
        if (result != "OK")
        {
            throw new InvalidOperationException($"Scenario command {sequence} refused: {result}");
        }
    }

    // The co-op plot only ever places, so a journal this long comes from a restore: moves of the
    // standing pieces onto their own poses pad it to the limit that restores accept.
    private static CoopWorkshop WithFullJournal(CoopWorkshop workshop)
    {
        var checkpoint = workshop.CaptureCheckpoint();
        var history = new List<ConstructionCommand>(checkpoint.history!);
        var placed = checkpoint.history!;
        for (var move = 0; history.Count < CoopWorkshop.MaxSavedHistory; move++)
        {
            // Cycles through the original entries only, not the moves being added. With two walls
            // and a limit of 1024, move.0 repeats the first wall, move.1 the second, and so on up
            // to move.1021. The history needs at least one entry, as a remainder by zero throws.
            var piece = placed[move % placed.Length];
            history.Add(new ConstructionCommand
            {
                commandId = "move." + move,
                targetId = piece.targetId,
                definitionId = piece.definitionId,
                action = ConstructionAction.Move,
                x = piece.x,
                y = piece.y,
                z = piece.z,
                rotation = piece.rotation,
            });
        }

        checkpoint.history = [.. history];
        return CoopWorkshop.Restore(checkpoint, Planks, Catalog);
    }
}
