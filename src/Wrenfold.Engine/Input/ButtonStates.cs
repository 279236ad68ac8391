namespace Wrenfold.Engine.Input;

/// <summary>
/// A device's buttons: the live state written between frames, the state taken at the start of this frame, and
/// the one before it (for presses and releases).
/// </summary>
internal sealed class ButtonStates(int count)
{
    private readonly bool[] _live = new bool[count];
    private readonly bool[] _frame = new bool[count];
    private readonly bool[] _previous = new bool[count];

    public void Set(int index, bool down) => _live[index] = down;

    public void ReleaseAll() => Array.Clear(_live);

    public bool IsDown(int index) => _frame[index];

    public bool WasPressed(int index) => _frame[index] && !_previous[index];

    public bool WasReleased(int index) => !_frame[index] && _previous[index];

    public void BeginFrame()
    {
        Array.Copy(_frame, _previous, _frame.Length);
        Array.Copy(_live, _frame, _live.Length);
    }
}
