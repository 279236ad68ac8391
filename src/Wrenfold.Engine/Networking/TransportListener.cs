using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Wrenfold.Engine.Networking;

/// <summary>
/// Forwards the transport's events to the manager that started it. Events of a transport the manager
/// has since stopped (still queued when a callback shut it down) are dropped.
/// </summary>
internal sealed class TransportListener(NetworkManager owner) : ILiteNetEventListener
{
    public LiteNetManager? Net { get; set; }

    public void OnConnectionRequest(LiteConnectionRequest request)
    {
        if (owner.IsCurrent(Net))
            owner.OnConnectionRequest(Net!, request);
        else
            request.RejectForce();
    }

    public void OnPeerConnected(LiteNetPeer peer)
    {
        if (owner.IsCurrent(Net))
            owner.OnPeerConnected(Net!, peer);
    }

    public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (owner.IsCurrent(Net))
            owner.OnPeerDisconnected(peer, disconnectInfo);
    }

    public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        if (owner.IsCurrent(Net))
            owner.OnReceive(peer, reader.RawData, reader.Position, reader.AvailableBytes);
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
        // Socket errors surface as time-outs or failed connections, with their reasons.
    }

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency)
    {
    }

    public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress)
    {
    }

    public void OnMessageDelivered(LiteNetPeer peer, object userData)
    {
    }
}
