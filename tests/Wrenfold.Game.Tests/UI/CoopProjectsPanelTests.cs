/*
 * Checks that the co-op projects panel stays hidden until a player joins, then shows the goal held
 * by the server. One scene serves as server and another as player, and Tick moves the player's
 * side forward before each look at the panel.
 */
using Wrenfold.Engine.Interface;
using Wrenfold.Game.Tests.Multiplayer;
using Wrenfold.Simulation;
using Wrenfold.UI;
using Wrenfold.World.Resources;

namespace Wrenfold.Game.Tests.UI;

public sealed class CoopProjectsPanelTests
{
    [Fact]
    public void A_joined_player_sees_the_workshop_goal_from_the_server_state()
    {
        using var server = CoopScenes.Server();
        using var player = new CoopPlayerScene(server);
        var panel = player.Prototype.Scene!.FindComponent<CoopProjectsPanel>()!;
        player.Tick();
        Assert.Equal(DisplayStyle.None, panel.Root!.Find("coop-projects")!.Style.Display);

        player.Join();
        player.Tick();

        Assert.Equal(DisplayStyle.Flex, panel.Root!.Find("coop-projects")!.Style.Display);
        var table = player.Prototype.Scene!.FindComponent<ConstructionPlotView>()!.Catalog.First(d => d.Kind == BuildPieceKind.Table);
        // The expected cost is read from the catalog, so the test survives a change in price; 0
        // means nothing has been delivered yet.
        Assert.Equal($"{CoopProjectsPanel.GatherStep} · 0/{table.Cost}", panel.Root.Find<Label>("coop-projects-step")!.Text);
    }
}
