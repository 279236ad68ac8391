namespace Wrenfold.Engine.Interface;

/// <summary>A pointer moved.</summary>
public sealed class PointerMoveEvent : PointerEventBase
{
}
