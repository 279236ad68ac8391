using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Wrenfold.Engine.Tests.Networking.Security;

/// <summary>
/// A client with a session of its own that repeats its connection request as fast as it can, each copy
/// under a fresh counter, from one address: the server's transport then sees requests arriving while it
/// accepts the first one.
/// </summary>
internal sealed class EagerJoiner : IDisposable
{
    private readonly KeyThief _sender;
    private readonly Wrenfold.Engine.Networking.Security.SealedSession _session;
    private readonly byte[] _request;
    private Thread? _pressing;
    private volatile bool _stop;

    public EagerJoiner(int serverPort, byte[] payload)
    {
        _sender = new KeyThief(IPAddress.Loopback, serverPort);
        _session = _sender.FetchSession() ?? throw new InvalidOperationException("The server gave no session.");
        _request = Request(payload);
    }

    /// <summary>Starts sending the request on a thread of its own, until disposed or for <see cref="NetPeerRecorder.Patience"/> at most.</summary>
    public void Press()
    {
        _pressing = new Thread(() =>
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!_stop && clock.Elapsed < NetPeerRecorder.Patience)
                _sender.Send(KeyThief.Seal(_session, _request));
        }) { IsBackground = true };
        _pressing.Start();
    }

    public void Dispose()
    {
        _stop = true;
        _pressing?.Join();
        _session.Dispose();
        _sender.Dispose();
    }

    /// <summary>The transport's own plain connection request, as a client of it sends it first.</summary>
    public static byte[] Request(byte[] payload)
    {
        using var capture = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        capture.Client.ReceiveTimeout = 5000;
        var net = new LiteNetManager(new EventBasedLiteNetListener()) { IPv6Enabled = false };
        net.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
        try
        {
            net.Connect((IPEndPoint)capture.Client.LocalEndPoint!, payload);
            IPEndPoint? from = null;
            return capture.Receive(ref from);
        }
        finally
        {
            net.Stop();
        }
    }
}
