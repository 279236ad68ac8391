namespace Wrenfold.Engine.Interface;

/// <summary>
/// A small flexbox: column or row flow with wrapping rows and row growth, absolute placement against the
/// parent's padding box, margins, padding, borders, percentages and max width; no box is smaller than its
/// own padding and border. Every element gets its border box relative to its parent and in panel
/// coordinates. Children start at the top-left of their line and keep their own height (no cross-axis
/// stretch).
/// </summary>
internal sealed class LayoutEngine(ITextMeasurer measurer, float scale)
{
    private const float Epsilon = 0.01f;

    /// <summary>Lays out a root that fills the panel.</summary>
    public void Run(VisualElement root, float width, float height, FontAsset font, float fontSize)
    {
        ResolveText(root, font, fontSize, WhiteSpace.Normal);
        root.LayoutX = 0f;
        root.LayoutY = 0f;
        LayoutBox(root, width, height, height);
        AssignWorld(root, 0f, 0f);
    }

    private static void ResolveText(VisualElement element, FontAsset font, float size, WhiteSpace whiteSpace)
    {
        var style = element.Style;
        element.ComputedFont = style.Font ?? font;
        element.ComputedFontSize = style.FontSize ?? size;
        element.ComputedWhiteSpace = style.WhiteSpace ?? whiteSpace;
        foreach (var child in element.ChildList)
            ResolveText(child, element.ComputedFont, element.ComputedFontSize, element.ComputedWhiteSpace);
    }

    private static void AssignWorld(VisualElement element, float parentX, float parentY)
    {
        element.WorldX = parentX + element.LayoutX;
        element.WorldY = parentY + element.LayoutY;
        foreach (var child in element.ChildList)
        {
            if (child.IsDisplayed)
                AssignWorld(child, element.WorldX, element.WorldY);
        }
    }

    /// <summary>
    /// Lays out an element at a border-box width already decided by its parent, and its height when the
    /// parent fixes it. <paramref name="parentContentHeight"/> resolves percentage heights, when definite.
    /// </summary>
    private void LayoutBox(VisualElement element, float width, float? fixedHeight, float? parentContentHeight)
    {
        var style = element.Style;
        var insetLeft = style.BorderLeftWidth + style.PaddingLeft;
        var insetRight = style.BorderRightWidth + style.PaddingRight;
        var insetTop = style.BorderTopWidth + style.PaddingTop;
        var insetBottom = style.BorderBottomWidth + style.PaddingBottom;
        var contentWidth = Math.Max(0f, width - insetLeft - insetRight);

        var height = fixedHeight ?? Resolve(style.Height, parentContentHeight);
        if (height < insetTop + insetBottom)
            height = insetTop + insetBottom;
        float? contentHeight = height is { } h ? Math.Max(0f, h - insetTop - insetBottom) : null;

        var innerHeight = 0f;
        if (element is TextElement text)
        {
            var wrap = element.ComputedWhiteSpace == WhiteSpace.Normal ? contentWidth : float.PositiveInfinity;
            text.Block.Update(text.DisplayText, element.ComputedFont, element.ComputedFontSize, scale, wrap, measurer);
            innerHeight = text.ReservesLine
                ? Math.Max(text.Block.Height, measurer.LineHeight(element.ComputedFont, element.ComputedFontSize))
                : text.Block.Height;
        }

        var flowHeight = style.FlexDirection == FlexDirection.Row
            ? LayoutRow(element, insetLeft, insetTop, contentWidth, contentHeight)
            : LayoutColumn(element, insetLeft, insetTop, contentWidth, contentHeight);
        innerHeight = Math.Max(innerHeight, flowHeight);

        element.LayoutWidth = width;
        element.LayoutHeight = height ?? innerHeight + insetTop + insetBottom;

        var boxWidth = width - style.BorderLeftWidth - style.BorderRightWidth;
        var boxHeight = element.LayoutHeight - style.BorderTopWidth - style.BorderBottomWidth;
        foreach (var child in element.ChildList)
        {
            if (child.IsDisplayed && child.Style.Position == Position.Absolute)
                PlaceAbsolute(child, style.BorderLeftWidth, style.BorderTopWidth, boxWidth, boxHeight, insetLeft, insetTop);
        }
    }

