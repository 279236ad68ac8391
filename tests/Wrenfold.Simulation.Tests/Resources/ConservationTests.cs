/*
 * Plays generated scripts against a small world of lots, hands, a tree, a chest, a station and a
 * cart. Run takes a text snapshot before each operation, applies it, and compares snapshots when
 * Apply returns false. AssertBalanced then checks the unit counts against the starting amounts,
 * with counters of finished jobs and paid planks as the ledger. A script's small integers are
 * mostly indexes, so generator ranges, array lengths and the switch in Apply must change together.
 */
using CsCheck;
using static Wrenfold.Simulation.Tests.Materials;

namespace Wrenfold.Simulation.Tests;

/// <summary>
/// Random sequences of every container operation: units are never created or lost except by
/// harvesting, the recipe and payment, and every refusal leaves the whole world as it was.
/// </summary>
public sealed class ConservationTests
{
    private const string Owner = "local.player";
    private const int TreeUnits = 30;
    private const int YardPlanks = 4;

    /// <summary>
    /// Listing the owner twice gives it half of the draws, so many operations get past the
    /// ownership checks; the other two entries exercise refusals.
    /// </summary>
    private static readonly string?[] Actors = [Owner, Owner, "intruder", null];
    /// <summary>
    /// Shares Raw's ID but weighs 1000 g instead of 2000 g, which provokes definition mismatches.
    /// </summary>
    private static readonly ResourceDefinition LightRaw = new(Raw.Id, "Bois léger", 1000, 6, ResourceStage.Raw);
    private static readonly ResourceDefinition[] Resources = [Raw, Planks, Raw, LightRaw];
    private static readonly double[] Times = [0, 0.5, 1.5, 4, 10];

    public readonly record struct Op(int Kind, int Lot, int Actor, int Resource, int OtherLot, int Quantity);

    /// <summary>
    /// Bounds are inclusive: sixteen kinds and four choices per index. Quantities from -1 to 7
    /// include invalid values and one above Raw's stack limit of six.
    /// </summary>
    private static readonly Gen<Op[]> Scripts =
        Gen.Select(Gen.Int[0, 15], Gen.Int[0, 3], Gen.Int[0, 3], Gen.Int[0, 3], Gen.Int[0, 3], Gen.Int[-1, 7])
            .Select(t => new Op(t.Item1, t.Item2, t.Item3, t.Item4, t.Item5, t.Item6))
            .Array[1, 120];

    [Fact]
    public void RandomScriptsConserveUnitsAndRefusalsChangeNothing()
    {
        // Fixed seeds keep the run repeatable; a failure still prints the shrunk script.
        for (ulong seed = 0; seed < 300; seed++)
        {
            Scripts.Sample(Run, seed: new PCG(17, seed).ToString(), iter: 1, threads: 1);
        }
    }

    private static void Run(Op[] script)
    {
        var world = new World();
        foreach (var op in script)
        {
            var before = world.Describe();
            var changed = world.Apply(op);
            if (!changed)
            {
                Assert.Equal(before, world.Describe());
            }

            world.AssertBalanced();
        }
    }

    private sealed class World
    {
        /// <summary>
        /// Three lots have one slot, so a second resource is refused there; the fourth has two
        /// slots and holds the starting planks.
        /// </summary>
        private readonly Inventory[] _lots = [new(12_000, 1), new(12_000, 1), new(12_000, 1), Holding(Planks, YardPlanks, 30_000, 2)];
        private readonly CarryState _hands = new(12_000);
        private readonly HarvestableResource _tree = new(Raw, TreeUnits);
        private readonly LocalStorage _chest = new(Owner, Planks, 6000);
        private readonly ProcessingStation _station = new(Saw, 12_000, 6000);
        private readonly CartState _cart = new(Owner, [Raw, Planks]);
        private int _jobsDone;
        private int _paid;

        /// <summary>Runs one operation; false when it was refused (or changes nothing by design).</summary>
        public bool Apply(Op op)
        {
            var lot = _lots[op.Lot];
            var actor = Actors[op.Actor];
            var resource = Resources[op.Resource];
            // Kind 8 turns the quantity into a time: -1 gives index 1, half a second, and 7 gives
            // index 2, 1.5 seconds. Kind 12 halves it to a cart index from 0 to 3, since -1 / 2 is
            // 0. The last arm is kind 15, where both lots may be the same one.
            return op.Kind switch
            {
                0 => _tree.TryHarvestTo(lot, op.Quantity) == ResourceResult.Success,
                1 => _hands.TryPickUp(lot, resource, op.Quantity) == ResourceResult.Success,
                2 => _hands.TryDropInto(lot) == ResourceResult.Success,
                3 => _chest.TryDeposit(actor, _hands) == StorageResult.Success,
                4 => _chest.TryWithdraw(actor, lot) == StorageResult.Success,
                5 => Pay(actor, resource, op.Quantity),
                6 => _station.TryDeposit(_hands) == StationResult.Success,
                7 => _station.TryStart() == StationResult.Success,
                8 => Advance(Times[Math.Abs(op.Quantity) % Times.Length]),
                9 => _station.TryWithdrawInputInto(lot) == StationResult.Success,
                10 => _station.TryCollectOutputInto(lot) == StationResult.Success,
                11 => _cart.TryLoad(actor, _hands) == CartResult.Success,
                12 => _cart.TryUnload(actor, op.Quantity / 2, lot) == CartResult.Success,
                13 => _cart.TryHitch(actor, !_hands.IsCarrying) == CartResult.Success,
                14 => _cart.TryUnhitch(actor) == CartResult.Success,
                _ => lot.TryTransferTo(_lots[op.OtherLot], resource, op.Quantity) == ResourceResult.Success,
            };
        }

