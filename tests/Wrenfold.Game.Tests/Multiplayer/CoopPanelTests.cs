/*
 * Exercises the connection panel as a player would: typing, clicking and reading what it says.
 * CoopPlayerScene supplies the client and its buttons, and the helpers below search the panel's
 * tree for what has no accessor. Two kinds of message are checked: Problem reads the line under a
 * field, and Action the answer to a button. The last tests join the real server, then watch the
 * panel fold and open again as the session starts and ends.
 */
using Wrenfold.Engine.Interface;
using Wrenfold.Multiplayer;

namespace Wrenfold.Game.Tests.Multiplayer;

public sealed class CoopPanelTests
{
    /// <summary>
    /// Both 65535 and 65536 are tried, either side of the limit. A valid port has only to reach
    /// ConnectionPort; with an invalid one, joining and hosting must both refuse and leave the
    /// network unset.
    /// </summary>
    [Theory]
    [InlineData("99999", false)]
    [InlineData("0", false)]
    [InlineData("", false)]
    [InlineData("65536", false)]
    [InlineData("65535", true)]
    [InlineData("7001", true)]
    public void The_port_field_says_at_once_when_it_is_not_1_to_65535_and_no_session_starts_on_it(string typed, bool valid)
    {
        using var server = CoopScenes.Server();
        using var player = new CoopPlayerScene(server);

        Type(player, PortField(player), typed);
        player.Tick();

        Assert.Equal(valid ? null : CoopPanel.InvalidPort, Problem(player));
        if (valid)
        {
            Assert.Equal(typed, player.Prototype.ConnectionPort.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        foreach (var button in new[] { "Rejoindre", "Héberger" })
        {
            player.Button(button).Click();
            player.Tick();
            Assert.Equal(CoopPanel.InvalidPort, player.Action);
            Assert.Null(player.Prototype.Network);
        }
    }

    /// <summary>
    /// The first three addresses are malformed, which the panel can tell by itself, so the field's
    /// problem line shows as well. The last is well formed and fails only when looked up; names
    /// under .invalid are reserved and never resolve.
    /// </summary>
    [Theory]
    [InlineData("pas une adresse", CoopPanel.InvalidAddress)]
    [InlineData("", CoopPanel.InvalidAddress)]
    [InlineData("atelier..example", CoopPanel.InvalidAddress)]
    [InlineData("nulle-part.invalid", CoopPanel.UnknownAddress + "nulle-part.invalid")]
    public void An_address_that_cannot_be_read_or_found_is_said_before_any_join(string address, string said)
    {
        using var server = CoopScenes.Server();
        using var player = new CoopPlayerScene(server);
        player.Field("Serveur").Value = address;
        player.Tick();

        player.Button("Rejoindre").Click();
        // Looking a name up can take several frames, so the test waits for the message instead of
        // reading it after one tick.
        player.Until(() => player.Action == said, "the address to be judged");

        Assert.Null(player.Prototype.Network);
        if (said == CoopPanel.InvalidAddress)
            Assert.Equal(said, Problem(player));
    }

    [Fact]
    public void A_host_name_that_resolves_joins()
    {
        using var server = CoopScenes.Server();
        using var player = new CoopPlayerScene(server);
        player.Field("Serveur").Value = "localhost";

        player.Join();

        Assert.Equal("Connecté au serveur local", player.Action);
    }

    [Fact]
    public void Once_joined_the_panel_folds_to_its_labels_clear_of_the_middle_of_the_screen_and_opens_again_when_the_session_ends()
    {
        using var server = CoopScenes.Server();
        using var player = new CoopPlayerScene(server);
        var panel = player.Prototype.Panel!;
        Assert.False(panel.Folded);
        Assert.Equal(DisplayStyle.None, Fold(player).Style.Display);

        player.Join();
        player.Tick();
        Assert.True(panel.Folded);
        Assert.Equal(CoopPanel.Unfold, Fold(player).Text);
        // The root's single child is the visible box. Folded, it must fit in the upper left ninth
        // of the screen: on 1920 by 1080, right of it under 640 and bottom under 360.
        var box = panel.Root.Children.Single().WorldBound;
        var (width, height) = (player.Host.Runtime.Application.ScreenWidth, player.Host.Runtime.Application.ScreenHeight);
        Assert.True(box.Right < width / 3f && box.Bottom < height / 3f, $"{box}");
        Assert.StartsWith("1/2 joueurs · Coffre", player.Label, StringComparison.Ordinal);

        Fold(player).Click();
        player.Tick();
        Assert.False(panel.Folded);
        // Open, it still leaves the middle of the screen to the players.
        Assert.True(panel.Root.Children.Single().WorldBound.Right < width * 0.4f);

        // Folded again first, so that the opening seen below can only come from the end of the
        // session.
        Fold(player).Click();
        server.Prototype.Network!.Shutdown();
        player.Until(() => !panel.Folded, "the panel to open again");
    }

    /// <summary>
    /// The button's text changes with the state, so both texts are accepted. It is found even while
    /// hidden, which the test needs to read its display style before joining.
    /// </summary>
    private static Button Fold(CoopPlayerScene player) =>
        Descendants(player.Prototype.Panel!.Root).OfType<Button>().Single(b => b.Text is CoopPanel.Fold or CoopPanel.Unfold);

    private static IntegerField PortField(CoopPlayerScene player) => Descendants(player.Prototype.Panel!.Root).OfType<IntegerField>().Single();

    /// <summary>
    /// Sends keys instead of setting the value, so the field's own handling of typed text is
    /// tested, including text that is no valid port. End puts the caret last; from anywhere else
    /// Backspace could leave characters behind it and the loop would not finish.
    /// </summary>
    private static void Type(CoopPlayerScene player, IntegerField field, string text)
    {
        var typing = player.Prototype.SceneObject.GetComponent<InterfaceDocument>()!.Panel;
        field.Focus();
        typing.KeyDown(InterfaceKey.End);
        while (field.Text.Length > 0)
            typing.KeyDown(InterfaceKey.Backspace);
        typing.TypeText(text);
    }

    /// <summary>The problem line shown under a field, if any shows.</summary>
    private static string? Problem(CoopPlayerScene player) =>
        Descendants(player.Prototype.Panel!.Root).OfType<Label>()
            .FirstOrDefault(l => l.Style.Display != DisplayStyle.None && l.Text is CoopPanel.InvalidPort or CoopPanel.InvalidAddress)?.Text;

    /// <summary>
    /// Yields hidden elements too, so callers that care about visibility, such as Problem, check
    /// the display style themselves.
    /// </summary>
    private static IEnumerable<VisualElement> Descendants(VisualElement root)
    {
        foreach (var child in root.Children)
        {
            yield return child;
            foreach (var below in Descendants(child))
                yield return below;
        }
    }
}
