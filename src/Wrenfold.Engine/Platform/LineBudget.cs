using System.Diagnostics;

namespace Wrenfold.Engine.Platform;

/// <summary>
/// How often one kind of log line may be written: <see cref="Burst"/> at once, then one every
/// <see cref="Interval"/>, so that a flood of the same complaint costs a few lines, not the disk.
/// Not thread-safe.
/// </summary>
public sealed class LineBudget
{
    public const int Burst = 5;
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(10);

    private double _tokens = Burst;
    private long _stamp = Stopwatch.GetTimestamp();
    private int _leftOut;

    /// <summary>Whether nothing was held back and the budget is full again: the line's history can be forgotten.</summary>
    public bool IsIdle => _leftOut == 0 && Refill(Stopwatch.GetTimestamp()) >= Burst;

    /// <summary>True when a line may be written now; <paramref name="leftOut"/> then counts those held back since the last one.</summary>
    public bool TryTake(out int leftOut)
    {
        var now = Stopwatch.GetTimestamp();
        _tokens = Refill(now);
        _stamp = now;
        if (_tokens < 1)
        {
            _leftOut++;
            leftOut = 0;
            return false;
        }
        _tokens -= 1;
        leftOut = _leftOut;
        _leftOut = 0;
        return true;
    }

    private double Refill(long now) =>
        Math.Min(Burst, _tokens + (double)(now - _stamp) / Stopwatch.Frequency / Interval.TotalSeconds);
}
