/*
 * Checks a recipe's values once, in the constructor, then exposes them read-only, so that
 * `ProcessingStation` can start, time and restore jobs without checking them again.
 */
namespace Wrenfold.Simulation;

/// <summary>An immutable recipe: a fixed quantity of input becomes a fixed quantity of output after a fixed time.</summary>
public sealed class RecipeDefinition
{
    public RecipeDefinition(
        string id,
        ResourceDefinition input,
        int inputQuantity,
        ResourceDefinition output,
        int outputQuantity,
        double durationSeconds)
    {
        if (string.IsNullOrWhiteSpace(id))
        {
            throw new ArgumentException("Recipe ID is required.", nameof(id));
        }

        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(inputQuantity);
        // A station's input has one slot, so a job's input must fit one stack: needing 5 with a
        // stack limit of 4, `TryStart` could only answer `InsufficientInput`.
        ArgumentOutOfRangeException.ThrowIfGreaterThan(inputQuantity, input.MaxStackSize);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(outputQuantity);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(outputQuantity, output.MaxStackSize);
        // NaN passes `<= 0` unnoticed, hence the finite test; zero would break the division in
        // `Progress`.
        if (!double.IsFinite(durationSeconds) || durationSeconds <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(durationSeconds), durationSeconds, null);
        }

        Id = id;
        Input = input;
        InputQuantity = inputQuantity;
        Output = output;
        OutputQuantity = outputQuantity;
        DurationSeconds = durationSeconds;
    }

    public string Id { get; }

    public ResourceDefinition Input { get; }

    public ResourceDefinition Output { get; }

    public int InputQuantity { get; }

    public int OutputQuantity { get; }

    /// <summary>
    /// In seconds. `Restore` compares an idle station's elapsed time with this exactly, so changing
    /// it can invalidate saves.
    /// </summary>
    public double DurationSeconds { get; }

    public override string ToString() => Id;
}
