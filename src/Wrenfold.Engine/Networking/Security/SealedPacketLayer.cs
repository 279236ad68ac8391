using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using LiteNetLib.Layers;

namespace Wrenfold.Engine.Networking.Security;

/// <summary>
/// Seals every datagram the transport sends and opens every one it receives (see README.md for what
/// this guarantees). Anything that does not authenticate under a live session — plain text, forged,
/// damaged, replayed, sent from another IP than the one that fetched the session, or from an address
/// another session holds — is dropped before the transport parses it. The transport calls in from its
/// socket and logic threads; the manager from its own.
/// </summary>
internal sealed class SealedPacketLayer : PacketLayerBase, IDisposable
{
    /// <summary>Sessions a server holds at once outside <see cref="SessionState.Closed"/>; beyond it the oldest unapproved one goes.</summary>
    public const int MaxSessions = 256;

    /// <summary>
    /// Sessions not yet approved that one IP address (an IPv6 /64 network) may hold, as many as it may
    /// hold connections to the TLS port: players behind one NAT join at once. At the cap a handshake
    /// takes the place of the address's oldest session that never sent a datagram, else it gets none.
    /// </summary>
    public const int MaxPendingPerAddress = HandshakeAdmission.HeldPerAddress;

    /// <summary>Authentic datagrams from one address before its connection request is considered (see README.md).</summary>
    public const int ConfirmingDatagrams = 2;

    private const int ScratchBytes = 65536 + SealedSession.Overhead;

    // The transport's connection request: a property byte (low five bits), its protocol id and the rest of an 18-byte header.
    private const int ConnectionRequestHeaderBytes = 18;
    private const int PropertyMask = 0x1F;
    private const int ConnectionRequestProperty = 6;

    // LiteNetLib 2.1 keeps both internal; a transport update that changes them fails every encrypted join test.
    private const int TransportProtocolId = 13;

    /// <summary>Default of <see cref="PendingLifetime"/>.</summary>
    public static readonly TimeSpan DefaultPendingLifetime = TimeSpan.FromSeconds(10);

    // A closed session lingers briefly so that the last disconnect or refusal datagrams still get sealed.
    private static readonly long ClosedLifetime = Stopwatch.Frequency * 2;

    [ThreadStatic] private static byte[]? t_scratch;

    private readonly bool _isServer;
    private readonly ConcurrentDictionary<uint, SealedSession> _sessions = new();
    private readonly ConcurrentDictionary<EndPointKey, SealedSession> _byPeer = new();
    private readonly Lock _bindLock = new();
    private volatile SealedSession? _clientSession;
    private EndPointKey _server;
    private long _dropped;

    public SealedPacketLayer(bool isServer) : base(SealedSession.Overhead) => _isServer = isServer;

    /// <summary>Server: a session must become an approved connection within this time of its handshake, or it is forgotten.</summary>
    public TimeSpan PendingLifetime { get; init; } = DefaultPendingLifetime;

    /// <summary>Received datagrams refused so far.</summary>
    public long DroppedDatagrams => Interlocked.Read(ref _dropped);

    /// <summary>
    /// Server: draws a new session for a client at <paramref name="origin"/>, or returns null when that
    /// address already holds <see cref="MaxPendingPerAddress"/> unapproved ones or every session is an approved connection.
    /// </summary>
    public SessionKeys? CreateSession(IPAddress origin)
    {
        origin = EndPointKey.Normalize(origin);
        var limitedAs = EndPointKey.LimitedAs(origin);
        Sweep();
        Span<byte> idBytes = stackalloc byte[4];
        lock (_bindLock)
        {
            var held = 0;
            var pendingHere = 0;
            SealedSession? oldestPending = null;
            SealedSession? oldestUnusedHere = null;
            foreach (var (_, session) in _sessions)
            {
                if (session.State is SessionState.Closed)
                    continue;
                held++;
                if (session.State is SessionState.Live)
                    continue;
                if (session.Origin is { } other && limitedAs.Equals(EndPointKey.LimitedAs(other)))
                {
                    pendingHere++;
                    if (session.State is SessionState.Issued && (oldestUnusedHere is null || session.ExpiresAt < oldestUnusedHere.ExpiresAt))
                        oldestUnusedHere = session;
                }
                if (oldestPending is null || session.ExpiresAt < oldestPending.ExpiresAt)
                    oldestPending = session;
            }
            if (pendingHere >= MaxPendingPerAddress)
            {
                if (oldestUnusedHere is null)
                    return null;
                Forget(oldestUnusedHere);
                held--;
            }
            // A full table makes room by dropping its oldest unapproved session, so that handshakes from
            // many addresses at once can slow joins down but never stop them.
            if (held >= MaxSessions)
            {
                if (oldestPending is null)
                    return null;
                Forget(oldestPending);
            }
            while (true)
            {
                RandomNumberGenerator.Fill(idBytes);
                var id = BinaryPrimitives.ReadUInt32LittleEndian(idBytes);
                if (id == 0 || _sessions.ContainsKey(id))
                    continue;
                var keys = SessionKeys.Create(id);
                var session = new SealedSession(keys, isServer: true, origin) { ExpiresAt = Stopwatch.GetTimestamp() + (long)(PendingLifetime.TotalSeconds * Stopwatch.Frequency) };
                if (_sessions.TryAdd(id, session))
                    return keys;
                session.Dispose();
            }
        }
    }

