using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;

namespace Wrenfold.Engine.Networking.Security;

/// <summary>
/// Server side of the key exchange: a TLS listener on the TCP port of the game's UDP port number. Each
/// client that completes the handshake gets one fresh session record, bound to its IP address, and
/// the connection closes. Idle or slow connections cannot hold the port: see README.md for the limits.
/// </summary>
internal sealed class TlsKeyServer : IDisposable
{
    /// <summary>A client must send its first bytes within this time of connecting.</summary>
    public static readonly TimeSpan FirstBytesTimeout = TimeSpan.FromSeconds(2);

    /// <summary>A handshake that takes longer is abandoned, so slow connections cannot hold a slot.</summary>
    public static readonly TimeSpan HandshakeTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Handshakes run at once; a connection waits up to <see cref="SlotWait"/> for one before it is refused.</summary>
    public const int ConcurrentHandshakes = 32;

    public static readonly TimeSpan SlotWait = TimeSpan.FromSeconds(1);

    /// <summary>
    /// How long a connection that spoke waits for its address's turn (<see cref="HandshakeAdmission.ConcurrentPerAddress"/>
    /// at once): long enough for a queue of players behind one NAT, within a client's connection time-out.
    /// </summary>
    public static readonly TimeSpan TurnWait = TimeSpan.FromSeconds(5);

    private readonly TcpListener _listener;
    private readonly SslStreamCertificateContext _certificate;
    private readonly SealedPacketLayer _layer;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _slots = new(ConcurrentHandshakes);
    private readonly HandshakeAdmission _admission = new();

    private TlsKeyServer(TcpListener listener, SslStreamCertificateContext certificate, SealedPacketLayer layer)
    {
        _listener = listener;
        _certificate = certificate;
        _layer = layer;
    }

    /// <summary>Starts listening with a loaded certificate; raises <see cref="SocketException"/> when the port is taken.</summary>
    public static TlsKeyServer Start(IPAddress address, int port, SslStreamCertificateContext certificate, SealedPacketLayer layer)
    {
        var listener = new TcpListener(address, port);
        if (address.Equals(IPAddress.IPv6Any))
            listener.Server.DualMode = true;
        listener.Start();
        var server = new TlsKeyServer(listener, certificate, layer);
        _ = server.AcceptLoop();
        return server;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception exception) when (exception is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (_stop.IsCancellationRequested)
                    return;
                continue;
            }
            if (client.Client.RemoteEndPoint is not IPEndPoint { Address: var origin } || _admission.TryEnter(origin, out var delay) is not { } ticket)
            {
                client.Dispose();
                continue;
            }
            _ = Serve(client, ticket, origin, delay);
        }
    }

    private async Task Serve(TcpClient client, HandshakeAdmission.Ticket ticket, IPAddress origin, TimeSpan delay)
    {
        var slot = false;
        try
        {
            using (client)
            {
                // Until it speaks, a newer connection from its address may take its place. It speaks before
                // it waits out the rate, so an honest client that is slowed is never taken for a silent one.
                using (var silent = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token, ticket.Dropped))
                {
                    if (!await FirstBytesArrive(client.Client, silent.Token).ConfigureAwait(false) || !ticket.MarkSpoke())
                        return;
                }
                if (delay > TimeSpan.Zero)
                    await Task.Delay(delay, _stop.Token).ConfigureAwait(false);
                if (!await ticket.WaitTurnAsync(TurnWait, _stop.Token).ConfigureAwait(false))
                    return;
                slot = await _slots.WaitAsync(SlotWait, _stop.Token).ConfigureAwait(false);
                if (slot)
                    await Handshake(client, origin).ConfigureAwait(false);
            }
        }
        catch (Exception exception) when (exception is IOException or AuthenticationException or OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // A client that fails or abandons its handshake gets nothing; nothing to report on the server.
        }
        finally
        {
            if (slot)
                _slots.Release();
            ticket.Dispose();
        }
    }

    private static async Task<bool> FirstBytesArrive(Socket socket, CancellationToken cancel)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(FirstBytesTimeout);
        var probe = new byte[1];
        return await socket.ReceiveAsync(probe, SocketFlags.Peek, timeout.Token).ConfigureAwait(false) > 0;
    }

    private async Task Handshake(TcpClient client, IPAddress origin)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        timeout.CancelAfter(HandshakeTimeout);
        await using var tls = new SslStream(client.GetStream());
        await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions
        {
            ServerCertificateContext = _certificate,
            ClientCertificateRequired = false,
            EnabledSslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13,
        }, timeout.Token).ConfigureAwait(false);
        var keys = _layer.CreateSession(origin);
        if (keys is null)
            return;
        var record = new byte[SessionKeys.WireBytes];
        try
        {
            keys.Write(record);
            await tls.WriteAsync(record, timeout.Token).ConfigureAwait(false);
            await tls.FlushAsync(timeout.Token).ConfigureAwait(false);
            await tls.ShutdownAsync().ConfigureAwait(false);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(record);
            keys.Clear();
        }
    }
}
