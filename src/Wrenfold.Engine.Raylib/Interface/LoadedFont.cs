using Raylib_cs;

namespace Wrenfold.Engine.Raylib.Interface;

/// <summary>One font atlas with the advance of each of its characters, in pixels.</summary>
internal sealed unsafe class LoadedFont
{
    private readonly Dictionary<int, float> _advances = [];
    private readonly HashSet<int> _drawable = [];

    public LoadedFont(Font font)
    {
        Font = font;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];
            // As the library measures: the advance, or for glyphs without one their box and offset.
            _advances[glyph.Value] = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width + glyph.OffsetX;
            if (glyph.Image.Width > 0 || glyph.AdvanceX > 0)
                _drawable.Add(glyph.Value);
        }
        _advances.TryGetValue('?', out var fallback);
        FallbackAdvance = fallback;
    }

    public Font Font { get; }

    public float FallbackAdvance { get; }

    public float Advance(int codepoint) => _advances.TryGetValue(codepoint, out var advance) ? advance : FallbackAdvance;

    public bool HasGlyph(int codepoint) => _drawable.Contains(codepoint);
}
