using System.Net;
using System.Net.Sockets;

namespace Wrenfold.Engine.Networking.Security;

/// <summary>
/// An address and port compared by value (the transport reuses and subclasses its endpoint objects),
/// IPv4 addresses mapped into IPv6 taken as plain IPv4, as a dual-mode socket reports them.
/// </summary>
internal readonly record struct EndPointKey(IPAddress Address, int Port)
{
    private const int IPv6NetworkBytes = 8;

    public static EndPointKey Of(IPEndPoint endPoint) => new(Normalize(endPoint.Address), endPoint.Port);

    public static IPAddress Normalize(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    /// <summary>
    /// What per-address limits count under: an IPv4 address itself, an IPv6 address by its /64 network,
    /// since one IPv6 host may use any address of its network.
    /// </summary>
    public static IPAddress LimitedAs(IPAddress address)
    {
        address = Normalize(address);
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
            return address;
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[IPv6NetworkBytes..].Clear();
        return new IPAddress(bytes);
    }
}
