using System.Globalization;
using System.Numerics;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Input;
using Wrenfold.Engine.Interface;
using Wrenfold.Engine.Raylib.Interface;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Wrenfold.Engine.Raylib;

/// <summary>
/// The frame-time readout at the right edge, half way down (clear of the game's top and bottom panels), shown and hidden with F3: frames a second, and the median
/// and worst frame and work times of the last second, in the interface's font.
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
    // Its own atlas of the interface's font at one size: the readout draws its ASCII texts with nothing else.
    private readonly RaylibFontCache _fonts = new();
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

        var font = _fonts.Get(FontAsset.Builtin, FontSize, []).Font;
        var width = 0f;
        foreach (var line in _lines)
            width = MathF.Max(width, MeasureTextEx(font, line, FontSize, 0).X);
        var boxWidth = (int)MathF.Ceiling(width) + (2 * Padding);
        var left = GetScreenWidth() - Margin - boxWidth;
        var height = (_lines.Length * LineHeight) + (2 * Padding) - (LineHeight - FontSize);
        var top = (GetScreenHeight() - height) / 2;
        DrawRectangle(left, top, boxWidth, height, Panel);
        for (var i = 0; i < _lines.Length; i++)
            DrawTextEx(font, _lines[i], new Vector2(left + Padding, top + Padding + (i * LineHeight)), FontSize, 0, Text);
    }
}
