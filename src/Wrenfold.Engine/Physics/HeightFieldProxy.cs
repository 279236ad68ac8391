/*
 * Turns a height field into collision triangles for the physics world. The mesh is built lazily
 * from the field and the scale, and is dropped when either changes, so the next reader rebuilds
 * it. Shape creation, the penetration test and the mesh share one triangle numbering: two per
 * cell, row by row along z.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Wrenfold.Engine.Physics;

/// <summary>A terrain: one static triangle per half cell of a <see cref="Physics.HeightField"/>.</summary>
internal sealed class HeightFieldProxy : ColliderProxy
{
    private HeightField? _field;
    private TriangleMesh? _mesh;

    public HeightFieldProxy(PhysicsWorld world, object? owner) : base(world, owner) { }

    public HeightField? Field
    {
        get => _field;
        set
        {
            _field = value;
            // Dropped before the change is announced, so that shapes made in response come from
            // the new field.
            _mesh = null;
            GeometryChanged();
        }
    }

    /// <summary>The triangle mesh in the terrain's frame (scale applied), built on first use.</summary>
    public TriangleMesh? Mesh => _mesh ??= BuildMesh();

    /// <summary>
    /// A terrain is concave, so it always answers false; penetration tests then go triangle by
    /// triangle through TrianglesIn.
    /// </summary>
    public override bool TryGetConvex(Vector3 position, Quaternion rotation, out RigidBodyShape convex,
        out JVector shapePosition, out JQuaternion shapeRotation)
    {
        convex = null!;
        shapePosition = default;
        shapeRotation = default;
        return false;
    }

    /// <summary>
    /// Indices of the triangles whose cells meet the local box [min, max] (x and z only), for the
    /// penetration test; the order is the mesh's.
    /// </summary>
    public void TrianglesIn(Vector3 min, Vector3 max, List<int> triangles)
    {
        triangles.Clear();
        if (_field is null)
            return;
        var sx = MathF.Abs(Scale.X) * _field.Spacing;
        var sz = MathF.Abs(Scale.Z) * _field.Spacing;
        // Clamped to the grid's cells: with sx = 2, a box from x = 3 to 5 gives columns 1 to 2. A
        // box wholly outside leaves the start above the end, and the loops add nothing.
        var x0 = Math.Max(0, (int)MathF.Floor(min.X / sx));
        var x1 = Math.Min(_field.SamplesX - 2, (int)MathF.Floor(max.X / sx));
        var z0 = Math.Max(0, (int)MathF.Floor(min.Z / sz));
        var z1 = Math.Min(_field.SamplesZ - 2, (int)MathF.Floor(max.Z / sz));
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
            {
                // Must match BuildMesh's order: with 3 samples along x, cell (1, 1) is 1 × 2 + 1 =
                // 3 and owns triangles 6 and 7.
                var cell = z * (_field.SamplesX - 1) + x;
                triangles.Add(2 * cell);
                triangles.Add(2 * cell + 1);
            }
    }

    protected override void ScaleChanged() => _mesh = null;

    protected override void CreateShapes(List<RigidBodyShape> shapes, bool onBody)
    {
        var mesh = Mesh;
        if (mesh is null)
            return;
        // Added in mesh order, because the penetration test uses a triangle's index to pick its
        // shape.
        for (var i = 0; i < mesh.Indices.Length; i++)
            shapes.Add(new OwnedTriangleShape(this, mesh, i));
    }

    private TriangleMesh? BuildMesh()
    {
        if (_field is null)
            return null;
        var f = _field;
        // A negative scale would mirror the grid and turn the faces over; TrianglesIn takes
        // absolute values too, so its cells line up.
        var scale = Vector3.Abs(Scale);
        var vertices = new JVector[f.SamplesX * f.SamplesZ];
        for (var z = 0; z < f.SamplesZ; z++)
            for (var x = 0; x < f.SamplesX; x++)
                vertices[z * f.SamplesX + x] = new JVector(x * f.Spacing * scale.X, f[x, z] * scale.Y, z * f.Spacing * scale.Z);
        var cells = (f.SamplesX - 1) * (f.SamplesZ - 1);
        var indices = new int[6 * cells];
        var n = 0;
        for (var z = 0; z < f.SamplesZ - 1; z++)
            for (var x = 0; x < f.SamplesX - 1; x++)
            {
                var a = z * f.SamplesX + x;
                var b = a + 1;
                var c = a + f.SamplesX;
                var d = c + 1;
                // Wound so that each face's normal points up (+y).
                indices[n++] = a;
                indices[n++] = c;
                indices[n++] = b;
                indices[n++] = b;
                indices[n++] = c;
                indices[n++] = d;
            }
        return TriangleMesh.Create<JVector>(vertices, indices);
    }
}
