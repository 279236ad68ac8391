using System.Numerics;
using Wrenfold.Engine.Rendering;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.World.Resources;

/// <summary>
/// Build mode's marks on the ground: the part of the plot that the chest can pay for (within
/// <see cref="ConstructionPlotView.StoragePayRadius"/> of it) as a warm, see-through patch, and the circle within
/// which the builder must stand (<see cref="ConstructionPlotView.StorageReach"/>) as a pale line, so that where
/// building pays is seen rather than learnt from refusals. Marks only: no colliders, no shadow, on the layer that
/// casts skip.
/// </summary>
public static class PayableArea
{
    public const string Name = "Zone payable par le coffre";
    public const string PatchName = "Pièces payables";
    public const string EdgeName = "Bord des pièces payables";
    public const string ReachName = "Portée du bâtisseur";

    private const int Segments = 96;
    private const float LineWidth = 0.12f;
    // Over the flat ground of the plot, under the lowest piece.
    private const float Lift = 0.03f;

    private static readonly Color PatchColor = new(1f, 0.86f, 0.42f, 1);
    private static readonly Color LineColor = new(0.97f, 0.98f, 1f, 1);

    /// <summary>The marks under the plot, inactive; null without a chest or a site.</summary>
    public static SceneObject? Create(ConstructionPlotView plot)
    {
        ArgumentNullException.ThrowIfNull(plot);
        if (plot.Storage is not { } chest || plot.State is not { } site || plot.Scene is not { } scene)
            return null;
        var centre = plot.Transform.InverseTransformPoint(chest.Transform.Position);
        var root = scene.CreateObject(Name, plot.SceneObject);
        root.SetActive(false);
        root.Layer = WorldLayers.Carried;

        var patch = Clip(Circle(centre, ConstructionPlotView.StoragePayRadius), (float)site.HalfWidth, (float)site.HalfDepth);
        Add(root, PatchName, Fan(patch), PatchColor, 0.35f);
        Add(root, EdgeName, Border(patch), PatchColor, 0.9f);
        Add(root, ReachName, Ring(centre, ConstructionPlotView.StorageReach), LineColor, 0.75f);
        return root;
    }

    private static List<Vector2> Circle(Vector3 centre, float radius)
    {
        var points = new List<Vector2>(Segments);
        for (var i = 0; i < Segments; i++)
        {
            var angle = i * MathF.Tau / Segments;
            points.Add(new Vector2(centre.X + (radius * MathF.Cos(angle)), centre.Z + (radius * MathF.Sin(angle))));
        }
        return points;
    }

    // The disc cut by the plot's four edges, one half-plane at a time; both are convex, so the result is too.
    private static List<Vector2> Clip(List<Vector2> polygon, float halfWidth, float halfDepth)
    {
        polygon = ClipAgainst(polygon, p => halfWidth - p.X, (a, b) => Cross(a, b, halfWidth, true));
        polygon = ClipAgainst(polygon, p => halfWidth + p.X, (a, b) => Cross(a, b, -halfWidth, true));
        polygon = ClipAgainst(polygon, p => halfDepth - p.Y, (a, b) => Cross(a, b, halfDepth, false));
        return ClipAgainst(polygon, p => halfDepth + p.Y, (a, b) => Cross(a, b, -halfDepth, false));
    }

    private static List<Vector2> ClipAgainst(List<Vector2> polygon, Func<Vector2, float> inside, Func<Vector2, Vector2, Vector2> cross)
    {
        var result = new List<Vector2>(polygon.Count + 4);
        for (var i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            var aIn = inside(a) >= 0;
            var bIn = inside(b) >= 0;
            if (aIn)
                result.Add(a);
            if (aIn != bIn)
                result.Add(cross(a, b));
        }
        return result;
    }

    // Where the segment a–b meets the line x = value (or z = value).
    private static Vector2 Cross(Vector2 a, Vector2 b, float value, bool alongX)
    {
        var t = alongX ? (value - a.X) / (b.X - a.X) : (value - a.Y) / (b.Y - a.Y);
        return Vector2.Lerp(a, b, t);
    }

    private static Mesh Fan(List<Vector2> polygon)
    {
        var builder = new MeshBuilder();
        if (polygon.Count < 3)
            return builder.Build(PatchName);
        var middle = Vector2.Zero;
        foreach (var point in polygon)
            middle += point;
        middle /= polygon.Count;
        for (var i = 0; i < polygon.Count; i++)
            Up(builder, middle, polygon[i], polygon[(i + 1) % polygon.Count], PatchColor);
        return builder.Build(PatchName);
    }

    // The patch's edge as a band, so its limit reads even where the patch's tint is faint on bright grass.
    private static Mesh Border(List<Vector2> polygon)
    {
        var builder = new MeshBuilder();
        for (var i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            var along = b - a;
            if (along.LengthSquared() < 1e-8f)
                continue;
            var side = Vector2.Normalize(new Vector2(-along.Y, along.X)) * (LineWidth / 2);
            Up(builder, a - side, b - side, b + side, PatchColor);
            Up(builder, a - side, b + side, a + side, PatchColor);
        }
        return builder.Build(EdgeName);
    }

    private static Mesh Ring(Vector3 centre, float radius)
    {
        var builder = new MeshBuilder();
        var inner = Circle(centre, radius - (LineWidth / 2));
        var outer = Circle(centre, radius + (LineWidth / 2));
        for (var i = 0; i < Segments; i++)
        {
            var next = (i + 1) % Segments;
            Up(builder, inner[i], outer[i], outer[next], LineColor);
            Up(builder, inner[i], outer[next], inner[next], LineColor);
        }
        return builder.Build(ReachName);
    }

    // A ground triangle facing up, whichever way its corners turn.
    private static void Up(MeshBuilder builder, Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var pa = new Vector3(a.X, Lift, a.Y);
        var pb = new Vector3(b.X, Lift, b.Y);
        var pc = new Vector3(c.X, Lift, c.Y);
        if (Vector3.Cross(pb - pa, pc - pa).Y < 0)
            (pb, pc) = (pc, pb);
        builder.Triangle(pa, pb, pc, color);
    }

    private static void Add(SceneObject root, string name, Mesh mesh, Color color, float opacity)
    {
        var mark = root.Scene!.CreateObject(name, root);
        mark.Layer = WorldLayers.Carried;
        var renderer = mark.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material(name, Color.White) { Opacity = opacity };
        renderer.CastShadows = false;
    }
}
