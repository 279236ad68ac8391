namespace Wrenfold.Engine.Input;

/// <summary>
/// Keys held and text typed. Writers (the backend, tests) set the live state between frames; readers see
/// the state taken at the start of the frame, so a change shows from the next frame on.
/// </summary>
public sealed class Keyboard
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] _live = new bool[KeyCount];
    private readonly bool[] _frame = new bool[KeyCount];
    private readonly bool[] _previous = new bool[KeyCount];
    private string _pendingText = "";

    /// <summary>Held during this frame.</summary>
    public bool IsDown(Key key) => _frame[(int)key];

    /// <summary>Went down at the start of this frame (held now, not held the frame before).</summary>
    public bool WasPressedThisFrame(Key key) => _frame[(int)key] && !_previous[(int)key];

    public bool WasReleasedThisFrame(Key key) => !_frame[(int)key] && _previous[(int)key];

    /// <summary>Text typed since the previous frame, for focused text fields.</summary>
    public string TypedText { get; private set; } = "";

    public void SetKey(Key key, bool down)
    {
        if (key != Key.None)
            _live[(int)key] = down;
    }

    public void Press(Key key) => SetKey(key, true);

    public void Release(Key key) => SetKey(key, false);

    public void ReleaseAll() => Array.Clear(_live);

    public void AddTypedText(string text) => _pendingText += text;

    internal void BeginFrame()
    {
        Array.Copy(_frame, _previous, KeyCount);
        Array.Copy(_live, _frame, KeyCount);
        TypedText = _pendingText;
        _pendingText = "";
    }
}
