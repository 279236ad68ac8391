using System.Text.RegularExpressions;

namespace Wrenfold.UI;

/// <summary>
/// Prompts as a touch player reads them: the keys they name become the touch buttons that do the same
/// ("Maintenir E" → "Maintenir Action", "C — Atteler" → "Chariot — Atteler"), and build mode's key lines become
/// the build buttons. Each text is converted once and kept until it changes.
/// </summary>
internal sealed partial class TouchPrompts
{
    private string? _source;
    private string _shown = "";

    /// <summary>The touch reading of <paramref name="text"/>; the same string object as long as the text is the same one.</summary>
    public string Of(string text)
    {
        if (!ReferenceEquals(text, _source))
        {
            _source = text;
            _shown = Convert(text);
        }
        return _shown;
    }

    /// <summary>Build mode's status line with its key lines replaced by the build buttons; a one-line result is read as any prompt.</summary>
    public string OfBuildStatus(string text, bool grid, bool anchors)
    {
        if (!ReferenceEquals(text, _source))
        {
            _source = text;
            var lineEnd = text.IndexOf('\n', StringComparison.Ordinal);
            _shown = lineEnd < 0
                ? Convert(text)
                : text[..lineEnd] + "\nBoutons : Placer · Tourner · Pièce suivante · Grille " + (grid ? "active" : "libre")
                    + " · Ancrages " + (anchors ? "actifs" : "inactifs") + " · Quitter";
        }
        return _shown;
    }

    public static string Convert(string text) => Key().Replace(text, match => match.Value switch
    {
        "E" => "Action",
        "F" => "Poser",
        "R" => "Reprendre",
        "C" => "Chariot",
        _ => "Construire",
    });

    // A lone key letter where a prompt names a key: at the start, after a separator or "Maintenir"/"sur", before
    // its action or "pour".
    [GeneratedRegex(@"(?<=^|· |— |Maintenir |sur )[EFRCB](?= — | pour )")]
    private static partial Regex Key();
}
