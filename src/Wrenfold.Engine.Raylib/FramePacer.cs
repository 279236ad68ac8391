using System.Diagnostics;

namespace Wrenfold.Engine.Raylib;

/// <summary>
/// Times the window's frames and holds them to the frame cap. The native library's own cap waits inside the
/// call that also swaps the buffers, and on a software renderer the swap is where the image is drawn: with
/// the wait here instead, a frame's work is measured up to the end of the swap, and only the wait is left out.
/// </summary>
internal sealed class FramePacer
{
    private long _frameStart;
    private float _lastFrame;

    /// <summary>Frames a second at most; 0 for no cap.</summary>
    public int TargetFrameRate { get; set; }

    /// <summary>The whole length of the previous frame, waits included: the engine's frame delta.</summary>
    public float LastFrameSeconds => _lastFrame;

    /// <summary>Marks the start of a frame; the previous frame ends here.</summary>
    public void BeginFrame()
    {
        var now = Stopwatch.GetTimestamp();
        if (_frameStart != 0)
            _lastFrame = (float)Stopwatch.GetElapsedTime(_frameStart, now).TotalSeconds;
        _frameStart = now;
    }

    /// <summary>Seconds the frame has worked since <see cref="BeginFrame"/>.</summary>
    public float WorkSeconds => (float)Stopwatch.GetElapsedTime(_frameStart).TotalSeconds;

    /// <summary>Waits out what is left of the frame under the cap.</summary>
    public void WaitForFrameEnd()
    {
        if (TargetFrameRate <= 0)
            return;
        var left = (1.0 / TargetFrameRate) - Stopwatch.GetElapsedTime(_frameStart).TotalSeconds;
        // The native wait sleeps most of it and spins the last moment, which keeps frames even.
        if (left > 0)
            Raylib_cs.Raylib.WaitTime(left);
    }

    /// <summary>Seconds since <see cref="BeginFrame"/>, waits included.</summary>
    public float FrameSeconds => (float)Stopwatch.GetElapsedTime(_frameStart).TotalSeconds;
}
