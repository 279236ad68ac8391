using System.Net;
using Wrenfold.Engine.Networking.Security;

namespace Wrenfold.Engine.Tests.Networking.Security;

/// <summary>The per-address limits of the key exchange; one IPv6 host may use any address of its /64 network, which counts as one.</summary>
public sealed class AddressLimitTests
{
    private static IPAddress Of(string address) => IPAddress.Parse(address);

    [Fact]
    public void Unapproved_sessions_are_capped_per_ipv6_network_and_unused_ones_give_way()
    {
        using var layer = new SealedPacketLayer(isServer: true);
        var request = EagerJoiner.Request("joueur"u8.ToArray());
        var sessions = new List<SessionKeys>();
        for (var i = 1; i <= SealedPacketLayer.MaxPendingPerAddress; i++)
            sessions.Add(layer.CreateSession(Of($"2001:db8:1:2::{i:x}"))!);
        Assert.All(sessions, Assert.NotNull);
        // All but the first send their connection request.
        for (var i = 1; i < sessions.Count; i++)
            Assert.True(Deliver(layer, sessions[i], Of($"2001:db8:1:2::{i + 1:x}"), request) > 0);

        var newer = layer.CreateSession(Of("2001:db8:1:2:ffff:ffff:ffff:ffff"));
        Assert.NotNull(newer);
        Assert.Equal(-1, Deliver(layer, sessions[0], Of("2001:db8:1:2::1"), request));
        Assert.True(Deliver(layer, newer, Of("2001:db8:1:2:ffff:ffff:ffff:ffff"), request) > 0);
        Assert.Null(layer.CreateSession(Of("2001:db8:1:2::abcd")));
        Assert.NotNull(layer.CreateSession(Of("2001:db8:1:3::1")));
        Assert.NotNull(layer.CreateSession(Of("192.0.2.1")));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("ping")]
    [InlineData("request of another protocol")]
    [InlineData("unsealed garbage under its id")]
    public void A_session_whose_first_words_are_no_connection_request_is_closed_at_once(string what)
    {
        using var layer = new SealedPacketLayer(isServer: true);
        var request = EagerJoiner.Request("joueur"u8.ToArray());
        var host = Of("192.0.2.5");
        var plain = what switch
        {
            "garbage" => "ceci n’est pas une requête"u8.ToArray(),
            "ping" => [4, 1, 0],
            _ => [request[0], 99, .. request[2..]],
        };
        var keys = layer.CreateSession(host)!;
        if (what == "unsealed garbage under its id")
        {
            var garbage = new byte[64];
            Random.Shared.NextBytes(garbage);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(garbage, keys.Id);
            var length = garbage.Length;
            var from = new IPEndPoint(host, 40000);
            layer.ProcessInboundPacket(ref from, ref garbage, ref length);
            Assert.Equal(0, length);
        }
        else
        {
            Assert.Equal(-1, Deliver(layer, keys, host, plain));
        }
        // Closed: not even a real request opens under it any more, and it no longer counts against its address.
        Assert.Equal(-1, Deliver(layer, keys, host, request, counter: 2));
        for (var i = 0; i < SealedPacketLayer.MaxPendingPerAddress; i++)
            Assert.True(Deliver(layer, layer.CreateSession(host)!, host, request, port: 41000 + i) > 0);
    }

    private static int Deliver(SealedPacketLayer layer, SessionKeys keys, IPAddress from, byte[] plain, int counter = 1, int port = 40000)
    {
        using var client = new SealedSession(keys, isServer: false);
        var datagram = KeyThief.Seal(client, plain);
        for (var i = 1; i < counter; i++)
            datagram = KeyThief.Seal(client, plain);
        var length = datagram.Length;
        var endPoint = new IPEndPoint(from, port);
        layer.ProcessInboundPacket(ref endPoint, ref datagram, ref length);
        return length == 0 ? -1 : length;
    }

    [Fact]
    public void Connections_to_the_key_port_are_held_per_ipv6_network_and_silent_ones_give_way()
    {
        var admission = new HandshakeAdmission();
        var held = new List<HandshakeAdmission.Ticket>();
        for (var i = 1; i <= HandshakeAdmission.HeldPerAddress; i++)
            held.Add(admission.TryEnter(Of($"2001:db8:1:2::{i:x}"), out _)!);
        Assert.All(held, Assert.NotNull);
        Assert.True(held[1].MarkSpoke());

        // At the cap the oldest silent connection of the network makes room; one that spoke stays.
        var newer = admission.TryEnter(Of("2001:db8:1:2:abcd::1"), out _);
        Assert.NotNull(newer);
        Assert.True(held[0].Dropped.IsCancellationRequested);
        Assert.False(held[0].MarkSpoke());
        Assert.False(held[1].Dropped.IsCancellationRequested);
        Assert.NotNull(admission.TryEnter(Of("2001:db8:1:3::1"), out _));

        // Once every held connection spoke, the next one is refused until one ends.
        foreach (var ticket in held.Skip(2).Append(newer))
            Assert.True(ticket!.MarkSpoke());
        Assert.Null(admission.TryEnter(Of("2001:db8:1:2::99"), out _));
        held[3].Dispose();
        Assert.NotNull(admission.TryEnter(Of("2001:db8:1:2::97"), out _));
    }

    [Fact]
    public async Task Connections_over_the_concurrent_handshakes_of_an_address_wait_their_turn()
    {
        var admission = new HandshakeAdmission();
        var host = Of("192.0.2.9");
        var running = new List<HandshakeAdmission.Ticket>();
        for (var i = 0; i < HandshakeAdmission.ConcurrentPerAddress; i++)
        {
            running.Add(admission.TryEnter(host, out _)!);
            Assert.True(await running[i].WaitTurnAsync(TimeSpan.Zero, default));
        }

        using var waiting = admission.TryEnter(host, out _)!;
        var turn = waiting.WaitTurnAsync(TimeSpan.FromSeconds(30), default);
        Assert.False(turn.IsCompleted);
        running[0].Dispose();
        Assert.True(await turn);
        using var late = admission.TryEnter(host, out _)!;
        Assert.False(await late.WaitTurnAsync(TimeSpan.Zero, default));
    }

    [Fact]
    public void Handshakes_past_the_burst_wait_their_turn_and_beyond_the_longest_wait_are_refused()
    {
        // On a stopped clock nothing refills while the test runs, however slowly a loaded machine runs it.
        var admission = new HandshakeAdmission(new StoppedClock());
        var host = Of("192.0.2.7");
        for (var i = 0; i < HandshakeAdmission.Burst; i++)
        {
            using var ticket = admission.TryEnter(host, out var none);
            Assert.NotNull(ticket);
            Assert.Equal(TimeSpan.Zero, none);
        }
        var waiting = 0;
        var longest = TimeSpan.Zero;
        while (admission.TryEnter(host, out var wait) is { } ticket && waiting < 100)
        {
            ticket.Dispose();
            waiting++;
            Assert.True(wait > longest && wait <= HandshakeAdmission.MaxDelay);
            longest = wait;
        }
        // Each one waits a turn longer, until a turn would come after the longest wait (16 turns of 1/8 s).
        Assert.Equal(16, waiting);
        Assert.NotNull(admission.TryEnter(Of("192.0.2.8"), out var elsewhere));
        Assert.Equal(TimeSpan.Zero, elsewhere);
    }

    private sealed class StoppedClock : TimeProvider
    {
        public override long GetTimestamp() => 0;
    }
}
