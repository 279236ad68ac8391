using System.Net;
using Wrenfold.Engine.Networking;
using static Wrenfold.Engine.Tests.Networking.NetPeerRecorder;

namespace Wrenfold.Engine.Tests.Networking.Security;

/// <summary>Attacks on how a session is tied to its client: hijack, replay races, reconnection, lock-out.</summary>
public sealed class SessionBindingTests : IDisposable
{
    /// <summary>
    /// The server certificate is issued for this name and Player gives the same name to its
    /// clients, so the two must stay equal.
    /// </summary>
    private const string ServerName = "coop.wrenfold.test";
    // Loopback is all of 127/8: an attacker on another host of the network is played by 127.0.0.2.
    private static readonly IPAddress OtherHost = IPAddress.Parse("127.0.0.2");

    private readonly TestCertificates _authority = new();
    private readonly NetPeerRecorder _server;
    /// <summary>
    /// Payloads in the order they were decided, refused ones included, so its length is the number
    /// of decisions made.
    /// </summary>
    private readonly List<string> _approvals = [];

    public SessionBindingTests()
    {
        var (certificate, key) = _authority.IssueServer(ServerName, IPAddress.Loopback);
        _server = Server(transport =>
        {
            transport.UseEncryption = true;
            transport.SetServerSecrets(certificate, key);
        });
        // The callback is set before StartServer, so the first request already finds it. It
        // refuses one payload and approves the others.
        _server.Manager.ConnectionApprovalCallback = (request, response) =>
        {
            var payload = System.Text.Encoding.UTF8.GetString(request.Payload);
            _approvals.Add(payload);
            response.Approved = payload != "mauvaise clé";
            response.Reason = response.Approved ? null : "Clé refusée";
        };
        _server.Listen("wf.command");
        Assert.True(_server.Manager.StartServer());
    }

    /// <summary>
    /// Looked up on each use, because one test stops the server and starts it again.
    /// </summary>
    private int Port => _server.Manager.LocalPort;

    /// <summary>
    /// The first attacker shares the loopback address with the player, the second is OtherHost; a
    /// check that compared IP addresses alone would pass one case and fail the other.
    /// </summary>
    public static TheoryData<string> Attackers => new() { "127.0.0.1", "127.0.0.2" };

    [Theory]
    [MemberData(nameof(Attackers))]
    public void Datagrams_of_another_session_from_a_players_address_never_reach_the_player(string attacker)
    {
        // The player reaches the server through this relay, so what the relay injects arrives from
        // the address the server knows as the player's. The TLS key exchange runs over TCP on the
        // same port number, hence forwardTcp.
        using var relay = new UdpRelay(Port, forwardTcp: true);
        using var player = Player(relay.Port);
        player.Listen("wf.reply");
        Assert.True(player.Manager.StartClient());
        Until(() => player.Manager.IsConnectedClient && _server.Connected.Count == 1, _server, player);

        using var thief = new KeyThief(IPAddress.Parse(attacker), Port);
        var session = thief.FetchSession();
        Assert.NotNull(session);
        // Counted just before the injection, since earlier drops would otherwise satisfy the wait.
        // Two more drops mean both forged datagrams were dealt with before the player speaks.
        var dropped = _server.Manager.DroppedDatagrams;
        // A transport ping and a connection request, sealed under the attacker's own keys, from the player's address.
        relay.InjectToServer(KeyThief.Seal(session, [3, 1, 0]));
        relay.InjectToServer(KeyThief.Seal(session, [5, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]));
        Until(() => _server.Manager.DroppedDatagrams >= dropped + 2, _server, player);

        // Both directions are tried: had the server moved the address to the thief's session, the
        // player's message would not open there, nor the reply at the player.
        player.Send("wf.command", 0, "toujours moi");
        Until(() => _server.Messages.Count == 1, _server, player);
        _server.Send("wf.reply", 1, "bien reçu");
        Until(() => player.Messages.Count == 1, _server, player);
        Assert.Equal((1UL, "wf.command", "toujours moi"), _server.Messages[0]);
        Assert.Equal("bien reçu", player.Messages[0].Text);
        Assert.Empty(_server.Disconnected);
        session.Dispose();
    }

    [Theory]
    [MemberData(nameof(Attackers))]
    public void A_copy_of_the_first_datagram_sent_first_from_elsewhere_neither_joins_nor_locks_out(string attacker)
    {
        using var relay = new UdpRelay(Port, forwardTcp: true);
        using var copier = new KeyThief(IPAddress.Parse(attacker), Port);
        // Set before the client starts, because the hook concerns the first datagram alone. The
        // copier sends it from its own address before the relay passes on the real one.
        relay.BeforeFirstToServer = copier.Send;
        using var player = Player(relay.Port, "joueur");
        Assert.True(player.Manager.StartClient());
        Until(() => player.Manager.IsConnectedClient && _server.Connected.Count == 1, _server, player);

        // Leaves time for a second join to show up. One approval and one client id then prove the
        // copy did not join, and the drop count proves that something was in fact refused.
        For(TimeSpan.FromMilliseconds(300), _server, player);
        Assert.Equal(["joueur"], _approvals);
        Assert.Equal([1UL], _server.Manager.ConnectedClientIds);
        Assert.True(_server.Manager.DroppedDatagrams > 0);
    }

