using System.Net;
using LiteNetLib.Layers;

namespace Wrenfold.Engine.Networking;

/// <summary>
/// Tells the manager, on the transport's socket thread, that a datagram came in, so that a host waiting
/// for its next frame can poll at once. Wraps the encryption layer when there is one: only datagrams it
/// lets through count.
/// </summary>
internal sealed class ArrivalLayer(PacketLayerBase? inner, Action arrived) : PacketLayerBase(inner?.ExtraPacketSizeForLayer ?? 0)
{
    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        inner?.ProcessInboundPacket(ref endPoint, ref data, ref length);
        if (length > 0)
            arrived();
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) =>
        inner?.ProcessOutBoundPacket(ref endPoint, ref data, ref offset, ref length);
}
