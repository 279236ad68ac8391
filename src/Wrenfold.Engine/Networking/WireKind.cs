namespace Wrenfold.Engine.Networking;

/// <summary>First byte of every packet the manager sends over the transport.</summary>
internal enum WireKind : byte
{
    /// <summary>Server to a newly connected client: its client id (64-bit, little-endian).</summary>
    Welcome = 1,

    /// <summary>A named message: name as a 32-bit character count and UTF-16 code units, then the body.</summary>
    Named = 2,
}
