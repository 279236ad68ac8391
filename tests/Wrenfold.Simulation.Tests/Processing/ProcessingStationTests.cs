/*
 * Checks a processing station whose recipe turns three raw units into six planks over four
 * seconds. Raw units weigh 2000 g and planks 1000 g, so the 12,000 g input side and the 6000 g
 * output side hold six units each. The usual path is deposit, start, advance, collect: starting
 * moves input into a reserve, and finishing turns that reserve into output. The later tests
 * rebuild a station from saved numbers and fix which combinations are refused, and in what order.
 */
using static Wrenfold.Simulation.Tests.Materials;

namespace Wrenfold.Simulation.Tests;

public sealed class ProcessingStationTests
{
    /// <summary>
    /// Stocks the station through TryDeposit, so the normal rules apply. The assertion makes a test
    /// fail here, not later, if the amount does not fit.
    /// </summary>
    private static ProcessingStation Sawmill(int rawDeposited = 0)
    {
        var station = new ProcessingStation(Saw, 12_000, 6000);
        if (rawDeposited > 0)
        {
            Assert.Equal(StationResult.Success, station.TryDeposit(Carrying(Raw, rawDeposited)));
        }

        return station;
    }

    [Fact]
    public void ConstructionRefusesMisuse()
    {
        Throws.Missing(() => _ = new ProcessingStation(null!, 0, 0), "recipe");
        Throws.OutOfRange(() => _ = new ProcessingStation(Saw, 0, 6000), "massCapacityGrams");
        // The output capacity is reported as massCapacityGrams too, the name the Inventory
        // constructor uses for its own argument.
        Throws.OutOfRange(() => _ = new ProcessingStation(Saw, 12_000, -1), "massCapacityGrams");
    }

    [Fact]
    public void DepositChecksRunInOrder()
    {
        var station = Sawmill();
        var planks = Carrying(Planks, 2);
        var tooMuch = Carrying(Raw, 6, 12_000);
        // One unit already inside makes the six-unit load too much: seven units weigh 14,000 g
        // against 12,000 g.
        station.TryDeposit(Carrying(Raw, 1));

        Throws.Missing(() => station.TryDeposit(null!), "carrier");
        Assert.Equal(StationResult.EmptyHands, station.TryDeposit(new CarryState(12_000)));
        Assert.Equal(StationResult.WrongResource, station.TryDeposit(planks));
        Assert.Equal(StationResult.InputFull, station.TryDeposit(tooMuch));

        Assert.Equal(2, planks.CarriedStack!.Quantity);
        Assert.Equal(6, tooMuch.CarriedStack!.Quantity);
        Assert.Equal(1, station.InputQuantity);
    }

    [Fact]
    public void AJobConsumesItsInputAtTheStartAndAddsItsOutputAtTheEnd()
    {
        Assert.Equal(StationResult.InsufficientInput, Sawmill(2).TryStart());

        var station = Sawmill(3);
        Assert.Equal(StationResult.Success, station.TryStart());
        Assert.True(station.IsProcessing);
        Assert.Equal(0, station.InputQuantity);
        // The three units leave the input at once but stay visible as reserved until the job ends.
        Assert.Equal(3, station.ReservedInputQuantity);
        Assert.Equal(0, station.Progress);

        station.Advance(1.5);
        Assert.Equal(0.375, station.Progress);
        Assert.Equal(StationResult.Busy, station.TryStart());

        // Time adds up to 11.5 seconds, but elapsed stops at the recipe's 4. It stays there after
        // the job ends, while progress falls back to 0 because nothing is running.
        station.Advance(10);
        Assert.False(station.IsProcessing);
        Assert.Equal(6, station.OutputQuantity);
        Assert.Equal(0, station.ReservedInputQuantity);
        Assert.Equal(4, station.ElapsedSeconds);
        Assert.Equal(0, station.Progress);
    }

