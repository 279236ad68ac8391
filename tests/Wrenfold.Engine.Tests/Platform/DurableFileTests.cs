/*
 * Exercises file replacement and size-limited text reading on real files. xUnit builds a new
 * instance for each test case and disposes it afterwards, so each case has its own temporary
 * directory and fixed names such as save.json cannot collide.
 */
using System.Text;
using Wrenfold.Engine.Platform;

namespace Wrenfold.Engine.Tests.Platform;

public sealed class DurableFileTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("wrenfold-durable-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    private string PathOf(string name) => Path.Combine(_directory, name);

    [Fact]
    public void A_replace_keeps_the_previous_file_as_the_backup_and_leaves_no_temporary_file()
    {
        var path = PathOf("save.json");
        DurableFile.Replace(path, "un"u8);
        // The first replace has no earlier file to keep, so no backup may appear yet.
        Assert.False(File.Exists(path + ".bak"));
        DurableFile.Replace(path, "deux"u8);
        Assert.Equal("deux", File.ReadAllText(path));
        Assert.Equal("un", File.ReadAllText(path + ".bak"));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void A_longer_file_left_in_the_temporary_place_is_written_over_to_exactly_the_new_bytes()
    {
        var path = PathOf("save.json");
        DurableFile.Replace(path, "un"u8);
        // The leftover is longer than the new content: written over without truncation, it would
        // read "deuxancienne sauvegarde…".
        File.WriteAllText(DurableFile.TemporaryPath(path), "une ancienne sauvegarde bien plus longue");
        DurableFile.Replace(path, "deux"u8);
        Assert.Equal("deux", File.ReadAllText(path));
        Assert.Equal("un", File.ReadAllText(path + ".bak"));
        Assert.False(File.Exists(DurableFile.TemporaryPath(path)));
    }

    /// <summary>
    /// The second case puts a byte order mark before the same two bytes and must read the same;
    /// 0xFF never occurs in valid UTF-8.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x7B, 0x7D }, "{}")]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x7B, 0x7D }, "{}")]
    [InlineData(new byte[] { 0xC3, 0xA9, 0xFF }, "é\uFFFD")]
    public void Text_is_read_as_utf8_past_a_byte_order_mark_and_bad_bytes_become_replacement_characters(byte[] bytes, string text)
    {
        var path = PathOf("text.json");
        File.WriteAllBytes(path, bytes);
        Assert.True(DurableFile.TryReadText(path, 16, out var read));
        Assert.Equal(text, read);
    }

    [Fact]
    public void A_file_above_the_limit_is_not_read_and_a_missing_one_is_an_io_error()
    {
        var path = PathOf("large.json");
        // Written without a byte order mark, 17 ASCII characters are exactly 17 bytes: refused at
        // a limit of 16, read at 17.
        File.WriteAllText(path, new string('x', 17), new UTF8Encoding(false));
        Assert.False(DurableFile.TryReadText(path, 16, out _));
        Assert.True(DurableFile.TryReadText(path, 17, out var read));
        Assert.Equal(17, read.Length);
        // Too large returns false but missing throws, so callers must handle both.
        Assert.Throws<FileNotFoundException>(() => DurableFile.TryReadText(PathOf("missing.json"), 16, out _));
    }
}
