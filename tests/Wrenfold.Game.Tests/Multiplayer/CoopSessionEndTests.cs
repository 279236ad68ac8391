/*
 * Plays a guest scene against a co-op server run by the test, to check what the guest still shows
 * once that server shuts down. Another player joins first and takes a lot, so there is an avatar
 * and a carried load to lose.
 */
using Wrenfold.Multiplayer;
using Wrenfold.Simulation;

namespace Wrenfold.Game.Tests.Multiplayer;

public sealed class CoopSessionEndTests
{
    private const string AvatarName = "Apparence du joueur";

    [Fact]
    public void When_the_server_goes_the_guest_says_so_counts_nobody_and_the_other_player_and_its_load_vanish()
    {
        using var server = CoopScenes.Server();
        var other = server.Join();
        using var player = new CoopPlayerScene(server);
        player.Join();
        Assert.Equal("OK", server.Execute(other, CoopAction.Take, "stock.a"));
        // Waits for the load as well as the count, since the later null checks prove nothing
        // unless the view existed before.
        player.Until(() => player.Label.StartsWith("2/2 joueurs", StringComparison.Ordinal) && player.Prototype.World.View("hands.1") is not null,
            "the other player carrying");
        Assert.Single(Avatars(player));

        server.Prototype.Network!.Shutdown();
        player.Until(() => player.Action.StartsWith("Session déconnectée · ", StringComparison.Ordinal), "the guest to notice");
        // One more frame runs before the checks, so cleanup may finish a frame after the message
        // appears.
        player.Tick();

        Assert.Equal("Session déconnectée · Le serveur a fermé la session", player.Action);
        Assert.DoesNotContain("joueurs", player.Label);
        Assert.Null(player.Prototype.ViewState);
        Assert.Null(player.Prototype.World.View("hands.1"));
        // Nobody took this pile, so its absence shows that the stock goes too, beyond what the
        // other player held.
        Assert.Null(player.Prototype.World.View("pile.stock.b"));
        Assert.Empty(Avatars(player));
    }

    private static List<Engine.Scenes.SceneObject> Avatars(CoopPlayerScene player) =>
        [.. player.Prototype.SceneObject.Transform.Children.Select(c => c.SceneObject).Where(o => o.Name == AvatarName)];
}
