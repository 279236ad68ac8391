using System.Buffers.Binary;
using System.Net;
using System.Security.Cryptography;

namespace Wrenfold.Engine.Networking.Security;

/// <summary>
/// One side of an encrypted connection. A sealed datagram is
/// <c>session id (4, LE) | counter (8, LE) | AES-256-GCM ciphertext | tag (16)</c>; the 12-byte header is
/// the associated data and the counter, zero-padded to 12 bytes, the nonce. Each direction has its own
/// key, so a counter is never used twice with one key.
/// </summary>
internal sealed class SealedSession : IDisposable
{
    public const int HeaderBytes = 12;
    public const int TagBytes = 16;
    public const int Overhead = HeaderBytes + TagBytes;

    private readonly AesGcm _seal;
    private readonly AesGcm _open;
    // Sends come from the transport's logic thread and from the caller's; receives from its socket
    // thread. AesGcm instances are not safe for concurrent use, hence one lock per direction.
    private readonly Lock _sealLock = new();
    private readonly Lock _openLock = new();
    private ReplayWindow _window;
    private long _sent;
    private bool _disposed;

    public SealedSession(SessionKeys keys, bool isServer, IPAddress? origin = null)
    {
        Id = keys.Id;
        Origin = origin;
        _seal = new AesGcm(isServer ? keys.ServerToClient : keys.ClientToServer, TagBytes);
        _open = new AesGcm(isServer ? keys.ClientToServer : keys.ServerToClient, TagBytes);
    }

    public uint Id { get; }

    /// <summary>Server: the IP address that fetched the keys over TLS; datagrams from any other IP are refused.</summary>
    public IPAddress? Origin { get; }

    /// <summary>Server: where the session stands; changed under the layer's binding lock.</summary>
    public SessionState State { get; set; }

    /// <summary>Server: the client address the session is bound to, once an authentic datagram came from it.</summary>
    public EndPointKey? Peer { get; set; }

    /// <summary>Server: authentic datagrams received from <see cref="Peer"/> since it was bound.</summary>
    public int PeerDatagrams { get; set; }

    /// <summary>Stopwatch time after which the server forgets the session (unused while <see cref="SessionState.Live"/>).</summary>
    public long ExpiresAt { get; set; }

    /// <summary>Seals <paramref name="plain"/> into <paramref name="output"/>; returns the sealed length, or 0 to drop.</summary>
    public int Seal(ReadOnlySpan<byte> plain, Span<byte> output)
    {
        var length = plain.Length + Overhead;
        if (output.Length < length)
            return 0;
        lock (_sealLock)
        {
            // A 64-bit counter cannot run out in a session's life; refusing beats ever reusing a nonce.
            if (_disposed || _sent == long.MaxValue)
                return 0;
            var counter = (ulong)++_sent;
            var header = output[..HeaderBytes];
            BinaryPrimitives.WriteUInt32LittleEndian(header, Id);
            BinaryPrimitives.WriteUInt64LittleEndian(header[4..], counter);
            Span<byte> nonce = stackalloc byte[12];
            BinaryPrimitives.WriteUInt64LittleEndian(nonce, counter);
            _seal.Encrypt(nonce, plain, output.Slice(HeaderBytes, plain.Length), output.Slice(HeaderBytes + plain.Length, TagBytes), header);
        }
        return length;
    }

    /// <summary>
    /// Authenticates and decrypts <paramref name="datagram"/> in place, the plain text moved to its start.
    /// Returns the plain length, or -1 for a forged, damaged or replayed datagram; <paramref name="newest"/>
    /// tells whether its counter is above all accepted before.
    /// </summary>
    public int Open(Span<byte> datagram, out bool newest)
    {
        newest = false;
        if (datagram.Length < Overhead)
            return -1;
        var header = datagram[..HeaderBytes];
        var counter = BinaryPrimitives.ReadUInt64LittleEndian(header[4..]);
        var plainLength = datagram.Length - Overhead;
        var body = datagram.Slice(HeaderBytes, plainLength);
        lock (_openLock)
        {
            if (_disposed || !_window.IsFresh(counter))
                return -1;
            var isNewest = _window.IsNewest(counter);
            Span<byte> nonce = stackalloc byte[12];
            BinaryPrimitives.WriteUInt64LittleEndian(nonce, counter);
            try
            {
                _open.Decrypt(nonce, body, datagram.Slice(HeaderBytes + plainLength, TagBytes), body, header);
            }
            catch (AuthenticationTagMismatchException)
            {
                return -1;
            }
            _window.Accept(counter);
            newest = isNewest;
        }
        body.CopyTo(datagram);
        return plainLength;
    }

    public void Dispose()
    {
        lock (_sealLock)
        {
            lock (_openLock)
            {
                if (_disposed)
                    return;
                _disposed = true;
                _seal.Dispose();
                _open.Dispose();
            }
        }
    }
}
