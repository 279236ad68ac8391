using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Wrenfold.Engine.Networking.Security;

/// <summary>
/// The secrets of one encrypted connection: a public session id and one AES-256 key per direction.
/// The server draws them fresh for every TLS handshake and sends them to the client over TLS only.
/// </summary>
internal sealed class SessionKeys
{
    public const int KeyBytes = 32;

    // "WFK1": lets a client tell a key record from a stray TCP service on the port.
    private const uint Magic = 0x57464B31;

    /// <summary>Size of the record sent over TLS.</summary>
    public const int WireBytes = 4 + 4 + 2 * KeyBytes;

    private SessionKeys(uint id, byte[] clientToServer, byte[] serverToClient)
    {
        Id = id;
        ClientToServer = clientToServer;
        ServerToClient = serverToClient;
    }

    public uint Id { get; }

    public byte[] ClientToServer { get; }

    public byte[] ServerToClient { get; }

    public static SessionKeys Create(uint id) =>
        new(id, RandomNumberGenerator.GetBytes(KeyBytes), RandomNumberGenerator.GetBytes(KeyBytes));

    public void Write(Span<byte> destination)
    {
        BinaryPrimitives.WriteUInt32BigEndian(destination, Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[4..], Id);
        ClientToServer.CopyTo(destination[8..]);
        ServerToClient.CopyTo(destination[(8 + KeyBytes)..]);
    }

    public static SessionKeys? Read(ReadOnlySpan<byte> source)
    {
        if (source.Length != WireBytes || BinaryPrimitives.ReadUInt32BigEndian(source) != Magic)
            return null;
        return new SessionKeys(
            BinaryPrimitives.ReadUInt32LittleEndian(source[4..]),
            source.Slice(8, KeyBytes).ToArray(),
            source.Slice(8 + KeyBytes, KeyBytes).ToArray());
    }

    /// <summary>Wipes the key bytes once the ciphers hold them.</summary>
    public void Clear()
    {
        CryptographicOperations.ZeroMemory(ClientToServer);
        CryptographicOperations.ZeroMemory(ServerToClient);
    }
}