    private float LayoutColumn(VisualElement element, float x, float y, float contentWidth, float? contentHeight)
    {
        var offset = 0f;
        foreach (var child in element.ChildList)
        {
            if (!InFlow(child))
                continue;
            var s = child.Style;
            var width = Resolve(s.Width, contentWidth) ?? contentWidth - s.MarginLeft - s.MarginRight;
            width = ClampWidth(child, width, contentWidth);
            LayoutBox(child, width, null, contentHeight);
            child.LayoutX = x + s.MarginLeft;
            child.LayoutY = y + offset + s.MarginTop;
            Shift(child, contentWidth, contentHeight);
            offset += s.MarginTop + child.LayoutHeight + s.MarginBottom;
        }
        return offset;
    }

    private float LayoutRow(VisualElement element, float x, float y, float contentWidth, float? contentHeight)
    {
        var wraps = element.Style.FlexWrap == Wrap.Wrap;
        var children = element.ChildList;
        var lineTop = 0f;
        var index = 0;
        while (index < children.Count)
        {
            // Gather one line: every child that fits after the first (all of them without wrapping).
            var lineStart = index;
            var used = 0f;
            var count = 0;
            for (; index < children.Count; index++)
            {
                var child = children[index];
                if (!InFlow(child))
                    continue;
                child.FlexBasis = RowWidth(child, contentWidth);
                var outer = child.FlexBasis + child.Style.MarginLeft + child.Style.MarginRight;
                if (wraps && count > 0 && used + outer > contentWidth + Epsilon)
                    break;
                used += outer;
                count++;
            }
            Grow(children, lineStart, index, contentWidth - used, contentWidth);

            var left = 0f;
            var lineHeight = 0f;
            for (var i = lineStart; i < index; i++)
            {
                var child = children[i];
                if (!InFlow(child))
                    continue;
                var s = child.Style;
                var width = child.FlexWidth;
                LayoutBox(child, width, null, contentHeight);
                child.LayoutX = x + left + s.MarginLeft;
                child.LayoutY = y + lineTop + s.MarginTop;
                Shift(child, contentWidth, contentHeight);
                left += s.MarginLeft + width + s.MarginRight;
                lineHeight = Math.Max(lineHeight, s.MarginTop + child.LayoutHeight + s.MarginBottom);
            }
            lineTop += lineHeight;
        }
        return lineTop;
    }

    /// <summary>
    /// Shares a line's free width among its growing children as flexbox does: factors that add up to less
    /// than 1 hand out only that share, and a child stopped by its max width (or held at its padding and
    /// border) is frozen there while the rest is shared again among the others. Without shrinking, an
    /// overfull line keeps its children's widths.
    /// </summary>
    private static void Grow(List<VisualElement> children, int start, int end, float initialFree, float contentWidth)
    {
        for (var i = start; i < end; i++)
        {
            var child = children[i];
            if (!InFlow(child))
                continue;
            child.FlexWidth = child.FlexBasis;
            child.FlexFrozen = initialFree <= 0f || child.Style.FlexGrow <= 0f;
        }

        while (true)
        {
            var free = initialFree;
            var grow = 0f;
            for (var i = start; i < end; i++)
            {
                var child = children[i];
                if (!InFlow(child))
                    continue;
                if (child.FlexFrozen)
                    free -= child.FlexWidth - child.FlexBasis;
                else
                    grow += child.Style.FlexGrow;
            }
            if (grow <= 0f)
                return;
            if (grow < 1f)
                free = Math.Min(free, initialFree * grow);

            var violation = 0f;
            for (var i = start; i < end; i++)
            {
                var child = children[i];
                if (!InFlow(child) || child.FlexFrozen)
                    continue;
                var target = child.FlexBasis + free * child.Style.FlexGrow / grow;
                child.FlexWidth = ClampWidth(child, target, contentWidth);
                violation += child.FlexWidth - target;
            }

            // Freeze the children clamped in the direction of the total violation (all when none), then share again.
            for (var i = start; i < end; i++)
            {
                var child = children[i];
                if (!InFlow(child) || child.FlexFrozen)
                    continue;
                var clamp = child.FlexWidth - (child.FlexBasis + free * child.Style.FlexGrow / grow);
                child.FlexFrozen = violation == 0f || (violation > 0f ? clamp > 0f : clamp < 0f);
            }
        }
    }

