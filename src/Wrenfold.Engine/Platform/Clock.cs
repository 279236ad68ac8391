using System.Diagnostics;

namespace Wrenfold.Engine.Platform;

/// <summary>
/// The engine's clock. Game time follows <see cref="TimeScale"/> (0 pauses it, and the physics steps with it);
/// unscaled time and real time do not. Inside a physics step <see cref="DeltaTime"/> is the fixed step.
/// </summary>
public sealed class Clock
{
    public const float DefaultFixedDeltaTime = 0.02f;

    // Catch-up cap: a long frame (a hitch, a debugger stop) advances game time by at most this much,
    // so at most MaximumDeltaTime / FixedDeltaTime physics steps run in one frame.
    public const float DefaultMaximumDeltaTime = 0.2f;

    private const double StepTolerance = 1e-7;

    private readonly Func<double> _realTime;
    private float _timeScale = 1f;
    private float _fixedDeltaTime = DefaultFixedDeltaTime;
    private float _maximumDeltaTime = DefaultMaximumDeltaTime;
    private float _deltaTime;
    private double _time;
    private double _unscaledTime;
    private double _fixedTime;
    private double _accumulator;

    /// <param name="realTimeSource">Seconds since start; a stopwatch when null. Test hosts pass their own.</param>
    public Clock(Func<double>? realTimeSource = null)
    {
        if (realTimeSource is null)
        {
            var stopwatch = Stopwatch.StartNew();
            realTimeSource = () => stopwatch.Elapsed.TotalSeconds;
        }
        _realTime = realTimeSource;
    }

    /// <summary>Game time at the start of this frame, in seconds.</summary>
    public float Time => (float)(InFixedStep ? _fixedTime : _time);

    /// <summary>
    /// <see cref="Time"/> in double precision, for long sessions where single precision loses milliseconds.
    /// </summary>
    public double TimeAsDouble => InFixedStep ? _fixedTime : _time;

    /// <summary>Game seconds of this frame, or the fixed step inside a physics step.</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : _deltaTime;

    public float UnscaledTime => (float)_unscaledTime;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Seconds of real time since the engine started, read now.</summary>
    public float RealTimeSinceStartup => (float)_realTime();

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _fixedDeltaTime = value;
        }
    }

    /// <summary>Game time of the current (or last) physics step.</summary>
    public float FixedTime => (float)_fixedTime;

    /// <summary>The most game time one frame may advance, however long it took (the catch-up cap).</summary>
    public float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _maximumDeltaTime = value;
        }
    }

    /// <summary>Speed of game time; 0 pauses game time and physics, unscaled and real time go on.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be a finite value of 0 or more.");
            _timeScale = value;
        }
    }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>True while components' physics-step callbacks and the physics world step run.</summary>
    public bool InFixedStep { get; private set; }

    /// <summary>How far game time is past the last physics step, as a fraction of a step (for interpolation).</summary>
    public float FixedStepInterpolation => (float)Math.Clamp(_accumulator / _fixedDeltaTime, 0, 1);

    internal void BeginFrame(float unscaledDelta)
    {
        if (!(unscaledDelta >= 0) || float.IsInfinity(unscaledDelta))
            unscaledDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        _unscaledTime += unscaledDelta;
        _deltaTime = Math.Min(unscaledDelta * _timeScale, _maximumDeltaTime);
        _time += _deltaTime;
        _accumulator += _deltaTime;
    }

    /// <summary>Takes one accumulated fixed step if a whole one is due; enters the step state.</summary>
    internal bool TryBeginFixedStep()
    {
        if (_accumulator + StepTolerance < _fixedDeltaTime)
            return false;
        _accumulator = Math.Max(0, _accumulator - _fixedDeltaTime);
        _fixedTime += _fixedDeltaTime;
        InFixedStep = true;
        return true;
    }

    internal void EndFixedStep() => InFixedStep = false;
}
