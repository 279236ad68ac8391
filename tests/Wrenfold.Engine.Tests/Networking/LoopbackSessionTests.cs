/*
 * Runs NetworkManager sessions over real loopback sockets within one process: approval, client
 * ids, messages, host mode, disconnect reasons and failed starts. A test usually starts a server
 * recorder, points clients at its port with ClientOf, and then waits in Until, which polls the
 * peers it is given. A peer left out of that list is not polled during the wait, and some tests
 * depend on this. The assertions then read the lists that the recorders' callbacks filled.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Wrenfold.Engine.Networking;
using static Wrenfold.Engine.Tests.Networking.NetPeerRecorder;

namespace Wrenfold.Engine.Tests.Networking;

public sealed class LoopbackSessionTests
{
    /// <summary>
    /// The accents and the typographic apostrophe make this text also check that a reason crosses
    /// the wire without loss of non-ASCII characters.
    /// </summary>
    private const string Refusal = "Code d’accès à la session incorrect";

    [Fact]
    public void Approval_sees_the_payload_and_a_refused_client_gets_the_exact_reason()
    {
        using var server = Server();
        var requests = new List<(ulong Id, string Payload)>();
        server.Manager.ConnectionApprovalCallback = (request, response) =>
        {
            var payload = Encoding.UTF8.GetString(request.Payload);
            requests.Add((request.ClientId, payload));
            // The decision rests on the decoded payload alone, so the accent in "clé-ok" must
            // survive the trip for the first client to be let in.
            response.Approved = payload == "clé-ok";
            response.Reason = response.Approved ? null : Refusal;
        };
        Assert.True(server.Manager.StartServer());
        // ClientOf reads the server's LocalPort, so it must come after StartServer: the server
        // asks for port 0 and the system picks the real one.
        using var accepted = ClientOf(server);
        using var refused = ClientOf(server);
        accepted.Manager.ConnectionData = Encoding.UTF8.GetBytes("clé-ok");
        refused.Manager.ConnectionData = Encoding.UTF8.GetBytes("mauvaise");
        Assert.True(accepted.Manager.StartClient());
        // The first client is fully connected before the second one starts, which fixes the order
        // of the approval requests and therefore the ids 1 and 2.
        Until(() => accepted.Connected.Count == 1 && server.Connected.Count == 1, server, accepted);
        Assert.True(refused.Manager.StartClient());
        Until(() => refused.Disconnected.Count == 1, server, refused);

        // The refused client was given id 2 for its request although it never joins, so ids are
        // handed out before approval and not after it.
        Assert.Equal([(1UL, "clé-ok"), (2UL, "mauvaise")], requests);
        Assert.Equal([1UL], accepted.Connected);
        Assert.Equal(1UL, accepted.Manager.LocalClientId);
        Assert.True(accepted.Manager.IsConnectedClient);
        Assert.Equal([1UL], server.Connected);
        Assert.Equal([1UL], server.Manager.ConnectedClientIds);
        Assert.Equal(Refusal, refused.Disconnected[0].Reason);
        Assert.Equal(Refusal, refused.Manager.DisconnectReason);
        Assert.Empty(refused.Connected);
        // A refusal ends the client's session altogether: its manager is neither listening nor a
        // client any more.
        Assert.False(refused.Manager.IsListening);
        Assert.False(refused.Manager.IsClient);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(513)]
    [InlineData(NetworkManager.MaxConnectionDataBytes)]
    public void Payloads_arrive_byte_for_byte(int size)
    {
        using var server = Server();
        // Starts as null so that the size 0 case means something: the callback must supply an
        // empty array, since Assert.Equal tells null and empty apart.
        byte[]? seen = null;
        server.Manager.ConnectionApprovalCallback = (request, response) =>
        {
            seen = request.Payload;
            response.Approved = true;
        };
        Assert.True(server.Manager.StartServer());
        using var client = ClientOf(server);
        // The cast keeps the low eight bits, so i = 37 gives 259 and is stored as 3. As 7 is odd,
        // the pattern repeats only every 256 bytes, which makes a lost or shifted stretch visible.
        var payload = Enumerable.Range(0, size).Select(i => (byte)(i * 7)).ToArray();
        client.Manager.ConnectionData = payload;
        client.Manager.StartClient();
        Until(() => client.Connected.Count == 1, server, client);
        Assert.Equal(payload, seen);
    }

    [Fact]
    public void Connection_data_beyond_the_limit_is_an_argument_error()
    {
        // Nothing needs to listen on this port, because the setter must throw before any
        // connection is attempted.
        using var client = ClientAt(7777);
        Assert.Throws<ArgumentException>(() => client.Manager.ConnectionData = new byte[NetworkManager.MaxConnectionDataBytes + 1]);
    }

    [Fact]
    public void Two_clients_get_their_own_ids_and_their_own_messages()
    {
        using var server = Server();
        server.Listen("wf.command");
        Assert.True(server.Manager.StartServer());
        using var first = ClientOf(server);
        using var second = ClientOf(server);
        first.Listen("wf.reply");
        second.Listen("wf.reply");
        first.Manager.StartClient();
        second.Manager.StartClient();
        // Each side learns of a connection in its own poll, so the wait covers both the clients'
        // state and the server's callbacks.
        Until(() => first.Manager.IsConnectedClient && second.Manager.IsConnectedClient && server.Connected.Count == 2, server, first, second);

        var ids = new[] { first.Manager.LocalClientId, second.Manager.LocalClientId };
        // The clients start together and either may be first, so the ids are compared in sorted
        // order and the later checks use the ids actually given.
        Assert.Equal([1UL, 2UL], ids.Order());
        Assert.Equal(ids.Order(), server.Manager.ConnectedClientIds.Order());
        Assert.True(first.Send("wf.command", 0, "un"));
        Assert.True(second.Send("wf.command", 0, "deux"));
        Until(() => server.Messages.Count == 2, server, first, second);
        Assert.Contains((ids[0], "wf.command", "un"), server.Messages);
        Assert.Contains((ids[1], "wf.command", "deux"), server.Messages);

        foreach (var id in ids)
            Assert.True(server.Send("wf.reply", id, $"pour {id}"));
        Until(() => first.Messages.Count == 1 && second.Messages.Count == 1, server, first, second);
        // Sender 0 is the server, and the id inside the text shows that each reply went to the
        // client it was addressed to.
        Assert.Equal((0UL, "wf.reply", $"pour {ids[0]}"), first.Messages[0]);
        Assert.Equal((0UL, "wf.reply", $"pour {ids[1]}"), second.Messages[0]);
        // An id that is not connected makes the send return false, whereas a client that addresses
        // another client is misuse and throws.
        Assert.False(server.Send("wf.reply", 99, "personne"));
        Assert.Throws<ArgumentException>(() => first.Send("wf.command", ids[1], "à un autre client"));
    }

    [SkippableFact]
    public void A_server_listening_on_ipv6_loopback_serves_clients_there()
    {
        // Support in the system does not ensure that the loopback address is usable, so a real
        // bind is tried as well.
        Skip.IfNot(Socket.OSSupportsIPv6 && CanBind(IPAddress.IPv6Loopback), "No IPv6 loopback here.");
        using var server = Server(transport => transport.SetConnectionData("::1", 0, "::1"));
        server.Listen("wf.command");
        Assert.True(server.Manager.StartServer());
        // ClientAt first sets the IPv4 address with port 0; this callback runs afterwards and
        // replaces both with the IPv6 address and the server's real port.
        using var client = ClientAt(0, transport => transport.SetConnectionData("::1", (ushort)server.Manager.LocalPort));
        client.Manager.StartClient();
        Until(() => client.Manager.IsConnectedClient, server, client);
        client.Send("wf.command", 0, "v6");
        Until(() => server.Messages.Count == 1, server, client);
    }

    [Fact]
    public void A_host_is_client_zero_approved_like_others_and_talks_to_itself_in_process()
    {
        using var host = Server();
        var approvals = new List<ulong>();
        host.Manager.ConnectionApprovalCallback = (request, response) =>
        {
            approvals.Add(request.ClientId);
            // Both payloads in this test are three bytes long, so the host's own client and the
            // remote one pass the same rule.
            response.Approved = request.Payload.Length == 3;
        };
        host.Manager.ConnectionData = [1, 2, 3];
        host.Listen("wf.command");
        host.Listen("wf.reply");
        Assert.True(host.Manager.StartHost());
        Assert.True(host.Manager is { IsServer: true, IsHost: true, IsClient: true, IsConnectedClient: true, LocalClientId: 0 });
        // No poll has run yet, so StartHost itself must have asked for approval, with id 0.
        Assert.Equal([0UL], approvals);
        Assert.Equal([0UL], host.Manager.ConnectedClientIds);
        // The state already says connected, but the ClientConnected callback waits for the next
        // poll.
        Assert.Empty(host.Connected);

        Assert.True(host.Send("wf.command", 0, "commande locale"));
        // A message to oneself is queued and not delivered inside Send, so handlers do not run in
        // the middle of the sender's code.
        Assert.Empty(host.Messages);
        // One poll is enough for both the pending connection callback and the queued message,
        // since neither has to cross a socket.
        host.Manager.Poll();
        Assert.Equal([0UL], host.Connected);
        Assert.Equal([(0UL, "wf.command", "commande locale")], host.Messages);

        using var remote = ClientOf(host);
        remote.Listen("wf.reply");
        remote.Manager.ConnectionData = [9, 9, 9];
        remote.Manager.StartClient();
        Until(() => remote.Manager.IsConnectedClient && host.Connected.Count == 2, host, remote);
        Assert.Equal([0UL, 1UL], host.Manager.ConnectedClientIds);
        // The same loop serves the host and the remote client: id 0 is delivered in process and id
        // 1 over the network. The host then holds two messages, its earlier command and this
        // reply.
        foreach (var id in host.Manager.ConnectedClientIds)
            host.Send("wf.reply", id, "état");
        Until(() => remote.Messages.Count == 1 && host.Messages.Count == 2, host, remote);
        Assert.Equal((0UL, "wf.reply", "état"), host.Messages[1]);
    }

    [Fact]
    public void A_host_whose_own_client_is_refused_does_not_start()
    {
        using var host = Server();
        // Only the reason is set and Approved keeps its initial value, which must count as a
        // refusal.
        host.Manager.ConnectionApprovalCallback = (_, response) => response.Reason = "Deux joueurs maximum";
        Assert.False(host.Manager.StartHost());
        Assert.False(host.Manager.IsListening);
        Assert.Equal("Deux joueurs maximum", host.Manager.DisconnectReason);
        // A server without a client of its own has nobody to approve, so this start succeeds and
        // also shows that the failed StartHost left the manager reusable.
        Assert.True(host.Manager.StartServer());
    }

    [Fact]
    public void Messages_of_16_KB_cross_both_ways_and_a_thousand_stay_in_order()
    {
        using var server = Server();
        server.Listen("wf.command");
        server.Manager.StartServer();
        using var client = ClientOf(server);
        client.Listen("wf.state");
        client.Manager.StartClient();
        Until(() => client.Manager.IsConnectedClient, server, client);

        // 8188 characters: the largest text the game fits in 16 384 bytes.
        var big = string.Concat(Enumerable.Range(0, 8188).Select(i => (char)('a' + i % 26))) [..^1] + "’";
        // The capacity is 2 * 8188 + 8 = 16384 bytes, four more than the string needs.
        using (var writer = new MessageWriter(2 * big.Length + 8))
        {
            writer.WriteString(big);
            // A four-byte count and 8188 characters of two bytes each make 4 + 16376 = 16380.
            Assert.Equal(16380, writer.Length);
            Assert.True(client.Manager.SendNamedMessage("wf.command", 0, writer));
        }
        server.Send("wf.state", 1, big);
        Until(() => server.Messages.Count == 1 && client.Messages.Count == 1, server, client);
        Assert.Equal(big, server.Messages[0].Text);
        Assert.Equal(big, client.Messages[0].Text);

        // Nothing is polled between these sends, so the whole burst is queued at once before the
        // server handles any of it.
        for (var i = 0; i < 1000; i++)
            Assert.True(client.Send("wf.command", 0, i.ToString()));
        // The big message is already in the list, hence 1001 here and the Skip(1) before the order
        // is compared.
        Until(() => server.Messages.Count == 1001, server, client);
        Assert.Equal(Enumerable.Range(0, 1000).Select(i => i.ToString()), server.Messages.Skip(1).Select(m => m.Text));
    }

    [Fact]
    public void Shutdown_kick_and_leave_each_reach_the_other_side_with_their_reason()
    {
        using var server = Server();
        server.Manager.StartServer();
        using var kicked = ClientOf(server);
        using var leaving = ClientOf(server);
        using var staying = ClientOf(server);
        // Joining one at a time fixes the ids: 1 for the kicked client, 2 for the leaving one and
        // 3 for the staying one.
        foreach (var client in new[] { kicked, leaving, staying })
        {
            client.Manager.StartClient();
            Until(() => client.Manager.IsConnectedClient, server, client);
        }

        Assert.True(server.Manager.DisconnectClient(kicked.Manager.LocalClientId, "Commande invalide"));
        Until(() => kicked.Disconnected.Count == 1 && server.Disconnected.Count == 1, server, kicked);
        // Both sides report the kick with the kicked client's own id and the same reason text.
        Assert.Equal((1UL, "Commande invalide"), kicked.Disconnected[0]);
        Assert.Equal((1UL, "Commande invalide"), server.Disconnected[0]);

        leaving.Manager.Shutdown();
        // Only the server is polled, so Shutdown must have set the departure notice going without
        // help from later polls of the leaving client.
        Until(() => server.Disconnected.Count == 2, server);
        Assert.Equal((2UL, DisconnectReasons.ClientLeft), server.Disconnected[1]);
        // A client that shuts itself down gets no ClientDisconnected callback; the event tells
        // only the other side.
        Assert.Empty(leaving.Disconnected);

        server.Manager.Shutdown();
        Assert.False(server.Manager.IsListening);
        // The server is no longer polled, so its farewell has to be sent from within Shutdown for
        // the staying client to see this reason instead of a time-out.
        Until(() => staying.Disconnected.Count == 1, staying);
        Assert.Equal((3UL, DisconnectReasons.ServerShutdown), staying.Disconnected[0]);
        Assert.False(staying.Manager.IsConnectedClient);
        // The server's own shutdown adds no entry for the client it still had, so the count stays
        // at the kick and the departure.
        Assert.Equal(2, server.Disconnected.Count);
    }

    [Fact]
    public void A_client_nobody_answers_gives_up_after_its_buffer_time_out()
    {
        // A bound socket that never replies gives pure silence; a closed port could have the
        // system report an error and end the attempt for another reason.
        using var silent = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var client = ClientAt((ushort)((IPEndPoint)silent.Client.LocalEndPoint!).Port);
        client.Manager.ClientConnectionBufferTimeout = 0.3f;
        Assert.True(client.Manager.StartClient());
        Assert.True(client.Manager is { IsListening: true, IsClient: true, IsConnectedClient: false });
        Until(() => client.Disconnected.Count == 1, client);
        // The id is 0 because the attempt ended before the server could assign one.
        Assert.Equal((0UL, DisconnectReasons.ConnectTimedOut), client.Disconnected[0]);
    }

    /// <summary>
    /// With false the UDP port stays occupied; with true only the TCP port of the same number is,
    /// which matters once encryption is on. In both cases the start must fail with one warning, and
    /// the same manager must start once the port is free.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_taken_port_fails_the_start_and_the_manager_can_start_again(bool takeTcp)
    {
        using var squatter = new Socket(SocketType.Dgram, ProtocolType.Udp);
        squatter.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var port = (ushort)((IPEndPoint)squatter.LocalEndPoint!).Port;
        // Creating the listener binds nothing; the port is taken only when Start is called, so the
        // UDP case leaves TCP alone.
        using var tcp = new TcpListener(IPAddress.Loopback, port);
        if (takeTcp)
        {
            // The UDP port is free but the key exchange's TCP port of the same number is not.
            squatter.Close();
            tcp.Start();
        }
        using var certificates = new TestCertificates();
        var (certificate, key) = certificates.IssueServer("coop.wrenfold.test");
        using var server = Server(transport =>
        {
            transport.SetConnectionData("127.0.0.1", port, "127.0.0.1");
            // Encryption is switched on only for the TCP case, where the server needs that port
            // and therefore also a certificate and key.
            transport.UseEncryption = takeTcp;
            if (takeTcp)
                transport.SetServerSecrets(certificate, key);
        });
        Assert.False(server.Manager.StartServer());
        Assert.False(server.Manager.IsListening);
        Assert.Single(server.Warnings);
        // Frees whichever port was blocked. The UDP socket was already closed in the TCP case, and
        // stopping a listener that was never started does nothing.
        if (!takeTcp)
            squatter.Close();
        tcp.Stop();
        Assert.True(server.Manager.StartServer());
    }

    [Fact]
    public void Misuse_is_refused()
    {
        using var server = Server();
        Assert.Throws<ArgumentOutOfRangeException>(() => server.Manager.TickRate = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => server.Manager.DisconnectTimeout = float.NaN);
        // Before the start, kicking a client throws while sending only returns false, so callers
        // may send without checking the state first.
        Assert.Throws<InvalidOperationException>(() => server.Manager.DisconnectClient(1, "x"));
        Assert.False(server.Send("wf.state", 1, "arrêté"));
        server.Manager.StartServer();
        // A running server cannot also be started as a client; the combined role goes through
        // StartHost.
        Assert.Throws<InvalidOperationException>(() => server.Manager.StartClient());
        Assert.Throws<ArgumentException>(() => server.Send("", 1, "x"));
    }

    private static bool CanBind(IPAddress address)
    {
        try
        {
            using var socket = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            // Port 0 lets the system choose a free port, so a failure speaks about the address and
            // not about a port in use.
            socket.Bind(new IPEndPoint(address, 0));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
