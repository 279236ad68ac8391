using System.Numerics;

namespace Wrenfold.Engine.Input;

/// <summary>
/// Pointer position in screen pixels (origin top left, y down), motion and wheel amounts gathered since the
/// previous frame, and buttons. Motion is added with <see cref="AddDelta"/> and shows for exactly one frame.
/// </summary>
public sealed class Mouse
{
    private readonly ButtonStates _buttons = new(Enum.GetValues<MouseButton>().Length);
    private Vector2 _livePosition;
    private Vector2 _pendingDelta;
    private Vector2 _pendingScroll;

    public Vector2 Position { get; private set; }

    /// <summary>Pointer motion of this frame, in pixels; +y is upward motion (the screen's y is down).</summary>
    public Vector2 Delta { get; private set; }

    /// <summary>Wheel units in one notch of a wheel, as desktop systems count them; touchpads send fractions.</summary>
    public const float UnitsPerNotch = 120f;

    /// <summary>Wheel motion of this frame, in wheel units (<see cref="UnitsPerNotch"/> a notch); +y is away from the user.</summary>
    public Vector2 Scroll { get; private set; }

    public bool IsDown(MouseButton button) => _buttons.IsDown((int)button);

    public bool WasPressedThisFrame(MouseButton button) => _buttons.WasPressed((int)button);

    public bool WasReleasedThisFrame(MouseButton button) => _buttons.WasReleased((int)button);

    public void SetPosition(Vector2 position) => _livePosition = position;

    public void AddDelta(Vector2 delta) => _pendingDelta += delta;

    public void AddScroll(Vector2 scroll) => _pendingScroll += scroll;

    public void SetButton(MouseButton button, bool down) => _buttons.Set((int)button, down);

    /// <summary>
    /// A button pressed since the previous frame that may already be up again: the next frame sees it pressed and
    /// held, so a quick click between two frames is not lost.
    /// </summary>
    public void Tap(MouseButton button) => _buttons.Tap((int)button);

    internal void BeginFrame()
    {
        _buttons.BeginFrame();
        Position = _livePosition;
        Delta = _pendingDelta;
        Scroll = _pendingScroll;
        _pendingDelta = _pendingScroll = Vector2.Zero;
    }
}
