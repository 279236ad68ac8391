namespace Wrenfold.Engine.Hosting;

/// <summary>How an <see cref="EngineRuntime"/> is set up by its host.</summary>
public sealed record EngineOptions
{
    /// <summary>The command-line arguments, without the program name.</summary>
    public IReadOnlyList<string> Arguments { get; init; } = [];

    /// <summary>The persistent data directory; null resolves the user's one (tests pass their own).</summary>
    public string? DataDirectory { get; init; }

    /// <summary>
    /// The settings directory; null resolves the user's one, unless <see cref="DataDirectory"/> is given, in which
    /// case the settings go to its "config" folder (so tests never touch the user's settings).
    /// </summary>
    public string? ConfigDirectory { get; init; }

    public bool IsMobile { get; init; }

    public bool LogToConsole { get; init; } = true;

    /// <summary>Write the log to <c>wrenfold.log</c> in the data directory as well.</summary>
    public bool LogToFile { get; init; } = true;

    /// <summary>Seconds since start; a stopwatch when null. The test host passes its stepped time.</summary>
    public Func<double>? RealTime { get; init; }

    /// <summary>Seconds between frame-time lines in the log (see <see cref="FrameTimes"/>); zero logs none.</summary>
    public double FrameLogInterval { get; init; }

    /// <summary>
    /// Wait at the end of every frame until background work has completed; null leaves it to the host (the test
    /// host settles, so scripted runs repeat exactly; real hosts never wait).
    /// </summary>
    public bool? SettleBackgroundWork { get; init; }

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;
}
