using System.Numerics;

namespace Wrenfold.Engine.Input;

/// <summary>
/// A named action of an <see cref="InputActionMap"/>, bound to one or more controls; either control drives it.
/// Its state is worked out at the start of every frame while its map is enabled; a disabled action reads as
/// at rest.
/// </summary>
public sealed class InputAction
{
    /// <summary>Actuation at which a button counts as held.</summary>
    public const float PressPoint = 0.5f;

    private readonly List<InputControl> _bindings = [];
    private readonly List<string> _paths = [];
    private Vector2 _value;
    private bool _held;
    private bool _wasHeld;

    internal InputAction(InputActionMap map, string name, InputActionType type)
    {
        Map = map;
        Name = name;
        Type = type;
    }

    public InputActionMap Map { get; }

    public string Name { get; }

    public InputActionType Type { get; }

    /// <summary>The binding paths, composites written as <c>"2DVector(up,down,left,right)"</c>.</summary>
    public IReadOnlyList<string> Bindings => _paths;

    public bool Enabled => Map.Enabled;

    /// <summary>Bound control actuated past <see cref="PressPoint"/> this frame (a level).</summary>
    public bool IsPressed => Enabled && _held;

    /// <summary>Became held at the start of this frame: true during exactly one frame per press.</summary>
    public bool WasPressedThisFrame => Enabled && _held && !_wasHeld;

    public bool WasReleasedThisFrame => Enabled && !_held && _wasHeld;

    /// <summary>This frame's 2-vector value (zero while disabled).</summary>
    public Vector2 ReadVector2() => Enabled ? _value : Vector2.Zero;

    /// <summary>This frame's scalar value: a float control's value, or a button's actuation.</summary>
    public float ReadFloat() => Enabled ? _value.X : 0f;

    /// <summary>Binds a control path such as <c>"&lt;Keyboard&gt;/e"</c>; throws <see cref="ArgumentException"/> for unknown paths.</summary>
    public InputAction AddBinding(string path)
    {
        var control = BindingPath.Parse(path);
        Map.ThrowIfFrozen();
        _bindings.Add(control);
        _paths.Add(path);
        return this;
    }

    /// <summary>Binds four button paths as a 2-vector (x = right − left, y = up − down), clamped to length 1.</summary>
    public InputAction AddVector2Composite(string up, string down, string left, string right)
    {
        var composite = new Vector2Composite(BindingPath.Parse(up), BindingPath.Parse(down), BindingPath.Parse(left),
            BindingPath.Parse(right));
        Map.ThrowIfFrozen();
        _bindings.Add(composite);
        _paths.Add($"2DVector({up},{down},{left},{right})");
        return this;
    }

    /// <summary>Removes every binding (to bind the action anew, as a player's rebinding does); the map must be disabled.</summary>
    public InputAction ClearBindings()
    {
        Map.ThrowIfFrozen();
        _bindings.Clear();
        _paths.Clear();
        return this;
    }

    internal void Evaluate(InputSystem input)
    {
        var best = Vector2.Zero;
        var bestMagnitude = 0f;
        foreach (var binding in _bindings)
        {
            var value = binding.Read(input);
            var magnitude = value.Length();
            if (magnitude > bestMagnitude)
            {
                best = value;
                bestMagnitude = magnitude;
            }
        }
        _wasHeld = _held;
        _held = bestMagnitude >= PressPoint;
        _value = Type == InputActionType.Button ? new Vector2(bestMagnitude, 0) : best;
    }

    /// <summary>On enable: take the current state as already seen, so a key held beforehand is no new press.</summary>
    internal void Prime(InputSystem input)
    {
        Evaluate(input);
        _wasHeld = _held;
    }

    internal void Clear()
    {
        _value = Vector2.Zero;
        _held = _wasHeld = false;
    }

    public override string ToString() => $"{Map.Name}/{Name}";
}
