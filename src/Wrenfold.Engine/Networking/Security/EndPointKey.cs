using System.Net;

namespace Wrenfold.Engine.Networking.Security;

/// <summary>An address and port compared by value (the transport reuses and subclasses its endpoint objects).</summary>
internal readonly record struct EndPointKey(IPAddress Address, int Port)
{
    public static EndPointKey Of(IPEndPoint endPoint) => new(endPoint.Address, endPoint.Port);
}
