namespace Wrenfold.Engine.Interface;

/// <summary>
/// Deterministic metrics for headless runs and tests: every character is half the font size wide and a
/// line is 1.25 × the font size tall, whatever the font and scale.
/// </summary>
public sealed class FixedTextMeasurer : ITextMeasurer
{
    public const float AdvanceRatio = 0.5f;
    public const float LineHeightRatio = 1.25f;

    public static FixedTextMeasurer Instance { get; } = new();

    public float Width(ReadOnlySpan<char> text, FontAsset font, float size, float scale)
    {
        var count = 0;
        foreach (var c in text)
        {
            if (!char.IsLowSurrogate(c))
                count++;
        }
        return count * size * AdvanceRatio;
    }

    public float LineHeight(FontAsset font, float size) => size * LineHeightRatio;
}
