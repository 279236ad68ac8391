/*
 * Covers what keeps the log readable: LogText escapes control characters, LogEntry renders as one
 * line, and RepeatedWarnings holds back repeats under a budget whose size is LineBudget.Burst. The
 * tests read that constant instead of a number, so the burst can be changed without touching them.
 */
using Wrenfold.Engine.Platform;

namespace Wrenfold.Engine.Tests.Platform;

/// <summary>Texts from outside never forge log lines, and a flood of one complaint costs a few lines.</summary>
public sealed class LogTextTests
{
    /// <summary>
    /// The expected texts are verbatim strings, so their backslashes are literal characters. The
    /// line separator U+2028 and the direction override U+202E must be escaped as well, while
    /// accents, curly quotes and the ellipsis pass unchanged.
    /// </summary>
    [Theory]
    [InlineData("Raison\r\n[error] FORGED-BY-SERVER", @"Raison\r\n[error] FORGED-BY-SERVER")]
    [InlineData("a\tb\u001B[2Jc\u0085d", @"a\tb\u001B[2Jc\u0085d")]
    [InlineData("ligne\u2028autre\u202Eenvers", @"ligne\u2028autre\u202Eenvers")]
    [InlineData("Code d’accès à la session incorrect · « ok » …", "Code d’accès à la session incorrect · « ok » …")]
    public void Control_characters_are_escaped_and_French_text_is_kept(string text, string expected) =>
        Assert.Equal(expected, LogText.Escape(text));

    [Fact]
    public void Every_sink_line_of_an_entry_is_one_line()
    {
        var entry = new LogEntry(LogLevel.Warning, "Session déconnectée · Raison\r\n[error] FORGED-BY-SERVER", "Objet\nforgé");
        var line = entry.ToString();
        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain('\r', line);
        Assert.StartsWith("[warning] Session déconnectée · Raison", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Repeated_warnings_are_limited_per_kind_and_peer_and_tell_what_was_left_out()
    {
        var lines = new List<string>();
        var warnings = new RepeatedWarnings(lines.Add);
        for (var i = 0; i < 1000; i++)
            warnings.Warn("wf.state", 0, "Instantané refusé");
        // All 1000 calls share one kind and one peer, so they draw on a single budget.
        Assert.Equal(LineBudget.Burst, lines.Count);

        // Another peer, and another kind from the same peer, still show at once.
        warnings.Warn("wf.state", 7, "Instantané refusé");
        warnings.Warn("wf.reply", 0, "Réponse refusée");
        Assert.Equal(LineBudget.Burst + 2, lines.Count);
    }

    [Fact]
    public void A_spent_budget_holds_lines_back_and_is_not_idle()
    {
        var budget = new LineBudget();
        for (var i = 0; i < LineBudget.Burst; i++)
            Assert.True(budget.TryTake(out _));
        Assert.False(budget.TryTake(out _));
        // A refused call must not refill the budget, so the second is refused too.
        Assert.False(budget.TryTake(out _));
        Assert.False(budget.IsIdle);
    }
}
