using System.Numerics;
using Wrenfold.Engine.Interface;
using RaylibColor = Raylib_cs.Color;

namespace Wrenfold.Engine.Raylib.Interface;

/// <summary>
/// Draws a box with a radius per corner and a border per side as triangles, in pixels. The border ring
/// and the fill inside it never overlap, so translucent panels blend once everywhere.
/// </summary>
internal sealed class RaylibBoxPainter
{
    private const int MaxSegments = 12;

    private readonly List<Vector2> _outer = [];
    private readonly List<Vector2> _inner = [];
    private readonly List<int> _sides = [];

    public void Draw(in DrawCommand box, float scale)
    {
        var x = box.Rect.X * scale;
        var y = box.Rect.Y * scale;
        var width = box.Rect.Width * scale;
        var height = box.Rect.Height * scale;
        if (width <= 0f || height <= 0f)
            return;

        var b = box.BorderWidths;
        var left = Math.Min(b.Left * scale, width / 2f);
        var right = Math.Min(b.Right * scale, width / 2f);
        var top = Math.Min(b.Top * scale, height / 2f);
        var bottom = Math.Min(b.Bottom * scale, height / 2f);

        // Radii that do not fit shrink together, keeping their proportions.
        var r = box.Radii;
        var tl = Math.Max(0f, r.TopLeft * scale);
        var tr = Math.Max(0f, r.TopRight * scale);
        var br = Math.Max(0f, r.BottomRight * scale);
        var bl = Math.Max(0f, r.BottomLeft * scale);
        var fit = MathF.Min(1f, MathF.Min(MathF.Min(Fit(width, tl + tr), Fit(width, bl + br)), MathF.Min(Fit(height, tl + bl), Fit(height, tr + br))));
        tl *= fit;
        tr *= fit;
        br *= fit;
        bl *= fit;

        _outer.Clear();
        _inner.Clear();
        _sides.Clear();
        // Clockwise on screen from the top-left corner; each corner's first half belongs to the side before it.
        Corner(x, y, tl, tl, x + left, y + top, Math.Max(0f, tl - left), Math.Max(0f, tl - top), 180f, sideBefore: 0, sideAfter: 1);
        Corner(x + width, y, -tr, tr, x + width - right, y + top, -Math.Max(0f, tr - right), Math.Max(0f, tr - top), 270f, 1, 2);
        Corner(x + width, y + height, -br, -br, x + width - right, y + height - bottom, -Math.Max(0f, br - right), -Math.Max(0f, br - bottom), 0f, 2, 3);
        Corner(x, y + height, bl, -bl, x + left, y + height - bottom, Math.Max(0f, bl - left), -Math.Max(0f, bl - bottom), 90f, 3, 0);

        var colors = box.BorderColors;
        // Spans keep these on the stack: every box is drawn every frame.
        ReadOnlySpan<RaylibColor> sideColors = [Conversion.ToRaylib(colors.Left), Conversion.ToRaylib(colors.Top), Conversion.ToRaylib(colors.Right), Conversion.ToRaylib(colors.Bottom)];
        ReadOnlySpan<float> sideWidths = [left, top, right, bottom];
        var bordered = false;
        for (var side = 0; side < 4; side++)
            bordered |= sideWidths[side] > 0f && sideColors[side].A > 0;

        // The fill stops at the border when one is drawn; an invisible border shows the fill under it.
        var fill = Conversion.ToRaylib(box.Color);
        if (fill.A > 0)
            Fan(bordered ? _inner : _outer, fill);
        if (!bordered)
            return;
        var count = _outer.Count;
        for (var i = 0; i < count; i++)
        {
            var side = _sides[i];
            if (sideWidths[side] <= 0f || sideColors[side].A == 0)
                continue;
            var next = (i + 1) % count;
            Triangle(_outer[i], _outer[next], _inner[next], sideColors[side]);
            Triangle(_outer[i], _inner[next], _inner[i], sideColors[side]);
        }
    }

    /// <summary>
    /// Adds one corner's arc to the outer and inner paths. The arcs' centres sit at the corner moved in by
    /// the radius; signs of the radii say which way "in" is for this corner.
    /// </summary>
    private void Corner(float cornerX, float cornerY, float rx, float ry, float innerCornerX, float innerCornerY,
        float innerRx, float innerRy, float startAngle, int sideBefore, int sideAfter)
    {
        var radius = Math.Max(Math.Abs(rx), Math.Abs(ry));
        var segments = radius <= 0f ? 0 : Math.Clamp((int)MathF.Ceiling(radius / 2.5f), 2, MaxSegments);
        var outerCentre = new Vector2(cornerX + rx, cornerY + ry);
        var innerCentre = new Vector2(innerCornerX + innerRx, innerCornerY + innerRy);
        for (var i = 0; i <= segments; i++)
        {
            var t = segments == 0 ? 0.5f : i / (float)segments;
            var angle = (startAngle + 90f * t) * MathF.PI / 180f;
            var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            _outer.Add(outerCentre + direction * new Vector2(Math.Abs(rx), Math.Abs(ry)));
            _inner.Add(innerCentre + direction * new Vector2(Math.Abs(innerRx), Math.Abs(innerRy)));
            _sides.Add(t < 0.5f ? sideBefore : sideAfter);
        }
    }

    private static void Fan(List<Vector2> path, RaylibColor color)
    {
        var centre = Vector2.Zero;
        foreach (var point in path)
            centre += point;
        centre /= path.Count;
        for (var i = 0; i < path.Count; i++)
            Triangle(centre, path[i], path[(i + 1) % path.Count], color);
    }

    /// <summary>The library culls triangles that are clockwise on screen, so every triangle is put the other way round first.</summary>
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, RaylibColor color)
    {
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross == 0f)
            return;
        if (cross > 0f)
            (b, c) = (c, b);
        Raylib_cs.Raylib.DrawTriangle(a, b, c, color);
    }

    private static float Fit(float length, float radii) => radii > length ? length / radii : 1f;
}
