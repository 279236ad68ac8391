using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using LiteNetLib;
using Wrenfold.Engine.Networking.Security;
using Wrenfold.Engine.Platform;

namespace Wrenfold.Engine.Networking;

/// <summary>
/// A session over UDP as a dedicated server, a host (a server with a local client) or a client.
/// Nothing is raised on other threads: every callback and message handler runs inside
/// <see cref="Poll"/>, which the caller calls once per frame on its own thread. Client id 0 is the
/// server and, in host mode, the host's own client, whose messages never touch the network; remote
/// clients get ids from 1 up, never reused within one start.
/// </summary>
public sealed partial class NetworkManager : IDisposable
{
    /// <summary>The server's client id, also the host's own client.</summary>
    public const ulong ServerClientId = 0;

    /// <summary>Largest connection payload; it travels in the single connection-request datagram.</summary>
    public const int MaxConnectionDataBytes = 1024;

    /// <summary>Default of <see cref="MaxConnections"/>.</summary>
    public const int DefaultMaxConnections = 8;

    private const int ConnectRetryMilliseconds = 500;

    // An encrypted server considers a connection request once a second datagram has come from the
    // same address, so an encrypted client repeats its request sooner.
    private const int SealedConnectRetryMilliseconds = 100;

    private readonly Action<string>? _warn;
    private LiteNetManager? _net;
    private SealedPacketLayer? _layer;
    private TlsKeyServer? _tlsServer;
    private NetworkMode? _mode;
    private bool _polling;
    private (LiteNetManager Net, SealedPacketLayer? Layer)? _stopAfterPoll;
    private int _tickRate = 30;
    private float _bufferTimeout = 10;
    private float _disconnectTimeout = 5;
    private byte[] _connectionData = [];
    private int _maxConnections = DefaultMaxConnections;
    private readonly TransportLog.Inbox _transportLog = new();
    private const int LateArrivalMilliseconds = 1;
    private readonly Timer _lateArrival;
    private int _lateArrivalPending;
    // A peer whose every message of one name breaks its handler (a hostile server's snapshots) costs a few lines.
    private readonly RepeatedWarnings _handlerFailures;

    /// <param name="transport">Where to connect or listen; read at each start.</param>
    /// <param name="warn">Receives warnings (failed starts, failing callbacks); never secrets.</param>
    public NetworkManager(UdpTransport transport, Action<string>? warn = null)
    {
        ArgumentNullException.ThrowIfNull(transport);
        Transport = transport;
        _warn = warn;
        _handlerFailures = new RepeatedWarnings(Warn);
        _lateArrival = new Timer(_ => OnLateArrival());
        TransportLog.Install();
    }

    /// <summary>Connection settings, read when the manager starts.</summary>
    public UdpTransport Transport { get; }

