/*
 * Walks the element tree depth-first and appends commands to one list, so a parent's box lies
 * under its content, and both lie under its children. For each element, the walk stores the
 * inherited colour and alignment, then calls the element's AppendContent, which can call back into
 * AddBox, AddLine or AddText. Those methods read the stored list, colour or alignment, so they
 * depend on a Paint having set them. Painting only appends: the list is not cleared here.
 */
using Wrenfold.Engine.Rendering;
using RectangleF = System.Drawing.RectangleF;

namespace Wrenfold.Engine.Interface;

/// <summary>Turns a laid-out element tree into draw commands: each box, then its content, then its children.</summary>
internal sealed class DrawListBuilder
{
    private DrawList _list = null!;

    /// <summary>The text colour and placement inherited by the element being painted.</summary>
    internal Color TextColor { get; private set; }

    internal TextAlign TextAlign { get; private set; }

    public void Paint(DrawList list, VisualElement root, Color textColor)
    {
        _list = list;
        Paint(root, textColor, TextAlign.UpperLeft);
    }

    private void Paint(VisualElement element, Color color, TextAlign align)
    {
        // Returning here drops the whole subtree, so a child cannot show itself under a hidden
        // parent.
        if (!element.IsDisplayed || !element.Visible)
            return;
        var style = element.Style;
        color = style.Color ?? color;
        // The element's own style wins, then its type's default, then the parent's value; a Button
        // without a set alignment therefore centres its text even under an upper-left parent, and
        // its children inherit that.
        align = style.TextAlign ?? element.DefaultTextAlign ?? align;

        var border = new Edges(style.BorderLeftWidth, style.BorderTopWidth, style.BorderRightWidth, style.BorderBottomWidth);
        var background = element.CurrentBackground;
        if (background.IsVisible() || !border.IsZero)
        {
            _list.Add(new DrawCommand
            {
                Kind = DrawCommandKind.Box,
                Rect = new RectangleF(element.WorldX, element.WorldY, element.LayoutWidth, element.LayoutHeight),
                Color = background,
                BorderWidths = border,
                BorderColors = new EdgeColors(style.BorderLeftColor, style.BorderTopColor, style.BorderRightColor, style.BorderBottomColor),
                Radii = new Corners(style.BorderTopLeftRadius, style.BorderTopRightRadius, style.BorderBottomRightRadius, style.BorderBottomLeftRadius),
            });
        }

        // Set for each element just before its content, because painting the children overwrites
        // both; the children inherit through the locals, not through these properties.
        TextColor = color;
        TextAlign = align;
        element.AppendContent(this);
        foreach (var child in element.ChildList)
            Paint(child, color, align);
    }

    /// <summary>The content box of an element, in panel coordinates.</summary>
    public static RectangleF ContentBox(VisualElement element)
    {
        var s = element.Style;
        var x = element.WorldX + s.BorderLeftWidth + s.PaddingLeft;
        var y = element.WorldY + s.BorderTopWidth + s.PaddingTop;
        // A 100-wide element with 1 of border and 7 of padding on each side leaves 84; the clamp
        // below turns a negative remainder into 0.
        var width = element.LayoutWidth - s.BorderLeftWidth - s.PaddingLeft - s.PaddingRight - s.BorderRightWidth;
        var height = element.LayoutHeight - s.BorderTopWidth - s.PaddingTop - s.PaddingBottom - s.BorderBottomWidth;
        return new RectangleF(x, y, Math.Max(0f, width), Math.Max(0f, height));
    }

    public void AddBox(RectangleF rect, Color color)
    {
        if (color.IsVisible())
            _list.Add(new DrawCommand { Kind = DrawCommandKind.Box, Rect = rect, Color = color });
    }

    /// <summary>Adds one line of text at a place the element chose, in the inherited colour.</summary>
    public void AddLine(VisualElement element, string text, float x, float y, float width, float lineHeight)
    {
        if (text.Length == 0 || !TextColor.IsVisible())
            return;
        _list.Add(new DrawCommand
        {
            Kind = DrawCommandKind.Text,
            Rect = new RectangleF(x, y, width, lineHeight),
            Color = TextColor,
            Text = text,
            Font = element.ComputedFont,
            FontSize = element.ComputedFontSize,
        });
    }

    /// <summary>Adds the lines of a laid-out text inside the element's content box, placed by the inherited alignment.</summary>
    public void AddText(VisualElement element, TextBlock block)
    {
        if (block.Lines.Count == 0)
            return;
        var box = ContentBox(element);
        // Any alignment but upper-left centres the block vertically: a 20-high block in a 40-high
        // box starts 10 down, and one taller than the box starts above it.
        var y = TextAlign == TextAlign.UpperLeft ? box.Y : box.Y + (box.Height - block.Height) / 2f;
        for (var i = 0; i < block.Lines.Count; i++)
        {
            var width = block.LineWidths[i];
            var x = TextAlign == TextAlign.MiddleCenter ? box.X + (box.Width - width) / 2f : box.X;
            AddLine(element, block.Lines[i], x, y, width, block.LineHeight);
            y += block.LineHeight;
        }
    }
}
