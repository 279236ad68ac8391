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

    public bool Equals(ControlSettings? other) =>
        other is not null && Overrides.Count == other.Overrides.Count
                          && Overrides.All(pair => other.Overrides.TryGetValue(pair.Key, out var path) && path == pair.Value);

    public override int GetHashCode() => Overrides.Count;
}
