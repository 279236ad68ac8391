namespace Wrenfold.Engine.Networking;

/// <summary>What a joining client offers: its connection payload and the id it will get if approved.</summary>
public sealed class ConnectionApprovalRequest(ulong clientId, byte[] payload)
{
    /// <summary>The id the client gets when approved; never reused within a server's life.</summary>
    public ulong ClientId { get; } = clientId;

    /// <summary>The client's connection data, exactly as sent (possibly empty, any content).</summary>
    public byte[] Payload { get; } = payload;
}
