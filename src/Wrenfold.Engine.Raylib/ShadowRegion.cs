using System.Numerics;

namespace Wrenfold.Engine.Raylib;

/// <summary>
/// The rectangle across the sun's rays that the shadow map covers: what the camera sees of the ground out to a
/// shadow distance, so that its texels are spent where they show.
/// </summary>
internal readonly record struct ShadowRegion(Vector3 Centre, float HalfWidth, float HalfHeight)
{
    /// <summary>How far from the camera sun shadows are drawn; farther ground keeps its blob shadows.</summary>
    public const float Distance = 40f;

    /// <summary>The widest half side, so a camera looking at the horizon cannot spread the map too thin.</summary>
    public const float MaxHalfExtent = 26f;

    private const float MinHalfExtent = 8f;

    /// <summary>Room around the seen ground for what stands on it (walls, trunks), in metres.</summary>
    private const float Margin = 2.5f;

    /// <summary>
    /// Fits the region to a perspective view: each corner ray of the view ends where it meets the ground plane
    /// (y = 0) or at <see cref="Distance"/>, and the region bounds those ends and the eye in the sun's axes.
    /// Sides are rounded up to whole metres so an orbiting camera does not make the texels swim.
    /// </summary>
    public static ShadowRegion Fit(Vector3 eye, Vector3 forward, Vector3 up, float verticalFovDegrees, float aspect,
        Vector3 sunDirection)
    {
        var (right, upInMap) = ShadowMap.Basis(sunDirection);
        var side = Vector3.Normalize(Vector3.Cross(up, forward));
        var tanY = MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        var tanX = tanY * aspect;
        var near = new Vector2(Vector3.Dot(eye, right), Vector3.Dot(eye, upInMap));
        var (min, max) = (near, near);
        for (var i = 0; i < 4; i++)
        {
            var ray = Vector3.Normalize(forward + (side * ((i & 1) == 0 ? -tanX : tanX)) + (up * (i < 2 ? -tanY : tanY)));
            var reach = Distance;
            if (ray.Y < -1e-4f && eye.Y > 0)
                reach = MathF.Min(reach, eye.Y / -ray.Y);
            var end = eye + (ray * reach);
            var p = new Vector2(Vector3.Dot(end, right), Vector3.Dot(end, upInMap));
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var half = ((max - min) / 2) + new Vector2(Margin);
        half = Vector2.Clamp(new Vector2(MathF.Ceiling(half.X), MathF.Ceiling(half.Y)), new Vector2(MinHalfExtent), new Vector2(MaxHalfExtent));
        // Too wide a view keeps the ground nearest the eye.
        var middle = Vector2.Clamp((min + max) / 2, near - half + new Vector2(Margin), near + half - new Vector2(Margin));
        var depth = Vector3.Dot(eye, sunDirection);
        return new ShadowRegion((right * middle.X) + (upInMap * middle.Y) + (sunDirection * depth), half.X, half.Y);
    }
}
