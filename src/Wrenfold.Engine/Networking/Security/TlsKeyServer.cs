using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;

namespace Wrenfold.Engine.Networking.Security;

/// <summary>
/// Server side of the key exchange: a TLS listener on the TCP port of the game's UDP port number. Each
/// client that completes the handshake gets one fresh session record and the connection closes.
/// </summary>
internal sealed class TlsKeyServer : IDisposable
{
    /// <summary>A handshake that takes longer is abandoned, so idle connections cannot hold a slot.</summary>
    public static readonly TimeSpan HandshakeTimeout = TimeSpan.FromSeconds(10);

    private const int ConcurrentHandshakes = 16;

    private readonly TcpListener _listener;
    private readonly SslStreamCertificateContext _certificate;
    private readonly SealedPacketLayer _layer;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _slots = new(ConcurrentHandshakes);

    private TlsKeyServer(TcpListener listener, SslStreamCertificateContext certificate, SealedPacketLayer layer)
    {
        _listener = listener;
        _certificate = certificate;
        _layer = layer;
    }

    /// <summary>
    /// Starts listening. Raises <see cref="System.Security.Cryptography.CryptographicException"/> for
    /// unusable certificate or key text and <see cref="SocketException"/> when the port is taken.
    /// </summary>
    public static TlsKeyServer Start(IPAddress address, int port, string certificatePem, string privateKeyPem, SealedPacketLayer layer)
    {
        var certificate = LoadCertificate(certificatePem, privateKeyPem);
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

    private static SslStreamCertificateContext LoadCertificate(string certificatePem, string privateKeyPem)
    {
        var leaf = X509Certificate2.CreateFromPem(certificatePem, privateKeyPem);
        var all = new X509Certificate2Collection();
        all.ImportFromPem(certificatePem);
        var intermediates = new X509Certificate2Collection();
        foreach (var certificate in all)
        {
            if (certificate.Thumbprint != leaf.Thumbprint)
                intermediates.Add(certificate);
        }
        return SslStreamCertificateContext.Create(leaf, intermediates, offline: true);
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
            if (!_slots.Wait(0))
            {
                client.Dispose();
                continue;
            }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        timeout.CancelAfter(HandshakeTimeout);
        try
        {
            using (client)
            await using (var tls = new SslStream(client.GetStream()))
            {
                await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions
                {
                    ServerCertificateContext = _certificate,
                    ClientCertificateRequired = false,
                    EnabledSslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13,
                }, timeout.Token).ConfigureAwait(false);
                var keys = _layer.CreateSession();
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
                    System.Security.Cryptography.CryptographicOperations.ZeroMemory(record);
                    keys.Clear();
                }
            }
        }
        catch (Exception exception) when (exception is IOException or AuthenticationException or OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // A client that fails or abandons its handshake gets nothing; nothing to report on the server.
        }
        finally
        {
            _slots.Release();
        }
    }
}
