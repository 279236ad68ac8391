namespace Wrenfold.Engine.Rendering;

/// <summary>
/// Surface settings shared by the renderers that use it: named colour properties, <c>"_BaseColor"</c> being the
/// lit surface colour. Changing a shared material changes every renderer using it; <see cref="Clone"/> first to
/// change one.
/// </summary>
public sealed class Material
{
    public const string BaseColorProperty = "_BaseColor";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public Material(string name = "Material", Color? baseColor = null)
    {
        Name = name;
        _colors[BaseColorProperty] = baseColor ?? Color.White;
    }

    public string Name { get; set; }

    /// <summary>
    /// How little of what stands behind shows through: 1 (the default) is opaque, lower values are drawn blended
    /// after every opaque surface. Kept apart from the colour so that a tint and its see-through look vary alone.
    /// </summary>
    public float Opacity { get; set; } = 1;

    /// <summary>The <c>"_BaseColor"</c> property.</summary>
    public Color Color
    {
        get => GetColor(BaseColorProperty);
        set => SetColor(BaseColorProperty, value);
    }

    public bool HasProperty(string name) => _colors.ContainsKey(name);

    /// <summary>The colour property <paramref name="name"/>; black when the material has no such property.</summary>
    public Color GetColor(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _colors.TryGetValue(name, out var color) ? color : Color.Black;
    }

    public void SetColor(string name, Color color)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _colors[name] = color;
    }

    public Material Clone()
    {
        var copy = new Material(Name) { Opacity = Opacity };
        foreach (var (key, value) in _colors)
            copy._colors[key] = value;
        return copy;
    }

    public override string ToString() => Name;
}
