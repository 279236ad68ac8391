namespace Wrenfold.Engine.Interface;

/// <summary>The keys that interface elements react to; everything else reaches them as typed text.</summary>
public enum InterfaceKey
{
    None,
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Enter,
    Escape,
}
