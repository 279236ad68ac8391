/*
 * Checks how datagrams are sealed, without any socket: the replay window, a session's Seal and
 * Open, and the client side of the packet layer. Most tests take both ends from Pair, seal on one
 * and open on the other, where -1 stands for a refusal and any other result is the plain length.
 * The replay tests drive ReplayWindow directly through Accepted. The packet layer test goes
 * through Inbound, where a refusal shows as length 0 instead.
 */
using System.Net;
using Wrenfold.Engine.Networking.Security;

namespace Wrenfold.Engine.Tests.Networking.Security;

public sealed class SealingTests
{
    [Fact]
    public void The_replay_window_takes_each_counter_once_and_refuses_what_fell_out_of_it()
    {
        // Once 200 is taken the window reaches back 127 counters, so 73 is still accepted and 72
        // is not. The late 3 passes after 5 because it was not seen before; its second copy does
        // not.
        Assert.Equal([1UL, 2, 5, 3, 200, 73, 199, 201], Accepted([1, 2, 2, 5, 3, 3, 1, 200, 73, 72, 199, 200, 201]));
    }

    [Fact]
    public void The_replay_window_holds_across_huge_jumps_and_at_the_top_of_the_counter_range()
    {
        const ulong half = 1UL << 63;
        const ulong top = ulong.MaxValue;
        // The same edge at both jumps: 127 behind the newest is taken, 128 behind is refused. The
        // 5 and the half that come back late are far outside the window by then.
        Assert.Equal([5UL, half, half - 127, top, top - 127], Accepted([5, half, 5, half - 127, half - 128, top, top, top - 127, top - 128, half]));
    }

    [Fact]
    public void A_sender_stops_rather_than_reuse_a_counter()
    {
        var (client, server) = Pair();
        // The private counter is set by reflection because reaching its end by sealing is
        // impossible. From long.MaxValue - 1 one more Seal succeeds and the next returns 0.
        // Renaming _sent breaks this lookup at run time, not at build time.
        typeof(SealedSession).GetField("_sent", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(client, long.MaxValue - 1);
        var last = Seal(client, [7]);
        Assert.Equal(1, server.Open(last, out var newest));
        Assert.True(newest);
        Assert.Equal(0, client.Seal([7], new byte[1 + SealedSession.Overhead]));
    }

    [Fact]
    public void A_sealed_datagram_opens_once_on_the_other_side_only()
    {
        var (client, server) = Pair();
        var datagram = Seal(client, [10, 20, 30]);
        Assert.Equal(3 + SealedSession.Overhead, datagram.Length);

        // Open writes the plain bytes over the front of the buffer it is given, so the replay
        // needs a copy made beforehand.
        var copy = (byte[])datagram.Clone();
        Assert.Equal(3, server.Open(datagram, out _));
        Assert.Equal(new byte[] { 10, 20, 30 }, datagram[..3]);
        Assert.Equal(-1, server.Open(copy, out _));

        // Reflected back to its sender, or opened under another session's keys, it is refused.
        Assert.Equal(-1, client.Open(Seal(client, [1]), out _));
        var (_, stranger) = Pair();
        Assert.Equal(-1, stranger.Open(Seal(client, [1]), out _));
        // One byte less than the overhead cannot be a sealed datagram, and must give -1 rather
        // than an exception.
        Assert.Equal(-1, server.Open(new byte[SealedSession.Overhead - 1], out _));
    }

    [Fact]
    public void Any_flipped_bit_is_refused_and_does_not_spend_the_counter()
    {
        var (client, server) = Pair();
        var datagram = Seal(client, [1, 2, 3, 4, 5, 6, 7, 8]);
        for (var i = 0; i < datagram.Length; i++)
        {
            var tampered = (byte[])datagram.Clone();
            tampered[i] ^= 0x04;
            Assert.Equal(-1, server.Open(tampered, out _));
        }
        // The untouched original still opens, which it could not if one refused copy had marked
        // their shared counter as seen.
        Assert.Equal(8, server.Open(datagram, out _));
    }

    [Fact]
    public void A_client_takes_only_datagrams_of_its_session_from_its_server()
    {
        var keys = SessionKeys.Create(7);
        using var serverSide = new SealedSession(SessionKeys.Read(Wire(keys))!, isServer: true);
        var server = new IPEndPoint(IPAddress.Loopback, 9000);
        using var layer = new SealedPacketLayer(isServer: false);
        layer.UseSession(keys, server);

        Assert.Equal(3, Inbound(layer, server, Seal(serverSide, [1, 2, 3])));
        // Three refusals for three reasons: bytes that were never sealed, the right keys from port
        // 9001 instead of 9000, and the right address under another pair's keys. Each adds one to
        // DroppedDatagrams.
        Assert.Equal(0, Inbound(layer, server, [5, .. new byte[40]]));
        Assert.Equal(0, Inbound(layer, new IPEndPoint(IPAddress.Loopback, 9001), Seal(serverSide, [4])));
        var (_, stranger) = Pair();
        Assert.Equal(0, Inbound(layer, server, Seal(stranger, [5])));
        Assert.Equal(3, layer.DroppedDatagrams);
    }

    private static int Inbound(SealedPacketLayer layer, IPEndPoint from, byte[] datagram)
    {
        var length = datagram.Length;
        layer.ProcessInboundPacket(ref from, ref datagram, ref length);
        return length;
    }

    /// <summary>
    /// Returns the counters the window took, in order of arrival. IsFresh asks and Accept records,
    /// so a counter is recorded after it has passed the check.
    /// </summary>
    private static List<ulong> Accepted(ulong[] arriving)
    {
        var window = new ReplayWindow();
        var accepted = new List<ulong>();
        foreach (var counter in arriving)
        {
            if (!window.IsFresh(counter))
                continue;
            window.Accept(counter);
            accepted.Add(counter);
        }
        return accepted;
    }

    /// <summary>
    /// The server end gets its keys through the wire form, so these tests also cover Write and
    /// Read. Two calls give different keys although the number passed is the same; the stranger
    /// checks depend on that.
    /// </summary>
    private static (SealedSession Client, SealedSession Server) Pair()
    {
        var keys = SessionKeys.Create(0x01020304);
        var copy = SessionKeys.Read(Wire(keys))!;
        return (new SealedSession(keys, isServer: false), new SealedSession(copy, isServer: true));
    }

    private static byte[] Wire(SessionKeys keys)
    {
        var record = new byte[SessionKeys.WireBytes];
        keys.Write(record);
        return record;
    }

    private static byte[] Seal(SealedSession session, byte[] plain)
    {
        var output = new byte[plain.Length + SealedSession.Overhead];
        Assert.Equal(output.Length, session.Seal(plain, output));
        return output;
    }
}
