using System.Globalization;
using Wrenfold.Engine.Platform;

namespace Wrenfold.Engine.Hosting;

/// <summary>
/// How long frames took over the last second: the rate, and the median and worst of both the frame time (from
/// one frame to the next, waits included) and the work time (what the frame itself spent, without waiting for
/// the frame cap). Hosts record every frame; with <see cref="LogInterval"/> set, a summary line goes to the log
/// that often.
/// </summary>
public sealed class FrameTimes
{
    /// <summary>How much history the figures cover, in seconds.</summary>
    public const double Window = 1.0;

    // Enough for a second at 4000 frames a second; faster frames only shorten the window.
    private const int Capacity = 4096;

    private readonly Log _log;
    private readonly float[] _frames = new float[Capacity];
    private readonly float[] _work = new float[Capacity];
    private readonly float[] _sorted = new float[Capacity];
    private int _first;
    private int _count;
    private double _windowSeconds;
    private double _elapsed;
    private double _lastLog;
    private FrameTimeSummary? _summary;

    public FrameTimes(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
    }

    /// <summary>Seconds between two summary lines in the log; zero (the default) logs none.</summary>
    public double LogInterval { get; set; }

    /// <summary>The figures of the last second; all zero before the first frame.</summary>
    public FrameTimeSummary Summary => _summary ??= Summarise();

    /// <summary>
    /// Records one frame: <paramref name="frameSeconds"/> since the previous one, of which the frame spent
    /// <paramref name="workSeconds"/> working. Negative or non-finite values count as zero.
    /// </summary>
    public void Record(float frameSeconds, float workSeconds)
    {
        frameSeconds = Sane(frameSeconds);
        var index = (_first + _count) % Capacity;
        if (_count == Capacity)
        {
            _windowSeconds -= _frames[_first];
            _first = (_first + 1) % Capacity;
            _count--;
        }
        _frames[index] = frameSeconds;
        _work[index] = Math.Min(Sane(workSeconds), frameSeconds > 0 ? frameSeconds : float.MaxValue);
        _count++;
        _windowSeconds += frameSeconds;
        // Keep the newest frames that fit in the window, and always the newest one.
        while (_count > 1 && _windowSeconds - _frames[_first] >= Window)
        {
            _windowSeconds -= _frames[_first];
            _first = (_first + 1) % Capacity;
            _count--;
        }
        _summary = null;

        _elapsed += frameSeconds;
        if (LogInterval > 0 && _elapsed - _lastLog >= LogInterval)
        {
            _lastLog = _elapsed;
            _log.Info(Summary.ToString());
        }
    }

    private FrameTimeSummary Summarise()
    {
        if (_count == 0)
            return default;
        var (frameMedian, frameWorst) = MedianAndWorst(_frames);
        var (workMedian, workWorst) = MedianAndWorst(_work);
        var rate = _windowSeconds > 0 ? (float)(_count / _windowSeconds) : 0f;
        return new FrameTimeSummary(rate, frameMedian * 1000, frameWorst * 1000, workMedian * 1000, workWorst * 1000);
    }

    private (float Median, float Worst) MedianAndWorst(float[] ring)
    {
        var values = _sorted.AsSpan(0, _count);
        for (var i = 0; i < _count; i++)
            values[i] = ring[(_first + i) % Capacity];
        values.Sort();
        var middle = _count / 2;
        var median = _count % 2 == 1 ? values[middle] : (values[middle - 1] + values[middle]) / 2;
        return (median, values[^1]);
    }

    private static float Sane(float seconds) => float.IsFinite(seconds) && seconds > 0 ? seconds : 0f;
}

/// <summary>Frame figures over the last second: frames a second, and frame and work times in milliseconds.</summary>
public readonly record struct FrameTimeSummary(
    float FramesPerSecond,
    float FrameMedianMilliseconds,
    float FrameWorstMilliseconds,
    float WorkMedianMilliseconds,
    float WorkWorstMilliseconds)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"Frames: {FramesPerSecond:0.0} fps, frame {FrameMedianMilliseconds:0.0} ms median / {FrameWorstMilliseconds:0.0} ms worst, work {WorkMedianMilliseconds:0.0} ms median / {WorkWorstMilliseconds:0.0} ms worst (last second)");
}
