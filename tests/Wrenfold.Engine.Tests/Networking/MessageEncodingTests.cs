/*
 * Pins down the byte format shared by MessageWriter and MessageReader. Strings are written, the
 * written span is copied to an array, and a reader is opened on it with an offset and a length.
 * Further cases compare exact bytes, feed in bodies with wrong or cut-off counts, and use a writer
 * after disposal.
 */
using Wrenfold.Engine.Networking;

namespace Wrenfold.Engine.Tests.Networking;

public sealed class MessageEncodingTests
{
    [Theory]
    [InlineData("")]
    [InlineData("Code d’accès à la session incorrect")]
    [InlineData("bûche 🪵 — ×")]
    [InlineData("lone \uD800 surrogate")]
    public void Strings_read_back_unchanged_and_the_size_is_reported(string text)
    {
        using var writer = new MessageWriter();
        writer.WriteString(text);
        writer.WriteString("suite");
        // Each string costs a four-byte count plus two bytes per UTF-16 unit, so "suite" alone
        // adds 4 + 10 = 14.
        Assert.Equal(4 + 2 * text.Length + 4 + 2 * "suite".Length, writer.Length);

        var reader = new MessageReader(writer.WrittenSpan.ToArray(), 0, writer.Length);
        Assert.Equal(writer.Length, reader.Length);
        Assert.Equal(text, reader.ReadString());
        Assert.Equal("suite", reader.ReadString());
        Assert.Equal(0, reader.Remaining);
    }

    [Fact]
    public void The_wire_form_is_a_little_endian_count_then_utf16_code_units()
    {
        // Capacity 0 makes the writer find room for all ten bytes by itself.
        using var writer = new MessageWriter(0);
        writer.WriteString("Aé’");
        Assert.Equal(new byte[] { 3, 0, 0, 0, 0x41, 0, 0xE9, 0, 0x19, 0x20 }, writer.WrittenSpan.ToArray());
    }

    /// <summary>
    /// In order: no count, a count cut short, a count of -1, a count of int.MaxValue, and two
    /// characters announced with only three bytes present.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 0, 0 })]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF })]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0x7F, 0x41, 0 })]
    [InlineData(new byte[] { 2, 0, 0, 0, 0x41, 0, 0x42 })]
    public void Malformed_bodies_are_invalid_data_and_never_read_past_the_body(byte[] body)
    {
        // The body sits inside a larger buffer, as in the transport: bytes after it must not be read.
        var buffer = new byte[body.Length + 16];
        body.CopyTo(buffer, 3);
        // The filler is the letter A, so a read past the body would yield plausible text instead
        // of failing by chance.
        Array.Fill(buffer, (byte)0x41, 3 + body.Length, 13);
        var reader = new MessageReader(buffer, 3, body.Length);
        Assert.Throws<InvalidDataException>(() => reader.ReadString());
    }

    [Fact]
    public void A_disposed_writer_refuses_to_write()
    {
        var writer = new MessageWriter();
        writer.Dispose();
        Assert.Throws<ObjectDisposedException>(() => writer.WriteString("x"));
        Assert.Throws<ArgumentNullException>(() => new MessageWriter().WriteString(null!));
    }
}
