using System.Buffers;
using System.Diagnostics;

namespace Wrenfold.Engine.Networking;

/// <summary>
/// The pieces of one split message received so far from one peer. Delivery is ordered, so a peer has
/// at most one unfinished message: its memory is bounded by <see cref="Capacity"/>.
/// </summary>
internal sealed class PartialMessage : IDisposable
{
    private byte[]? _buffer;

    public PartialMessage(int capacity) => Capacity = capacity;

    public int Capacity { get; }

    public int Length { get; private set; }

    /// <summary>Stopwatch time of the first piece, 0 while nothing is held.</summary>
    public long StartedAt { get; private set; }

    public byte[] Buffer => _buffer ?? [];

    /// <summary>Appends a piece; false when the message would exceed <see cref="Capacity"/>.</summary>
    public bool Append(ReadOnlySpan<byte> piece)
    {
        if (piece.Length > Capacity - Length)
            return false;
        if (_buffer is null)
        {
            _buffer = ArrayPool<byte>.Shared.Rent(Capacity);
            StartedAt = Stopwatch.GetTimestamp();
        }
        piece.CopyTo(_buffer.AsSpan(Length));
        Length += piece.Length;
        return true;
    }

    /// <summary>Forgets what was held and gives the memory back.</summary>
    public void Dispose()
    {
        if (_buffer is not null)
            ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = null;
        Length = 0;
        StartedAt = 0;
    }
}
