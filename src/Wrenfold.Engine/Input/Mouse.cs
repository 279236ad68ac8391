using System.Numerics;

namespace Wrenfold.Engine.Input;

/// <summary>
/// Pointer position in screen pixels (origin top left, y down), motion and wheel amounts gathered since the
/// previous frame, and buttons. Motion is added with <see cref="AddDelta"/> and shows for exactly one frame.
/// </summary>
public sealed class Mouse
{
    private static readonly int ButtonCount = Enum.GetValues<MouseButton>().Length;
    private readonly bool[] _live = new bool[ButtonCount];
    private readonly bool[] _frame = new bool[ButtonCount];
    private readonly bool[] _previous = new bool[ButtonCount];
    private Vector2 _livePosition;
    private Vector2 _pendingDelta;
    private Vector2 _pendingScroll;

    public Vector2 Position { get; private set; }

    /// <summary>Pointer motion of this frame, in pixels; +y is upward motion (the screen's y is down).</summary>
    public Vector2 Delta { get; private set; }

    /// <summary>Wheel motion of this frame, in notches; +y is away from the user.</summary>
    public Vector2 Scroll { get; private set; }

    public bool IsDown(MouseButton button) => _frame[(int)button];

    public bool WasPressedThisFrame(MouseButton button) => _frame[(int)button] && !_previous[(int)button];

    public bool WasReleasedThisFrame(MouseButton button) => !_frame[(int)button] && _previous[(int)button];

    public void SetPosition(Vector2 position) => _livePosition = position;

    public void AddDelta(Vector2 delta) => _pendingDelta += delta;

    public void AddScroll(Vector2 scroll) => _pendingScroll += scroll;

    public void SetButton(MouseButton button, bool down) => _live[(int)button] = down;

    internal void BeginFrame()
    {
        Array.Copy(_frame, _previous, ButtonCount);
        Array.Copy(_live, _frame, ButtonCount);
        Position = _livePosition;
        Delta = _pendingDelta;
        Scroll = _pendingScroll;
        _pendingDelta = _pendingScroll = Vector2.Zero;
    }
}
