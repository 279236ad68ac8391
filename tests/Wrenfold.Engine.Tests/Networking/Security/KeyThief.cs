using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using Wrenfold.Engine.Networking.Security;

namespace Wrenfold.Engine.Tests.Networking.Security;

/// <summary>
/// Someone who completes the TLS handshake from an address of its choice (any 127.x.y.z on loopback)
/// to get a session of its own, then seals whatever it likes under it and sends it from wherever.
/// </summary>
internal sealed class KeyThief(IPAddress from, int serverPort) : IDisposable
{
    private readonly UdpClient _udp = new(new IPEndPoint(from, 0));

    /// <summary>A fresh session, or null when the server refused the handshake or gave no record.</summary>
    public SealedSession? FetchSession() => FetchKeys() is { } keys ? new SealedSession(keys, isServer: false) : null;

    /// <summary>The keys of a fresh session, or null when the server refused the handshake or gave no record.</summary>
    public SessionKeys? FetchKeys()
    {
        try
        {
            using var tcp = new TcpClient(new IPEndPoint(from, 0));
            tcp.Connect(IPAddress.Loopback, serverPort);
            using var tls = new SslStream(tcp.GetStream(), false, (_, _, _, _) => true);
            tls.AuthenticateAsClient(new SslClientAuthenticationOptions { TargetHost = "anything" });
            var record = new byte[SessionKeys.WireBytes];
            tls.ReadTimeout = 5000;
            tls.ReadExactly(record);
            return SessionKeys.Read(record);
        }
        catch (Exception exception) when (exception is IOException or SocketException or System.Security.Authentication.AuthenticationException)
        {
            return null;
        }
    }

    public static byte[] Seal(SealedSession session, byte[] plain)
    {
        var datagram = new byte[plain.Length + SealedSession.Overhead];
        session.Seal(plain, datagram);
        return datagram;
    }

    /// <summary>Sends from this thief's own UDP address.</summary>
    public void Send(byte[] datagram) => _udp.Send(datagram, new IPEndPoint(IPAddress.Loopback, serverPort));

    public void Dispose() => _udp.Dispose();
}
