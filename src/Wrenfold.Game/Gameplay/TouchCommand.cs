namespace Wrenfold.Gameplay;

/// <summary>The one-frame commands that touch controls can inject.</summary>
[Flags]
public enum TouchCommand
{
    None = 0,
    Interact = 1,
    Drop = 2,
    Withdraw = 4,
    Build = 8,
    Cancel = 16,
    NextPiece = 32,
    Cart = 64,
    Snap = 128,
    Anchors = 256,
}
