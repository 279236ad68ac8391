namespace Wrenfold.Engine.Interface;

/// <summary>The system took a pointer away (touch cancelled, window lost focus); no up event follows.</summary>
public sealed class PointerCancelEvent : PointerEventBase
{
}
