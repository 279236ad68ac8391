namespace Wrenfold.Settings;

/// <summary>Which column of the controls a binding belongs to.</summary>
public enum BindingDevice
{
    /// <summary>A key, or a mouse button.</summary>
    Keyboard,
    Gamepad,
}
