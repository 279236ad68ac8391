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
/// damaged, replayed, or sent from another address than the session's — is dropped before the
/// transport parses it. The transport calls in from its socket and logic threads.
/// </summary>
internal sealed class SealedPacketLayer : PacketLayerBase, IDisposable
{
    /// <summary>Sessions a server holds at once, handed out or in use; more TLS handshakes are refused.</summary>
    public const int MaxSessions = 256;

    private const int ScratchBytes = 65536 + SealedSession.Overhead;

    // A session handed out over TLS must be used within this time; a closed one lingers briefly so
    // that the last disconnect datagrams still get sealed.
    private static readonly long UnusedLifetime = Stopwatch.Frequency * 30;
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

    /// <summary>Received datagrams refused so far.</summary>
    public long DroppedDatagrams => Interlocked.Read(ref _dropped);

    /// <summary>Server: draws a new session, or returns null when <see cref="MaxSessions"/> are held.</summary>
    public SessionKeys? CreateSession()
    {
        Sweep();
        if (_sessions.Count >= MaxSessions)
            return null;
        Span<byte> idBytes = stackalloc byte[4];
        while (true)
        {
            RandomNumberGenerator.Fill(idBytes);
            var id = BinaryPrimitives.ReadUInt32LittleEndian(idBytes);
            if (id == 0 || _sessions.ContainsKey(id))
                continue;
            var keys = SessionKeys.Create(id);
            var session = new SealedSession(keys, isServer: true) { ExpiresAt = Stopwatch.GetTimestamp() + UnusedLifetime };
            if (_sessions.TryAdd(id, session))
                return keys;
            session.Dispose();
        }
    }

    /// <summary>Server: the connection at <paramref name="peer"/> is over; its session goes shortly after.</summary>
    public void Close(IPEndPoint peer)
    {
        if (_byPeer.TryGetValue(EndPointKey.Of(peer), out var session))
            session.ExpiresAt = Stopwatch.GetTimestamp() + ClosedLifetime;
    }

    /// <summary>Server: forgets expired sessions.</summary>
    public void Sweep()
    {
        // Called every frame; a client holds no sessions here, and enumerating would allocate.
        if (!_isServer)
            return;
        var now = Stopwatch.GetTimestamp();
        foreach (var (id, session) in _sessions)
        {
            if (session.ExpiresAt > now || !_sessions.TryRemove(id, out _))
                continue;
            if (session.Peer is { } peer)
                _byPeer.TryRemove(new KeyValuePair<EndPointKey, SealedSession>(peer, session));
            session.Dispose();
        }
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
        if (session.Peer is { } peer && peer != from)
            return -1;
        var opened = session.Open(datagram);
        if (opened >= 0 && session.Peer is null && !Bind(session, from))
            return -1;
        return opened;
    }

    private bool Bind(SealedSession session, EndPointKey from)
    {
        lock (_bindLock)
        {
            if (session.Peer is { } peer)
                return peer == from;
            session.Peer = from;
            session.ExpiresAt = long.MaxValue;
            // A client that reconnects from the same address replaces its old session.
            if (_byPeer.TryGetValue(from, out var old))
                old.ExpiresAt = Stopwatch.GetTimestamp() + ClosedLifetime;
            _byPeer[from] = session;
            return true;
        }
    }

    private int OpenFromServer(IPEndPoint endPoint, Span<byte> datagram)
    {
        var session = _clientSession;
        if (session is null || datagram.Length < SealedSession.Overhead || EndPointKey.Of(endPoint) != _server)
            return -1;
        if (BinaryPrimitives.ReadUInt32LittleEndian(datagram) != session.Id)
            return -1;
        return session.Open(datagram);
    }
}
