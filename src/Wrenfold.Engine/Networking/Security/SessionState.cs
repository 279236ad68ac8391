namespace Wrenfold.Engine.Networking.Security;

/// <summary>The life of a server-side session, from its TLS handshake to its end.</summary>
internal enum SessionState
{
    /// <summary>Handed out over TLS; no authentic datagram yet. Expires quickly.</summary>
    Issued,

    /// <summary>Bound to the client address of its authentic datagrams, its connection not yet approved. Expires quickly.</summary>
    Pending,

    /// <summary>Its connection is approved and established: bound for good, never expires while it lasts.</summary>
    Live,

    /// <summary>Its connection ended or was refused: out of every cap, kept only to seal the last datagrams.</summary>
    Closed,
}
