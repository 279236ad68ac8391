using System.Globalization;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Input;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Wrenfold.Engine.Raylib;

/// <summary>
/// The frame-time readout at the right edge, half way down (clear of the game's top and bottom panels), shown and hidden with F3: frames a second, and the median
/// and worst frame and work times of the last second.
/// </summary>
internal sealed class FrameTimeOverlay : IOverlayPass
{
    private const int FontSize = 18;
    private const int LineHeight = 22;
    private const int Margin = 10;
    private const int Padding = 8;
    private static readonly RlColor Panel = new(20, 24, 28, 170);
    private static readonly RlColor Text = new(240, 240, 232, 255);

    private readonly string[] _lines = new string[3];
    private FrameTimeSummary _shown = new(-1, 0, 0, 0, 0);

    public bool Visible { get; private set; }

    // Above everything else.
    public int Order => int.MaxValue;

    public void Draw(EngineRuntime runtime)
    {
        if (runtime.Input.Keyboard.WasPressedThisFrame(Key.F3))
            Visible = !Visible;
        if (!Visible)
            return;

        var summary = runtime.FrameTimes.Summary;
        // Texts are remade only when the figures change, not every frame.
        if (summary != _shown)
        {
            _shown = summary;
            _lines[0] = string.Create(CultureInfo.InvariantCulture, $"{summary.FramesPerSecond:0} fps");
            _lines[1] = string.Create(CultureInfo.InvariantCulture,
                $"image {summary.FrameMedianMilliseconds:0.0} ms  (max {summary.FrameWorstMilliseconds:0.0})");
            _lines[2] = string.Create(CultureInfo.InvariantCulture,
                $"calcul {summary.WorkMedianMilliseconds:0.0} ms  (max {summary.WorkWorstMilliseconds:0.0})");
        }

        var width = 0;
        foreach (var line in _lines)
            width = Math.Max(width, MeasureText(line, FontSize));
        // The default font's measure runs a little short of what it draws at this size.
        width += FontSize / 2;
        var left = GetScreenWidth() - Margin - width - (2 * Padding);
        var height = (_lines.Length * LineHeight) + (2 * Padding) - (LineHeight - FontSize);
        var top = (GetScreenHeight() - height) / 2;
        DrawRectangle(left, top, width + (2 * Padding), height, Panel);
        for (var i = 0; i < _lines.Length; i++)
            DrawText(_lines[i], left + Padding, top + Padding + (i * LineHeight), FontSize, Text);
    }
}
