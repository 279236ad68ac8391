/*
 * Checks how TextBlock breaks text into lines, by laying it out with a measurer of predictable
 * widths and comparing the resulting Lines. The wrapping cases go through the Wrap helper, which
 * builds a fresh block for each call. The relayout test instead keeps one block across several
 * Update calls and counts measurements, to see when the earlier layout is reused.
 */
using Wrenfold.Engine.Interface;

namespace Wrenfold.Engine.Tests.Interface;

public class TextWrappingTests
{
    // Size 2 makes every character exactly 1 unit wide.
    private static IReadOnlyList<string> Wrap(string text, float width)
    {
        var block = new TextBlock();
        block.Update(text, FontAsset.Builtin, 2f, 1f, width, FixedTextMeasurer.Instance);
        return block.Lines;
    }

    [Theory]
    [InlineData("Récolter → transporter", 12f, new[] { "Récolter →", "transporter" })]
    [InlineData("one two three", 7f, new[] { "one two", "three" })]
    [InlineData("one  two", 8f, new[] { "one  two" })] // inner spaces stay as written
    [InlineData("one   two", 5f, new[] { "one", "two" })] // spaces at a break vanish
    [InlineData("abcdefghij", 4f, new[] { "abcd", "efgh", "ij" })] // a word wider than the line breaks inside
    [InlineData("first\nsecond line", 100f, new[] { "first", "second line" })]
    [InlineData("a\r\n\nb", 100f, new[] { "a", "", "b" })]
    [InlineData("", 10f, new string[0])]
    [InlineData("WRENFOLD  ·  Exploration", float.PositiveInfinity, new[] { "WRENFOLD  ·  Exploration" })]
    [InlineData("x", 0f, new[] { "x" })] // no room at all still shows one character per line
    public void WrapsAtSpacesAndKeepsTheTextAsGiven(string text, float width, string[] expected) =>
        Assert.Equal(expected, Wrap(text, width));

    [Fact]
    public void SurrogatePairsAreNeverSplit()
    {
        // Each emoji is two chars in UTF-16 but counts as one unit of width, so a width of 2 holds
        // two whole pairs and a break may fall only between pairs.
        var lines = Wrap("😀😀😀", 2f);
        Assert.Equal(["😀😀", "😀"], lines);
    }

    [Fact]
    public void RelayoutAtAnotherWidthReusesLinesThatStillFit()
    {
        var measurer = new CountingMeasurer();
        var block = new TextBlock();
        block.Update("short", FontAsset.Builtin, 2f, 1f, 100f, measurer);
        var calls = measurer.Calls;
        block.Update("short", FontAsset.Builtin, 2f, 1f, 80f, measurer);
        // The text is 5 units wide and still fits in 80, so the earlier line must serve without a
        // single new measurement.
        Assert.Equal(calls, measurer.Calls);
        // A width of 3 is less than the 5 units needed, which forces a new layout: "sho" fills the
        // line and "rt" is left over.
        block.Update("short", FontAsset.Builtin, 2f, 1f, 3f, measurer);
        Assert.True(measurer.Calls > calls);
        Assert.Equal(["sho", "rt"], block.Lines);
    }

    private sealed class CountingMeasurer : ITextMeasurer
    {
        public int Calls { get; private set; }

        public float Width(ReadOnlySpan<char> text, FontAsset font, float size, float scale)
        {
            Calls++;
            return FixedTextMeasurer.Instance.Width(text, font, size, scale);
        }

        public float LineHeight(FontAsset font, float size) => FixedTextMeasurer.Instance.LineHeight(font, size);
    }
}