    /// <summary>Server: the session that holds <paramref name="peer"/> and has not ended, if any.</summary>
    public SealedSession? SessionAt(IPEndPoint peer) =>
        _byPeer.TryGetValue(EndPointKey.Of(peer), out var session) && session.State is SessionState.Pending or SessionState.Live ? session : null;

    /// <summary>
    /// Server: enough authentic datagrams came from the session's address that it is the client's own,
    /// not one a copied first datagram was sent from (a copy cannot bring a second, fresh counter).
    /// </summary>
    public static bool IsConfirmed(SealedSession session) => session.PeerDatagrams >= ConfirmingDatagrams;

    /// <summary>Server: the session's connection was approved and has not ended.</summary>
    public static bool IsApproved(SealedSession session) => session.State is SessionState.Live;

    /// <summary>Server: the session's connection is approved; its address binding is final and it no longer expires.</summary>
    public void Approve(SealedSession session)
    {
        lock (_bindLock)
        {
            if (session.State is not SessionState.Pending)
                return;
            session.State = SessionState.Live;
            session.ExpiresAt = long.MaxValue;
        }
    }

    /// <summary>Server: the session's connection ended or was refused; it leaves every cap now and is forgotten shortly after.</summary>
    public void Close(SealedSession session)
    {
        lock (_bindLock)
        {
            if (session.State is SessionState.Closed)
                return;
            session.State = SessionState.Closed;
            session.ExpiresAt = Stopwatch.GetTimestamp() + ClosedLifetime;
        }
    }

    /// <summary>Server: forgets expired sessions.</summary>
    public void Sweep()
    {
        // Called every frame; a client holds no sessions here, and enumerating would allocate.
        if (!_isServer)
            return;
        var now = Stopwatch.GetTimestamp();
        foreach (var (_, session) in _sessions)
        {
            if (session.ExpiresAt <= now)
                lock (_bindLock)
                    Forget(session);
        }
    }

    /// <summary>Removes a session and its address binding; call under the binding lock.</summary>
    private void Forget(SealedSession session)
    {
        if (!_sessions.TryRemove(new KeyValuePair<uint, SealedSession>(session.Id, session)))
            return;
        session.State = SessionState.Closed;
        if (session.Peer is { } peer)
            _byPeer.TryRemove(new KeyValuePair<EndPointKey, SealedSession>(peer, session));
        session.Dispose();
    }

    /// <summary>Client: the session received over TLS from the server at <paramref name="server"/>.</summary>
    public void UseSession(SessionKeys keys, IPEndPoint server)
    {
        _server = EndPointKey.Of(server);
        var previous = _clientSession;
        _clientSession = new SealedSession(keys, isServer: false);
        previous?.Dispose();
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        var opened = _isServer ? OpenFromClient(endPoint, data.AsSpan(0, length)) : OpenFromServer(endPoint, data.AsSpan(0, length));
        if (opened < 0)
        {
            Interlocked.Increment(ref _dropped);
            length = 0;
            return;
        }
        length = opened;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        SealedSession? session;
        if (_isServer)
            _byPeer.TryGetValue(EndPointKey.Of(endPoint), out session);
        else
            session = _clientSession;
        var scratch = t_scratch ??= new byte[ScratchBytes];
        // The transport sends right after this call on the same thread, so a per-thread buffer is safe.
        var sealedLength = session?.Seal(data.AsSpan(offset, length), scratch) ?? 0;
        if (sealedLength == 0)
        {
            length = 0;
            return;
        }
        data = scratch;
        offset = 0;
        length = sealedLength;
    }

