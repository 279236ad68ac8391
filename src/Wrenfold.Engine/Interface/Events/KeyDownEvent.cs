namespace Wrenfold.Engine.Interface;

/// <summary>A key press or a typed character, sent to the focused element.</summary>
public sealed class KeyDownEvent : InterfaceEvent
{
    /// <summary>The editing key, or <see cref="InterfaceKey.None"/> for a typed character.</summary>
    public InterfaceKey Key { get; internal init; }

    /// <summary>The typed text (one character, or a surrogate pair), when <see cref="Key"/> is none.</summary>
    public string? Text { get; internal init; }
}