    [Fact]
    public void ExtraTimeIsDroppedAndNoJobStartsByItself()
    {
        var station = Sawmill(6);
        station.TryStart();

        // The first call finishes the job and drops the other 996 seconds; the second finds the
        // station idle. Another job needs its own TryStart, so three raw units remain.
        station.Advance(1000);
        station.Advance(1000);

        Assert.False(station.IsProcessing);
        Assert.Equal(3, station.InputQuantity);
        Assert.Equal(6, station.OutputQuantity);
    }

    [Fact]
    public void AJobWhoseOutputWouldNotFitDoesNotStart()
    {
        var station = Sawmill(6);
        station.TryStart();
        station.Advance(4);

        // Six planks already fill the 6000 g output, and six more would need 12,000 g. The refusal
        // leaves the three input units unreserved.
        Assert.Equal(StationResult.OutputFull, station.TryStart());
        Assert.Equal(3, station.InputQuantity);
        Assert.False(station.IsProcessing);

        Assert.Equal(StationResult.Success, station.TryCollectOutputInto(new Inventory(12_000, 1)));
        Assert.Equal(StationResult.Success, station.TryStart());
    }

    [Fact]
    public void ARefusedOutputKeepsTheJobAtFullTimeAndIsRetried()
    {
        var station = Sawmill(3);
        station.TryStart();

        // Nothing public adds to the output during a job, so the blocking plank goes in behind the station's back.
        var output = (Inventory)typeof(ProcessingStation)
            .GetField("_output", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .GetValue(station)!;
        // With one plank present, the job's six would make seven, one over the limit.
        Assert.Equal(ResourceResult.Success, output.TryAdd(Planks, 1));

        // The job cannot deliver, so it stays at 4 of 4 seconds with its input still reserved, and
        // no part of its output is added.
        station.Advance(10);
        Assert.True(station.IsProcessing);
        Assert.Equal(4, station.ElapsedSeconds);
        Assert.Equal(1, station.Progress);
        Assert.Equal(3, station.ReservedInputQuantity);
        Assert.Equal(1, station.OutputQuantity);

        Assert.Equal(StationResult.Success, station.TryCollectOutputInto(new Inventory(12_000, 1)));
        // Zero seconds is enough: the job is already at full time, so this call just tries the
        // delivery again, and the emptied output takes the six planks.
        station.Advance(0);
        Assert.False(station.IsProcessing);
        Assert.Equal(6, station.OutputQuantity);
        Assert.Equal(0, station.ReservedInputQuantity);
        Assert.Equal(4, station.ElapsedSeconds);
    }

    /// <summary>
    /// The station has no job, so time is validated before the idle case is considered. Zero is
    /// valid, as the retry above relies on.
    /// </summary>
    [Theory]
    [InlineData(-0.001)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    public void AdvanceRefusesBadTimeEvenWhenIdle(double seconds) =>
        Throws.OutOfRange(() => Sawmill().Advance(seconds), "seconds");

    [Fact]
    public void InputCanBeTakenBackWhileAJobRuns()
    {
        var station = Sawmill(5);
        station.TryStart();
        var lot = new Inventory(12_000, 1);

        // Five deposited minus three reserved leaves two to withdraw. A repeat reports empty input
        // although the job still holds three.
        Assert.Equal(StationResult.Success, station.TryWithdrawInputInto(lot));

        Assert.Equal(2, lot.GetQuantity(Raw.Id));
        Assert.Equal(0, station.InputQuantity);
        Assert.Equal(3, station.ReservedInputQuantity);
        Assert.Equal(StationResult.EmptyInput, station.TryWithdrawInputInto(lot));
    }

    [Fact]
    public void SidesMoveWholeOrNotAtAll()
    {
        var station = Sawmill(3);
        station.TryStart();
        station.Advance(4);
        var holdingRaw = Holding(Raw, 1, 12_000, 1);

        Throws.Missing(() => station.TryCollectOutputInto(null!), "destination");
        Throws.Missing(() => Sawmill().TryWithdrawInputInto(null!), "destination");
        Assert.Equal(StationResult.DestinationFull, station.TryCollectOutputInto(holdingRaw));
        // Room for five planks is not enough for six, and the station does not hand over a part.
        Assert.Equal(StationResult.DestinationFull, station.TryCollectOutputInto(new Inventory(5000, 1)));
        Assert.Equal(6, station.OutputQuantity);
        Assert.Equal(StationResult.EmptyOutput, Sawmill(3).TryCollectOutputInto(new Inventory(12_000, 1)));
    }

    [Fact]
    public void RestoreRebuildsARunningJob()
    {
        // The numbers after the capacities are input, output, reserved and elapsed seconds.
        var station = ProcessingStation.Restore(Saw, 12_000, 6000, 2, 0, 3, 1);

        Assert.True(station.IsProcessing);
        Assert.Equal(2, station.InputQuantity);
        Assert.Equal(3, station.ReservedInputQuantity);
        Assert.Equal(0.25, station.Progress);

        station.Advance(3);
        Assert.Equal(6, station.OutputQuantity);
    }

    /// <summary>
    /// Without a reserve, elapsed is 0, as before a first job, or 4, as after a finished one. With
    /// three reserved it lies from 0 to just under 4.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0.0)]
    [InlineData(0, 0, 0, 4.0)]
    [InlineData(6, 6, 0, 4.0)]
    [InlineData(0, 0, 3, 0.0)]
    [InlineData(0, 0, 3, 3.999)]
    public void RestoreAcceptsEveryReachableState(int input, int output, int reserved, double elapsed)
    {
        var station = ProcessingStation.Restore(Saw, 12_000, 6000, input, output, reserved, elapsed);

        Assert.Equal((input, output, reserved, elapsed), (station.InputQuantity, station.OutputQuantity, station.ReservedInputQuantity, station.ElapsedSeconds));
        Assert.Equal(reserved > 0, station.IsProcessing);
    }

    /// <summary>
    /// Job consistency comes first: no negative quantity, a reserve of 0 or 3, and an elapsed time
    /// that fits it. Input capacity, output capacity and room for the reserved job follow, so 7 and
    /// 7 reports the input. In the last row one stored plank plus six due makes seven.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 0, 0.0, "Invalid saved processing job.")]
    [InlineData(0, -1, 0, 0.0, "Invalid saved processing job.")]
    [InlineData(0, 0, 1, 0.0, "Invalid saved processing job.")]
    [InlineData(0, 0, -3, 0.0, "Invalid saved processing job.")]
    [InlineData(0, 0, 3, 4.0, "Invalid saved processing job.")]
    [InlineData(0, 0, 0, 2.0, "Invalid saved processing job.")]
    [InlineData(0, 0, 3, -1.0, "Invalid saved processing job.")]
    [InlineData(0, 0, 3, double.NaN, "Invalid saved processing job.")]
    [InlineData(0, 0, 0, double.PositiveInfinity, "Invalid saved processing job.")]
    [InlineData(7, 0, 0, 0.0, "Saved station input exceeds capacity.")]
    [InlineData(int.MaxValue, 0, 0, 0.0, "Saved station input exceeds capacity.")]
    [InlineData(7, 7, 0, 0.0, "Saved station input exceeds capacity.")]
    [InlineData(0, 7, 0, 0.0, "Saved station output exceeds capacity.")]
    [InlineData(0, 1, 3, 0.0, "Saved output has no capacity for its reserved job.")]
    public void RestoreRefusesUnreachableStatesInOrder(int input, int output, int reserved, double elapsed, string message) =>
        Throws.ArgumentError(() => ProcessingStation.Restore(Saw, 12_000, 6000, input, output, reserved, elapsed), message);

    [Fact]
    public void RestoreRaisesConstructionErrorsFirst()
    {
        // The negative quantities and NaN are invalid too, but the missing recipe is reported.
        Throws.Missing(() => ProcessingStation.Restore(null!, 12_000, 6000, -1, -1, -1, double.NaN), "recipe");
        Throws.OutOfRange(() => ProcessingStation.Restore(Saw, 0, 6000, -1, 0, 0, 0), "massCapacityGrams");
    }
}