    [Fact]
    public void A_player_who_reconnects_from_the_same_address_keeps_the_new_session()
    {
        using var relay = new UdpRelay(Port, forwardTcp: true);
        // Both clients pass through the same relay, so the old and the new session compete for one
        // address on the server.
        using (var first = Player(relay.Port))
        {
            first.Manager.StartClient();
            Until(() => first.Manager.IsConnectedClient && _server.Connected.Count == 1, _server, first);
            first.Manager.Shutdown();
        }

        using var again = Player(relay.Port);
        again.Listen("wf.reply");
        again.Manager.StartClient();
        // Straight back, before the server has even seen the old connection end.
        Until(() => again.Manager.IsConnectedClient && _server.Connected.Count == 2, _server, again);
        // Past the time a closed session lingers.
        For(TimeSpan.FromSeconds(2.5), _server, again);
        again.Send("wf.command", 0, "de retour");
        Until(() => _server.Messages.Count == 1, _server, again);
        // Client 2 is the second connection. The reply fails to arrive if clearing away the first
        // session also removed the address of its successor.
        _server.Send("wf.reply", 2, "bienvenue");
        Until(() => again.Messages.Count == 1, _server, again);
        Assert.Equal([2UL], _server.Manager.ConnectedClientIds);
        Assert.Single(_server.Disconnected);
    }

    [Fact]
    public void Requests_repeated_while_the_first_is_accepted_are_decided_once_and_leave_the_session_alone()
    {
        using var player = Player((ushort)Port);
        player.Listen("wf.reply");
        player.Manager.StartClient();
        Until(() => player.Manager.IsConnectedClient, _server, player);

        // Each joiner's repeats race its acceptance on the server's transport; several make a late copy certain.
        const int joiners = 5;
        for (var i = 0; i < joiners; i++)
        {
            var approvals = _approvals.Count;
            using (var joiner = new EagerJoiner(Port, "pressé"u8.ToArray()))
            {
                joiner.Press();
                // Connected also counts joins that have since ended, and the player is the first
                // of them, so round 0 waits for 2 and round 4 for 6.
                Until(() => _server.Connected.Count == i + 2, _server);
            }
            // The joiner is already disposed and sends no more; this wait lets copies still on
            // their way be handled before the decisions are counted.
            For(TimeSpan.FromMilliseconds(50), _server);
            Assert.Equal(approvals + 1, _approvals.Count);
        }

        player.Send("wf.command", 0, "toujours là");
        Until(() => _server.Messages.Count == 1, _server, player);
        _server.Send("wf.reply", 1, "bien reçu");
        Until(() => player.Messages.Count == 1, _server, player);
        Assert.Equal(["joueur", .. Enumerable.Repeat("pressé", joiners)], _approvals);
        Assert.Empty(player.Disconnected);
    }

    [Fact]
    public void Handshakes_that_never_join_cannot_take_the_table_from_other_hosts()
    {
        var sessions = HoldUnapprovedSessions(OtherHost, Wrenfold.Engine.Networking.Security.SealedPacketLayer.MaxPendingPerAddress + 4);
        Assert.Equal(Wrenfold.Engine.Networking.Security.SealedPacketLayer.MaxPendingPerAddress, sessions.Count);

        using var player = Player((ushort)Port);
        player.Manager.StartClient();
        Until(() => player.Manager.IsConnectedClient, _server, player);
        sessions.ForEach(s => s.Dispose());
    }

    /// <summary>
    /// Up to <paramref name="tries"/> sessions from <paramref name="host"/>, each bound by one connection request
    /// from a port of its own: enough to hold a place under the caps, never to join.
    /// </summary>
    private List<Wrenfold.Engine.Networking.Security.SealedSession> HoldUnapprovedSessions(IPAddress host, int tries)
    {
        var request = EagerJoiner.Request("jamais"u8.ToArray());
        var sessions = new List<Wrenfold.Engine.Networking.Security.SealedSession>();
        for (var i = 0; i < tries; i++)
        {
            using var thief = new KeyThief(host, Port);
            if (thief.FetchSession() is not { } session)
                continue;
            sessions.Add(session);
            thief.Send(KeyThief.Seal(session, request));
            For(TimeSpan.FromMilliseconds(5), _server);
        }
        return sessions;
    }

