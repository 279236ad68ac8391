using System.Numerics;
using static Raylib_cs.Raylib;

namespace Wrenfold.Engine.Raylib;

/// <summary>
/// Hides and frees the pointer while the game asks for it (mouse look), and puts it back where it was taken from:
/// Raylib's own release would leave it at the window's centre.
/// </summary>
internal sealed class CursorCapture
{
    private Vector2 _heldAt;

    public bool Captured { get; private set; }

    /// <summary>Captures or releases as <paramref name="wanted"/> says; an unfocused window never keeps the pointer.</summary>
    public void Update(bool wanted, bool focused)
    {
        var capture = wanted && focused;
        if (capture == Captured)
            return;
        if (capture)
        {
            _heldAt = GetMousePosition();
            DisableCursor();
        }
        else
        {
            EnableCursor();
            SetMousePosition((int)MathF.Round(_heldAt.X), (int)MathF.Round(_heldAt.Y));
        }
        Captured = capture;
    }
}
