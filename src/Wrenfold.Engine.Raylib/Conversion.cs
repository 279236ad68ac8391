using System.Numerics;
using Wrenfold.Engine.Rendering;
using RlColor = Raylib_cs.Color;

namespace Wrenfold.Engine.Raylib;

/// <summary>
/// Every conversion between the engine's types and axes and Raylib's, in one place. The world is y up, +z
/// forward, +x right, which is left-handed; OpenGL is right-handed, so the view mirrors z (and the backend culls
/// the other face). Nothing outside this backend ever compensates.
/// </summary>
internal static class Conversion
{
    /// <summary>Mirrors z: world axes to OpenGL's.</summary>
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 ToGl(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>
    /// System.Numerics matrices act on row vectors; Raylib's matrix struct holds the column-vector form in the same
    /// memory order, so a transpose carries one into the other.
    /// </summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>World-to-eye matrix (row-vector form): mirror into OpenGL axes, then look from the camera.</summary>
    public static Matrix4x4 View(Vector3 position, Vector3 forward, Vector3 up) =>
        MirrorZ * Matrix4x4.CreateLookAt(ToGl(position), ToGl(position + forward), ToGl(up));

    /// <summary>OpenGL perspective (depth −1..1), in Raylib's layout.</summary>
    public static Matrix4x4 Projection(float verticalFovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), 2 * far * near / (near - far),
            0, 0, -1, 0);
    }

    public static RlColor ToRaylib(Color color) => new(
        ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));

    public static Vector3 Rgb(Color color) => new(color.R, color.G, color.B);

    private static byte ToByte(float value) => (byte)Math.Clamp(MathF.Round(value * 255f), 0, 255);
}
