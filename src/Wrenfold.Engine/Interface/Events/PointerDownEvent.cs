namespace Wrenfold.Engine.Interface;

/// <summary>A pointer was pressed: a mouse button went down or a finger touched the screen.</summary>
public sealed class PointerDownEvent : PointerEventBase
{
}
