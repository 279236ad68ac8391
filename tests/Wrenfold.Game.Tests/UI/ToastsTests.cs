/*
 * Checks on an empty scene how long toasts stay, how many fit and what repeating a text does. The
 * tests show texts, let the script run, then compare Showing, the component's own list, with
 * Labels, the texts visible in its document. The scene belongs to the test instance and is
 * disposed with it.
 */
using Wrenfold.Engine.Interface;
using Wrenfold.Game.Tests.Scripting;
using Wrenfold.UI;

namespace Wrenfold.Game.Tests.UI;

/// <summary>The confirmation lines: one component per scene, shown for their seconds of real time, a few at most.</summary>
public sealed class ToastsTests : IDisposable
{
    private readonly SceneScript _script = SceneScript.Empty();

    public void Dispose() => _script.Dispose();

    /// <summary>
    /// A label kept in the tree with display None does not count as shown.
    /// </summary>
    private string[] Labels(Toasts toasts) =>
        [.. Descendants(toasts.SceneObject.GetComponent<InterfaceDocument>()!.RootVisualElement)
            .OfType<Label>().Where(l => l.Style.Display != DisplayStyle.None).Select(l => l.Text)];

    private static IEnumerable<VisualElement> Descendants(VisualElement element) =>
        element.Children.SelectMany(child => Descendants(child).Prepend(child));

    [Fact]
    public void A_toast_shows_for_its_seconds_even_while_game_time_stands_still()
    {
        var toasts = Toasts.Of(_script.Scene);
        Assert.Same(toasts, Toasts.Of(_script.Scene));
        _script.Frames(1);
        _script.Host.Runtime.Time.TimeScale = 0f;
        toasts.Show("Partie sauvegardée · 18:42");
        _script.Frames(1);
        Assert.Equal(["Partie sauvegardée · 18:42"], Labels(toasts));
        // Half a second short of the default the line still stands; the further second crosses the
        // limit, with the time scale at zero throughout.
        _script.Seconds(Toasts.DefaultSeconds - 0.5f);
        Assert.Equal(["Partie sauvegardée · 18:42"], toasts.Showing);
        _script.Seconds(1f);
        Assert.Empty(toasts.Showing);
        Assert.Empty(Labels(toasts));
        _script.AssertNoErrors();
    }

    [Fact]
    public void Newer_toasts_push_the_oldest_out_and_the_same_text_only_renews_its_line()
    {
        var toasts = Toasts.Of(_script.Scene);
        // The repeated "un" leaves "deux" as the oldest, so "quatre" pushes out "deux"; later
        // "bref" pushes out "un" and expires itself.
        foreach (var text in new[] { "un", "deux", "un", "trois", "quatre" })
            toasts.Show(text, 60);
        _script.Frames(1);
        Assert.Equal(["un", "trois", "quatre"], toasts.Showing);
        Assert.Equal(["un", "trois", "quatre"], Labels(toasts));
        toasts.Show("bref", 1);
        _script.Seconds(1.5f);
        Assert.Equal(["trois", "quatre"], Labels(toasts));
    }
}
