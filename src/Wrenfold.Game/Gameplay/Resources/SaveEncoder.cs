using System.Buffers;
using System.Security.Cryptography;
using System.Text.Encodings.Web;
using System.Text.Json;
using Wrenfold.Simulation;

namespace Wrenfold.Gameplay.Resources;

/// <summary>
/// Turns snapshots into the save file's bytes — the digest envelope around the snapshot's JSON text — through
/// buffers kept from one save to the next: for a large settlement the payload and the envelope would otherwise be
/// two more arrays a save on the large-object heap. One encoder serves one thread at a time.
/// </summary>
internal sealed class SaveEncoder
{
    // The record writer's escaping: a payload keeps its French text and its quotes become \" (not \u0022).
    private static readonly JsonWriterOptions EnvelopeWriting = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    private readonly ArrayBufferWriter<byte> _payload = new();
    private readonly ArrayBufferWriter<byte> _file = new();

    /// <summary>The file's bytes for <paramref name="snapshot"/>.</summary>
    /// <exception cref="InvalidDataException">They would exceed <see cref="SettlementPersistence.MaxFileBytes"/>.</exception>
    public byte[] Encode(SettlementSnapshot snapshot)
    {
        // The payload is serialised once, straight to UTF-8: those bytes are what the digest covers, and they go
        // into the envelope as they are, escaped on the way, never turned into a text and back.
        _payload.ResetWrittenCount();
        JsonRecord.WriteUtf8(snapshot, _payload);
        var payload = _payload.WrittenSpan;

        _file.ResetWrittenCount();
        using (var writer = new Utf8JsonWriter(_file, EnvelopeWriting))
        {
            // The envelope's fields in their declaration order, as the record writer would put them.
            writer.WriteStartObject();
            writer.WriteNumber(nameof(SettlementPersistence.Envelope.version), SettlementPersistence.Envelope.CurrentVersion);
            writer.WriteString(nameof(SettlementPersistence.Envelope.payload), payload);
            writer.WriteString(nameof(SettlementPersistence.Envelope.sha256), Convert.ToHexString(SHA256.HashData(payload)));
            writer.WriteEndObject();
        }
        if (_file.WrittenCount > SettlementPersistence.MaxFileBytes)
            throw new InvalidDataException(SettlementPersistence.SaveTooLarge);
        return _file.WrittenSpan.ToArray();
    }
}
