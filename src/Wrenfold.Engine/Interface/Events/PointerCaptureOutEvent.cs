namespace Wrenfold.Engine.Interface;

/// <summary>
/// Sent to an element that stops capturing a pointer: it released it, another element took it, the
/// pointer went up or was cancelled, or the element left its panel. It does not bubble.
/// </summary>
public sealed class PointerCaptureOutEvent : InterfaceEvent
{
    public int PointerId { get; internal init; }

    internal override bool Bubbles => false;
}
