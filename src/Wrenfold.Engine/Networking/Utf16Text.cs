using System.Buffers.Binary;

namespace Wrenfold.Engine.Networking;

/// <summary>
/// Text as it travels: a 32-bit little-endian character count, then the UTF-16 code units
/// (little-endian, two bytes each), so any string, lone surrogates included, reads back unchanged.
/// </summary>
internal static class Utf16Text
{
    /// <summary>Bytes <paramref name="text"/> takes with its count.</summary>
    public static int Size(ReadOnlySpan<char> text) => checked(4 + 2 * text.Length);

    /// <summary>Writes the count and code units of <paramref name="text"/>; <paramref name="destination"/> holds <see cref="Size"/> bytes at least.</summary>
    public static void Write(ReadOnlySpan<char> text, Span<byte> destination)
    {
        BinaryPrimitives.WriteInt32LittleEndian(destination, text.Length);
        for (var i = 0; i < text.Length; i++)
            BinaryPrimitives.WriteUInt16LittleEndian(destination[(4 + 2 * i)..], text[i]);
    }

    /// <summary>Reads <paramref name="destination"/>'s length of code units from <paramref name="units"/> (no count before them).</summary>
    public static void ReadUnits(ReadOnlySpan<byte> units, Span<char> destination)
    {
        for (var i = 0; i < destination.Length; i++)
            destination[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(units[(2 * i)..]);
    }
}
