using System.Collections.Immutable;

namespace Wrenfold.Settings;

/// <summary>The "Commandes" section: the bindings changed from their defaults, by slot.</summary>
public sealed record ControlSettings
{
    public static readonly ControlSettings Default = new();

    /// <summary>Binding path per slot, only for slots that differ from their default.</summary>
    public ImmutableSortedDictionary<BindingSlot, string> Overrides { get; init; } =
        ImmutableSortedDictionary<BindingSlot, string>.Empty;

    /// <summary>The path bound to <paramref name="slot"/>: its override, else its default (null when it has none).</summary>
    public string? PathOf(BindingSlot slot) => Overrides.TryGetValue(slot, out var path) ? path : ExplorationBindings.Default(slot);

    /// <summary>These controls with <paramref name="slot"/> bound to <paramref name="path"/> (the override dropped when it is the default).</summary>
    public ControlSettings With(BindingSlot slot, string? path) =>
        this with
        {
            Overrides = string.Equals(path, ExplorationBindings.Default(slot), StringComparison.Ordinal)
                ? Overrides.Remove(slot)
                : Overrides.SetItem(slot, path ?? ""),
        };

    /// <summary>
    /// The slot that already uses <paramref name="path"/> for an action that can fire at the same time as the
    /// one of <paramref name="slot"/>, or null: R may both withdraw and turn a piece, never withdraw and drop.
    /// </summary>
    public BindingSlot? ConflictWith(BindingSlot slot, string path)
    {
        var action = ExplorationBindings.Find(slot.Action) ?? throw new ArgumentException($"Unknown action '{slot.Action}'.", nameof(slot));
        foreach (var other in ExplorationBindings.Actions)
        {
            var candidate = new BindingSlot(other.Action, slot.Device);
            if (candidate == slot || !ExplorationBindings.IsSlot(candidate) || !action.Overlaps(other))
                continue;
            if (string.Equals(PathOf(candidate), path, StringComparison.OrdinalIgnoreCase))
                return candidate;
        }
        return null;
    }

    /// <summary>
    /// These controls with <paramref name="slot"/> on <paramref name="path"/> and the slot in conflict given
    /// <paramref name="slot"/>'s previous control (the "swap" a player asks for).
    /// </summary>
    public ControlSettings Swap(BindingSlot slot, string path, BindingSlot conflict) =>
        With(conflict, PathOf(slot)).With(slot, path);

    public bool Equals(ControlSettings? other) =>
        other is not null && Overrides.Count == other.Overrides.Count
                          && Overrides.All(pair => other.Overrides.TryGetValue(pair.Key, out var path) && path == pair.Value);

    public override int GetHashCode() => Overrides.Count;
}
