namespace Wrenfold.Engine.Networking;

/// <summary>First byte of every packet the manager sends over the transport.</summary>
internal enum WireKind : byte
{
    /// <summary>Server to a newly connected client: its client id (64-bit, little-endian).</summary>
    Welcome = 1,

    /// <summary>A named message: name as a 32-bit character count and UTF-16 code units, then the body.</summary>
    Named = 2,

    /// <summary>
    /// A piece of a named message too large for one datagram; more pieces follow. The manager splits
    /// messages itself rather than the transport, so that it decides what a peer may leave unfinished.
    /// </summary>
    Part = 3,

    /// <summary>The last piece of a split named message: the pieces joined are one <see cref="Named"/> packet.</summary>
    LastPart = 4,
}
