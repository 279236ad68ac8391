/*
 * Stores one element's layout and paint values and tells the owning element when a value really
 * changes. Each property setter hands its backing field by reference to Layout or Paint, which
 * compare, store and then mark the owner dirty; which of the two a setter uses decides how much is
 * redone. The multi-side helpers assign through the same properties, so each side keeps its own
 * equality check. Inheritance is not resolved here: an unset text value is simply returned as
 * null.
 */
using Wrenfold.Engine.Rendering;

namespace Wrenfold.Engine.Interface;

/// <summary>
/// The inline style of one element. Layout properties mark the panel's layout dirty when they change,
/// paint properties only its drawing; setting a property to its current value changes nothing, so code
/// may assign styles every frame. Text properties left null are inherited from the parent.
/// </summary>
public sealed class Style
{
    /// <summary>
    /// Told of each real change; a style belongs to this one element for its whole life.
    /// </summary>
    private readonly VisualElement _owner;

    /// <summary>
    /// Fields start at their zero values, which are meaningful defaults: Relative, auto lengths,
    /// Column, NoWrap, Flex and no margins, padding or borders.
    /// </summary>
    private Position _position;
    private Length _left, _top, _right, _bottom;
    private Length _width, _height, _maxWidth;
    private float _marginLeft, _marginTop, _marginRight, _marginBottom;
    private float _paddingLeft, _paddingTop, _paddingRight, _paddingBottom;
    private float _borderLeftWidth, _borderTopWidth, _borderRightWidth, _borderBottomWidth;
    private Color _borderLeftColor, _borderTopColor, _borderRightColor, _borderBottomColor;
    private float _borderTopLeftRadius, _borderTopRightRadius, _borderBottomRightRadius, _borderBottomLeftRadius;
    private Color _backgroundColor;
    private FlexDirection _flexDirection;
    private Wrap _flexWrap;
    private float _flexGrow;
    private DisplayStyle _display;
    /// <summary>
    /// The text fields are nullable so that "not set" stays distinct from a real value; a plain
    /// enum would make its zero member look like an explicit choice.
    /// </summary>
    private Color? _color;
    private float? _fontSize;
    private WhiteSpace? _whiteSpace;
    private FontAsset? _font;
    private TextAlign? _textAlign;

    internal Style(VisualElement owner) => _owner = owner;

    /// <summary>
    /// Length compares both number and unit, so going from auto to Units(0) counts as a change
    /// although both hold the number 0.
    /// </summary>
    public Position Position { get => _position; set => Layout(ref _position, value); }
    public Length Left { get => _left; set => Layout(ref _left, value); }
    public Length Top { get => _top; set => Layout(ref _top, value); }
    public Length Right { get => _right; set => Layout(ref _right, value); }
    public Length Bottom { get => _bottom; set => Layout(ref _bottom, value); }

    public Length Width { get => _width; set => Layout(ref _width, value); }
    public Length Height { get => _height; set => Layout(ref _height, value); }
    /// <summary>Upper bound of the width; a percentage refers to the containing element's width.</summary>
    public Length MaxWidth { get => _maxWidth; set => Layout(ref _maxWidth, value); }

    public float MarginLeft { get => _marginLeft; set => Layout(ref _marginLeft, value); }
    public float MarginTop { get => _marginTop; set => Layout(ref _marginTop, value); }
    public float MarginRight { get => _marginRight; set => Layout(ref _marginRight, value); }
    public float MarginBottom { get => _marginBottom; set => Layout(ref _marginBottom, value); }

    public float PaddingLeft { get => _paddingLeft; set => Layout(ref _paddingLeft, value); }
    public float PaddingTop { get => _paddingTop; set => Layout(ref _paddingTop, value); }
    public float PaddingRight { get => _paddingRight; set => Layout(ref _paddingRight, value); }
    public float PaddingBottom { get => _paddingBottom; set => Layout(ref _paddingBottom, value); }

    /// <summary>
    /// Border widths go through Layout while border colours and radii go through Paint, so
    /// recolouring a border each frame never asks for a new layout.
    /// </summary>
    public float BorderLeftWidth { get => _borderLeftWidth; set => Layout(ref _borderLeftWidth, value); }
    public float BorderTopWidth { get => _borderTopWidth; set => Layout(ref _borderTopWidth, value); }
    public float BorderRightWidth { get => _borderRightWidth; set => Layout(ref _borderRightWidth, value); }
    public float BorderBottomWidth { get => _borderBottomWidth; set => Layout(ref _borderBottomWidth, value); }

    public Color BorderLeftColor { get => _borderLeftColor; set => Paint(ref _borderLeftColor, value); }
    public Color BorderTopColor { get => _borderTopColor; set => Paint(ref _borderTopColor, value); }
    public Color BorderRightColor { get => _borderRightColor; set => Paint(ref _borderRightColor, value); }
    public Color BorderBottomColor { get => _borderBottomColor; set => Paint(ref _borderBottomColor, value); }

