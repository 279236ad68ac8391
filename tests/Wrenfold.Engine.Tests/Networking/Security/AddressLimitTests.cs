using System.Net;
using Wrenfold.Engine.Networking.Security;

namespace Wrenfold.Engine.Tests.Networking.Security;

/// <summary>The per-address limits of the key exchange; one IPv6 host may use any address of its /64 network, which counts as one.</summary>
public sealed class AddressLimitTests
{
    private static IPAddress Of(string address) => IPAddress.Parse(address);

    [Fact]
    public void Unapproved_sessions_are_capped_per_ipv6_network()
    {
        using var layer = new SealedPacketLayer(isServer: true);
        for (var i = 1; i <= SealedPacketLayer.MaxPendingPerAddress; i++)
            Assert.NotNull(layer.CreateSession(Of($"2001:db8:1:2::{i:x}")));

        Assert.Null(layer.CreateSession(Of("2001:db8:1:2:ffff:ffff:ffff:ffff")));
        Assert.NotNull(layer.CreateSession(Of("2001:db8:1:3::1")));
        Assert.NotNull(layer.CreateSession(Of("192.0.2.1")));
    }

    [Fact]
    public void Connections_to_the_key_port_are_capped_per_ipv6_network()
    {
        var admission = new HandshakeAdmission();
        for (var i = 1; i <= HandshakeAdmission.ConcurrentPerAddress; i++)
            Assert.True(admission.TryEnter(Of($"2001:db8:1:2::{i:x}"), out _));

        Assert.False(admission.TryEnter(Of("2001:db8:1:2:abcd::1"), out _));
        Assert.True(admission.TryEnter(Of("2001:db8:1:3::1"), out _));
        admission.Leave(Of("2001:db8:1:2::1"));
        Assert.True(admission.TryEnter(Of("2001:db8:1:2:abcd::1"), out _));
    }

    [Fact]
    public void Handshakes_past_the_burst_wait_their_turn_and_beyond_the_longest_wait_are_refused()
    {
        var admission = new HandshakeAdmission();
        var host = Of("192.0.2.7");
        for (var i = 0; i < HandshakeAdmission.Burst; i++)
        {
            Assert.True(admission.TryEnter(host, out var none));
            Assert.Equal(TimeSpan.Zero, none);
            admission.Leave(host);
        }
        var waiting = 0;
        var longest = TimeSpan.Zero;
        while (admission.TryEnter(host, out var wait) && waiting < 100)
        {
            admission.Leave(host);
            waiting++;
            Assert.True(wait > longest && wait <= HandshakeAdmission.MaxDelay);
            longest = wait;
        }
        // Each one waits a turn longer, until a turn would come after the longest wait (16 turns of 1/8 s),
        // give or take what refilled while the test ran.
        Assert.InRange(waiting, 12, 20);
        Assert.True(admission.TryEnter(Of("192.0.2.8"), out var elsewhere));
        Assert.Equal(TimeSpan.Zero, elsewhere);
    }
}
