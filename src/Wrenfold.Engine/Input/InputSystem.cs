namespace Wrenfold.Engine.Input;

/// <summary>
/// The devices and the action maps read from them. The backend (or a test) writes device state between
/// frames; at the start of each frame the devices take that state and every enabled map is updated.
/// </summary>
public sealed class InputSystem
{
    private readonly List<InputActionMap> _enabledMaps = [];

    public Keyboard Keyboard { get; } = new();

    public Mouse Mouse { get; } = new();

    public Gamepad Gamepad { get; } = new();

    public Touchscreen Touchscreen { get; } = new();

    /// <summary>A new, disabled action map.</summary>
    public InputActionMap CreateActionMap(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return new InputActionMap(this, name);
    }

    internal void Track(InputActionMap map) => _enabledMaps.Add(map);

    internal void Untrack(InputActionMap map) => _enabledMaps.Remove(map);

    internal void BeginFrame()
    {
        Keyboard.BeginFrame();
        Mouse.BeginFrame();
        Gamepad.BeginFrame();
        Touchscreen.BeginFrame();
        foreach (var map in _enabledMaps)
            map.Evaluate();
    }
}
