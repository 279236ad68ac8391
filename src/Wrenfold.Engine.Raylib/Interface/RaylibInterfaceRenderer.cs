using System.Numerics;
using Wrenfold.Engine.Interface;

namespace Wrenfold.Engine.Raylib.Interface;

/// <summary>
/// Draws the interface over the 3D view, panel by panel in sorting order, and gives the panels the real
/// font's measurements. Create it once the window is open; call <see cref="Draw"/> between BeginDrawing
/// and EndDrawing, after the 3D pass.
/// </summary>
public sealed class RaylibInterfaceRenderer : IDisposable
{
    private readonly InterfaceHost _host;
    private readonly RaylibBoxPainter _boxes = new();

    public RaylibInterfaceRenderer(InterfaceHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!Raylib_cs.Raylib.IsWindowReady())
            throw new InvalidOperationException("The interface can only be drawn in an open window.");
        _host = host;
        Fonts = new RaylibFontCache();
        host.TextMeasurer = new RaylibTextMeasurer(Fonts);
    }

    public RaylibFontCache Fonts { get; }

    public void Draw()
    {
        // Index loops: this runs every frame, and foreach over the read-only lists would box an enumerator each time.
        var panels = _host.Panels;
        for (var p = 0; p < panels.Count; p++)
        {
            var list = panels[p].GetDrawList();
            var commands = list.Commands;
            for (var i = 0; i < commands.Count; i++)
            {
                var command = commands[i];
                if (command.Kind == DrawCommandKind.Box)
                    _boxes.Draw(command, list.Scale);
                else
                    DrawText(command, list.Scale);
            }
        }
    }

    public void Dispose() => Fonts.Dispose();

    private void DrawText(in DrawCommand run, float scale)
    {
        if (string.IsNullOrEmpty(run.Text) || run.Font is not { } font)
            return;
        var pixelSize = RaylibTextMeasurer.PixelSize(run.FontSize, scale);
        var loaded = Fonts.Get(font, pixelSize, Fonts.IsChecked(run.Text) ? [] : run.Text);
        // Glyphs are one font size tall; centre them in the line box and snap to whole pixels for sharp edges.
        var x = MathF.Round(run.Rect.X * scale);
        var y = MathF.Round(run.Rect.Y * scale + (run.Rect.Height * scale - pixelSize) / 2f);
        Raylib_cs.Raylib.DrawTextEx(loaded.Font, run.Text, new Vector2(x, y), pixelSize, 0f, Conversion.ToRaylib(run.Color));
    }
}
