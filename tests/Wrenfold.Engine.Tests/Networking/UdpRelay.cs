using System.Net;
using System.Net.Sockets;

namespace Wrenfold.Engine.Tests.Networking;

/// <summary>
/// A man in the middle on loopback: clients connect to <see cref="Port"/>, the relay forwards UDP both
/// ways (and TCP, for the key exchange) to the server, keeps the last datagram each way, can inject
/// datagrams from its own address (the one the server knows) and can swallow everything.
/// </summary>
internal sealed class UdpRelay : IDisposable
{
    private readonly Socket _front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket _back = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint _server;
    private readonly TcpListener? _tcp;
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _lock = new();
    private IPEndPoint? _client;
    private byte[]? _lastToServer;

    public UdpRelay(int serverPort, bool forwardTcp = false)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = (ushort)((IPEndPoint)_front.LocalEndPoint!).Port;
        if (forwardTcp)
        {
            _tcp = new TcpListener(IPAddress.Loopback, Port);
            _tcp.Start();
            _ = ForwardTcp();
        }
        _ = Pump(_front, fromClient: true);
        _ = Pump(_back, fromClient: false);
    }

    public ushort Port { get; }

    /// <summary>While set, nothing passes either way.</summary>
    public volatile bool Swallow;

    /// <summary>Runs on the first client datagram just before it is forwarded, so that a copy can overtake it.</summary>
    public Action<byte[]>? BeforeFirstToServer { get; set; }

    /// <summary>Client-to-server datagrams forwarded so far.</summary>
    public int ForwardedToServer { get; private set; }

    public byte[] LastToServer
    {
        get
        {
            lock (_lock)
                return (byte[])(_lastToServer ?? throw new InvalidOperationException("Nothing was relayed yet.")).Clone();
        }
    }

    /// <summary>Sends <paramref name="datagram"/> to the server as if the client had sent it.</summary>
    public void InjectToServer(byte[] datagram) => _back.SendTo(datagram, _server);

    public void Dispose()
    {
        _stop.Cancel();
        _tcp?.Stop();
        _front.Dispose();
        _back.Dispose();
    }

    private async Task Pump(Socket socket, bool fromClient)
    {
        var buffer = new byte[65536];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (!_stop.IsCancellationRequested)
        {
            SocketReceiveFromResult received;
            try
            {
                received = await socket.ReceiveFromAsync(buffer, SocketFlags.None, any, _stop.Token);
            }
            catch (Exception exception) when (exception is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (_stop.IsCancellationRequested)
                    return;
                continue;
            }
            var datagram = buffer.AsSpan(0, received.ReceivedBytes).ToArray();
            IPEndPoint? target;
            Action<byte[]>? beforeFirst = null;
            lock (_lock)
            {
                if (fromClient)
                {
                    if (_lastToServer is null)
                        beforeFirst = BeforeFirstToServer;
                    _client = (IPEndPoint)received.RemoteEndPoint;
                    _lastToServer = datagram;
                    ForwardedToServer++;
                }
                target = fromClient ? _server : _client;
            }
            if (Swallow || target is null)
                continue;
            beforeFirst?.Invoke(datagram);
            try
            {
                (fromClient ? _back : _front).SendTo(datagram, target);
            }
            catch (Exception exception) when (exception is ObjectDisposedException or SocketException)
            {
            }
        }
    }

    private async Task ForwardTcp()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _tcp!.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception exception) when (exception is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = Task.Run(async () =>
            {
                using (client)
                using (var upstream = new TcpClient())
                {
                    try
                    {
                        await upstream.ConnectAsync(_server, _stop.Token);
                        var a = client.GetStream();
                        var b = upstream.GetStream();
                        await Task.WhenAny(a.CopyToAsync(b, _stop.Token), b.CopyToAsync(a, _stop.Token));
                    }
                    catch (Exception exception) when (exception is OperationCanceledException or IOException or SocketException)
                    {
                    }
                }
            });
        }
    }
}
