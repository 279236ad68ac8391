namespace Wrenfold.Engine.Raylib.Interface;

/// <summary>
/// The characters every interface font atlas starts with: printable ASCII, Latin-1 (accented letters,
/// « » · ×, no-break space), œ Œ Ÿ, the typographic punctuation of French texts (’ ‘ “ ” – — … •), the
/// spaces and signs of French number formats, arrows and the drop-down mark. Anything else a text uses
/// is added to the atlas when it first appears.
/// </summary>
internal static class InterfaceCodepoints
{
    public static IEnumerable<int> Base()
    {
        for (var c = 0x20; c <= 0x7E; c++)
            yield return c;
        for (var c = 0xA0; c <= 0xFF; c++)
            yield return c;
        int[] extra =
        [
            0x152, 0x153, 0x178, // Œ œ Ÿ
            0x2009, 0x202F, // thin and narrow no-break spaces (French digit grouping)
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, // – — ‘ ’ “ ” • …
            0x20AC, 0x2212, // € −
            0x2190, 0x2191, 0x2192, 0x2193, // ← ↑ → ↓
            0x25BE, // ▾
        ];
        foreach (var c in extra)
            yield return c;
    }
}
