namespace Wrenfold.Engine.Interface;

/// <summary>A pointer was released. Its capture, if any, ends after this event.</summary>
public sealed class PointerUpEvent : PointerEventBase
{
}
