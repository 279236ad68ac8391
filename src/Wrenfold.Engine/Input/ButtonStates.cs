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
    private readonly bool[] _tapped = new bool[count];

    public void Set(int index, bool down) => _live[index] = down;

    /// <summary>A press that went down and up again between two frames: held for the next frame only.</summary>
    public void Tap(int index) => _tapped[index] = true;

    public void ReleaseAll()
    {
        Array.Clear(_live);
        Array.Clear(_tapped);
    }

    public bool IsDown(int index) => _frame[index];

    public bool WasPressed(int index) => _frame[index] && !_previous[index];

    public bool WasReleased(int index) => !_frame[index] && _previous[index];

    public void BeginFrame()
    {
        Array.Copy(_frame, _previous, _frame.Length);
        Array.Copy(_live, _frame, _live.Length);
        for (var i = 0; i < _tapped.Length; i++)
            _frame[i] |= _tapped[i];
        Array.Clear(_tapped);
    }
}
