using System.Numerics;

namespace Wrenfold.Engine.Raylib;

/// <summary>The six planes of a view-projection (row-vector form, depth 0..1), for skipping what cannot be seen.</summary>
internal readonly struct Frustum
{
    private readonly Vector4[] _planes;

    public Frustum(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes = [c4 + c1, c4 - c1, c4 + c2, c4 - c2, c3, c4 - c3];
        for (var i = 0; i < _planes.Length; i++)
            _planes[i] /= new Vector3(_planes[i].X, _planes[i].Y, _planes[i].Z).Length();
    }

    /// <summary>False only when the sphere lies wholly outside one plane.</summary>
    public bool Intersects(Vector3 centre, float radius)
    {
        foreach (var plane in _planes)
            if ((plane.X * centre.X) + (plane.Y * centre.Y) + (plane.Z * centre.Z) + plane.W < -radius)
                return false;
        return true;
    }

    /// <summary>The world-space sphere around a mesh's bounds placed by <paramref name="model"/>.</summary>
    public static (Vector3 Centre, float Radius) Bounds(Rendering.Mesh mesh, Matrix4x4 model)
    {
        var centre = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) / 2, model);
        var halfDiagonal = (mesh.BoundsMax - mesh.BoundsMin).Length() / 2;
        var scale = MathF.Max(new Vector3(model.M11, model.M12, model.M13).Length(),
            MathF.Max(new Vector3(model.M21, model.M22, model.M23).Length(), new Vector3(model.M31, model.M32, model.M33).Length()));
        return (centre, halfDiagonal * scale);
    }
}
