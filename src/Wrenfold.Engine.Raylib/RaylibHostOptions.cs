namespace Wrenfold.Engine.Raylib;

/// <summary>How the desktop window is opened and run.</summary>
public sealed record RaylibHostOptions
{
    public string Title { get; init; } = "Wrenfold";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Frame cap; 0 draws as fast as possible (benchmarks).</summary>
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>4× multisampling; null turns it on except under a virtual (software-rendered) screen.</summary>
    public bool? Multisampling { get; init; }

    /// <summary>Sun shadows from a shadow map (blob shadows are drawn either way).</summary>
    public bool SunShadows { get; init; } = true;

    /// <summary>Write a PNG here once <see cref="ScreenshotAfterSeconds"/> have passed, then quit with 0.</summary>
    public string? ScreenshotPath { get; init; }

    public float ScreenshotAfterSeconds { get; init; } = 1f;
}
