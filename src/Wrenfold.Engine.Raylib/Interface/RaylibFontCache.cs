using System.Text;
using Raylib_cs;
using Wrenfold.Engine.Interface;

namespace Wrenfold.Engine.Raylib.Interface;

/// <summary>
/// Font atlases by font and pixel size, so that text is rasterised at the size it is drawn (crisp at every
/// panel scale). Each font's atlases hold the base characters plus every other one its texts have used;
/// a new character reloads that font's atlases once. Needs the window's graphics context.
/// </summary>
public sealed class RaylibFontCache : IDisposable
{
    private readonly Dictionary<(FontAsset Font, int Size), LoadedFont> _fonts = [];
    private readonly Dictionary<FontAsset, SortedSet<int>> _codepoints = [];
    private readonly HashSet<string> _checkedTexts = new(StringComparer.Ordinal);

    /// <summary>The atlas of <paramref name="font"/> at <paramref name="pixelSize"/>, with every character of <paramref name="text"/>.</summary>
    internal LoadedFont Get(FontAsset font, int pixelSize, ReadOnlySpan<char> text)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        if (AddCodepoints(font, text))
            UnloadSizesOf(font);
        if (!_fonts.TryGetValue((font, pixelSize), out var loaded))
        {
            loaded = Load(font, pixelSize);
            _fonts[(font, pixelSize)] = loaded;
        }
        return loaded;
    }

    /// <summary>Whether the font file has a real glyph for the character (not the fallback box).</summary>
    public bool HasGlyph(FontAsset font, int codepoint, int pixelSize = 16)
    {
        Span<char> buffer = stackalloc char[2];
        var length = new Rune(codepoint).EncodeToUtf16(buffer);
        return Get(font, pixelSize, buffer[..length]).HasGlyph(codepoint);
    }

    public void Dispose()
    {
        foreach (var loaded in _fonts.Values)
            Raylib_cs.Raylib.UnloadFont(loaded.Font);
        _fonts.Clear();
    }

    private bool AddCodepoints(FontAsset font, ReadOnlySpan<char> text)
    {
        if (!_codepoints.TryGetValue(font, out var set))
        {
            set = [.. InterfaceCodepoints.Base()];
            _codepoints[font] = set;
        }
        var added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 0x20 && set.Add(rune.Value))
                added = true;
        }
        return added;
    }

    private void UnloadSizesOf(FontAsset font)
    {
        foreach (var key in _fonts.Keys.Where(k => k.Font == font).ToArray())
        {
            Raylib_cs.Raylib.UnloadFont(_fonts[key].Font);
            _fonts.Remove(key);
        }
    }

    private LoadedFont Load(FontAsset asset, int pixelSize)
    {
        var path = asset.ResolvePath();
        if (!File.Exists(path))
            throw new FileNotFoundException($"Font '{asset.Name}' not found at {path}.", path);
        var codepoints = _codepoints[asset].ToArray();
        var font = Raylib_cs.Raylib.LoadFontEx(path, pixelSize, codepoints, codepoints.Length);
        if (!Raylib_cs.Raylib.IsFontValid(font))
            throw new InvalidOperationException($"Font '{asset.Name}' could not be loaded from {path}.");
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new LoadedFont(font);
    }

    /// <summary>The set of texts already checked for new characters, so that drawing the same texts each frame costs a lookup.</summary>
    internal bool IsChecked(string text)
    {
        if (_checkedTexts.Contains(text))
            return true;
        if (_checkedTexts.Count > 4096)
            _checkedTexts.Clear();
        _checkedTexts.Add(text);
        return false;
    }
}
