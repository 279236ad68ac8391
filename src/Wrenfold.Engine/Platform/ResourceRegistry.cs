namespace Wrenfold.Engine.Platform;

/// <summary>
/// Resources loaded by name (<c>"WrenfoldPanel"</c>, the built-in font <c>"LegacyRuntime.ttf"</c>). The game
/// and the backend register them at start; names are compared ordinally.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, object> _resources = new(StringComparer.Ordinal);

    /// <summary>Registers or replaces the resource called <paramref name="name"/>.</summary>
    public void Register(string name, object resource)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(resource);
        _resources[name] = resource;
    }

    /// <summary>The resource of that name and type, or null when there is none.</summary>
    public T? Load<T>(string name) where T : class
    {
        ArgumentNullException.ThrowIfNull(name);
        return _resources.TryGetValue(name, out var found) ? found as T : null;
    }

    public bool Contains(string name) => _resources.ContainsKey(name);
}
