namespace Wrenfold.Engine.Scenes;

/// <summary>
/// Components in creation order. Removal leaves a hole that <see cref="Compact"/> closes, so a list can be
/// iterated while callbacks destroy components.
/// </summary>
internal sealed class ComponentList
{
    private readonly List<Component?> _items = [];
    private bool _hasHoles;

    public List<Component?> Items => _items;

    public void Add(Component component) => _items.Add(component);

    public void MarkRemoved(Component component)
    {
        var index = _items.IndexOf(component);
        if (index < 0) return;
        _items[index] = null;
        _hasHoles = true;
    }

    public void Compact()
    {
        if (!_hasHoles) return;
        _items.RemoveAll(static c => c is null);
        _hasHoles = false;
    }
}
