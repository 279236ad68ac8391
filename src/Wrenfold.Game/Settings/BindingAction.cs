namespace Wrenfold.Settings;

/// <summary>A rebindable action of the map "Exploration": its name in the map, its French label and its defaults.</summary>
public sealed record BindingAction(
    string Action,
    string Label,
    BindingContext Context,
    string KeyboardDefault,
    string? GamepadDefault)
{
    public string? DefaultFor(BindingDevice device) => device == BindingDevice.Keyboard ? KeyboardDefault : GamepadDefault;

    /// <summary>Whether the two actions can ever fire at the same time, so that one control may not drive both.</summary>
    public bool Overlaps(BindingAction other) =>
        Context == BindingContext.Always || other.Context == BindingContext.Always || Context == other.Context;
}
