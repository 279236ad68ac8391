namespace Wrenfold.Simulation;

/// <summary>
/// A machine that runs one recipe: input is deposited from the hands, a job consumes it at its start,
/// and the output is added when the job's time has run. The station has no owner.
/// </summary>
public sealed class ProcessingStation
{
    private const string InvalidJob = "Invalid saved processing job.";

    private readonly Inventory _input;
    private readonly Inventory _output;
    private double _elapsed;

    public ProcessingStation(RecipeDefinition recipe, long inputCapacityGrams, long outputCapacityGrams)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        Recipe = recipe;
        _input = new Inventory(inputCapacityGrams, 1);
        _output = new Inventory(outputCapacityGrams, 1);
    }

    public RecipeDefinition Recipe { get; }

    public bool IsProcessing { get; private set; }

    /// <summary>Input units taken by the running job; 0 while idle.</summary>
    public int ReservedInputQuantity { get; private set; }

    public int InputQuantity => _input.GetQuantity(Recipe.Input.Id);

    public int OutputQuantity => _output.GetQuantity(Recipe.Output.Id);

    /// <summary>Seconds run of the current job; stays at the recipe's duration after a job ends.</summary>
    public double ElapsedSeconds => _elapsed;

    public double Progress => IsProcessing ? Math.Min(1, _elapsed / Recipe.DurationSeconds) : 0;

    /// <summary>Rebuilds a saved station; refuses any state the station could not have reached.</summary>
    public static ProcessingStation Restore(
        RecipeDefinition recipe,
        long inputCapacityGrams,
        long outputCapacityGrams,
        int inputQuantity,
        int outputQuantity,
        int reservedQuantity,
        double elapsedSeconds)
    {
        var station = new ProcessingStation(recipe, inputCapacityGrams, outputCapacityGrams);
        if (inputQuantity < 0 || outputQuantity < 0 || (reservedQuantity != 0 && reservedQuantity != recipe.InputQuantity))
        {
            throw new ArgumentException(InvalidJob);
        }

        var duration = recipe.DurationSeconds;
        var idleTimeValid = elapsedSeconds == 0 || elapsedSeconds == duration;
        if (!double.IsFinite(elapsedSeconds)
            || elapsedSeconds < 0
            || (reservedQuantity > 0 && elapsedSeconds >= duration)
            || (reservedQuantity == 0 && !idleTimeValid))
        {
            throw new ArgumentException(InvalidJob);
        }

        if (inputQuantity > 0 && station._input.TryAdd(recipe.Input, inputQuantity) != ResourceResult.Success)
        {
            throw new ArgumentException("Saved station input exceeds capacity.");
        }

        if (outputQuantity > 0 && station._output.TryAdd(recipe.Output, outputQuantity) != ResourceResult.Success)
        {
            throw new ArgumentException("Saved station output exceeds capacity.");
        }

        if (reservedQuantity > 0 && station._output.CanAccept(recipe.Output, recipe.OutputQuantity) != ResourceResult.Success)
        {
            throw new ArgumentException("Saved output has no capacity for its reserved job.");
        }

        station.ReservedInputQuantity = reservedQuantity;
        station._elapsed = elapsedSeconds;
        station.IsProcessing = reservedQuantity > 0;
        return station;
    }

    /// <summary>Puts the whole carried lot of input into the station; allowed while a job runs.</summary>
    public StationResult TryDeposit(CarryState carrier)
    {
        ArgumentNullException.ThrowIfNull(carrier);
        var carried = carrier.CarriedStack;
        if (carried is null)
        {
            return StationResult.EmptyHands;
        }

        if (!Recipe.Input.Matches(carried.Resource))
        {
            return StationResult.WrongResource;
        }

        return carrier.TryDropInto(_input) == ResourceResult.Success ? StationResult.Success : StationResult.InputFull;
    }

    /// <summary>Starts a job, consuming its input now; the job's output must already fit beside what waits.</summary>
    public StationResult TryStart()
    {
        if (IsProcessing)
        {
            return StationResult.Busy;
        }

        if (InputQuantity < Recipe.InputQuantity)
        {
            return StationResult.InsufficientInput;
        }

        if (_output.CanAccept(Recipe.Output, Recipe.OutputQuantity) != ResourceResult.Success)
        {
            return StationResult.OutputFull;
        }

        if (_input.TryConsume(Recipe.Input, Recipe.InputQuantity) != ResourceResult.Success)
        {
            return StationResult.InsufficientInput;
        }

        _elapsed = 0;
        ReservedInputQuantity = Recipe.InputQuantity;
        IsProcessing = true;
        return StationResult.Success;
    }

    /// <summary>
    /// Runs the current job. Time beyond its end is dropped: one call finishes at most one job, and
    /// nothing starts by itself. A refused output keeps the job at full time until a later call adds it.
    /// </summary>
    public void Advance(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, null);
        }

        if (!IsProcessing)
        {
            return;
        }

        _elapsed = Math.Min(Recipe.DurationSeconds, _elapsed + seconds);
        if (_elapsed < Recipe.DurationSeconds
            || _output.TryAdd(Recipe.Output, Recipe.OutputQuantity) != ResourceResult.Success)
        {
            return;
        }

        ReservedInputQuantity = 0;
        IsProcessing = false;
    }

    /// <summary>Moves all input not yet consumed into <paramref name="destination"/>; allowed while a job runs.</summary>
    public StationResult TryWithdrawInputInto(Inventory destination) =>
        MoveSide(_input, Recipe.Input, destination, StationResult.EmptyInput);

    /// <summary>Moves all finished output into <paramref name="destination"/>.</summary>
    public StationResult TryCollectOutputInto(Inventory destination) =>
        MoveSide(_output, Recipe.Output, destination, StationResult.EmptyOutput);

    private static StationResult MoveSide(Inventory side, ResourceDefinition resource, Inventory destination, StationResult empty)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var quantity = side.GetQuantity(resource.Id);
        if (quantity == 0)
        {
            return empty;
        }

        return side.TryTransferTo(destination, resource, quantity) == ResourceResult.Success
            ? StationResult.Success
            : StationResult.DestinationFull;
    }
}
