/*
 * Checks that a NetworkManagerComponent lives on the engine's frame loop, without the test polling
 * its manager. The Frames adapter turns each poll made by Until into one host frame, and the
 * server's callbacks note the runtime phase in which they ran. Destroying the scene object must
 * then end the session and tell the client why.
 */
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Networking;
using static Wrenfold.Engine.Tests.Networking.NetPeerRecorder;

namespace Wrenfold.Engine.Tests.Networking;

public sealed class NetworkManagerComponentTests
{
    [Fact]
    public void The_frame_loop_polls_the_manager_in_its_networking_phase_until_the_object_is_destroyed()
    {
        using var host = new TestHost();
        var scene = host.LoadEmpty();
        var network = scene.CreateObject("Réseau").AddComponent<NetworkManagerComponent>();
        network.Transport.SetConnectionData("127.0.0.1", 0, "127.0.0.1");
        var phases = new List<FramePhase>();
        network.Manager.ClientConnected += _ => phases.Add(host.Runtime.Phase);
        network.Manager.RegisterNamedMessageHandler("wf.command", (_, reader) => phases.Add(host.Runtime.Phase));
        Assert.True(network.Manager.StartServer());

        using var client = ClientAt((ushort)network.Manager.LocalPort);
        client.Manager.StartClient();
        var frames = new Frames(host);
        // The first entry in phases comes from the connection callback and the second from the
        // message handler, so the counts 1 and 2 mark those two steps.
        Until(() => client.Manager.IsConnectedClient && phases.Count == 1, frames, client);
        client.Send("wf.command", 0, "x");
        Until(() => phases.Count == 2, frames, client);
        Assert.All(phases, phase => Assert.Equal(FramePhase.EventPolling, phase));

        network.SceneObject.Destroy();
        // One more frame runs after Destroy before the manager is expected to have stopped.
        host.Frame();
        Assert.False(network.Manager.IsListening);
        // Only the client is polled, so the shutdown notice must already be on its way.
        Until(() => client.Disconnected.Count == 1, client);
        Assert.Equal(DisconnectReasons.ServerShutdown, client.Disconnected[0].Reason);
    }

    /// <summary>Runs one engine frame per poll of the test loop.</summary>
    private sealed class Frames(TestHost host) : IPollable
    {
        public void Poll() => host.Frame();
    }
}
