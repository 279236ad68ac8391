/*
 * Carries a connection from request to end on both sides of the network manager. On a server, a
 * request is decided at once or held until its sealed session's address is confirmed; approval
 * gives it a client id, the transport's connected event sends the welcome, and its disconnected
 * event undoes the bookkeeping. On a client, a background task resolves the address and fetches
 * keys, and AdvanceConnection picks up its result, connects and enforces the deadline. The
 * dictionaries tie transport peers to client ids and must change together. Caller callbacks can
 * stop the transport midway, so code that runs them checks afterwards that its transport is still
 * current.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using LiteNetLib;
using Wrenfold.Engine.Networking.Security;

namespace Wrenfold.Engine.Networking;

public sealed partial class NetworkManager
{
    private readonly Dictionary<int, ulong> _idsByPeer = [];
    private readonly Dictionary<ulong, LiteNetPeer> _peersById = [];
    /// <summary>
    /// Full reason texts by client id, held from DisconnectClient until OnPeerDisconnected passes
    /// them to the server's own callback.
    /// </summary>
    private readonly Dictionary<ulong, string> _kickReasons = [];
    private readonly Dictionary<int, SealedSession> _sessionsByPeer = [];
    /// <summary>
    /// Requests whose session's address is not confirmed yet; DecideConfirmedRequests settles them
    /// later.
    /// </summary>
    private readonly List<(LiteConnectionRequest Request, SealedSession Session)> _unconfirmedRequests = [];
    /// <summary>
    /// Replaced by a new array on each change, never edited in place, so a reference taken earlier
    /// keeps its contents while clients come and go.
    /// </summary>
    private ulong[] _connectedIds = [];
    private ulong _nextClientId = 1;
    private bool _hostConnectedPending;
    private bool _receivedSinceFlush;
    /// <summary>
    /// A Stopwatch timestamp, not a wall-clock time, so clock changes do not move it.
    /// </summary>
    private long _connectDeadline;
    private CancellationTokenSource? _connectCancel;
    private Task<ConnectionPlan>? _connectAttempt;
    private LiteNetPeer? _serverPeer;

    /// <summary>
    /// Server: disconnects a client; both sides' disconnected callbacks get <paramref name="reason"/>
    /// (the client's cut to <see cref="DisconnectReasons.MaxBytes"/> bytes). False when no such client is connected.
    /// </summary>
    public bool DisconnectClient(ulong clientId, string reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        if (!IsServer)
            throw new InvalidOperationException("Only a server disconnects clients.");
        if (clientId == ServerClientId)
            throw new ArgumentException("The host's own client leaves only when the host shuts down.", nameof(clientId));
        if (!_peersById.TryGetValue(clientId, out var peer))
            return false;
        // Stored before the disconnect starts, so that OnPeerDisconnected finds it. The client
        // stays in the maps until that event arrives.
        _kickReasons[clientId] = reason;
        _net!.DisconnectPeer(peer, DisconnectReasons.Encode(reason));
        return true;
    }

    /// <summary>
    /// False for null and for a transport that has since been stopped or replaced; this is how work
    /// resumed after a callback learns that its transport is gone.
    /// </summary>
    internal bool IsCurrent(LiteNetManager? net) => net is not null && ReferenceEquals(net, _net);

    internal void OnConnectionRequest(LiteNetManager net, LiteConnectionRequest request)
    {
        if (!IsServer)
        {
            request.RejectForce();
            return;
        }
        if (_layer is null)
        {
            // Without an encryption layer there is no session to confirm, so the request is
            // decided straight away.
            Decide(net, request, null);
            return;
        }
        // The request opened under a session, or the layer would have dropped it; it may have ended since.
        if (_layer.SessionAt(request.RemoteEndPoint) is not { } session)
        {
            request.RejectForce();
            return;
        }
        // A session carries one connection: a request under an approved one is a late repeat of the
        // request already accepted (the transport can raise one while it accepts). Deciding it again
        // would refuse it and close the session the connection lives on; dropping it sends nothing.
        if (SealedPacketLayer.IsApproved(session))
        {
            request.RejectForce();
            return;
        }
        // The transport may raise a second request for an address whose first one waits here: the newer one stands.
        var waiting = _unconfirmedRequests.FindIndex(r => EndPointKey.Of(r.Request.RemoteEndPoint) == EndPointKey.Of(request.RemoteEndPoint));
        if (waiting >= 0)
        {
            _unconfirmedRequests[waiting].Request.RejectForce();
            _unconfirmedRequests.RemoveAt(waiting);
        }
        if (SealedPacketLayer.IsConfirmed(session))
            Decide(net, request, session);
        else
            _unconfirmedRequests.Add((request, session));
    }

    /// <summary>Server: decides the requests whose address has since been confirmed, drops those whose session moved or ended.</summary>
    private void DecideConfirmedRequests(LiteNetManager net)
    {
        // Runs backwards because removing an entry shifts only those after it, which are already
        // visited. The transport is checked on each pass since Decide runs the approval callback,
        // which may shut the server down.
        for (var i = _unconfirmedRequests.Count - 1; i >= 0 && IsCurrent(net); i--)
        {
            var (request, session) = _unconfirmedRequests[i];
            var current = _layer!.SessionAt(request.RemoteEndPoint) == session;
            // The session is still the right one but unconfirmed: the request keeps waiting.
            if (current && !SealedPacketLayer.IsConfirmed(session))
                continue;
            _unconfirmedRequests.RemoveAt(i);
            if (current)
                Decide(net, request, session);
            else
                request.RejectForce();
        }
    }

    private void Decide(LiteNetManager net, LiteConnectionRequest request, SealedSession? session)
    {
        // Refusals hold a transport peer too while their reason is resent: at the cap, refuse at once.
        if (net.GetPeersCount(ConnectionState.Any) >= _maxConnections)
        {
            request.RejectForce(DisconnectReasons.Encode(DisconnectReasons.ServerFull));
            if (session is not null)
                _layer?.Close(session);
            return;
        }
        // The id is taken before approval because the callback is shown it. A refusal uses it up:
        // if client 5 is refused, the next request gets 6.
        var id = _nextClientId++;
        var (approved, reason) = Approve(id, request.Data.GetRemainingBytes(), request.RemoteEndPoint.ToString());
        // The callback may have stopped this transport; the request then belongs to nothing
        // current and is neither accepted nor rejected.
        if (!IsCurrent(net))
            return;
        if (!approved)
        {
            request.Reject(DisconnectReasons.Encode(reason));
            if (session is not null)
                _layer?.Close(session);
            return;
        }
        // Approved before the acceptance goes out: the client's first datagrams after it are no longer a request.
        if (session is not null)
            _layer?.Approve(session);
        var peer = request.Accept();
        // OnPeerConnected looks the peer up here to find its client id, and disconnects a peer
        // that has none.
        _idsByPeer[peer.Id] = id;
        _peersById[id] = peer;
        if (session is not null)
            _sessionsByPeer[peer.Id] = session;
    }

    internal void OnPeerConnected(LiteNetManager net, LiteNetPeer peer)
    {
        // A client does not count as connected on the transport's event alone; the server still
        // has to send it the welcome with its id.
        if (!IsServer)
            return;
        if (!_idsByPeer.TryGetValue(peer.Id, out var id))
        {
            // No id was recorded for this peer, so its later disconnect event returns early and
            // raises no callback.
            net.DisconnectPeer(peer);
            return;
        }
        // One kind byte, then the client id as eight little-endian bytes: for id 5, the kind, a 5
        // and seven zeros.
        Span<byte> welcome = stackalloc byte[9];
        welcome[0] = (byte)WireKind.Welcome;
        BinaryPrimitives.WriteUInt64LittleEndian(welcome[1..], id);
        // Sent before the connected callback runs, so reliable ordered messages sent from that
        // callback reach the client after its welcome.
        peer.Send(welcome, DeliveryMethod.ReliableOrdered);
        net.TriggerUpdate();
        // Listed before the callback is raised, so the callback already sees this client as
        // connected.
        AddConnected(id);
        RaiseConnected(id);
    }

    internal void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        if (!IsServer)
        {
            // Only the loss of the current server peer ends the connection; an event from another
            // peer is ignored.
            if (ReferenceEquals(peer, _serverPeer))
                FailConnection(ClientSideReason(info));
            return;
        }
        if (_sessionsByPeer.Remove(peer.Id, out var session))
            _layer?.Close(session);
        if (!_idsByPeer.Remove(peer.Id, out var id))
            return;
        _peersById.Remove(id);
        ForgetPartial(id);
        // False when the peer was accepted but dropped before OnPeerConnected ran. No connected
        // callback was raised for it, so no disconnected one follows.
        var wasConnected = RemoveConnected(id);
        // A reason given to DisconnectClient wins over the transport's and is passed on uncut,
        // whereas the client received at most 512 bytes of it. It is removed even when no callback
        // follows.
        var reason = _kickReasons.Remove(id, out var kicked) ? kicked : ServerSideReason(info);
        if (wasConnected)
            RaiseDisconnected(id, reason);
    }

    /// <summary>
    /// For a rejection or a remote close, the text the server sent comes first; the fixed text
    /// stands in when none came.
    /// </summary>
    private static string ClientSideReason(DisconnectInfo info) => info.Reason switch
    {
        LiteNetLib.DisconnectReason.ConnectionRejected => ReasonText(info) ?? DisconnectReasons.Refused,
        LiteNetLib.DisconnectReason.RemoteConnectionClose => ReasonText(info) ?? DisconnectReasons.ServerClosed,
        LiteNetLib.DisconnectReason.Timeout => DisconnectReasons.TimedOut,
        LiteNetLib.DisconnectReason.ConnectionFailed or LiteNetLib.DisconnectReason.HostUnreachable
            or LiteNetLib.DisconnectReason.NetworkUnreachable or LiteNetLib.DisconnectReason.UnknownHost => DisconnectReasons.Unreachable,
        _ => DisconnectReasons.Interrupted,
    };

    /// <summary>
    /// Goes by the transport's reason code only; text sent along by a leaving client is not read.
    /// </summary>
    private static string ServerSideReason(DisconnectInfo info) => info.Reason switch
    {
        LiteNetLib.DisconnectReason.RemoteConnectionClose => DisconnectReasons.ClientLeft,
        LiteNetLib.DisconnectReason.Timeout => DisconnectReasons.TimedOut,
        LiteNetLib.DisconnectReason.DisconnectPeerCalled => DisconnectReasons.Kicked,
        _ => DisconnectReasons.Interrupted,
    };

    /// <summary>
    /// Gives null rather than an empty string when no data came, which lets the caller fall back
    /// with a null check.
    /// </summary>
    private static string? ReasonText(DisconnectInfo info) =>
        info.AdditionalData is { AvailableBytes: > 0 } data ? DisconnectReasons.Decode(data.GetRemainingBytesSpan()) : null;

    private (bool Approved, string Reason) Approve(ulong id, byte[] payload, string? address = null)
    {
        // With no callback set, each request that gets this far is admitted.
        if (ConnectionApprovalCallback is not { } approve)
            return (true, "");
        var response = new ConnectionApprovalResponse();
        try
        {
            approve(new ConnectionApprovalRequest(id, payload, address), response);
        }
        catch (Exception exception)
        {
            // A callback that throws counts as a refusal. The exception's message goes to the
            // warning only; the client gets the general text.
            Warn($"The connection approval callback failed for client {id}: {exception.Message}");
            return (false, DisconnectReasons.Refused);
        }
        // Read as soon as the callback returns, so an answer set later, from a task for example,
        // has no effect.
        return response.Approved ? (true, "") : (false, string.IsNullOrEmpty(response.Reason) ? DisconnectReasons.Refused : response.Reason);
    }

    private bool HasQueuedReliable()
    {
        // With no server peer the count is null, and comparing null with 0 gives false.
        if (!IsServer)
            return _serverPeer?.GetPacketsCountInReliableQueue(ordered: true) > 0;
        foreach (var peer in _peersById.Values)
        {
            if (peer.GetPacketsCountInReliableQueue(ordered: true) > 0)
                return true;
        }
        return false;
    }

    private void AddConnected(ulong id) => _connectedIds = [.. _connectedIds, id];

    private bool RemoveConnected(ulong id)
    {
        var index = Array.IndexOf(_connectedIds, id);
        if (index < 0)
            return false;
        // Joins the parts on either side of the index: removing 5 from [3, 5, 8] joins [3] and
        // [8].
        _connectedIds = [.. _connectedIds[..index], .. _connectedIds[(index + 1)..]];
        return true;
    }

    /// <summary>
    /// Drops the state without raising disconnected callbacks. Partial messages are disposed before
    /// being forgotten, and the id counter is left alone, so ids are not handed out again.
    /// </summary>
    private void ClearPeers()
    {
        _idsByPeer.Clear();
        _peersById.Clear();
        _kickReasons.Clear();
        _sessionsByPeer.Clear();
        foreach (var partial in _partials.Values)
            partial.Dispose();
        _partials.Clear();
        _unconfirmedRequests.Clear();
        _connectedIds = [];
        _hostConnectedPending = false;
        _localQueue.Clear();
    }

    /// <summary>Client: finishes the address lookup and key exchange, and gives up after the buffer time-out.</summary>
    private void AdvanceConnection()
    {
        if (_connectAttempt is { IsCompleted: true } attempt)
        {
            // Cleared first so that the plan is used once. The task has completed, so reading its
            // result does not block, but it rethrows any exception PrepareConnection did not turn
            // into a failure text.
            _connectAttempt = null;
            var plan = attempt.GetAwaiter().GetResult();
            if (plan.Failure is { } failure)
            {
                FailConnection(failure);
                return;
            }
            if (plan.Keys is { } keys)
            {
                // The session must be in place before Connect sends the first datagram under it.
                _layer!.UseSession(keys, plan.Server!);
                keys.Clear();
            }
            Connect(plan.Server!);
        }
        // One deadline covers the lookup, the key exchange and the transport's connection
        // together.
        if (!IsConnectedClient && Stopwatch.GetTimestamp() > _connectDeadline)
            FailConnection(DisconnectReasons.ConnectTimedOut);
    }

    private void Connect(IPEndPoint server)
    {
        _serverPeer = _net!.Connect(server, _connectionData);
        _net.TriggerUpdate();
    }

    private void FailConnection(string reason)
    {
        // Read before the transport stops, so the callback gets the id held until then. The reason
        // is set before the callback, which can therefore read it.
        var id = LocalClientId;
        StopTransport();
        DisconnectReason = reason;
        RaiseDisconnected(id, reason);
    }

    /// <summary>Runs off the caller's thread: resolves the server's name and, with encryption, fetches the session keys.</summary>
    private static async Task<ConnectionPlan> PrepareConnection(
        string address, IPAddress? literal, int port, bool encrypt, string serverName, X509Certificate2Collection? authorities, CancellationToken cancel)
    {
        try
        {
            var ip = literal;
            if (ip is null)
            {
                var found = await Dns.GetHostAddressesAsync(address, cancel).ConfigureAwait(false);
                ip = found.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? found.FirstOrDefault();
                if (ip is null)
                    return new ConnectionPlan(null, null, DisconnectReasons.Unreachable);
            }
            var server = new IPEndPoint(ip, port);
            if (!encrypt)
                return new ConnectionPlan(server, null, null);
            var (keys, failure) = await TlsKeyClient.FetchAsync(server, serverName, authorities, cancel).ConfigureAwait(false);
            return new ConnectionPlan(server, keys, failure);
        }
        catch (OperationCanceledException)
        {
            return new ConnectionPlan(null, null, DisconnectReasons.ConnectTimedOut);
        }
        catch (SocketException)
        {
            return new ConnectionPlan(null, null, DisconnectReasons.Unreachable);
        }
    }

    private void RaiseConnected(ulong id)
    {
        // An exception from a callback is logged here so that it does not break off the connection
        // work that raised it.
        try
        {
            ClientConnected?.Invoke(id);
        }
        catch (Exception exception)
        {
            Warn($"A client-connected callback failed for client {id}: {exception.Message}");
        }
    }

    private void RaiseDisconnected(ulong id, string reason)
    {
        try
        {
            ClientDisconnected?.Invoke(id, reason);
        }
        catch (Exception exception)
        {
            Warn($"A client-disconnected callback failed for client {id}: {exception.Message}");
        }
    }

    /// <summary>
    /// Failure decides: when it is set, the rest is not used. Otherwise Server is set, and Keys is
    /// null for an unencrypted connection.
    /// </summary>
    private sealed record ConnectionPlan(IPEndPoint? Server, SessionKeys? Keys, string? Failure);
}
