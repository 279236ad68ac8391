namespace Wrenfold.Engine.Scenes;

/// <summary>
/// Components in creation order. Each component remembers its index here (in its <see cref="ComponentSlots"/>),
/// so removal is O(1): it leaves a hole that <see cref="Compact"/> closes, and a list can be iterated while
/// callbacks destroy components.
/// </summary>
internal sealed class ComponentList(int slot)
{
    private readonly List<Component?> _items = [];
    private bool _hasHoles;

    public List<Component?> Items => _items;

    public void Add(Component component)
    {
        component.Slots[slot] = _items.Count;
        _items.Add(component);
    }

    /// <summary>Leaves a hole where <paramref name="component"/> was; it must be in this list.</summary>
    public void MarkRemoved(Component component)
    {
        var index = component.Slots[slot];
        // A slot that went stale would leave the component in the schedule for ever: fail where it happens.
        if ((uint)index >= (uint)_items.Count || !ReferenceEquals(_items[index], component))
            throw new InvalidOperationException($"{component} is not where its scene's component list put it.");
        _items[index] = null;
        _hasHoles = true;
    }

    /// <summary>Closes the holes, keeping the order, and tells every moved component its new index.</summary>
    public void Compact()
    {
        if (!_hasHoles) return;
        var kept = 0;
        for (var i = 0; i < _items.Count; i++)
        {
            if (_items[i] is not { } component) continue;
            component.Slots[slot] = kept;
            _items[kept++] = component;
        }
        _items.RemoveRange(kept, _items.Count - kept);
        _hasHoles = false;
    }

    public void Clear()
    {
        _items.Clear();
        _hasHoles = false;
    }
}
