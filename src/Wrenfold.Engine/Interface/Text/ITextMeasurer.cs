namespace Wrenfold.Engine.Interface;

/// <summary>
/// Measures text for layout. Sizes are in panel units; <paramref name="scale"/> is the panel's pixels per
/// unit, so that a backend can measure with the glyphs it will actually draw at that pixel size.
/// </summary>
public interface ITextMeasurer
{
    float Width(ReadOnlySpan<char> text, FontAsset font, float size, float scale);

    /// <summary>Distance between the tops of two consecutive lines.</summary>
    float LineHeight(FontAsset font, float size);
}
