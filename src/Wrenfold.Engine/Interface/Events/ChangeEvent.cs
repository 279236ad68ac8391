namespace Wrenfold.Engine.Interface;

/// <summary>Sent by a field to itself when its value changes, before the change bubbles up.</summary>
public sealed class ChangeEvent<T> : InterfaceEvent
{
    public T PreviousValue { get; internal init; } = default!;

    public T NewValue { get; internal init; } = default!;
}
