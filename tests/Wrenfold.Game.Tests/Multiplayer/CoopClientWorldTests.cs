/*
 * Runs a server, a full game client and a light test client in one process, and checks that the
 * game client's scene follows the states it receives. The local Tick moves all three, so every
 * wait has to go through it. The game client joins first and so becomes the owner; the other
 * player joins second, is granted rights and takes a lot, which must then leave its pile and show
 * in that player's hands.
 */
using System.Globalization;
using System.Numerics;
using Wrenfold.Engine.Hosting;
using Wrenfold.Multiplayer;
using Wrenfold.Simulation;
using Wrenfold.Tests.Coop;

namespace Wrenfold.Game.Tests.Multiplayer;

public sealed class CoopClientWorldTests
{
    [Fact]
    public void A_client_draws_lots_and_the_other_player_from_each_state_and_follows_a_take()
    {
        using var server = CoopScenes.Server();
        using var clientHost = new TestHost(GameScenes.Register, new EngineOptions
        {
            Arguments = ["-wrenfold-coop-client", "-wrenfold-port", server.Port.ToString(CultureInfo.InvariantCulture), "-wrenfold-profile-token", CoopTestClient.NewToken()],
        });
        GameResources.Register(clientHost.Runtime.Resources);
        var client = clientHost.Load(CoopPrototype.SceneName).FindComponent<CoopPrototype>()!;
        // Hides the environment variables of the machine running the test; set before the first
        // frame.
        client.environment = _ => null;
        using var other = new CoopTestClient(server.Port, CoopTestClient.NewToken(), server.Prototype.CatalogSignature);
        void Tick()
        {
            server.Tick();
            clientHost.Frame();
            other.Poll();
        }
        // Waiting here before starting the other client fixes the order of joining, on which the
        // actor number 2 used below depends.
        CoopTestClient.Until(() => client.ViewState?.actors?.Length == 1, Tick, "the client's first state");
        other.Start();
        CoopTestClient.Until(() => client.ViewState?.actors?.Length == 2 && other.Me is not null, Tick, "both players");

        Assert.Equal("Connecté au serveur local", client.Status);
        Assert.NotNull(client.World.View(CoopWorldView.PileKey("stock.a")));
        Assert.NotNull(client.World.View(CoopWorldView.PileKey("stock.b")));
        Assert.True(client.localAvatar!.ActiveSelf);

        // The owner (the client) invites the other player, who then takes its lot.
        var grant = client.Client!.Command(CoopAction.GrantBuild, "2", default);
        CoopTestClient.Until(() => client.Client!.Replies.ContainsKey(grant), Tick, "the grant's reply");
        var take = other.Command(CoopAction.Take, "stock.b");
        // The reply goes to one client and the new state to another, so either may arrive first;
        // the wait needs both.
        CoopTestClient.Until(() => other.ReplyTo(take) is not null && client.World.View(CoopWorldView.HandsKey(2)) is not null, Tick, "the take to show");

        Assert.Equal("OK", other.ReplyTo(take));
        Assert.Null(client.World.View(CoopWorldView.PileKey("stock.b")));
        var load = client.World.View(CoopWorldView.HandsKey(2))!;
        Assert.Equal(CoopWorldView.CarriedOffset, load.Transform.LocalPosition);
        var carrier = load.Parent!;
        // The load must hang on the other player's figure, not on the avatar of the client that
        // draws it.
        Assert.NotSame(client.localAvatar, carrier);
        var me = other.Me!;
        Assert.Equal(new Vector3((float)me.x, (float)me.y, (float)me.z), carrier.Transform.Position);
    }
}
