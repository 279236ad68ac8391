namespace Wrenfold.Engine.Networking;

/// <summary>What a joining client offers: its connection payload and the id it will get if approved.</summary>
public sealed class ConnectionApprovalRequest(ulong clientId, byte[] payload, string? address = null)
{
    /// <summary>The id the client gets when approved; never reused within a server's life.</summary>
    public ulong ClientId { get; } = clientId;

    /// <summary>The client's connection data, exactly as sent (possibly empty, any content).</summary>
    public byte[] Payload { get; } = payload;

    /// <summary>Where the request came from ("address:port"), for the server's log; none for a host's own client.</summary>
    public string? Address { get; } = address;
}