    [Fact]
    public void Sessions_never_approved_expire_and_give_their_host_back_its_handshakes()
    {
        _server.Manager.Shutdown();
        _server.Manager.UnapprovedSessionLifetime = TimeSpan.FromSeconds(3);
        Assert.True(_server.Manager.StartServer());
        var sessions = HoldUnapprovedSessions(IPAddress.Loopback, Wrenfold.Engine.Networking.Security.SealedPacketLayer.MaxPendingPerAddress);
        Assert.Equal(Wrenfold.Engine.Networking.Security.SealedPacketLayer.MaxPendingPerAddress, sessions.Count);
        using (var thief = new KeyThief(IPAddress.Loopback, Port))
            Assert.Null(thief.FetchSession());

        For(TimeSpan.FromSeconds(3.3), _server);
        using var player = Player((ushort)Port);
        player.Manager.StartClient();
        Until(() => player.Manager.IsConnectedClient, _server, player);
        sessions.ForEach(s => s.Dispose());
    }

    [Fact]
    public void A_table_filled_from_many_hosts_makes_room_for_a_new_player()
    {
        var perHost = Wrenfold.Engine.Networking.Security.SealedPacketLayer.MaxPendingPerAddress;
        // As many hosts as it takes to fill the table with each at its own limit. The host number
        // becomes the last part of an IPv4 address, so this must stay at 255 or less.
        var hosts = Wrenfold.Engine.Networking.Security.SealedPacketLayer.MaxSessions / perHost;
        var fetched = 0;
        Parallel.For(0, hosts, new ParallelOptions { MaxDegreeOfParallelism = 8 }, host =>
        {
            using var thief = new KeyThief(IPAddress.Parse($"127.0.1.{host + 1}"), Port);
            for (var i = 0; i < perHost; i++)
            {
                // Disposing the thief's end sends nothing, so the server goes on holding its own
                // side of the session.
                using var session = thief.FetchSession();
                if (session is not null)
                    Interlocked.Increment(ref fetched);
            }
        });
        // Makes sure the table really was filled; otherwise the player could join without any
        // session giving way.
        Assert.Equal(hosts * perHost, fetched);

        using var player = Player((ushort)Port);
        player.Manager.StartClient();
        Until(() => player.Manager.IsConnectedClient, _server, player);
    }

    [Fact]
    public void Refused_joins_free_their_sessions_at_once()
    {
        // Three times the limit for one address, one client after another. If a refused join kept
        // its session, handshakes would start to fail after the first third.
        for (var i = 0; i < 3 * Wrenfold.Engine.Networking.Security.SealedPacketLayer.MaxPendingPerAddress; i++)
        {
            using var refused = Player((ushort)Port, "mauvaise clé");
            refused.Manager.StartClient();
            Until(() => refused.Disconnected.Count == 1, _server, refused);
            Assert.Equal("Clé refusée", refused.Disconnected[0].Reason);
        }
        using var player = Player((ushort)Port, "joueur");
        player.Manager.StartClient();
        Until(() => player.Manager.IsConnectedClient, _server, player);
    }

    [Fact]
    public void Refusals_never_acknowledged_from_one_host_cannot_fill_the_server()
    {
        _server.Manager.MaxConnections = 3;
        var joiners = new List<DeafJoiner>();
        try
        {
            using var thief = new KeyThief(OtherHost, Port);
            // Six refusals against three places. The joiners never acknowledge theirs, so refused
            // connections that kept a place until acknowledged would fill the server halfway
            // through.
            for (var i = 0; i < 2 * _server.Manager.MaxConnections; i++)
            {
                var keys = thief.FetchKeys();
                Assert.NotNull(keys);
                joiners.Add(new DeafJoiner(OtherHost, new IPEndPoint(IPAddress.Loopback, Port), keys, "mauvaise clé"u8.ToArray()));
                var asked = i + 1;
                // Each refusal is decided before the next joiner starts, so all six are behind the
                // server when the player asks.
                Until(() => _approvals.Count == asked, _server);
            }

            using var player = Player((ushort)Port);
            player.Manager.StartClient();
            // Waits for either outcome, so that a refused player fails the assertion below with
            // the server's reason.
            Until(() => player.Manager.IsConnectedClient || player.Disconnected.Count > 0, _server, player);
            Assert.True(player.Manager.IsConnectedClient, player.Disconnected.FirstOrDefault().Reason);
        }
        finally
        {
            joiners.ForEach(joiner => joiner.Dispose());
        }
    }

    public void Dispose()
    {
        _server.Dispose();
        _authority.Dispose();
    }

    /// <summary>
    /// Returns a client that is not started, so the caller can still call Listen, and must start
    /// and dispose it. The port may be a relay's; the payload is what the approval callback reads.
    /// </summary>
    private NetPeerRecorder Player(ushort port, string payload = "joueur")
    {
        var player = ClientAt(port, transport =>
        {
            transport.UseEncryption = true;
            transport.SetClientSecrets(ServerName, _authority.AuthorityPem);
        });
        player.Manager.ConnectionData = System.Text.Encoding.UTF8.GetBytes(payload);
        return player;
    }
}
