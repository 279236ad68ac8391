using System.Numerics;

namespace Wrenfold.Engine.Rendering;

/// <summary>
/// Procedural flat-shaded meshes. Boxes are centred on the origin; cylinders and cones stand on the origin
/// (base at y = 0) so trunks and posts are placed by their foot; planes and height fields lie at y = 0 facing up.
/// </summary>
public static class Meshes
{
    /// <summary>A box of the given size centred on the origin.</summary>
    public static Mesh Box(Vector3 size, Color? color = null, string name = "Box")
    {
        var builder = new MeshBuilder();
        AddBox(builder, Vector3.Zero, size, color ?? Color.White);
        return builder.Build(name);
    }

    /// <summary>Adds a box centred on <paramref name="center"/> to <paramref name="builder"/>.</summary>
    public static void AddBox(MeshBuilder builder, Vector3 center, Vector3 size, Color color)
    {
        var h = size / 2;
        // Each face: its normal n and two edge axes u, v with cross(u, v) = n.
        (Vector3 N, Vector3 U, Vector3 V)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        foreach (var (n, u, v) in faces)
        {
            var c = center + (n * h);
            var du = u * h;
            var dv = v * h;
            builder.Quad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, color);
        }
    }

    /// <summary>An upright cylinder from y = 0 to <paramref name="height"/>, with caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 8, Color? color = null, string name = "Cylinder")
    {
        var builder = new MeshBuilder();
        AddFrustum(builder, Vector3.Zero, radius, radius, height, segments, color ?? Color.White);
        return builder.Build(name);
    }

    /// <summary>An upright cone with its base at y = 0 and its apex at <paramref name="height"/>.</summary>
    public static Mesh Cone(float radius, float height, int segments = 8, Color? color = null, string name = "Cone")
    {
        var builder = new MeshBuilder();
        AddFrustum(builder, Vector3.Zero, radius, 0, height, segments, color ?? Color.White);
        return builder.Build(name);
    }

    /// <summary>
    /// Adds an upright truncated cone standing on <paramref name="foot"/>: radius <paramref name="bottomRadius"/> at
    /// the foot, <paramref name="topRadius"/> at <paramref name="height"/> (0 makes a cone, equal radii a cylinder).
    /// </summary>
    public static void AddFrustum(MeshBuilder builder, Vector3 foot, float bottomRadius, float topRadius, float height,
        int segments, Color color)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        var top = foot + new Vector3(0, height, 0);
        for (var i = 0; i < segments; i++)
        {
            var a0 = MathF.Tau * i / segments;
            var a1 = MathF.Tau * (i + 1) / segments;
            // Going from angle a0 to a1 turns +z towards +x: a positive turn about y.
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var b0 = foot + (d0 * bottomRadius);
            var b1 = foot + (d1 * bottomRadius);
            var t0 = top + (d0 * topRadius);
            var t1 = top + (d1 * topRadius);
            if (topRadius > 0)
            {
                builder.Quad(b0, b1, t1, t0, color);
                builder.Triangle(top, t0, t1, color);
            }
            else
            {
                builder.Triangle(b0, b1, top, color);
            }
            builder.Triangle(foot, b1, b0, color);
        }
    }

    /// <summary>A faceted sphere centred on the origin (heads, round crowns, knobs).</summary>
    public static Mesh Sphere(float radius, int rings = 5, int segments = 8, Color? color = null, string name = "Sphere")
    {
        var builder = new MeshBuilder();
        AddSphere(builder, Vector3.Zero, radius, rings, segments, color ?? Color.White);
        return builder.Build(name);
    }

    /// <summary>Adds a faceted sphere of <paramref name="rings"/> bands and <paramref name="segments"/> slices.</summary>
    public static void AddSphere(MeshBuilder builder, Vector3 centre, float radius, int rings, int segments, Color color)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rings, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        Vector3 Point(int ring, int segment)
        {
            // The poles are exact, so their collapsed quads are dropped rather than kept as slivers.
            if (ring == 0 || ring == rings)
                return centre + new Vector3(0, ring == 0 ? radius : -radius, 0);
            var polar = MathF.PI * ring / rings;
            var azimuth = MathF.Tau * segment / segments;
            var around = MathF.Sin(polar);
            return centre + (radius * new Vector3(around * MathF.Sin(azimuth), MathF.Cos(polar), around * MathF.Cos(azimuth)));
        }
        for (var ring = 0; ring < rings; ring++)
        {
            for (var segment = 0; segment < segments; segment++)
            {
                var a = Point(ring, segment);
                var b = Point(ring, segment + 1);
                var c = Point(ring + 1, segment + 1);
                var d = Point(ring + 1, segment);
                // The poles' quads collapse to triangles; the builder drops the degenerate halves.
                builder.Quad(a, d, c, b, color);
            }
        }
    }

    /// <summary>A flat rectangle at y = 0 facing up, centred on the origin.</summary>
    public static Mesh Plane(float width, float depth, Color? color = null, string name = "Plane")
    {
        var x = width / 2;
        var z = depth / 2;
        return new MeshBuilder()
            .Quad(new Vector3(-x, 0, -z), new Vector3(-x, 0, z), new Vector3(x, 0, z), new Vector3(x, 0, -z), color ?? Color.White)
            .Build(name);
    }

    /// <summary>
    /// A terrain of <paramref name="columns"/> × <paramref name="rows"/> square cells centred on the origin.
    /// <paramref name="height"/> gives the height of grid point (i, j), i along x and j along z, both from 0;
    /// <paramref name="cellColor"/> (optional) colours each triangle from its centre, for low-poly variation.
    /// </summary>
    public static Mesh HeightField(int columns, int rows, float cellSize, Func<int, int, float> height,
        Func<Vector3, Color>? cellColor = null, string name = "HeightField")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(columns);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(rows);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(cellSize);
        ArgumentNullException.ThrowIfNull(height);
        var origin = new Vector3(-columns * cellSize / 2, 0, -rows * cellSize / 2);
        Vector3 Point(int i, int j) => origin + new Vector3(i * cellSize, height(i, j), j * cellSize);
        Color ColorAt(Vector3 a, Vector3 b, Vector3 c) => cellColor?.Invoke((a + b + c) / 3) ?? Color.White;

        var builder = new MeshBuilder();
        for (var j = 0; j < rows; j++)
        {
            for (var i = 0; i < columns; i++)
            {
                var p00 = Point(i, j);
                var p10 = Point(i + 1, j);
                var p01 = Point(i, j + 1);
                var p11 = Point(i + 1, j + 1);
                // Alternate the diagonal so slopes do not all streak one way.
                if (((i + j) & 1) == 0)
                {
                    builder.Triangle(p00, p01, p11, ColorAt(p00, p01, p11));
                    builder.Triangle(p00, p11, p10, ColorAt(p00, p11, p10));
                }
                else
                {
                    builder.Triangle(p00, p01, p10, ColorAt(p00, p01, p10));
                    builder.Triangle(p10, p01, p11, ColorAt(p10, p01, p11));
                }
            }
        }
        return builder.Build(name);
    }
}
