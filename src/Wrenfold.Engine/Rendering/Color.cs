/*
 * Immutable colour value that materials, lights and mesh vertices carry, parsed from hex text or
 * built from floats. Arithmetic works per component and nothing clamps, so results can leave 0 to
 * 1.
 */
using System.Globalization;
using System.Numerics;

namespace Wrenfold.Engine.Rendering;

/// <summary>A linear RGBA colour with components from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>From <c>"#rrggbb"</c> or <c>"#rrggbbaa"</c>.</summary>
    public static Color FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var digits = hex.StartsWith('#') ? hex[1..] : hex;
        // The length is checked first because TryParse alone would also accept shorter digit
        // strings.
        if ((digits.Length != 6 && digits.Length != 8)
            || !uint.TryParse(digits, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value))
            throw new ArgumentException($"'{hex}' is not a colour of the form #rrggbb or #rrggbbaa.", nameof(hex));
        // Appends opaque alpha so both forms unpack alike: ff8000 becomes ff8000ff.
        if (digits.Length == 6)
            value = (value << 8) | 0xff;
        return new Color((value >> 24) / 255f, ((value >> 16) & 0xff) / 255f, ((value >> 8) & 0xff) / 255f,
            (value & 0xff) / 255f);
    }

    /// <summary>
    /// t is not clamped: 0 gives a, and values outside 0 to 1 extrapolate.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    /// <summary>This colour with its RGB multiplied by <paramref name="factor"/> (alpha kept).</summary>
    public Color Scaled(float factor) => new(R * factor, G * factor, B * factor, A);

    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>
    /// Alpha multiplies too, so White leaves the other colour unchanged; MeshBuilder tints vertex
    /// colours this way.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
