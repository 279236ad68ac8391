namespace Wrenfold.Engine.Input;

/// <summary>Whether a touchscreen is present, and the fingers on it this frame.</summary>
public sealed class Touchscreen
{
    private readonly List<TouchPoint> _live = [];
    private readonly List<TouchPoint> _frame = [];
    private bool _livePresent;

    /// <summary>True when the device has a touchscreen; false on a desktop.</summary>
    public bool IsPresent { get; private set; }

    public IReadOnlyList<TouchPoint> Touches => _frame;

    public void SetPresent(bool present) => _livePresent = present;

    /// <summary>Replaces the live set of touches.</summary>
    public void SetTouches(IEnumerable<TouchPoint> touches)
    {
        _live.Clear();
        _live.AddRange(touches);
    }

    internal void BeginFrame()
    {
        IsPresent = _livePresent;
        _frame.Clear();
        _frame.AddRange(_live);
    }
}
