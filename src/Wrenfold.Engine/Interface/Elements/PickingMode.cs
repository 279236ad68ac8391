namespace Wrenfold.Engine.Interface;

public enum PickingMode
{
    /// <summary>The element can be the target of pointer events.</summary>
    Position,
    /// <summary>Pointer events pass through to what lies under it; its children can still be picked.</summary>
    Ignore,
}