        /// <summary>
        /// A refusal that altered something missing from this text would pass unnoticed, so new
        /// state in World belongs here too.
        /// </summary>
        public string Describe()
        {
            var lots = string.Join(" | ", _lots.Select(Describe));
            var cargo = string.Join(",", Enumerable.Range(0, _cart.Count).Select(i => Describe(_cart.GetLot(i))));
            return $"{lots} hands={Describe(_hands.CarriedStack)} tree={_tree.Remaining} chest={_chest.Quantity} "
                + $"station={_station.InputQuantity}/{_station.ReservedInputQuantity}/{_station.OutputQuantity}/{_station.ElapsedSeconds}/{_station.IsProcessing} "
                + $"cart={cargo} hauler={_cart.HaulerId}";
        }

        public void AssertBalanced()
        {
            foreach (var inventory in _lots)
            {
                Assert.Equal(inventory.Stacks.Sum(stack => stack.MassGrams), inventory.MassGrams);
                Assert.InRange(inventory.MassGrams, 0, inventory.MassCapacityGrams);
                Assert.InRange(inventory.UsedSlots, 0, inventory.SlotCapacity);
            }

            Assert.InRange(_cart.MassGrams, 0, CartState.CapacityGrams);
            Assert.InRange(_cart.Count, 0, CartState.SlotCapacity);
            Assert.InRange(_hands.MassGrams, 0, _hands.MassCapacityGrams);

            // Reserved input still counts as raw until its job ends. With one job done 27 raw
            // units remain, and 27 + 3 is the starting 30.
            var raw = Count(Raw.Id) + _station.InputQuantity + _station.ReservedInputQuantity + _tree.Remaining;
            Assert.Equal(TreeUnits, raw + (_jobsDone * Saw.InputQuantity));

            // With one job done the planks total 4 + 6 = 10; paying two leaves 8 in the world and
            // 2 in the counter.
            var planks = Count(Planks.Id) + _chest.Quantity + _station.OutputQuantity;
            Assert.Equal(YardPlanks + (_jobsDone * Saw.OutputQuantity), planks + _paid);
        }

        /// <summary>
        /// Sorting by ID keeps a mere change of stack order from looking like a change of state.
        /// </summary>
        private static string Describe(Inventory inventory) =>
            string.Join(",", inventory.Stacks.OrderBy(stack => stack.Resource.Id, StringComparer.Ordinal).Select(Describe)) + $"@{inventory.MassGrams}";

        /// <summary>
        /// The unit mass is included so that swapping a definition under the same ID shows up.
        /// </summary>
        private static string Describe(ResourceStack? stack) =>
            stack is null ? "-" : $"{stack.Quantity}×{stack.Resource.Id}/{stack.Resource.UnitMassGrams}";

        /// <summary>
        /// Covers lots, hands and cart; the caller adds the tree, chest and station.
        /// </summary>
        private int Count(string resourceId)
        {
            var units = _lots.Sum(inventory => inventory.GetQuantity(resourceId));
            if (_hands.CarriedStack is { } carried && carried.Resource.Id == resourceId)
            {
                units += carried.Quantity;
            }

            for (var i = 0; i < _cart.Count; i++)
            {
                var stack = _cart.GetLot(i);
                units += stack.Resource.Id == resourceId ? stack.Quantity : 0;
            }

            return units;
        }

        private bool Pay(string? actor, ResourceDefinition resource, int quantity)
        {
            var paid = _chest.TryPay(actor, resource, quantity);
            _paid += paid ? quantity : 0;
            return paid;
        }

        private bool Advance(double seconds)
        {
            var wasProcessing = _station.IsProcessing;
            var elapsed = _station.ElapsedSeconds;
            _station.Advance(seconds);
            // One call finishes at most one job, so going from running to idle counts as one.
            _jobsDone += wasProcessing && !_station.IsProcessing ? 1 : 0;
            // An idle station gives false, which makes Run verify that passing time changed
            // nothing.
            return wasProcessing && (seconds > 0 || elapsed != _station.ElapsedSeconds);
        }
    }
}
