namespace Wrenfold.Engine.Input;

/// <summary>
/// A named set of actions, created with <see cref="InputSystem.CreateActionMap"/>. Actions are added while the
/// map is disabled; enabling it starts the per-frame updates; disposing it ends them for good.
/// </summary>
public sealed class InputActionMap : IDisposable
{
    private readonly List<InputAction> _actions = [];
    private readonly InputSystem _input;

    internal InputActionMap(InputSystem input, string name)
    {
        _input = input;
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<InputAction> Actions => _actions;

    public bool Enabled { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Adds an action; names are unique in a map and compared ordinally.</summary>
    public InputAction AddAction(string name, InputActionType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ThrowIfFrozen();
        if (FindAction(name) is not null)
            throw new ArgumentException($"Action map '{Name}' already has an action named '{name}'.", nameof(name));
        var action = new InputAction(this, name, type);
        _actions.Add(action);
        return action;
    }

    /// <summary>The action of that name (ordinal comparison), or null.</summary>
    public InputAction? FindAction(string name)
    {
        foreach (var action in _actions)
            if (string.Equals(action.Name, name, StringComparison.Ordinal))
                return action;
        return null;
    }

    /// <summary>Starts the per-frame updates; controls already held count as held, not as new presses.</summary>
    public void Enable()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (Enabled)
            return;
        Enabled = true;
        foreach (var action in _actions)
            action.Prime(_input);
        _input.Track(this);
    }

    public void Disable()
    {
        if (!Enabled)
            return;
        Enabled = false;
        foreach (var action in _actions)
            action.Clear();
        _input.Untrack(this);
    }

    public void Dispose()
    {
        if (IsDisposed)
            return;
        Disable();
        IsDisposed = true;
    }

    internal void Evaluate()
    {
        foreach (var action in _actions)
            action.Evaluate(_input);
    }

    internal void ThrowIfFrozen()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (Enabled)
            throw new InvalidOperationException($"Disable action map '{Name}' before changing its bindings.");
    }

    public override string ToString() => Name;
}
