using Wrenfold.Engine.Rendering;

namespace Wrenfold.Engine.Interface;

/// <summary>The colour arithmetic the interface's looks need.</summary>
internal static class ColorShading
{
    public static bool IsVisible(this Color color) => color.A > 0f;

    /// <summary>Moves the colour towards white (positive amount) or black (negative), keeping alpha.</summary>
    public static Color Shade(this Color color, float amount)
    {
        var target = amount >= 0f ? 1f : 0f;
        var t = Math.Abs(amount);
        return new Color(color.R + (target - color.R) * t, color.G + (target - color.G) * t, color.B + (target - color.B) * t, color.A);
    }
}
