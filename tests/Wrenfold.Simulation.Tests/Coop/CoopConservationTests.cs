using CsCheck;
using static Wrenfold.Simulation.Tests.Coop.Workshops;

namespace Wrenfold.Simulation.Tests.Coop;

/// <summary>
/// Random sessions of connections, moves and commands: the six planks are always all somewhere, a
/// repeated command never runs twice, and a checkpoint taken at the end restores to the same state.
/// </summary>
public sealed class CoopConservationTests
{
    // Mostly the two players, sometimes a third who finds the workshop full.
    private static readonly ulong[] Peers = [1, 1, 1, 2, 2, 3];

    private static readonly string?[] Pieces = ["wall.planks", "floor.planks", "table.planks", "roof.planks", "shed.planks"];

    private static readonly string?[] Grants = ["1", "2", "3", "x", null];

    private static readonly double[] Offsets = [-3, -1.5, 0, 1.5, 3];

    /// <summary>One step; <see cref="Pick"/> chooses a spot, a lot or a target depending on the step.</summary>
    public readonly record struct Op(int Kind, ulong Peer, int Pick, int Sequence, CoopAction Action, int X, int Z, int Turns, bool Clear);

    private static readonly Gen<Op[]> Sessions =
        Gen.Select(Gen.Int[0, 15], Gen.Int[0, Peers.Length - 1].Select(index => Peers[index]), Gen.Int[0, 4], Gen.Int[1, 150], Gen.Enum<CoopAction>())
            .SelectMany(head => Gen.Select(Gen.Int[0, Offsets.Length - 1], Gen.Int[0, Offsets.Length - 1], Gen.Int[0, 3], Gen.Int[0, 7])
                .Select(tail => new Op(head.Item1, head.Item2, head.Item3, head.Item4, head.Item5, tail.Item1, tail.Item2, tail.Item3, tail.Item4 != 0)))
            .Array[20, 200];

    [Fact]
    public void Random_sessions_conserve_the_stock_and_never_run_a_command_twice()
    {
        // Fixed seeds keep the run repeatable; a failure still prints the shrunk session.
        for (ulong seed = 0; seed < 250; seed++)
        {
            Sessions.Sample(Run, seed: new PCG(23, seed).ToString(), iter: 1, threads: 1);
        }
    }

    private static void Run(Op[] session)
    {
        var workshop = New();
        var everyActor = new Dictionary<ulong, CoopWorkshop.Actor> { [1] = workshop.Connect(1) };
        foreach (var op in session)
        {
            Apply(workshop, everyActor, op);
            Assert.Equal(Stock, workshop.Capture().mass);
            Assert.Equal(Stock, CountedMass(workshop, everyActor.Values));
        }

        var checkpoint = workshop.CaptureCheckpoint();
        var restored = CoopWorkshop.Restore(JsonRecord.Read<CoopCheckpoint>(JsonRecord.Write(checkpoint)), Materials.Planks, Catalog);
        checkpoint.world!.actors = [];
        Assert.Equal(JsonRecord.Write(checkpoint), JsonRecord.Write(restored.CaptureCheckpoint()));
    }

    private static void Apply(CoopWorkshop workshop, Dictionary<ulong, CoopWorkshop.Actor> everyActor, Op op)
    {
        switch (op.Kind)
        {
            case 0 or 1:
                if (workshop.Find(op.Peer) is null && workshop.Actors.Count < 2)
                {
                    everyActor[op.Peer] = workshop.Connect(op.Peer);
                }

                break;
            case 2:
                workshop.Disconnect(op.Peer);
                break;
            case 3 or 4 or 5:
                if (workshop.Find(op.Peer) is not null)
                {
                    var (x, z) = Spot(workshop, op.Pick);
                    workshop.MoveTo(op.Peer, x, z);
                }

                break;
            default:
                Execute(workshop, op);
                break;
        }
    }

    // Beside the chest, beside a lot, on the plot, at the first spawn, or far away.
    private static (double X, double Z) Spot(CoopWorkshop workshop, int pick) => pick switch
    {
        0 => (12, -28),
        1 or 2 => (Lot(workshop, pick - 1).X, Lot(workshop, pick - 1).Z - 1),
        3 => (12, -25),
        _ => (30, 5),
    };

    // The newest lots, where the planks usually are.
    private static CoopWorkshop.Pile Lot(CoopWorkshop workshop, int pick) => workshop.Piles[Math.Max(0, workshop.Piles.Count - 1 - pick)];

    private static void Execute(CoopWorkshop workshop, Op op)
    {
        var target = op.Action switch
        {
            CoopAction.Take => op.Pick < 4 ? Lot(workshop, op.Pick).Id : "nowhere",
            CoopAction.Place => Pieces[op.Pick],
            CoopAction.GrantBuild => Grants[op.Pick],
            _ => null,
        };
        // Most steps first walk to where the command makes sense, so that sessions get far.
        if (op.Kind < 12 && workshop.Find(op.Peer) is not null)
        {
            var (x, z) = op.Action switch
            {
                CoopAction.Take => (Lot(workshop, op.Pick).X, Lot(workshop, op.Pick).Z - 1),
                CoopAction.Deposit => Spot(workshop, 0),
                CoopAction.Place => Spot(workshop, 3),
                _ => Spot(workshop, op.Pick),
            };
            workshop.MoveTo(op.Peer, x, z);
        }

        var command = Command(op.Sequence, op.Action, target, Offsets[op.X], Offsets[op.Z], op.Turns);
        var receipt = workshop.Find(op.Peer)?.Receipts.GetValueOrDefault(op.Sequence);
        var before = JsonRecord.Write(workshop.CaptureCheckpoint());

        var result = workshop.Execute(op.Peer, command, op.Clear);

        if (receipt is not null)
        {
            Assert.Equal(receipt.Command.SameAs(command) ? receipt.Result : "Identifiant de commande réutilisé", result);
            Assert.Equal(before, JsonRecord.Write(workshop.CaptureCheckpoint()));
        }
    }
}