    public void Dispose()
    {
        foreach (var session in _sessions.Values)
            session.Dispose();
        _sessions.Clear();
        _byPeer.Clear();
        _clientSession?.Dispose();
    }

    private int OpenFromClient(IPEndPoint endPoint, Span<byte> datagram)
    {
        if (datagram.Length < SealedSession.Overhead)
            return -1;
        if (!_sessions.TryGetValue(BinaryPrimitives.ReadUInt32LittleEndian(datagram), out var session))
            return -1;
        var from = EndPointKey.Of(endPoint);
        if (!from.Address.Equals(session.Origin))
            return -1;
        var state = session.State;
        if (session.Peer == from && state is not SessionState.Issued)
        {
            var opened = session.Open(datagram, out _);
            if (opened >= 0 && state is SessionState.Pending)
            {
                if (!IsConnectionRequest(datagram[..opened]))
                    return Refuse(session);
                CountPending(session, from);
            }
            return opened;
        }
        // Binding to a new address happens only before approval, and only to a free address.
        if (state is SessionState.Live or SessionState.Closed || !IsFree(from, session))
            return -1;
        var length = session.Open(datagram, out var newest);
        // A session's first datagram from its own IP that is garbage, sealed or not, ends it too: its
        // client's first words can only be a connection request. A copy sent from another port finds the
        // session bound already, so it cannot end a player's session this way.
        if (state is SessionState.Issued ? length < 0 || !IsConnectionRequest(datagram[..length]) : length >= 0 && !IsConnectionRequest(datagram[..length]))
            return Refuse(session);
        // A copy of an earlier datagram may not move the binding: only a fresh counter does.
        if (length < 0 || !newest || !Bind(session, from))
            return -1;
        return length;
    }

    /// <summary>
    /// Before its approval a client has nothing to send but its connection request: anything else that
    /// opens under its keys (garbage, a ping, a disconnect) ends the session as a refusal would, instead
    /// of letting it hold a place under the caps until it expires.
    /// </summary>
    private int Refuse(SealedSession session)
    {
        Close(session);
        return -1;
    }

    private static bool IsConnectionRequest(ReadOnlySpan<byte> plain) =>
        plain.Length >= ConnectionRequestHeaderBytes
        && (plain[0] & PropertyMask) == ConnectionRequestProperty
        && BinaryPrimitives.ReadInt32LittleEndian(plain[1..]) == TransportProtocolId;

    private bool IsFree(EndPointKey from, SealedSession session) =>
        !_byPeer.TryGetValue(from, out var owner) || owner == session || owner.State is SessionState.Closed;

    private bool Bind(SealedSession session, EndPointKey from)
    {
        lock (_bindLock)
        {
            if (session.State is not (SessionState.Issued or SessionState.Pending) || !IsFree(from, session))
                return false;
            if (session.Peer is { } previous)
                _byPeer.TryRemove(new KeyValuePair<EndPointKey, SealedSession>(previous, session));
            session.Peer = from;
            session.PeerDatagrams = 1;
            session.State = SessionState.Pending;
            _byPeer[from] = session;
            return true;
        }
    }

    private void CountPending(SealedSession session, EndPointKey from)
    {
        lock (_bindLock)
        {
            if (session.Peer == from && session.PeerDatagrams < ConfirmingDatagrams)
                session.PeerDatagrams++;
        }
    }

    private int OpenFromServer(IPEndPoint endPoint, Span<byte> datagram)
    {
        var session = _clientSession;
        if (session is null || datagram.Length < SealedSession.Overhead || EndPointKey.Of(endPoint) != _server)
            return -1;
        if (BinaryPrimitives.ReadUInt32LittleEndian(datagram) != session.Id)
            return -1;
        return session.Open(datagram, out _);
    }
}
