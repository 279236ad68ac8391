using System.Numerics;

namespace Wrenfold.Engine.Rendering;

/// <summary>
/// Triangle-list geometry, flat shaded: every triangle owns its three vertices, which carry the face normal and
/// a vertex colour that multiplies the material colour. Built with <see cref="MeshBuilder"/> or taken from
/// <see cref="Meshes"/>; shared by reference between renderers, so treat a built mesh as read-only.
/// </summary>
public sealed class Mesh
{
    internal Mesh(string name, Vector3[] positions, Vector3[] normals, Color[] colors)
    {
        Name = name;
        Positions = positions;
        Normals = normals;
        Colors = colors;
        if (positions.Length > 0)
        {
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            foreach (var p in positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            BoundsMin = min;
            BoundsMax = max;
        }
    }

    public string Name { get; }

    /// <summary>Three per triangle, in drawing order; the front face is the one whose normal is cross(b − a, c − a).</summary>
    public IReadOnlyList<Vector3> Positions { get; }

    public IReadOnlyList<Vector3> Normals { get; }

    public IReadOnlyList<Color> Colors { get; }

    public int TriangleCount => Positions.Count / 3;

    /// <summary>Corner of the local bounding box with the smallest coordinates.</summary>
    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }

    /// <summary>The cube of side 1 centred on the origin; primitive cubes use it.</summary>
    public static Mesh UnitCube { get; } = Meshes.Box(Vector3.One, name: "UnitCube");

    public override string ToString() => $"{Name} ({TriangleCount} triangles)";
}
