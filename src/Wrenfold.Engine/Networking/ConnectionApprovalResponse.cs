namespace Wrenfold.Engine.Networking;

/// <summary>The approval callback's answer. It starts refused, with no reason.</summary>
public sealed class ConnectionApprovalResponse
{
    /// <summary>True to admit the client.</summary>
    public bool Approved { get; set; }

    /// <summary>
    /// Text the refused client receives as its disconnect reason, unchanged (up to
    /// <see cref="DisconnectReasons.MaxBytes"/> bytes of UTF-8); <see cref="DisconnectReasons.Refused"/>
    /// when missing.
    /// </summary>
    public string? Reason { get; set; }
}
