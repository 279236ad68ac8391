/*
 * Sets up both ends of a loopback connection in one process, for benchmarks that poll them by
 * hand. The constructor starts the server, points the client at the port it received, and polls
 * both until the client is connected, so a constructed pair is ready for use. After that nothing
 * here polls: the caller must poll Server and Client for messages to move, and can follow arrivals
 * through the two counters.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Wrenfold.Engine.Networking;

namespace Wrenfold.Benchmarks.Networking;

/// <summary>
/// A server and one connected client on 127.0.0.1, plain or encrypted with a certificate made on the
/// spot. The server answers "wf.ping" with "wf.pong" carrying the same text; it counts "wf.bulk".
/// </summary>
internal sealed class LoopbackPair : IDisposable
{
    /// <summary>
    /// The certificate is issued for this name and the client is told to expect it, so both uses
    /// must stay the same.
    /// </summary>
    private const string ServerName = "bench.wrenfold.test";

    public LoopbackPair(bool encrypted, int tickRate)
    {
        var serverTransport = new UdpTransport();
        // Port 0 lets the system choose a free port, which is why the client's address is set only
        // after the server has started.
        serverTransport.SetConnectionData("127.0.0.1", 0, "127.0.0.1");
        var clientTransport = new UdpTransport();
        string? authority = null;
        if (encrypted)
        {
            var (ca, certificate, key) = MakeCertificates();
            authority = ca;
            serverTransport.UseEncryption = true;
            serverTransport.SetServerSecrets(certificate, key);
        }
        Server = new NetworkManager(serverTransport) { TickRate = tickRate };
        Server.RegisterNamedMessageHandler("wf.ping", (sender, reader) =>
        {
            using var writer = new MessageWriter(reader.Length);
            writer.WriteString(reader.ReadString());
            Server!.SendNamedMessage("wf.pong", sender, writer);
        });
        Server.RegisterNamedMessageHandler("wf.bulk", (_, _) => BulkReceived++);
        if (!Server.StartServer())
            throw new InvalidOperationException("The benchmark server did not start.");

        clientTransport.SetConnectionData("127.0.0.1", (ushort)Server.LocalPort);
        if (encrypted)
        {
            clientTransport.UseEncryption = true;
            clientTransport.SetClientSecrets(ServerName, authority);
        }
        Client = new NetworkManager(clientTransport) { TickRate = tickRate };
        Client.RegisterNamedMessageHandler("wf.pong", (_, _) => PongReceived++);
        Client.StartClient();
        var clock = Stopwatch.StartNew();
        // Both ends are polled in turn because the handshake needs each to answer the other; after
        // ten seconds the wait gives up.
        while (!Client.IsConnectedClient)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
                throw new TimeoutException("The benchmark client did not connect.");
            Server.Poll();
            Client.Poll();
            Thread.Sleep(1);
        }
    }

    public NetworkManager Server { get; }

    public NetworkManager Client { get; }

    /// <summary>
    /// Running total, not reset here: a caller notes the value before sending and waits for it to
    /// rise.
    /// </summary>
    public int PongReceived { get; set; }

    public int BulkReceived { get; set; }

    public void Dispose()
    {
        Client.Shutdown();
        Server.Shutdown();
    }

    private static (string Authority, string Certificate, string Key) MakeCertificates()
    {
        // One clock reading: a leaf may not outlive its authority, even by the milliseconds between two readings.
        var now = DateTimeOffset.UtcNow;
        using var caKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var caRequest = new CertificateRequest("CN=Wrenfold Bench CA", caKey, HashAlgorithmName.SHA256);
        // Marks the certificate as an authority; together with the certificate-signing usage
        // below, this is what request.Create requires of an issuer.
        caRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        caRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign, true));
        using var ca = caRequest.CreateSelfSigned(now.AddDays(-1), now.AddDays(1));
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest($"CN={ServerName}", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName(ServerName);
        request.CertificateExtensions.Add(names.Build());
        // The leaf starts an hour ago, inside the authority's window that opened a day ago, and
        // ends at the same moment as it.
        using var certificate = request.Create(ca, now.AddHours(-1), now.AddDays(1), RandomNumberGenerator.GetBytes(16));
        // The authority leaves without its private key, which is disposed on return; only the
        // server's key is exported.
        return (ca.ExportCertificatePem(), certificate.ExportCertificatePem(), key.ExportPkcs8PrivateKeyPem());
    }
}