    /// <summary>
    /// Transport updates per second (acknowledgements, resends, pings). Sends are flushed at once
    /// whatever the rate, so it bounds background work rather than latency. 1 to 1000.
    /// </summary>
    public int TickRate
    {
        get => _tickRate;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 1000);
            _tickRate = value;
        }
    }

    /// <summary>Seconds a client may take to connect (key exchange and approval included) before it gives up.</summary>
    public float ClientConnectionBufferTimeout
    {
        get => _bufferTimeout;
        set => _bufferTimeout = PositiveSeconds(value);
    }

    /// <summary>Seconds of silence after which a connection counts as lost.</summary>
    public float DisconnectTimeout
    {
        get => _disconnectTimeout;
        set => _disconnectTimeout = PositiveSeconds(value);
    }

    /// <summary>
    /// Server: remote connections held at once, counting those being refused while their reason is
    /// resent (the host's own client is not one). A request beyond it is refused at once with
    /// <see cref="DisconnectReasons.ServerFull"/>, before any approval. At least 1; read at each request.
    /// </summary>
    public int MaxConnections
    {
        get => _maxConnections;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            _maxConnections = value;
        }
    }

    /// <summary>
    /// Called on the transport's socket thread each time a datagram arrives, before it is polled: a
    /// wake-up for a host that waits for its next frame. Keep it short and thread-safe.
    /// </summary>
    public Action? Arrived { get; set; }

    /// <summary>The payload a client (or the host's own client) offers for approval; at most <see cref="MaxConnectionDataBytes"/>.</summary>
    public byte[] ConnectionData
    {
        get => _connectionData;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length > MaxConnectionDataBytes)
                throw new ArgumentException($"Connection data is limited to {MaxConnectionDataBytes} bytes.", nameof(value));
            _connectionData = value;
        }
    }

    /// <summary>
    /// Server: decides on each joining client, the host's own client included. Without it every
    /// client is approved. An exception counts as a refusal without reason.
    /// </summary>
    public Action<ConnectionApprovalRequest, ConnectionApprovalResponse>? ConnectionApprovalCallback { get; set; }

    /// <summary>Server: an approved client is connected. Client: this client is connected (its own id).</summary>
    public event Action<ulong>? ClientConnected;

    /// <summary>
    /// Server: a client left (its id, the reason). Client: this client's connection ended or never
    /// came about (its own id, 0 if it never had one; the reason, for a refusal the server's text).
    /// Not raised for this manager's own <see cref="Shutdown"/>.
    /// </summary>
    public event Action<ulong, string>? ClientDisconnected;

    /// <summary>
    /// Raised at the end of each <see cref="Poll"/>, after every callback of it: what the callbacks
    /// gathered (a server's commands) can be handled as one delivery. Exceptions are reported as warnings.
    /// </summary>
    public event Action? Delivered;

    /// <summary>The reason of this client's last disconnection or failed connection, or of a refused host start.</summary>
    public string? DisconnectReason { get; private set; }

    /// <summary>The running mode; null when stopped.</summary>
    public NetworkMode? Mode => _mode;

    /// <summary>Running as a dedicated server or a host.</summary>
    public bool IsServer => _mode is NetworkMode.Server or NetworkMode.Host;

    /// <summary>Running as a host: a server with its own client 0.</summary>
    public bool IsHost => _mode is NetworkMode.Host;

    /// <summary>Running as a client of a remote server, or as a host (which is its own client).</summary>
    public bool IsClient => _mode is NetworkMode.Client or NetworkMode.Host;

    /// <summary>Started and not shut down: a server accepting clients, or a client connecting or connected.</summary>
    public bool IsListening => _mode is not null;

    /// <summary>A client whose connection is approved and established (always so for a started host).</summary>
    public bool IsConnectedClient { get; private set; }

    /// <summary>0 on a server or host; on a client, the id the server gave it once connected.</summary>
    public ulong LocalClientId { get; private set; }

    /// <summary>Server: the connected clients' ids in connection order, the host's own 0 first. Empty on a client.</summary>
    public IReadOnlyList<ulong> ConnectedClientIds => _connectedIds;

    /// <summary>The UDP port in use while listening (the chosen one when the transport asked for 0).</summary>
    public int LocalPort => _net?.LocalPort ?? 0;

    /// <summary>Server: how long an encrypted session may wait for its connection's approval; read at each start.</summary>
    internal TimeSpan UnapprovedSessionLifetime { get; set; } = SealedPacketLayer.DefaultPendingLifetime;

    /// <summary>Datagrams refused by the encryption layer since the start (forged, replayed, plain text).</summary>
    internal long DroppedDatagrams => _layer?.DroppedDatagrams ?? 0;

    /// <summary>Starts a dedicated server; false (with a warning) when it cannot listen.</summary>
    public bool StartServer() => StartListening(NetworkMode.Server);

    /// <summary>
    /// Starts a server with a local client of id 0, first approved with <see cref="ConnectionData"/>
    /// like any client; false when it cannot listen or its own client is refused
    /// (<see cref="DisconnectReason"/> then holds the reason). Its connected callback comes at the next poll.
    /// </summary>
    public bool StartHost()
    {
        if (!StartListening(NetworkMode.Host))
            return false;
        var (approved, reason) = Approve(ServerClientId, _connectionData.ToArray());
        if (!approved)
        {
            Shutdown();
            DisconnectReason = reason;
            return false;
        }
        IsConnectedClient = true;
        AddConnected(ServerClientId);
        _hostConnectedPending = true;
        return true;
    }

    /// <summary>
    /// Starts a client towards the transport's address and port. True once the attempt is under way;
    /// its outcome comes through <see cref="ClientConnected"/> or <see cref="ClientDisconnected"/>.
    /// </summary>
    public bool StartClient()
    {
        EnsureStopped();
        var address = Transport.Address;
        var literal = ParseAddress(address);
        X509Certificate2Collection? authorities = null;
        if (Transport.UseEncryption && Transport.TrustedAuthorityPem is { } pem)
        {
            authorities = ReadAuthorities(pem);
            if (authorities is null)
                return false;
        }
        var layer = Transport.UseEncryption ? new SealedPacketLayer(isServer: false) : null;
        var net = CreateTransport(layer);
        var loopback = literal is not null && IPAddress.IsLoopback(literal);
        if (!net.Start(loopback ? IPAddress.Loopback : IPAddress.Any, loopback ? IPAddress.IPv6Loopback : IPAddress.IPv6Any, 0))
        {
            layer?.Dispose();
            Warn($"The network client could not open a UDP socket towards {address}:{Transport.Port}.");
            return false;
        }
        Begin(NetworkMode.Client, net, layer);
        _connectDeadline = Stopwatch.GetTimestamp() + (long)(_bufferTimeout * Stopwatch.Frequency);
        if (literal is not null && layer is null)
        {
            Connect(new IPEndPoint(literal, Transport.Port));
            return true;
        }
        _connectCancel = new CancellationTokenSource(TimeSpan.FromSeconds(_bufferTimeout));
        var serverName = Transport.ServerName ?? address;
        var port = Transport.Port;
        var cancel = _connectCancel.Token;
        _connectAttempt = Task.Run(() => PrepareConnection(address, literal, port, layer is not null, serverName, authorities, cancel));
        return true;
    }

    /// <summary>
    /// Delivers what arrived since the last call: connection requests, connections, disconnections and
    /// named messages, each to its callback on this thread. Exceptions from callbacks are reported as
    /// warnings and never escape.
    /// </summary>
    public void Poll()
    {
        if (_net is not { } net || _polling)
            return;
        _polling = true;
        try
        {
            if (_mode is NetworkMode.Client)
                AdvanceConnection();
            if (_net == net)
                net.PollEvents();
            if (_net == net && _unconfirmedRequests.Count > 0)
                DecideConfirmedRequests(net);
            if (_net == net && IsServer && _partials.Count > 0)
                DropStalePartials();
            if (_net == net && _mode is NetworkMode.Host)
                DeliverLocal();
            // Acknowledge what arrived, and send what waits for room in the reliable window, now rather
            // than at the next transport tick: otherwise a burst of large messages moves one window a tick.
            if (_net == net && (_receivedSinceFlush || HasQueuedReliable()))
            {
                _receivedSinceFlush = false;
                net.TriggerUpdate();
            }
            _layer?.Sweep();
            while (_transportLog.TryTake(out var line))
                Warn(line);
            if (_net == net)
                RaiseDelivered();
        }
        finally
        {
            _polling = false;
            if (_stopAfterPoll is var (stoppedNet, stoppedLayer))
            {
                _stopAfterPoll = null;
                stoppedNet.Stop();
                stoppedLayer?.Dispose();
            }
        }
    }

    /// <summary>
    /// Stops the session. A server first disconnects every client with
    /// <see cref="DisconnectReasons.ServerShutdown"/>; a client tells the server it leaves.
    /// Callbacks of this manager are not raised for it. Safe to call at any time, also from a callback.
    /// </summary>
    public void Shutdown()
    {
        if (_net is not { } net)
            return;
        if (IsServer)
            net.DisconnectAll(DisconnectReasons.Encode(DisconnectReasons.ServerShutdown));
        else
            net.DisconnectAll();
        StopTransport();
    }

    /// <summary>Same as <see cref="Shutdown"/>; the manager may be started again afterwards.</summary>
    public void Dispose() => Shutdown();

    private bool StartListening(NetworkMode mode)
    {
        EnsureStopped();
        var listen = ParseAddress(Transport.ListenAddress ?? Transport.Address);
        if (listen is null)
        {
            Warn($"The network server's listen address '{Transport.ListenAddress ?? Transport.Address}' is not an IP address.");
            return false;
        }
        if (Transport.UseEncryption && (Transport.CertificatePem is null || Transport.PrivateKeyPem is null))
        {
            Warn("The network server needs its certificate and private key to encrypt.");
            return false;
        }
        // The certificate is read before any port opens, so a bad one leaves nothing behind.
        SslStreamCertificateContext? certificate = null;
        if (Transport.UseEncryption)
        {
            certificate = ServerCertificate.Load(Transport.CertificatePem!, Transport.PrivateKeyPem!, out var failure);
            if (certificate is null)
            {
                Warn($"The network server cannot encrypt: {failure}");
                return false;
            }
        }
        var layer = Transport.UseEncryption ? new SealedPacketLayer(isServer: true) { PendingLifetime = UnapprovedSessionLifetime } : null;
        var net = CreateTransport(layer);
        bool started;
        if (listen.AddressFamily == AddressFamily.InterNetwork)
        {
            net.IPv6Enabled = false;
            started = net.Start(listen, IPAddress.IPv6None, Transport.Port);
        }
        else
        {
            // The transport always opens an IPv4 socket too: keep it on loopback unless all
            // interfaces were asked for, so a server told to listen on one address stays unreachable elsewhere.
            started = net.Start(listen.Equals(IPAddress.IPv6Any) ? IPAddress.Any : IPAddress.Loopback, listen, Transport.Port);
        }
        if (!started)
        {
            layer?.Dispose();
            Warn($"The network server could not listen on {listen}:{Transport.Port} (UDP).");
            return false;
        }
        if (layer is not null)
        {
            try
            {
                _tlsServer = TlsKeyServer.Start(listen, net.LocalPort, certificate!, layer);
            }
            catch (SocketException exception)
            {
                net.Stop();
                layer.Dispose();
                Warn($"The network server could not start its TLS key exchange on {listen}:{net.LocalPort} (TCP): {exception.SocketErrorCode}.");
                return false;
            }
        }
        Begin(mode, net, layer);
        return true;
    }

    private LiteNetManager CreateTransport(SealedPacketLayer? layer)
    {
        var listener = new TransportListener(this);
        var retry = layer is null ? ConnectRetryMilliseconds : SealedConnectRetryMilliseconds;
        var net = new LiteNetManager(listener, new ArrivalLayer(layer, OnArrival))
        {
            AutoRecycle = true,
            UnsyncedEvents = false,
            UpdateTime = Math.Max(1, 1000 / _tickRate),
            DisconnectTimeout = (int)Math.Ceiling(_disconnectTimeout * 1000),
            // Pings keep an idle connection alive; they must come well within the time-out.
            PingInterval = Math.Max(1, Math.Min(1000, (int)(_disconnectTimeout * 1000 / 4))),
            // Keeps asking a little past the buffer time-out, so that the time-out decides and names the failure.
            MaxConnectAttempts = (int)Math.Ceiling(_bufferTimeout * 1000 / retry) + 2,
            ReconnectDelay = retry,
            // The manager splits large messages itself (see WireKind.Part); the transport reassembles
            // nothing, so a peer cannot make it hold unfinished fragments.
            MaxFragmentsCount = 1,
            // A peer stays at the address it connected from: the encryption layer binds each address to
            // one session, so a peer the transport moved elsewhere would be fed another session's datagrams.
            AllowPeerAddressChange = false,
        };
        listener.Net = net;
        return net;
    }

    private void Begin(NetworkMode mode, LiteNetManager net, SealedPacketLayer? layer)
    {
        TransportLog.Attach(_transportLog);
        _net = net;
        _layer = layer;
        _mode = mode;
        _nextClientId = 1;
        DisconnectReason = null;
        LocalClientId = 0;
        IsConnectedClient = false;
    }

    private void StopTransport()
    {
        var net = _net;
        var layer = _layer;
        _net = null;
        _layer = null;
        _mode = null;
        IsConnectedClient = false;
        _connectCancel?.Cancel();
        _connectCancel = null;
        // An attempt still under way may yet bring keys that nobody will use: wipe them once it ends.
        _connectAttempt?.ContinueWith(static attempt => attempt.Result.Keys?.Clear(), TaskContinuationOptions.OnlyOnRanToCompletion);
        _connectAttempt = null;
        _serverPeer = null;
        _tlsServer?.Dispose();
        _tlsServer = null;
        TransportLog.Detach(_transportLog);
        _transportLog.Clear();
        ClearPeers();
        if (net is null)
            return;
        if (_polling)
        {
            // Stopping inside the transport's own event loop would pull it from under itself.
            _stopAfterPoll = (net, layer);
            return;
        }
        net.Stop();
        layer?.Dispose();
    }

    private void EnsureStopped()
    {
        if (_net is not null)
            throw new InvalidOperationException("The network manager is already running; shut it down first.");
    }

    private static IPAddress? ParseAddress(string address) =>
        string.Equals(address, "localhost", StringComparison.OrdinalIgnoreCase) ? IPAddress.Loopback
        : IPAddress.TryParse(address, out var parsed) ? parsed
        : null;

    private X509Certificate2Collection? ReadAuthorities(string pem)
    {
        var authorities = new X509Certificate2Collection();
        try
        {
            authorities.ImportFromPem(pem);
        }
        catch (CryptographicException exception)
        {
            Warn($"The trusted authority text could not be read: {exception.Message}");
            return null;
        }
        if (authorities.Count > 0)
            return authorities;
        Warn("The trusted authority text holds no certificate.");
        return null;
    }

    private static float PositiveSeconds(float value)
    {
        if (!float.IsFinite(value) || value <= 0)
            throw new ArgumentOutOfRangeException(nameof(value), value, "A time-out must be a positive number of seconds.");
        return value;
    }

    private void Warn(string message) => _warn?.Invoke(message);

    private void RaiseDelivered()
    {
        try
        {
            Delivered?.Invoke();
        }
        catch (Exception exception)
        {
            Warn($"A delivered callback failed: {exception.Message}");
        }
    }

    private void OnArrival()
    {
        Arrived?.Invoke();
        // The transport queues what the datagram holds only after this call, so a poll woken at once may
        // come too early and find nothing; a second wake a moment later catches it. One pending at a time.
        if (Interlocked.Exchange(ref _lateArrivalPending, 1) == 0)
            _lateArrival.Change(LateArrivalMilliseconds, Timeout.Infinite);
    }

    private void OnLateArrival()
    {
        Interlocked.Exchange(ref _lateArrivalPending, 0);
        Arrived?.Invoke();
    }
}
