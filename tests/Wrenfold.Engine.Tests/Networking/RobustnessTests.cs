/*
 * Sends malformed packets, broken split messages, random datagrams and silence to a real server on
 * loopback and checks who is dropped, for what reason and how much is logged. NetPeerRecorder
 * plays the well-behaved peers, while RawClient sends hand-made bytes over a bare transport. A
 * test waits for its connections, sends the bad input, then polls with Until or For before
 * asserting. Client ids are given out from 1 in order of connection, and the expected ids depend
 * on that order.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Wrenfold.Engine.Networking;
using static Wrenfold.Engine.Tests.Networking.NetPeerRecorder;

namespace Wrenfold.Engine.Tests.Networking;

/// <summary>What hostile or broken peers send must never throw out of the poll, and others go on.</summary>
public sealed class RobustnessTests
{
    /// <summary>
    /// Each row holds a description, the raw packet and whether it must cost the sender its
    /// connection. Broken framing does; a well-framed message with an unknown name or an unreadable
    /// body does not. The name past the end, for example, declares 40 characters but supplies 2.
    /// </summary>
    public static TheoryData<string, byte[], bool> Packets => new()
    {
        { "unknown kind", [99, 1, 2], true },
        { "welcome from a client", [1, 0, 0, 0, 0, 0, 0, 0, 7], true },
        { "negative name length", Named(-1, ""), true },
        { "name too long", Named(NetworkManager.MaxMessageNameLength + 1, new string('n', NetworkManager.MaxMessageNameLength + 1)), true },
        { "name past the end", Named(40, "wf"), true },
        // The manager splits large messages itself; fragments made by the transport are never put together.
        { "message fragmented by the transport", [.. Named(10, "wf.command"), .. new byte[4000]], false },
        { "unknown name", [.. Named(7, "inconnu"), 1, 2, 3], false },
        { "malformed body for a handler", [.. Named(10, "wf.command"), 0xFF, 0xFF, 0xFF, 0x7F], false },
        { "empty body for a handler", Named(10, "wf.command"), false },
    };

    [Theory]
    [MemberData(nameof(Packets))]
    public void A_bad_packet_drops_only_its_sender_or_is_ignored(string what, byte[] packet, bool dropsSender)
    {
        using var server = Server();
        server.Listen("wf.command");
        server.Manager.StartServer();
        using var honest = ClientOf(server);
        honest.Manager.StartClient();
        // The honest client must be connected before the hostile one starts, so that it gets id 1
        // and the hostile one id 2.
        Until(() => honest.Manager.IsConnectedClient, server, honest);
        using var hostile = new RawClient(server.Manager.LocalPort);
        Until(() => hostile.Peer.ConnectionState == ConnectionState.Connected && server.Connected.Count == 2, [server, hostile.Poller]);

        hostile.Peer.Send(packet, DeliveryMethod.ReliableOrdered);
        hostile.Net.TriggerUpdate();
        if (dropsSender)
        {
            // Both ends are awaited because the reason is checked on each: the server's record and
            // the text the dropped peer received.
            Until(() => server.Disconnected.Count == 1 && hostile.Disconnected is not null, [server, hostile.Poller]);
            Assert.Equal((2UL, DisconnectReasons.InvalidMessage), server.Disconnected[0]);
            Assert.Equal(DisconnectReasons.InvalidMessage, hostile.Disconnected);
        }
        else
        {
            // An absence cannot be awaited, so the packet gets 100 ms to do harm before the check.
            For(TimeSpan.FromMilliseconds(100), server, hostile.Poller);
            Assert.Empty(server.Disconnected);
        }
        // The description doubles as the message text, which lets the wait below tell this message
        // from anything the bad packet may have left behind.
        Assert.True(honest.Send("wf.command", 0, what));
        Until(() => server.Messages.Any(m => m.Text == what), server, honest);
        // Expects id 1 alone when the sender was dropped, otherwise 1 and 2.
        Assert.Equal([1UL, .. dropsSender ? [] : new[] { 2UL }], server.Manager.ConnectedClientIds);
    }

    /// <summary>
    /// First byte of a piece of a split message; LastPart closes it. The bytes after it are joined,
    /// and the result must itself be a named message.
    /// </summary>
    private const byte Part = 3;
    private const byte LastPart = 4;

    /// <summary>
    /// The 80 pieces of 900 bytes add up to 72000. In the second row the interrupting packet is
    /// well formed by itself, so its place inside an unfinished split is the error. The pieces 99,
    /// 1 and 2, 3 join into a message of unknown kind 99.
    /// </summary>
    public static TheoryData<string, byte[][]> BadSplits => new()
    {
        { "pieces beyond the largest message", [.. Enumerable.Repeat<byte[]>([Part, .. new byte[900]], 80), [LastPart, 0]] },
        { "another packet inside a split message", [[Part, .. Named(10, "wf.command")], [.. Named(10, "wf.command"), 0, 0, 0, 0]] },
        { "pieces that do not make a named message", [[Part, 99, 1], [LastPart, 2, 3]] },
        { "pieces declaring a giant name", [[Part, .. Named(int.MaxValue, "wf")], [LastPart, 0, 0]] },
        { "empty pieces only", [[Part], [Part], [LastPart]] },
        { "a last piece with nothing before it", [[LastPart, 99, 1, 2]] },
    };

    [Theory]
    [MemberData(nameof(BadSplits))]
    public void A_bad_split_message_drops_its_sender(string what, byte[][] packets)
    {
        using var server = Server();
        server.Listen("wf.command");
        server.Manager.StartServer();
        using var hostile = new RawClient(server.Manager.LocalPort);
        Until(() => hostile.Peer.ConnectionState == ConnectionState.Connected && server.Connected.Count == 1, [server, hostile.Poller]);

        foreach (var packet in packets)
            hostile.Peer.Send(packet, DeliveryMethod.ReliableOrdered);
        hostile.Net.TriggerUpdate();
        Until(() => server.Disconnected.Count == 1, [server, hostile.Poller]);
        Assert.True(server.Disconnected[0] == (1UL, DisconnectReasons.InvalidMessage), what);
        // No row may reach the handler, not even the one that carries a complete named packet.
        Assert.Empty(server.Messages);
    }

    [Fact]
    public void A_split_message_left_unfinished_drops_its_sender_while_others_go_on()
    {
        using var server = Server();
        server.Manager.DisconnectTimeout = 1f;
        server.Listen("wf.command");
        server.Manager.StartServer();
        using var honest = ClientOf(server);
        honest.Manager.DisconnectTimeout = 1f;
        honest.Manager.StartClient();
        using var hostile = new RawClient(server.Manager.LocalPort);
        Until(() => hostile.Peer.ConnectionState == ConnectionState.Connected && server.Connected.Count == 2, [server, honest, hostile.Poller]);

        // A first piece with no last one ever following, so the server is left holding it.
        hostile.Peer.Send([Part, .. Named(10, "wf.command"), 1, 2, 3], DeliveryMethod.ReliableOrdered);
        hostile.Net.TriggerUpdate();
        // The hostile peer keeps its connection alive all along; only the unfinished message gives it away.
        Until(() => server.Disconnected.Count == 1, [server, honest, hostile.Poller]);
        Assert.Equal((2UL, DisconnectReasons.InvalidMessage), server.Disconnected[0]);
        // Each é takes two bytes in UTF-16, so the text is 60000 bytes, far more than one datagram
        // usually carries. It shows that an honest split message still gets through.
        var big = new string('é', 30000);
        honest.Send("wf.command", 0, big);
        Until(() => server.Messages.Count == 1, server, honest);
        Assert.Equal(big, server.Messages[0].Text);
    }

    [Fact]
    public void Connections_beyond_the_cap_are_refused_before_approval()
    {
        using var server = Server();
        server.Manager.MaxConnections = 2;
        var asked = 0;
        // Counting the calls shows that the third client is turned away without the callback being
        // asked.
        server.Manager.ConnectionApprovalCallback = (_, response) =>
        {
            asked++;
            response.Approved = true;
        };
        server.Manager.StartServer();
        using var first = ClientOf(server);
        using var second = ClientOf(server);
        using var third = ClientOf(server);
        first.Manager.StartClient();
        second.Manager.StartClient();
        // The first two must hold their places before the third starts, or it would be uncertain
        // which one is refused.
        Until(() => server.Connected.Count == 2, server, first, second);
        third.Manager.StartClient();
        Until(() => third.Disconnected.Count == 1, server, first, second, third);

        Assert.Equal(DisconnectReasons.ServerFull, third.Disconnected[0].Reason);
        Assert.Equal(2, asked);
        Assert.Equal([1UL, 2UL], server.Manager.ConnectedClientIds);
        Assert.Equal(NetworkManager.DefaultMaxConnections, new NetworkManager(new UdpTransport()).MaxConnections);
    }

    [Fact]
    public void Garbage_datagrams_and_failing_callbacks_do_not_stop_the_server()
    {
        using var server = Server();
        // The recorder subscribed its own handler in its constructor, so the connect is recorded
        // before this one throws.
        server.Manager.ClientConnected += _ => throw new InvalidOperationException("connected callback fails");
        server.Manager.RegisterNamedMessageHandler("wf.command", (_, _) => throw new FormatException("handler fails"));
        server.Listen("wf.motion");
        server.Manager.StartServer();
        using (var raw = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            // The fixed seed makes the 200 datagrams the same on each run; their lengths range
            // from 0 to 1499 bytes.
            var random = new Random(7);
            for (var i = 0; i < 200; i++)
            {
                var datagram = new byte[random.Next(0, 1500)];
                random.NextBytes(datagram);
                raw.Send(datagram, new IPEndPoint(IPAddress.Loopback, server.Manager.LocalPort));
            }
        }
        using var client = ClientOf(server);
        client.Manager.StartClient();
        Until(() => client.Manager.IsConnectedClient && server.Connected.Count == 1, server, client);
        // The message whose handler throws goes first, so the arrival of the second shows that
        // delivery continued after the failure.
        client.Send("wf.command", 0, "x");
        client.Send("wf.motion", 0, "y");
        Until(() => server.Messages.Count == 1, server, client);
        Assert.Contains(server.Warnings, w => w.Contains("connected callback fails"));
        Assert.Contains(server.Warnings, w => w.Contains("handler fails"));
    }

    [Fact]
    public void A_flood_of_bad_packets_reaches_the_log_as_a_few_warnings()
    {
        using var server = Server();
        server.Manager.StartServer();
        var console = Console.Out;
        using var printed = new StringWriter();
        // Console output is shared by the whole process, so it is captured only for the flood and
        // restored in the finally block.
        Console.SetOut(printed);
        try
        {
            using var raw = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
            // Property 31 does not exist: the transport reports each such packet.
            for (var i = 0; i < 500; i++)
                raw.Send([0x1F, 1, 2, 3], new IPEndPoint(IPAddress.Loopback, server.Manager.LocalPort));
            Until(() => server.Warnings.Count > 0, server);
            // The first warning ends the wait above; this extra time lets the rest of the flood
            // come in so that the limit is really tested.
            For(TimeSpan.FromMilliseconds(200), server);
        }
        finally
        {
            Console.SetOut(console);
        }
        var transport = server.Warnings.Where(w => w.StartsWith("Network transport", StringComparison.Ordinal)).ToList();
        // At least one warning must appear, since silence would hide the problem, and at most one
        // burst for 500 packets.
        Assert.InRange(transport.Count, 1, TransportLogBurst);
        Assert.DoesNotContain("DataReceived", printed.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_peer_that_floods_bad_packets_is_reported_once()
    {
        using var server = Server();
        server.Manager.StartServer();
        using var hostile = new RawClient(server.Manager.LocalPort);
        Until(() => hostile.Peer.ConnectionState == ConnectionState.Connected && server.Connected.Count == 1, [server, hostile.Poller]);

        // One such packet is enough for a disconnect, so the other 299 arrive from a peer already
        // being dropped and must not add warnings.
        for (var i = 0; i < 300; i++)
            hostile.Peer.Send([99, (byte)i], DeliveryMethod.ReliableOrdered);
        hostile.Net.TriggerUpdate();
        Until(() => server.Disconnected.Count == 1, [server, hostile.Poller]);
        For(TimeSpan.FromMilliseconds(200), server, hostile.Poller);

        Assert.Equal((1UL, DisconnectReasons.InvalidMessage), server.Disconnected[0]);
        Assert.Single(server.Warnings, w => w.Contains("malformed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Taken from the engine's own constant so that the expected counts follow it; it bounds both
    /// transport and handler warnings.
    /// </summary>
    private const int TransportLogBurst = Wrenfold.Engine.Platform.LineBudget.Burst;

    [Fact]
    public void A_handler_failing_on_every_message_of_a_peer_is_reported_a_few_times()
    {
        using var server = Server();
        server.Manager.StartServer();
        using var client = ClientOf(server);
        client.Manager.RegisterNamedMessageHandler("wf.state", (_, _) => throw new InvalidDataException("Instantané illisible\n[error] FORGED"));
        client.Listen("wf.reply");
        client.Manager.StartClient();
        Until(() => client.Manager.IsConnectedClient && server.Connected.Count == 1, server, client);

        for (var i = 0; i < 200; i++)
            server.Send("wf.state", 1, "{}");
        // Sent last under another name: its arrival is the sign that the 200 messages before it
        // have been handled and the warnings can be counted.
        server.Send("wf.reply", 1, "fin");
        Until(() => client.Messages.Count == 1, server, client);
        // The count must be exact: all 200 calls fail, and the budget lets one burst through.
        Assert.Equal(TransportLogBurst, client.Warnings.Count(w => w.Contains("'wf.state' failed", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_reader_kept_past_its_handler_refuses_to_read()
    {
        using var host = Server();
        MessageReader? kept = null;
        // The reader is valid only while its handler runs, so a handler must copy out what it
        // needs; here it is kept on purpose.
        host.Manager.RegisterNamedMessageHandler("wf.reply", (_, reader) => kept = reader);
        host.Manager.StartHost();
        host.Send("wf.reply", 0, "texte");
        // One poll is enough because the host sends to itself under id 0.
        host.Manager.Poll();
        Assert.NotNull(kept);
        Assert.Throws<InvalidOperationException>(() => kept.ReadString());
    }

    [Fact]
    public void Silence_times_out_both_sides()
    {
        // Short enough to keep the test quick, long enough that a loaded machine's stall is not taken for silence.
        using var server = Server();
        server.Manager.DisconnectTimeout = 2f;
        server.Manager.StartServer();
        // The client connects to the relay's port instead of the server's, so the test can cut the
        // traffic while both ends stay open.
        using var relay = new UdpRelay(server.Manager.LocalPort);
        using var client = ClientAt(relay.Port);
        client.Manager.DisconnectTimeout = 2f;
        client.Manager.StartClient();
        Until(() => client.Manager.IsConnectedClient && server.Connected.Count == 1, server, client);

        // Neither side closes or announces anything, so the time-out is the only way either can
        // notice.
        relay.Swallow = true;
        Until(() => client.Disconnected.Count == 1 && server.Disconnected.Count == 1, server, client);
        Assert.Equal((1UL, DisconnectReasons.TimedOut), client.Disconnected[0]);
        Assert.Equal((1UL, DisconnectReasons.TimedOut), server.Disconnected[0]);
    }

    /// <summary>
    /// Builds the kind byte 2, the declared length as a little-endian 32-bit integer and the name
    /// in UTF-16. The length is written as given, whether or not it fits the name: Named(40, "wf")
    /// is 9 bytes long but announces 40 characters.
    /// </summary>
    private static byte[] Named(int declaredLength, string name)
    {
        var packet = new byte[5 + 2 * name.Length];
        packet[0] = 2;
        BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(1), declaredLength);
        for (var i = 0; i < name.Length; i++)
            BinaryPrimitives.WriteUInt16LittleEndian(packet.AsSpan(5 + 2 * i), name[i]);
        return packet;
    }

    /// <summary>A bare transport client that speaks the framing only as far as a test wants.</summary>
    private sealed class RawClient : IDisposable
    {
        public RawClient(int port)
        {
            var listener = new EventBasedLiteNetListener();
            // The server's reason arrives as UTF-8 text in the disconnect data; without any, the
            // transport's own reason is recorded. The handler is attached before the transport
            // starts, so no disconnect is missed.
            listener.PeerDisconnectedEvent += (_, info) =>
                Disconnected = info.AdditionalData is { AvailableBytes: > 0 } data ? System.Text.Encoding.UTF8.GetString(data.GetRemainingBytesSpan()) : info.Reason.ToString();
            Net = new LiteNetManager(listener, null) { AutoRecycle = true };
            Net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
            // Only begins connecting, so tests wait for the Connected state before they send.
            Peer = Net.Connect(new IPEndPoint(IPAddress.Loopback, port), ReadOnlySpan<byte>.Empty);
            Poller = new PollOnly(Net);
        }

        public LiteNetManager Net { get; }

        public LiteNetPeer Peer { get; }

        /// <summary>
        /// Stays null until the disconnect event has been polled, which is what tests wait on.
        /// </summary>
        public string? Disconnected { get; private set; }

        public PollOnly Poller { get; }

        public void Dispose() => Net.Stop();
    }
}
