namespace Wrenfold.Engine.Platform;

/// <summary>
/// Replacing a file so that, whenever the process or the machine stops, the path holds either the whole
/// previous content or the whole new one: the bytes go to a companion ".tmp" file flushed to the device,
/// which then takes the path's place in one rename, the previous file kept as ".bak"; the directory is
/// flushed last so that the new name survives a power loss too.
/// </summary>
public static class DurableFile
{
    private static readonly System.Text.UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private static ReadOnlySpan<byte> Utf8Preamble => [0xEF, 0xBB, 0xBF];

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>, keeping the file it replaces as ".bak".</summary>
    /// <remarks>
    /// A file already at <see cref="TemporaryPath"/> (one left by a stopped replace, or an old file handed over for
    /// its space) is written over in place: reusing its blocks costs the device less than freeing them and
    /// allocating new ones.
    /// </remarks>
    /// <param name="privateToUser">On Unix, create the file readable and writable by this user only (it holds secrets).</param>
    /// <exception cref="IOException">The file system refused; the previous file and backup are as they were (a ".tmp" may be left).</exception>
    public static void Replace(string path, ReadOnlySpan<byte> bytes, bool privateToUser = false)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var temporary = TemporaryPath(path);
        // No sharing while it is written: nothing reads a half-written file.
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.Write, Share = FileShare.None };
        if (privateToUser && !OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new FileStream(temporary, options))
        {
            file.Write(bytes);
            file.SetLength(bytes.Length);
            file.Flush(flushToDisk: true);
        }

        if (File.Exists(path))
            File.Replace(temporary, path, path + ".bak");
        else
            File.Move(temporary, path);

        NativeFile.FlushDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>The companion file a replace of <paramref name="path"/> writes before it takes the path's place.</summary>
    public static string TemporaryPath(string path) => path + ".tmp";

    /// <summary>
    /// The file's text read as UTF-8 (a byte order mark skipped), or false without reading when the file holds
    /// more than <paramref name="maxBytes"/> bytes.
    /// </summary>
    /// <exception cref="IOException">The file is missing or unreadable.</exception>
    public static bool TryReadText(string path, long maxBytes, out string text)
    {
        text = "";
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (file.Length > maxBytes)
            return false;
        // Bounded again while reading: a file that grows after its length was taken is not read past the limit.
        using var buffer = new MemoryStream((int)file.Length);
        var chunk = new byte[16384];
        int read;
        while ((read = file.Read(chunk)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > maxBytes)
                return false;
        }
        var content = buffer.GetBuffer().AsSpan(0, (int)buffer.Length);
        if (content.StartsWith(Utf8Preamble))
            content = content[Utf8Preamble.Length..];
        text = Utf8.GetString(content);
        return true;
    }
}