    /// <summary>A row child's width before growth: its own, or its content's, never wider than the row.</summary>
    private float RowWidth(VisualElement child, float contentWidth)
    {
        var s = child.Style;
        var width = Resolve(s.Width, contentWidth)
            ?? Math.Min(MaxContentWidth(child), Math.Max(0f, contentWidth - s.MarginLeft - s.MarginRight));
        return ClampWidth(child, width, contentWidth);
    }

    private void PlaceAbsolute(VisualElement child, float boxX, float boxY, float boxWidth, float boxHeight, float flowX, float flowY)
    {
        var s = child.Style;
        var left = Resolve(s.Left, boxWidth);
        var right = Resolve(s.Right, boxWidth);
        var top = Resolve(s.Top, boxHeight);
        var bottom = Resolve(s.Bottom, boxHeight);

        float width;
        if (Resolve(s.Width, boxWidth) is { } fixedWidth)
            width = fixedWidth;
        else if (left is { } l && right is { } r)
            width = boxWidth - l - r - s.MarginLeft - s.MarginRight;
        else
            width = Math.Min(MaxContentWidth(child), boxWidth - (left ?? 0f) - (right ?? 0f) - s.MarginLeft - s.MarginRight);
        width = ClampWidth(child, width, boxWidth);

        var height = Resolve(s.Height, boxHeight);
        if (height == null && top is { } t && bottom is { } b)
            height = Math.Max(0f, boxHeight - t - b - s.MarginTop - s.MarginBottom);
        LayoutBox(child, width, height, boxHeight);

        child.LayoutX = left is { } atLeft ? boxX + atLeft + s.MarginLeft
            : right is { } atRight ? boxX + boxWidth - atRight - s.MarginRight - width
            : flowX + s.MarginLeft;
        child.LayoutY = top is { } atTop ? boxY + atTop + s.MarginTop
            : bottom is { } atBottom ? boxY + boxHeight - atBottom - s.MarginBottom - child.LayoutHeight
            : flowY + s.MarginTop;
    }

    /// <summary>The border-box width the element takes when nothing constrains it (text on one line per hard break).</summary>
    private float MaxContentWidth(VisualElement element)
    {
        var s = element.Style;
        var insets = s.BorderLeftWidth + s.PaddingLeft + s.PaddingRight + s.BorderRightWidth;
        if (s.Width is { Unit: LengthUnit.Units } fixedWidth)
            return ClampWidth(element, fixedWidth.Value, float.PositiveInfinity);

        var content = 0f;
        if (element is TextElement text)
            content = text.Block.NaturalWidth(text.DisplayText, element.ComputedFont, element.ComputedFontSize, scale, measurer);
        var row = s.FlexDirection == FlexDirection.Row;
        var flow = 0f;
        foreach (var child in element.ChildList)
        {
            if (!InFlow(child))
                continue;
            var outer = MaxContentWidth(child) + child.Style.MarginLeft + child.Style.MarginRight;
            flow = row ? flow + outer : Math.Max(flow, outer);
        }
        return ClampWidth(element, insets + Math.Max(content, flow), float.PositiveInfinity);
    }

    /// <summary>Relative offsets move an element from its place in the flow without moving its siblings.</summary>
    private static void Shift(VisualElement child, float contentWidth, float? contentHeight)
    {
        var s = child.Style;
        child.LayoutX += Resolve(s.Left, contentWidth) ?? -Resolve(s.Right, contentWidth) ?? 0f;
        child.LayoutY += Resolve(s.Top, contentHeight) ?? -Resolve(s.Bottom, contentHeight) ?? 0f;
    }

    /// <summary>Applies the max width, then the floor every border box has: its own padding and border.</summary>
    private static float ClampWidth(VisualElement element, float width, float containerWidth)
    {
        var s = element.Style;
        if (Resolve(s.MaxWidth, containerWidth) is { } max && width > max)
            width = max;
        var insets = s.BorderLeftWidth + s.PaddingLeft + s.PaddingRight + s.BorderRightWidth;
        return Math.Max(width, Math.Max(0f, insets));
    }

    private static bool InFlow(VisualElement child) => child.IsDisplayed && child.Style.Position == Position.Relative;

    private static float? Resolve(Length length, float? reference) => length.Unit switch
    {
        LengthUnit.Units => length.Value,
        LengthUnit.Percent when reference is { } r && float.IsFinite(r) => r * length.Value / 100f,
        _ => null,
    };
}