    public float BorderTopLeftRadius { get => _borderTopLeftRadius; set => Paint(ref _borderTopLeftRadius, value); }
    public float BorderTopRightRadius { get => _borderTopRightRadius; set => Paint(ref _borderTopRightRadius, value); }
    public float BorderBottomRightRadius { get => _borderBottomRightRadius; set => Paint(ref _borderBottomRightRadius, value); }
    public float BorderBottomLeftRadius { get => _borderBottomLeftRadius; set => Paint(ref _borderBottomLeftRadius, value); }

    public Color BackgroundColor { get => _backgroundColor; set => Paint(ref _backgroundColor, value); }

    /// <summary>
    /// Text properties further down are split the same way: font, size and wrapping can alter
    /// measured lines and use Layout, while colour and alignment only use Paint.
    /// </summary>
    public FlexDirection FlexDirection { get => _flexDirection; set => Layout(ref _flexDirection, value); }
    public Wrap FlexWrap { get => _flexWrap; set => Layout(ref _flexWrap, value); }

    /// <summary>Share of the free width of its row that this element takes (rows only).</summary>
    public float FlexGrow { get => _flexGrow; set => Layout(ref _flexGrow, value); }

    public DisplayStyle Display { get => _display; set => Layout(ref _display, value); }

    /// <summary>Text colour; inherited when null.</summary>
    public Color? Color { get => _color; set => Paint(ref _color, value); }

    /// <summary>Font size in panel units; inherited when null.</summary>
    public float? FontSize { get => _fontSize; set => Layout(ref _fontSize, value); }

    /// <summary>Whether text wraps; inherited when null.</summary>
    public WhiteSpace? WhiteSpace { get => _whiteSpace; set => Layout(ref _whiteSpace, value); }

    /// <summary>Font; inherited when null (the panel's default font at the root).</summary>
    public FontAsset? Font { get => _font; set => Layout(ref _font, value); }

    /// <summary>Placement of text inside its element; inherited when null.</summary>
    public TextAlign? TextAlign { get => _textAlign; set => Paint(ref _textAlign, value); }

    public void SetMargin(float all) => SetMargin(all, all, all, all);

    /// <summary>
    /// Sides run clockwise from the top, unlike the left-first order of the fields, so positional
    /// arguments are easy to swap.
    /// </summary>
    public void SetMargin(float top, float right, float bottom, float left)
    {
        MarginTop = top;
        MarginRight = right;
        MarginBottom = bottom;
        MarginLeft = left;
    }

    public void SetPadding(float all) => SetPadding(all, all, all, all);

    /// <summary>
    /// Vertical comes first: SetPadding(4, 8) becomes top 4, right 8, bottom 4, left 8.
    /// </summary>
    public void SetPadding(float vertical, float horizontal) => SetPadding(vertical, horizontal, vertical, horizontal);

    public void SetPadding(float top, float right, float bottom, float left)
    {
        PaddingTop = top;
        PaddingRight = right;
        PaddingBottom = bottom;
        PaddingLeft = left;
    }

    /// <summary>
    /// Each side is compared separately; if just the left width differs, only that assignment marks
    /// the layout dirty.
    /// </summary>
    public void SetBorderWidth(float all)
    {
        BorderTopWidth = all;
        BorderRightWidth = all;
        BorderBottomWidth = all;
        BorderLeftWidth = all;
    }

    public void SetBorderColor(Color color)
    {
        BorderTopColor = color;
        BorderRightColor = color;
        BorderBottomColor = color;
        BorderLeftColor = color;
    }

    public void SetBorderRadius(float all) => SetBorderRadius(all, all, all, all);

    /// <summary>
    /// Corners run clockwise from the top left, matching the order of the fields.
    /// </summary>
    public void SetBorderRadius(float topLeft, float topRight, float bottomRight, float bottomLeft)
    {
        BorderTopLeftRadius = topLeft;
        BorderTopRightRadius = topRight;
        BorderBottomRightRadius = bottomRight;
        BorderBottomLeftRadius = bottomLeft;
    }

    /// <summary>
    /// Setter path for values that affect size or placement. The field comes by reference so one
    /// generic method can serve every type of property.
    /// </summary>
    private void Layout<T>(ref T field, T value)
    {
        // The default comparer uses the type's own equality, without boxing the structs that
        // implement it. NaN equals NaN here, unlike with ==, so assigning NaN again stays quiet.
        // FontAsset defines no equality, so two instances for the same file count as different.
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        // Stored before the owner is told, so whatever reacts to the mark already reads the new
        // value.
        field = value;
        _owner.MarkLayoutDirty();
    }

    /// <summary>
    /// Setter path for values that only alter drawing. A property that can change measurement must
    /// use Layout instead, or the old geometry would remain on screen.
    /// </summary>
    private void Paint<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        _owner.MarkPaintDirty();
    }
}
