using System.Numerics;

namespace Wrenfold.Engine.Interface;

/// <summary>A pointer event: the mouse is pointer 0, touch points keep the ids the device gives them.</summary>
public abstract class PointerEventBase : InterfaceEvent
{
    public int PointerId { get; internal init; }

    /// <summary>0 for the primary mouse button and for touches, 1 for the right button, 2 for the middle one.</summary>
    public int Button { get; internal init; }

    /// <summary>Position in panel coordinates (origin top-left, y down).</summary>
    public Vector2 Position { get; internal init; }

    /// <summary>Position relative to the top-left corner of <see cref="InterfaceEvent.CurrentTarget"/>.</summary>
    public Vector2 LocalPosition => CurrentTarget is { } element
        ? Position - new Vector2(element.WorldX, element.WorldY)
        : Position;
}
