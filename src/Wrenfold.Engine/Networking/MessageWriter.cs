using System.Buffers;

namespace Wrenfold.Engine.Networking;

/// <summary>
/// Builds the body of one named message. Strings are written as a 32-bit little-endian character
/// count followed by their UTF-16 code units (little-endian), so any string, lone surrogates
/// included, reads back unchanged. The buffer is pooled: dispose the writer once the message is sent.
/// </summary>
public sealed class MessageWriter : IDisposable
{
    private byte[] _buffer;
    private int _length;

    /// <param name="capacity">Bytes to reserve up front; the writer grows past it when needed.</param>
    public MessageWriter(int capacity = 256)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        _buffer = ArrayPool<byte>.Shared.Rent(Math.Max(capacity, 16));
    }

    /// <summary>Bytes written so far: the size of the message body.</summary>
    public int Length => _length;

    internal ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _length);

    /// <summary>Writes <paramref name="value"/> as a character count and its UTF-16 code units.</summary>
    public void WriteString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Utf16Text.Write(value, Reserve(Utf16Text.Size(value)));
    }

    /// <summary>Returns the buffer to the pool; the writer must not be used afterwards.</summary>
    public void Dispose()
    {
        var buffer = _buffer;
        if (buffer.Length == 0)
            return;
        _buffer = [];
        _length = 0;
        ArrayPool<byte>.Shared.Return(buffer);
    }

    private Span<byte> Reserve(int size)
    {
        ObjectDisposedException.ThrowIf(_buffer.Length == 0, this);
        var needed = checked(_length + size);
        if (needed > _buffer.Length)
        {
            var larger = ArrayPool<byte>.Shared.Rent(Math.Max(needed, _buffer.Length * 2));
            _buffer.AsSpan(0, _length).CopyTo(larger);
            ArrayPool<byte>.Shared.Return(_buffer);
            _buffer = larger;
        }
        var span = _buffer.AsSpan(_length, size);
        _length = needed;
        return span;
    }
}
