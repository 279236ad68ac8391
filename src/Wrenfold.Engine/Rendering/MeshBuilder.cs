using System.Numerics;

namespace Wrenfold.Engine.Rendering;

/// <summary>
/// Assembles a flat-shaded <see cref="Mesh"/> from triangles and quads, optionally placed by a transform, so
/// low-poly models (a tree from a trunk and crowns, a cart from boards and wheels) become one mesh.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Color> _colors = [];

    /// <summary>Applied to every point added from now on (row-vector convention, as <see cref="Scenes.Transform"/>).</summary>
    public Matrix4x4 Placement { get; set; } = Matrix4x4.Identity;

    public int TriangleCount => _positions.Count / 3;

    /// <summary>Adds a triangle whose front faces the side where cross(b − a, c − a) points; degenerate ones are skipped.</summary>
    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Color color) => Triangle(a, b, c, color, color, color);

    /// <summary>A triangle with a colour per corner (gradients, fading edges).</summary>
    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Color colorA, Color colorB, Color colorC)
    {
        a = Vector3.Transform(a, Placement);
        b = Vector3.Transform(b, Placement);
        c = Vector3.Transform(c, Placement);
        // A mirroring placement turns the winding inside out; swap two corners to keep the front outwards.
        if (Placement.GetDeterminant() < 0)
        {
            (b, c) = (c, b);
            (colorB, colorC) = (colorC, colorB);
        }
        var cross = Vector3.Cross(b - a, c - a);
        var length = cross.Length();
        if (!(length > 1e-12f))
            return this;
        var normal = cross / length;
        _positions.Add(a);
        _positions.Add(b);
        _positions.Add(c);
        _normals.Add(normal);
        _normals.Add(normal);
        _normals.Add(normal);
        _colors.Add(colorA);
        _colors.Add(colorB);
        _colors.Add(colorC);
        return this;
    }

    /// <summary>Adds the quad a-b-c-d (corners in order around it) as two triangles sharing its normal.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
        return this;
    }

    /// <summary>Adds every triangle of <paramref name="mesh"/>, tinted by <paramref name="tint"/>, through <see cref="Placement"/>.</summary>
    public MeshBuilder Add(Mesh mesh, Color tint)
    {
        for (var i = 0; i + 2 < mesh.Positions.Count; i += 3)
            Triangle(mesh.Positions[i], mesh.Positions[i + 1], mesh.Positions[i + 2], mesh.Colors[i] * tint,
                mesh.Colors[i + 1] * tint, mesh.Colors[i + 2] * tint);
        return this;
    }

    /// <summary>Adds <paramref name="mesh"/> placed by <paramref name="placement"/> on top of the current placement.</summary>
    public MeshBuilder Add(Mesh mesh, Matrix4x4 placement, Color tint)
    {
        var saved = Placement;
        Placement = placement * saved;
        Add(mesh, tint);
        Placement = saved;
        return this;
    }

    public Mesh Build(string name) => new(name, [.. _positions], [.. _normals], [.. _colors]);
}
