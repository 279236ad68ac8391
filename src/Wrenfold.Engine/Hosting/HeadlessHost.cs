using System.Diagnostics;

namespace Wrenfold.Engine.Hosting;

/// <summary>
/// Runs the frame loop without a window, paced in real time (dedicated servers, probes on machines without a
/// display), until the application quits.
/// </summary>
public sealed class HeadlessHost
{
    private readonly EngineRuntime _runtime;

    public HeadlessHost(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _runtime = runtime;
    }

    /// <summary>
    /// Frames per second the loop aims at. In what a frame leaves over it waits, delivering outside events
    /// as they come (<see cref="EngineRuntime.Wake"/>), so a server answers a command without waiting for its next frame.
    /// </summary>
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>Called once after the first frame, unless that frame asked to quit (a start that failed).</summary>
    public Action? Started { get; init; }

    /// <summary>Runs frames until <see cref="Platform.Application.Quit"/> is called or <paramref name="cancel"/> fires, then shuts down.</summary>
    /// <returns>The exit code passed to quit (0 when cancelled).</returns>
    public int Run(CancellationToken cancel = default)
    {
        var frameSeconds = 1.0 / Math.Max(1, TargetFrameRate);
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var first = true;
        try
        {
            while (!_runtime.Application.IsQuitRequested && !cancel.IsCancellationRequested)
            {
                var now = clock.Elapsed.TotalSeconds;
                _runtime.RunFrame((float)(now - last));
                var work = clock.Elapsed.TotalSeconds - now;
                _runtime.FrameTimes.Record((float)(now - last), (float)work);
                if (first)
                {
                    first = false;
                    if (!_runtime.Application.IsQuitRequested)
                        Started?.Invoke();
                }
                last = now;
                WaitForNextFrame(clock, now + frameSeconds, cancel);
            }
        }
        finally
        {
            _runtime.Shutdown();
        }
        return _runtime.Application.ExitCode;
    }

    private void WaitForNextFrame(Stopwatch clock, double due, CancellationToken cancel)
    {
        while (!_runtime.Application.IsQuitRequested && !cancel.IsCancellationRequested)
        {
            var spare = due - clock.Elapsed.TotalSeconds;
            if (spare <= 0.0005 || !_runtime.WaitForWake(TimeSpan.FromSeconds(spare)))
                return;
            _runtime.RunEvents();
        }
    }
}
