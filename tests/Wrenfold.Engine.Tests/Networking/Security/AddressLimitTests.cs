using System.Net;
using Wrenfold.Engine.Networking.Security;

namespace Wrenfold.Engine.Tests.Networking.Security;

/// <summary>One IPv6 host may use any address of its /64 network: the per-address limits must count the network.</summary>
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
}
