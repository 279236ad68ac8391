using System.Buffers.Binary;

namespace Wrenfold.Engine.Networking;

/// <summary>
/// Reads the body of one received named message. It is valid only while its handler runs: the
/// bytes belong to the transport and are reused afterwards, so a kept reader refuses to read.
/// Malformed content raises <see cref="InvalidDataException"/>, never reads past the body.
/// </summary>
public sealed class MessageReader
{
    private byte[] _data;
    private int _start;
    private int _position;
    private int _length;
    private bool _valid;

    internal MessageReader(byte[] data, int start, int length)
    {
        _data = data;
        _start = start;
        _length = length;
        _valid = true;
    }

    /// <summary>Size of the message body in bytes.</summary>
    public int Length => _length;

    /// <summary>Bytes not read yet.</summary>
    public int Remaining => _length - _position;

    /// <summary>Reads a string written by <see cref="MessageWriter.WriteString"/>.</summary>
    public string ReadString()
    {
        if (!_valid)
            throw new InvalidOperationException("A message reader is only valid inside its handler.");
        if (Remaining < 4)
            throw new InvalidDataException("Malformed network message: missing string length.");
        var body = _data.AsSpan(_start + _position, Remaining);
        var count = BinaryPrimitives.ReadInt32LittleEndian(body);
        if (count < 0 || count > (Remaining - 4) / 2)
            throw new InvalidDataException("Malformed network message: string length out of range.");
        var text = string.Create(count, (_data, _start + _position + 4), static (chars, source) =>
            Utf16Text.ReadUnits(source._data.AsSpan(source.Item2, 2 * chars.Length), chars));
        _position += 4 + 2 * count;
        return text;
    }

    internal void Invalidate()
    {
        _valid = false;
        _data = [];
        _start = _position = _length = 0;
    }
}
