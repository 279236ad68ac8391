namespace Wrenfold.Engine.Input;

/// <summary>The devices and the action maps read from them, updated once at the start of every frame.</summary>
public sealed class InputSystem
{
    internal void BeginFrame()
    {
    }
}
