namespace Wrenfold.Engine.Animation;

/// <summary>
/// The authored behaviour of an animator: its parameters and its layers, bottom first. Shared by every
/// animator that plays it; treat it as read-only once built.
/// </summary>
public sealed class AnimatorController
{
    public AnimatorController(string name, IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimatorLayer> layers)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentNullException.ThrowIfNull(layers);
        if (layers.Count == 0)
            throw new ArgumentException("A controller needs at least one layer.", nameof(layers));
        if (parameters.Select(p => p.Id).Distinct().Count() != parameters.Count)
            throw new ArgumentException("Parameter names must be distinct.", nameof(parameters));
        Name = name;
        Parameters = [.. parameters];
        Layers = [.. layers];
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters { get; }

    public IReadOnlyList<AnimatorLayer> Layers { get; }

    /// <summary>Index of the layer named <paramref name="name"/>, or −1.</summary>
    public int GetLayerIndex(string name)
    {
        for (var i = 0; i < Layers.Count; i++)
            if (string.Equals(Layers[i].Name, name, StringComparison.Ordinal))
                return i;
        return -1;
    }

    public override string ToString() => Name;
}
