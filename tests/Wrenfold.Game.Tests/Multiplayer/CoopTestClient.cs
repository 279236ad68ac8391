using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Wrenfold.Engine.Networking;
using Wrenfold.Multiplayer;
using Wrenfold.Simulation;

namespace Wrenfold.Tests.Coop;

/// <summary>
/// A co-op client speaking the game's protocol from a test: it joins with a profile token, sends
/// commands and motion, records the replies and states it gets, and can send anything a hostile peer would.
/// </summary>
internal sealed class CoopTestClient : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(45);

    private int _sequence;

    /// <param name="secure">Turns TLS on towards the server: the name its certificate must carry and the only authority to trust.</param>
    public CoopTestClient(ushort port, string token, string? catalog, string sessionKey = "", (string ServerName, string AuthorityPem)? secure = null)
    {
        var transport = new UdpTransport();
        transport.SetConnectionData("127.0.0.1", port);
        if (secure is var (serverName, authority))
        {
            transport.UseEncryption = true;
            transport.SetClientSecrets(serverName, authority);
        }
        Manager = new NetworkManager(transport);
        Manager.ConnectionData = Payload(token, catalog, sessionKey);
        Manager.ClientConnected += _ => Connected = true;
        Manager.ClientDisconnected += (_, reason) => DisconnectReason = reason;
        Manager.RegisterNamedMessageHandler(CoopPrototype.StateMessage, (_, reader) => State = JsonRecord.Read<CoopSnapshot>(reader.ReadString()));
        Manager.RegisterNamedMessageHandler(CoopPrototype.ReplyMessage, (_, reader) =>
            Replies.Add(JsonRecord.Read<CoopPrototype.Reply>(reader.ReadString())!));
    }

    public NetworkManager Manager { get; }

    public bool Connected { get; private set; }

    public string? DisconnectReason { get; private set; }

    public CoopSnapshot? State { get; private set; }

    public List<CoopPrototype.Reply> Replies { get; } = [];

    /// <summary>This client's own entry of the latest state.</summary>
    public CoopActorSnapshot? Me => State?.actors?.FirstOrDefault(a => a.connection == Manager.LocalClientId);

    public static string NewToken() => Guid.NewGuid().ToString("N");

    public static byte[] Payload(string token, string? catalog, string sessionKey = "") =>
        Encoding.UTF8.GetBytes(JsonRecord.Write(new CoopPrototype.Join { catalog = catalog, token = token, sessionKey = sessionKey }));

    /// <summary>
    /// A port no one listens on now, for UDP and for TCP (TLS's key exchange uses the same number). It is drawn
    /// below the system's ephemeral range: a port the system handed out would soon be handed to the next socket
    /// bound to port 0 (any client of a test running alongside), before the program under test could bind it.
    /// </summary>
    public static ushort FreePort()
    {
        while (true)
        {
            var port = Random.Shared.Next(20000, 32768);
            try
            {
                using var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                udp.Bind(new IPEndPoint(IPAddress.Loopback, port));
                using var tcp = new TcpListener(IPAddress.Loopback, port);
                tcp.Start();
                tcp.Stop();
                return (ushort)port;
            }
            catch (SocketException)
            {
            }
        }
    }

    public void Start() => Assert.True(Manager.StartClient());

    public void Poll() => Manager.Poll();

    /// <summary>Sends a new command and returns its sequence.</summary>
    public int Command(CoopAction action, string? target = null, double x = 0, double z = 0, int rotation = 0)
    {
        var command = new CoopCommand { sequence = ++_sequence, action = action, target = target, x = x, z = z, rotation = rotation };
        Send(CoopPrototype.CommandMessage, JsonRecord.Write(command));
        return _sequence;
    }

    public void Motion(float x, float z) =>
        Send(CoopPrototype.MotionMessage, JsonRecord.Write(new CoopPrototype.Motion { x = x, z = z }));

    /// <summary>Sends <paramref name="text"/> as the one string of message <paramref name="name"/>.</summary>
    public bool Send(string name, string text)
    {
        using var writer = new MessageWriter((2 * text.Length) + 8);
        writer.WriteString(text);
        return Manager.SendNamedMessage(name, NetworkManager.ServerClientId, writer);
    }

    /// <summary>Sends a message with an empty body: no string at all.</summary>
    public bool SendEmpty(string name)
    {
        using var writer = new MessageWriter();
        return Manager.SendNamedMessage(name, NetworkManager.ServerClientId, writer);
    }

    public string? ReplyTo(int sequence) => Replies.LastOrDefault(r => r.sequence == sequence)?.result;

    /// <summary>Polls this client and <paramref name="tick"/> (a server stepped in process, if any) until the condition holds.</summary>
    public static void Until(Func<bool> condition, Action tick, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Patience)
                throw new TimeoutException($"Timed out waiting for {what}.");
            tick();
            Thread.Sleep(1);
        }
    }

    public void Dispose() => Manager.Shutdown();
}
