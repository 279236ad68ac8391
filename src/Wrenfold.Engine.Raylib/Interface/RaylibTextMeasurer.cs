using Wrenfold.Engine.Interface;

namespace Wrenfold.Engine.Raylib.Interface;

/// <summary>
/// Measures text with the glyphs that will be drawn: the atlas at the panel's pixel size, so that what the
/// layout reserves is what appears on screen. Lines are 1.25 font sizes apart, as in headless runs.
/// </summary>
public sealed class RaylibTextMeasurer(RaylibFontCache fonts) : ITextMeasurer
{
    public float Width(ReadOnlySpan<char> text, FontAsset font, float size, float scale)
    {
        if (text.IsEmpty)
            return 0f;
        var loaded = fonts.Get(font, PixelSize(size, scale), text);
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
            width += loaded.Advance(rune.Value);
        return width / scale;
    }

    public float LineHeight(FontAsset font, float size) => size * FixedTextMeasurer.LineHeightRatio;

    /// <summary>The pixel size text of <paramref name="size"/> units is rasterised at on a panel of <paramref name="scale"/>.</summary>
    public static int PixelSize(float size, float scale) => Math.Max(1, (int)MathF.Round(size * scale));
}
