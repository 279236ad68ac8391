using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;
using Wrenfold.Engine.Networking.Security;

namespace Wrenfold.Engine.Tests.Networking.Security;

/// <summary>
/// A client with a session of its own that asks to join from <c>from</c> and never hears anything back,
/// so it never acknowledges a refusal or a disconnection.
/// </summary>
internal sealed class DeafJoiner : IDisposable
{
    private readonly LiteNetManager _net;

    public DeafJoiner(IPAddress from, IPEndPoint server, SessionKeys keys, byte[] payload)
    {
        var sealer = new SealedPacketLayer(isServer: false);
        sealer.UseSession(keys, server);
        _net = new LiteNetManager(new EventBasedLiteNetListener(), new DeafLayer(sealer)) { ReconnectDelay = 100, MaxConnectAttempts = 50, IPv6Enabled = false };
        _net.Start(from, IPAddress.IPv6None, 0);
        _net.Connect(server, payload);
    }

    public void Dispose() => _net.Stop();

    private sealed class DeafLayer(SealedPacketLayer sealer) : PacketLayerBase(SealedSession.Overhead)
    {
        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length) => length = 0;

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) =>
            sealer.ProcessOutBoundPacket(ref endPoint, ref data, ref offset, ref length);
    }
}
