/*
 * Checks the pause menu during a co-op session, from the key press on the client to what the
 * server sees. Each test starts a server and a CoopPlayerScene, joins, and opens or closes the
 * menu with Toggle, which runs a tick so the result can be read at once. Descendants and Shown
 * read the interface tree: the first yields hidden elements as well, the second only the buttons a
 * player could see.
 */
using System.Numerics;
using Wrenfold.Engine.Input;
using Wrenfold.Engine.Interface;
using Wrenfold.Game.Tests.Scripting;
using Wrenfold.Game.Tests.UI;
using Wrenfold.Multiplayer;
using Wrenfold.UI;

namespace Wrenfold.Game.Tests.Multiplayer;

public sealed class CoopMenuTests
{
    private static readonly string[] SessionEntries = ["Reprendre", "Quitter la session", "Retour au village solo"];

    /// <summary>
    /// The server cannot pause for one player, so the time scale stays at 1 and only this player's
    /// movement is held back. The movement command is never released: closing the menu must let the
    /// same command through again.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Escape_or_select_opens_the_session_menu_time_runs_on_and_the_body_stands_still_until_it_closes(bool gamepad)
    {
        using var server = CoopScenes.Server();
        using var player = new CoopPlayerScene(server);
        player.Join();
        var menu = player.Host.Scene.FindComponent<PauseMenu>()!;
        var actor = server.ServerSide.Approval.Connections[player.Prototype.Network!.LocalClientId];

        Toggle(player, gamepad);
        Assert.True(menu.IsOpen);
        Assert.Equal(1f, player.Host.Runtime.Time.TimeScale);
        Assert.Equal([.. SessionEntries, OptionsScreen.TitleText, "Quitter"], Shown(menu.Root!));
        Assert.Contains(Descendants(menu.Root!).OfType<Label>(), l => l.Text == PauseMenu.SessionTitleText);

        // Waiting on game time proves that the clock still runs, and gives a wrongly sent movement
        // time to reach the server before the check.
        var time = player.Host.Runtime.Time.Time;
        player.Commands.movement = new Vector2(0, 1);
        player.Until(() => player.Host.Runtime.Time.Time > time + 0.5f, "half a second of game time");
        Assert.Equal(Vector2.Zero, server.ServerSide.Bodies.MotionInput(actor));

        Toggle(player, gamepad);
        Assert.False(menu.IsOpen);
        player.Until(() => server.ServerSide.Bodies.MotionInput(actor) != Vector2.Zero, "the player to walk again");
    }

    [Fact]
    public void Escape_in_build_mode_leaves_build_mode_and_opens_no_menu()
    {
        using var server = CoopScenes.Server();
        using var player = new CoopPlayerScene(server);
        player.Join();
        var menu = player.Host.Scene.FindComponent<PauseMenu>()!;
        player.Press(CommandPulse.BuildToggle);
        Assert.True(player.Prototype.Building);

        // The scripted commands stand for the keys: Escape is both build mode's cancel and the menu's key.
        player.Commands.Press(CommandPulse.BuildCancel);
        // Toggle runs the tick, so the cancel and the Escape key arrive in the same frame. The
        // extra tick after it would catch a menu that opened one frame late.
        Toggle(player, gamepad: false);
        player.Tick();

        Assert.False(player.Prototype.Building);
        Assert.False(menu.IsOpen);
        // With build mode left, the same key does open the menu, which shows that it stayed closed
        // above because of build mode and not because the key was missed.
        Toggle(player, gamepad: false);
        Assert.True(menu.IsOpen);
    }

    [Fact]
    public void Quitter_la_session_reloads_the_co_op_scene_and_the_server_sees_the_player_leave()
    {
        using var server = CoopScenes.Server();
        using var player = new CoopPlayerScene(server);
        player.Join();
        Toggle(player, gamepad: false);

        ScreenClicks.Button(player.Host.Scene.FindComponent<PauseMenu>()!.Root!, "Quitter la session").Click();
        player.Tick();
        player.Tick();

        // The scene is replaced, so it is fetched again from the host; the menu and the prototype
        // found before belong to the old one.
        Assert.Equal(CoopPrototype.SceneName, player.Host.Scene.Name);
        Assert.Null(player.Host.Scene.FindComponent<CoopPrototype>()!.Network);
        server.Until(() => server.ServerSide.Approval.Connections.Count == 0, "the server to see the player leave");
    }

    /// <summary>
    /// The pad button is held for one tick and then let go without another; the next tick sees the
    /// release, so a second call counts as a new press.
    /// </summary>
    private static void Toggle(CoopPlayerScene player, bool gamepad)
    {
        if (gamepad)
        {
            var pad = player.Host.Input.Gamepad;
            pad.SetButton(GamepadButton.Select, true);
            player.Tick();
            pad.SetButton(GamepadButton.Select, false);
        }
        else
        {
            player.Host.Input.Keyboard.Tap(Key.Escape);
            player.Tick();
        }
    }

    /// <summary>
    /// Depth first, without the root itself.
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

    /// <summary>
    /// Stops at a hidden element, so buttons inside a hidden group are left out even if they are
    /// not hidden themselves. The order is that of the tree, which the test compares too.
    /// </summary>
    private static List<string> Shown(VisualElement root)
    {
        var shown = new List<string>();
        void Visit(VisualElement element)
        {
            if (element.Style.Display == DisplayStyle.None)
                return;
            if (element is Button button)
                shown.Add(button.Text);
            foreach (var child in element.Children)
                Visit(child);
        }
        Visit(root);
        return shown;
    }
}
