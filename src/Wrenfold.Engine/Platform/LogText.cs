using System.Globalization;
using System.Text;

namespace Wrenfold.Engine.Platform;

/// <summary>
/// Makes a text safe to write as one log line. Messages carry texts from outside (a server's refusal
/// reason, a peer's result text, a parser's quote of what it read): a line break in one would forge
/// lines of the log or the console, and a terminal control sequence would rewrite what an admin sees.
/// </summary>
public static class LogText
{
    private static readonly System.Buffers.SearchValues<char> Unsafe = System.Buffers.SearchValues.Create(UnsafeCharacters());

    /// <summary>
    /// <paramref name="text"/> with every control character written as an escape (\n, \r, \t, else
    /// \uXXXX), and so are the Unicode line separators and the bidirectional overrides; the same string
    /// when there is none.
    /// </summary>
    public static string Escape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var first = text.AsSpan().IndexOfAny(Unsafe);
        if (first < 0)
            return text;
        var escaped = new StringBuilder(text.Length + 16);
        escaped.Append(text, 0, first);
        foreach (var c in text.AsSpan(first))
        {
            if (!Unsafe.Contains(c))
            {
                escaped.Append(c);
                continue;
            }
            escaped.Append(c switch
            {
                '\n' => @"\n",
                '\r' => @"\r",
                '\t' => @"\t",
                _ => string.Create(CultureInfo.InvariantCulture, $@"\u{(int)c:X4}"),
            });
        }
        return escaped.ToString();
    }

    private static string UnsafeCharacters()
    {
        var characters = new StringBuilder();
        for (var c = '\0'; c < '\u00A0'; c++)
        {
            if (char.IsControl(c))
                characters.Append(c);
        }
        // Line and paragraph separators end a line for some readers; the overrides reorder what follows on screen.
        characters.Append("\u2028\u2029\u202A\u202B\u202C\u202D\u202E\u2066\u2067\u2068\u2069");
        return characters.ToString();
    }
}
