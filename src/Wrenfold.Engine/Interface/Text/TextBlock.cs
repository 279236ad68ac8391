namespace Wrenfold.Engine.Interface;

/// <summary>
/// The lines of one text as laid out for a font, size and width. It re-measures only when one of those
/// changes (or the measurer does), so that relaying out a screen where one label changed costs one measurement.
/// </summary>
internal sealed class TextBlock
{
    private const float FitTolerance = 0.01f;

    private readonly List<string> _lines = [];
    private readonly List<float> _lineWidths = [];
    private string? _text;
    private FontAsset? _font;
    private ITextMeasurer? _measurer;
    private float _size;
    private float _scale;
    private bool _linesValid;
    private float _wrapWidth;
    private bool _softBroken;
    private float _naturalWidth = float.NaN;

    public IReadOnlyList<string> Lines => _lines;

    public IReadOnlyList<float> LineWidths => _lineWidths;

    public float LineHeight { get; private set; }

    public float Height => _lines.Count * LineHeight;

    /// <summary>Widest laid-out line.</summary>
    public float Width { get; private set; }

    /// <summary>Width of the widest line when the text breaks only at explicit line breaks.</summary>
    public float NaturalWidth(string text, FontAsset font, float size, float scale, ITextMeasurer measurer)
    {
        Key(text, font, size, scale, measurer);
        if (float.IsNaN(_naturalWidth))
        {
            _naturalWidth = 0f;
            foreach (var (start, length) in HardLines(text))
                _naturalWidth = Math.Max(_naturalWidth, measurer.Width(text.AsSpan(start, length), font, size, scale));
        }
        return _naturalWidth;
    }

    /// <summary>Lays the text out, wrapping at <paramref name="wrapWidth"/> (infinite for no wrapping).</summary>
    public void Update(string text, FontAsset font, float size, float scale, float wrapWidth, ITextMeasurer measurer)
    {
        Key(text, font, size, scale, measurer);
        // Lines that needed no soft break stay valid for any width they still fit in.
        if (_linesValid && (_wrapWidth == wrapWidth || !_softBroken && Width <= wrapWidth + FitTolerance))
            return;
        _linesValid = true;
        _wrapWidth = wrapWidth;
        _softBroken = false;
        LineHeight = measurer.LineHeight(font, size);
        _lines.Clear();
        _lineWidths.Clear();
        Width = 0f;
        if (text.Length == 0)
            return;
        foreach (var (start, length) in HardLines(text))
            WrapLine(text, start, start + length, wrapWidth, measurer);
    }

    private void Key(string text, FontAsset font, float size, float scale, ITextMeasurer measurer)
    {
        if (string.Equals(_text, text, StringComparison.Ordinal) && _font == font && _size == size && _scale == scale
            && _measurer == measurer)
            return;
        _text = text;
        _measurer = measurer;
        _font = font;
        _size = size;
        _scale = scale;
        _linesValid = false;
        _naturalWidth = float.NaN;
    }

    private void WrapLine(string text, int start, int end, float maxWidth, ITextMeasurer measurer)
    {
        var first = _lines.Count;
        var lineStart = start;
        var lineEnd = start;
        var i = start;
        while (true)
        {
            while (i < end && text[i] == ' ')
                i++;
            if (i >= end)
                break;
            var wordStart = i;
            while (i < end && text[i] != ' ')
                i++;
            if (Fits(text, lineStart, i, maxWidth, measurer))
            {
                lineEnd = i;
                continue;
            }
            _softBroken = true;
            if (lineEnd > lineStart)
            {
                Emit(text, lineStart, lineEnd, measurer);
                lineStart = lineEnd = i = wordStart;
                continue;
            }
            // A word wider than the whole line breaks where it stops fitting, one character at least.
            var cut = NextCharacter(text, wordStart);
            while (cut < i && Fits(text, wordStart, NextCharacter(text, cut), maxWidth, measurer))
                cut = NextCharacter(text, cut);
            Emit(text, wordStart, cut, measurer);
            lineStart = lineEnd = i = cut;
        }
        if (lineEnd > lineStart || _lines.Count == first)
            Emit(text, lineStart, lineEnd, measurer);
    }

    /// <summary>The index after the character at <paramref name="index"/>, stepping over a surrogate pair whole.</summary>
    internal static int NextCharacter(string text, int index) =>
        index + 1 < text.Length && char.IsHighSurrogate(text[index]) && char.IsLowSurrogate(text[index + 1]) ? index + 2 : index + 1;

    private bool Fits(string text, int from, int to, float maxWidth, ITextMeasurer measurer) =>
        measurer.Width(text.AsSpan(from, to - from), _font!, _size, _scale) <= maxWidth + FitTolerance;

    private void Emit(string text, int from, int to, ITextMeasurer measurer)
    {
        var line = text[from..to];
        var width = measurer.Width(line, _font!, _size, _scale);
        _lines.Add(line);
        _lineWidths.Add(width);
        Width = Math.Max(Width, width);
    }

    private static IEnumerable<(int Start, int Length)> HardLines(string text)
    {
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] != '\n')
                continue;
            var end = i > start && text[i - 1] == '\r' ? i - 1 : i;
            yield return (start, end - start);
            start = i + 1;
        }
        yield return (start, text.Length - start);
    }
}
