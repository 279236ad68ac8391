using System.Security.Cryptography;
using System.Text;
using Wrenfold.Engine.Platform;
using Wrenfold.Simulation;

namespace Wrenfold.Gameplay.Resources;

// The save file: a digest envelope around the snapshot's JSON text, at most 1 MiB either way.
public sealed partial class SettlementPersistence
{
    /// <summary>Largest save file, in bytes, written or read.</summary>
    public const int MaxFileBytes = 1_048_576;

    /// <summary>A save whose file would exceed <see cref="MaxFileBytes"/>; nothing is written.</summary>
    public const string SaveTooLarge = "Sauvegarde trop volumineuse — fichier précédent conservé";

    /// <summary>A file above <see cref="MaxFileBytes"/>, refused before it is read.</summary>
    public const string FileTooLarge = "Fichier trop volumineux";

    /// <summary>A file that is no envelope of version 1, or whose digest disowns its payload.</summary>
    public const string FileDamaged = "Fichier incomplet ou altéré";

    /// <summary>An envelope whose payload holds no snapshot.</summary>
    public const string StateMissing = "État absent";

    // No byte order mark: the digest covers the payload only, and a reader sees exactly the hashed text.
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The file's bytes for <paramref name="snapshot"/>.</summary>
    /// <exception cref="InvalidDataException">They would exceed <see cref="MaxFileBytes"/>.</exception>
    internal static byte[] Encode(SettlementSnapshot snapshot) => new SaveEncoder().Encode(snapshot);

    /// <summary>A file's bytes as the text a load reads: UTF-8, a byte order mark skipped.</summary>
    internal static string Text(ReadOnlySpan<byte> bytes) =>
        Utf8.GetString(bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes);

    /// <summary>SHA-256 of the text's UTF-8 bytes as 64 upper-case hexadecimal digits.</summary>
    internal static string Digest(string text) => Convert.ToHexString(SHA256.HashData(Utf8.GetBytes(text)));

    // The snapshot of one file, validated under its own version's rules, upgraded, and validated again.
    private SettlementSnapshot Read(string path) => ReadFile(path, Rules());

    /// <summary>
    /// The snapshot of the file at <paramref name="path"/>, validated under its own version's rules, upgraded and
    /// validated again; safe on any thread, as it touches no scene.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is too large, damaged, or holds no state.</exception>
    /// <exception cref="ArgumentException">The snapshot fails validation.</exception>
    /// <exception cref="IOException">The file is missing or unreadable.</exception>
    internal static SettlementSnapshot ReadFile(string path, SettlementRules rules)
    {
        if (!DurableFile.TryReadText(path, MaxFileBytes, out var text))
            throw new InvalidDataException(FileTooLarge);
        return ReadText(text, rules);
    }

    /// <summary>The snapshot of a file's text, checked as <see cref="ReadFile"/> does.</summary>
    internal static SettlementSnapshot ReadText(string text, SettlementRules rules)
    {
        Envelope? envelope;
        try
        {
            envelope = JsonRecord.Read<Envelope>(text);
        }
        catch (InvalidDataException error)
        {
            // A file cut short or edited into something that is not an envelope is damaged like a wrong digest.
            throw new InvalidDataException(FileDamaged, error);
        }
        if (envelope is null || envelope.version != Envelope.CurrentVersion || envelope.payload is null
            || !string.Equals(envelope.sha256, Digest(envelope.payload), StringComparison.Ordinal))
            throw new InvalidDataException(FileDamaged);

        var snapshot = JsonRecord.Read<SettlementSnapshot>(envelope.payload) ?? throw new InvalidDataException(StateMissing);
        rules.Validate(snapshot);
        snapshot.UpgradeForCart(rules.Wall);
        rules.Validate(snapshot);
        return snapshot;
    }

    /// <summary>The file's content: the snapshot's JSON text and its SHA-256 digest in upper case.</summary>
    public sealed class Envelope
    {
        /// <summary>The only envelope version there is.</summary>
        public const int CurrentVersion = 1;

        /// <summary>The envelope's own version, independent of the snapshot's; a file without one reads as 0 and is refused.</summary>
        public int version;

        /// <summary>The snapshot's JSON text.</summary>
        public string? payload;

        /// <summary>SHA-256 of the payload's UTF-8 bytes, 64 upper-case hexadecimal digits.</summary>
        public string? sha256;
    }
}
