using Wrenfold.Engine.Rendering;
using RectangleF = System.Drawing.RectangleF;

namespace Wrenfold.Engine.Interface;

/// <summary>
/// One thing to draw, in panel units (origin top-left, y down). A box's border lies inside its
/// rectangle; a text run's glyphs are vertically centred in its line box.
/// </summary>
public readonly record struct DrawCommand
{
    public DrawCommandKind Kind { get; init; }

    /// <summary>The box, or the line box of a text run.</summary>
    public RectangleF Rect { get; init; }

    /// <summary>Fill of a box; colour of a text run.</summary>
    public Color Color { get; init; }

    public Edges BorderWidths { get; init; }

    public EdgeColors BorderColors { get; init; }

    public Corners Radii { get; init; }

    public string? Text { get; init; }

    public FontAsset? Font { get; init; }

    /// <summary>Font size in panel units.</summary>
    public float FontSize { get; init; }
}
