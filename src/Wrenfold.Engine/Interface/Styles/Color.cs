namespace Wrenfold.Engine.Interface;

/// <summary>A straight-alpha RGBA colour with components in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color Transparent => default;
    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f);

    public bool IsVisible => A > 0f;

    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>Moves the colour towards white (positive amount) or black (negative), keeping alpha.</summary>
    public Color Shade(float amount)
    {
        var target = amount >= 0f ? 1f : 0f;
        var t = Math.Abs(amount);
        return new Color(R + (target - R) * t, G + (target - G) * t, B + (target - B) * t, A);
    }
}
