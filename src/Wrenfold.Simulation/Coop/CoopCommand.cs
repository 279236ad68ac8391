namespace Wrenfold.Simulation;

/// <summary>One numbered command a player sends to the co-op workshop; the workshop runs each sequence once.</summary>
public sealed class CoopCommand
{
    /// <summary>Per-actor command number, 1 to 1,000,000.</summary>
    public int sequence;

    public CoopAction action;

    /// <summary>
    /// <see cref="CoopAction.Take"/>: the lot id; <see cref="CoopAction.Place"/>: the piece definition id;
    /// <see cref="CoopAction.GrantBuild"/>: the invited actor id in decimal; otherwise ignored.
    /// </summary>
    public string? target;

    /// <summary><see cref="CoopAction.Place"/>: the piece's position relative to the plot centre.</summary>
    public double x;

    public double z;

    /// <summary><see cref="CoopAction.Place"/>: quarter turns of the piece.</summary>
    public int rotation;

    /// <summary>Whether <paramref name="other"/> is this very command, field by field.</summary>
    public bool SameAs(CoopCommand? other) =>
        other is not null
        && sequence == other.sequence
        && action == other.action
        && string.Equals(target, other.target, StringComparison.Ordinal)
        && x == other.x
        && z == other.z
        && rotation == other.rotation;

    public CoopCommand Copy() => new()
    {
        sequence = sequence,
        action = action,
        target = target,
        x = x,
        z = z,
        rotation = rotation,
    };
}
