namespace Wrenfold.Engine.Input;

/// <summary>
/// Keys held and text typed. Writers (the backend, tests) set the live state between frames; readers see
/// the state taken at the start of the frame, so a change shows from the next frame on.
/// </summary>
public sealed class Keyboard
{
    private readonly ButtonStates _keys = new(Enum.GetValues<Key>().Length);
    private string _pendingText = "";

    /// <summary>Held during this frame.</summary>
    public bool IsDown(Key key) => _keys.IsDown((int)key);

    /// <summary>Went down at the start of this frame (held now, not held the frame before).</summary>
    public bool WasPressedThisFrame(Key key) => _keys.WasPressed((int)key);

    public bool WasReleasedThisFrame(Key key) => _keys.WasReleased((int)key);

    /// <summary>Text typed since the previous frame, for focused text fields.</summary>
    public string TypedText { get; private set; } = "";

    public void SetKey(Key key, bool down)
    {
        if (key != Key.None)
            _keys.Set((int)key, down);
    }

    public void Press(Key key) => SetKey(key, true);

    public void Release(Key key) => SetKey(key, false);

    /// <summary>
    /// A key pressed since the previous frame that may already be up again: the next frame sees it pressed and
    /// held, so a quick tap between two slow frames is not lost.
    /// </summary>
    public void Tap(Key key)
    {
        if (key != Key.None)
            _keys.Tap((int)key);
    }

    public void ReleaseAll() => _keys.ReleaseAll();

    public void AddTypedText(string text) => _pendingText += text;

    internal void BeginFrame()
    {
        _keys.BeginFrame();
        TypedText = _pendingText;
        _pendingText = "";
    }
}
