using System.Security.Cryptography;
using System.Text;
using Wrenfold.Engine.Platform;
using Wrenfold.Simulation;

namespace Wrenfold.Multiplayer;

/// <summary>
/// The co-op server's save file: a digest envelope around the <see cref="CoopServerSave"/>, written
/// through a temporary file and an atomic replace that keeps the previous file as ".bak", guarded by
/// an exclusive lease file held for the store's whole life so that two servers never share a save.
/// </summary>
/// <remarks>
/// A damaged file is reported and left exactly as it is: the store never reads the ".bak" copy on
/// its own and never deletes or repairs anything, so a person can look at both before deciding.
/// </remarks>
public sealed class CoopSaveStore : IDisposable
{
    /// <summary>Largest save file, in bytes, read or written.</summary>
    public const int MaxFileBytes = 1_048_576;

    private const string TooLarge = "Cooperative checkpoint exceeds its size limit.";
    private const string Corrupted = "Cooperative checkpoint is incomplete or corrupted; no automatic rollback performed.";
    private const string InvalidSave = "Invalid cooperative server save.";

    // No BOM: the digest covers the payload only, and readers see exactly the bytes that were hashed.
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly string _path;
    private readonly FileLease _lease;
    private bool _disposed;

    /// <summary>Opens the store on <paramref name="file"/> and takes its lease.</summary>
    /// <exception cref="IOException">The lease is held by another store, in this process or another.</exception>
    public CoopSaveStore(string file)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(file);
        _path = System.IO.Path.GetFullPath(file);
        _lease = FileLease.Take(_path + ".lock");
    }

    /// <summary>The save file's full path; its companions add ".lock", ".tmp" and ".bak".</summary>
    public string Path => _path;

    /// <summary>The saved state, or none when no save file exists yet.</summary>
    /// <exception cref="InvalidDataException">The file is too large, damaged, or not a usable save.</exception>
    public CoopServerSave? Read()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        string text;
        try
        {
            if (!DurableFile.TryReadText(_path, MaxFileBytes, out text))
            {
                throw new InvalidDataException(TooLarge);
            }
        }
        catch (Exception error) when (error is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }

        var envelope = JsonRecord.Read<Envelope>(text);
        if (envelope is null || envelope.version != Envelope.CurrentVersion || envelope.payload is null
            || !string.Equals(envelope.sha256, Digest(envelope.payload), StringComparison.Ordinal))
        {
            throw new InvalidDataException(Corrupted);
        }

        var save = JsonRecord.Read<CoopServerSave>(envelope.payload);
        if (save is null || !save.IsWellFormed())
        {
            throw new InvalidDataException(InvalidSave);
        }

        return save;
    }

    /// <summary>Replaces the save file by <paramref name="save"/>, keeping the previous file as ".bak".</summary>
    /// <exception cref="InvalidDataException">The file would exceed <see cref="MaxFileBytes"/>; nothing is written.</exception>
    /// <exception cref="IOException">The file system refused; the previous save file is intact.</exception>
    public void Write(CoopServerSave save)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(save);
        var payload = JsonRecord.Write(save);
        var envelope = new Envelope { payload = payload, sha256 = Digest(payload) };
        var bytes = Utf8.GetBytes(JsonRecord.Write(envelope));
        if (bytes.Length > MaxFileBytes)
        {
            throw new InvalidDataException(TooLarge);
        }

        // The save holds every player's profile token, with which anyone could play as them: this user only.
        DurableFile.Replace(_path, bytes, privateToUser: true);
    }

    /// <summary>Releases the lease; the lock file itself stays.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _lease.Dispose();
    }

    private static string Digest(string payload) => Convert.ToHexStringLower(SHA256.HashData(Utf8.GetBytes(payload)));

    /// <summary>The file's content: the save's JSON text and its SHA-256 digest in lower case.</summary>
    public sealed class Envelope
    {
        public const int CurrentVersion = 1;

        public int version = CurrentVersion;
        public string? payload;
        public string? sha256;
    }
}
