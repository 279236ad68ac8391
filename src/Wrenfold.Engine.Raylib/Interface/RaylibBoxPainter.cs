using System.Numerics;
using Wrenfold.Engine.Interface;
using RaylibColor = Raylib_cs.Color;

namespace Wrenfold.Engine.Raylib.Interface;

/// <summary>
/// Draws a box with a radius per corner and a border per side as triangles, in pixels. The border ring
/// and the fill inside it never overlap, so translucent panels blend once everywhere. The fill is a few
/// rectangles with a small fan in each rounded corner: a software renderer pays for every screen tile a
/// triangle touches, and one fan over the whole box makes dozens of thin triangles cross every tile.
/// </summary>
internal sealed class RaylibBoxPainter
{
    private const int MaxSegments = 12;

    private readonly List<Vector2> _outer = [];
    private readonly List<Vector2> _inner = [];
    private readonly List<int> _sides = [];
    // Where each corner's arc starts in the paths, and the centres of its outer and inner arcs.
    private readonly int[] _cornerStarts = new int[4];
    private readonly Vector2[] _outerCentres = new Vector2[4];
    private readonly Vector2[] _innerCentres = new Vector2[4];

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
        Corner(0, x, y, tl, tl, x + left, y + top, Math.Max(0f, tl - left), Math.Max(0f, tl - top), 180f, sideBefore: 0, sideAfter: 1);
        Corner(1, x + width, y, -tr, tr, x + width - right, y + top, -Math.Max(0f, tr - right), Math.Max(0f, tr - top), 270f, 1, 2);
        Corner(2, x + width, y + height, -br, -br, x + width - right, y + height - bottom, -Math.Max(0f, br - right), -Math.Max(0f, br - bottom), 0f, 2, 3);
        Corner(3, x, y + height, bl, -bl, x + left, y + height - bottom, Math.Max(0f, bl - left), -Math.Max(0f, bl - bottom), 90f, 3, 0);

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
        {
            if (bordered)
                Fill(_inner, _innerCentres, x + left, y + top, x + width - right, y + height - bottom, fill);
            else
                Fill(_outer, _outerCentres, x, y, x + width, y + height, fill);
        }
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
    private void Corner(int corner, float cornerX, float cornerY, float rx, float ry, float innerCornerX, float innerCornerY,
        float innerRx, float innerRy, float startAngle, int sideBefore, int sideAfter)
    {
        var radius = Math.Max(Math.Abs(rx), Math.Abs(ry));
        var segments = radius <= 0f ? 0 : Math.Clamp((int)MathF.Ceiling(radius / 2.5f), 2, MaxSegments);
        var outerCentre = new Vector2(cornerX + rx, cornerY + ry);
        var innerCentre = new Vector2(innerCornerX + innerRx, innerCornerY + innerRy);
        _cornerStarts[corner] = _outer.Count;
        _outerCentres[corner] = outerCentre;
        _innerCentres[corner] = innerCentre;
        for (var i = 0; i <= segments; i++)
        {
            var t = segments == 0 ? 0.5f : i / (float)segments;
            var direction = Direction(startAngle + 90f * t);
            _outer.Add(outerCentre + direction * new Vector2(Math.Abs(rx), Math.Abs(ry)));
            _inner.Add(innerCentre + direction * new Vector2(Math.Abs(innerRx), Math.Abs(innerRy)));
            _sides.Add(t < 0.5f ? sideBefore : sideAfter);
        }
    }

    /// <summary>
    /// The box from (<paramref name="x0"/>, <paramref name="y0"/>) to (<paramref name="x1"/>, <paramref name="y1"/>)
    /// with its corners rounded as <paramref name="path"/>'s arcs: each arc fanned from its own centre, the rest as
    /// rectangles (a middle band, and the top and bottom bands between and beside the corners).
    /// </summary>
    private void Fill(List<Vector2> path, Vector2[] centres, float x0, float y0, float x1, float y1, RaylibColor color)
    {
        for (var corner = 0; corner < 4; corner++)
        {
            var end = corner == 3 ? path.Count : _cornerStarts[corner + 1];
            for (var i = _cornerStarts[corner]; i + 1 < end; i++)
                Triangle(centres[corner], path[i], path[i + 1], color);
        }
        // How far each corner's rounding reaches along x and along y.
        var (tlx, tly) = (centres[0].X - x0, centres[0].Y - y0);
        var (trx, try_) = (x1 - centres[1].X, centres[1].Y - y0);
        var (brx, bry) = (x1 - centres[2].X, y1 - centres[2].Y);
        var (blx, bly) = (centres[3].X - x0, y1 - centres[3].Y);
        var top = y0 + MathF.Max(tly, try_);
        var bottom = y1 - MathF.Max(bly, bry);
        Rectangle(x0, top, x1, bottom, color);
        Rectangle(x0 + tlx, y0, x1 - trx, top, color);
        Rectangle(x0, y0 + tly, x0 + tlx, top, color);
        Rectangle(x1 - trx, y0 + try_, x1, top, color);
        Rectangle(x0 + blx, bottom, x1 - brx, y1, color);
        Rectangle(x0, bottom, x0 + blx, y1 - bly, color);
        Rectangle(x1 - brx, bottom, x1, y1 - bry, color);
    }

    private static void Rectangle(float x0, float y0, float x1, float y1, RaylibColor color)
    {
        if (x1 <= x0 || y1 <= y0)
            return;
        Triangle(new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1), color);
        Triangle(new Vector2(x0, y0), new Vector2(x1, y1), new Vector2(x0, y1), color);
    }

    // Exact at the quarter turns, so arcs end on the box's straight edges and meet the rectangles without a sliver.
    private static Vector2 Direction(float degrees) => degrees switch
    {
        0f or 360f => new Vector2(1, 0),
        90f => new Vector2(0, 1),
        180f => new Vector2(-1, 0),
        270f => new Vector2(0, -1),
        _ => new Vector2(MathF.Cos(degrees * MathF.PI / 180f), MathF.Sin(degrees * MathF.PI / 180f)),
    };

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
