using System.Net;

namespace Wrenfold.Engine.Networking.Security;

/// <summary>
/// An address and port compared by value (the transport reuses and subclasses its endpoint objects),
/// IPv4 addresses mapped into IPv6 taken as plain IPv4, as a dual-mode socket reports them.
/// </summary>
internal readonly record struct EndPointKey(IPAddress Address, int Port)
{
    public static EndPointKey Of(IPEndPoint endPoint) => new(Normalize(endPoint.Address), endPoint.Port);

    public static IPAddress Normalize(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
}
