using Wrenfold.Engine.Rendering;

namespace Wrenfold.Engine.Interface;

/// <summary>The colour arithmetic the interface's looks need.</summary>
internal static class ColorShading
{
    public static bool IsVisible(this Color color) => color.A > 0f;

    /// <summary>Moves the colour towards white (positive amount) or black (negative), keeping alpha.</summary>
    public static Color Shade(this Color color, float amount) =>
        Color.Lerp(color, (amount >= 0f ? Color.White : Color.Black) with { A = color.A }, Math.Abs(amount));
}
