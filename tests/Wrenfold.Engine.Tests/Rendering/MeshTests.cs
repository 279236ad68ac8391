/*
 * Checks generated meshes by their geometry: facing, normals, bounds and triangle counts.
 * Positions are read as a plain triangle list, three consecutive entries to a triangle, with
 * normals running parallel to them.
 */
using System.Numerics;
using Wrenfold.Engine.Rendering;

namespace Wrenfold.Engine.Tests.Rendering;

public sealed class MeshTests
{
    /// <summary>
    /// Shapes added here must be closed and convex around their centre, since the test judges
    /// "outwards" from the middle of the bounds. The mirrored box is included because a negative
    /// scale turns triangles inside out unless their winding is reversed.
    /// </summary>
    public static TheoryData<string, Mesh> ClosedMeshes => new()
    {
        { "box", Meshes.Box(new Vector3(2, 1, 3)) },
        { "unit cube", Mesh.UnitCube },
        { "cylinder", Meshes.Cylinder(0.5f, 2, 7) },
        { "cone", Meshes.Cone(1, 3, 6) },
        { "sphere", Meshes.Sphere(0.7f, 4, 7) },
        { "mirrored box", new MeshBuilder().Add(Meshes.Box(Vector3.One), Matrix4x4.CreateScale(-1, 1, 1), Color.White).Build("m") },
    };

    [Theory]
    [MemberData(nameof(ClosedMeshes))]
    public void Closed_meshes_face_outwards_with_one_normal_per_face(string name, Mesh mesh)
    {
        var centre = (mesh.BoundsMin + mesh.BoundsMax) / 2;
        for (var i = 0; i < mesh.Positions.Count; i += 3)
        {
            var (a, b, c) = (mesh.Positions[i], mesh.Positions[i + 1], mesh.Positions[i + 2]);
            // The cross product follows the corner order, so this checks the winding; the inner
            // loop then holds each stored normal to it, which rules out normals smoothed across
            // faces.
            var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            Assert.True(Vector3.Dot(normal, ((a + b + c) / 3) - centre) > 0, $"{name}: triangle {i / 3} faces inwards");
            for (var k = 0; k < 3; k++)
                Assert.True(Vector3.Distance(normal, mesh.Normals[i + k]) < 1e-4f, $"{name}: normal of vertex {i + k}");
        }
    }

    [Fact]
    public void Unit_cube_spans_half_a_metre_each_way_and_cylinders_stand_on_the_origin()
    {
        Assert.Equal(new Vector3(-0.5f), Mesh.UnitCube.BoundsMin);
        Assert.Equal(new Vector3(0.5f), Mesh.UnitCube.BoundsMax);
        // Six faces of two triangles each.
        Assert.Equal(12, Mesh.UnitCube.TriangleCount);
        var trunk = Meshes.Cylinder(0.3f, 4, 8);
        Assert.Equal(0, trunk.BoundsMin.Y, 5);
        Assert.Equal(4, trunk.BoundsMax.Y, 5);
    }

    [Fact]
    public void Height_fields_follow_the_heights_and_face_up()
    {
        // 4 by 2 cells of 2 m give 8 by 4 m centred on the origin, and 4 × 2 × 2 = 16 triangles.
        // Heights are asked for by sample index, up to i = 4 and j = 2, hence the top of 6.
        var field = Meshes.HeightField(4, 2, 2, (i, j) => i + j, p => new Color(p.X, 0, 0));
        Assert.Equal(16, field.TriangleCount);
        Assert.Equal(new Vector3(-4, 0, -2), field.BoundsMin);
        Assert.Equal(new Vector3(4, 6, 2), field.BoundsMax);
        Assert.All(field.Normals, n => Assert.True(n.Y > 0));
        Assert.All(Meshes.Plane(3, 3).Normals, n => Assert.Equal(Vector3.UnitY, n));
    }
}
