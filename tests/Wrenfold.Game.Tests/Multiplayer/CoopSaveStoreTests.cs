/*
 * Pins down what the save store puts on disk and what it refuses to read: an envelope holding a
 * version, the payload as text and its digest, with a lock file and a backup beside it. xUnit
 * builds a new instance for each test, so each one works in its own temporary folder and disposes
 * it afterwards. Most tests open a store, which takes the lease, then write or forge the file
 * directly and call Read. The exact message tells which check refused the file.
 */
using Wrenfold.Multiplayer;
using Wrenfold.Multiplayer.Child;
using Wrenfold.Simulation;

namespace Wrenfold.Game.Tests.Multiplayer;

public sealed class CoopSaveStoreTests : IDisposable
{
    /// <summary>
    /// The three messages separate three stages: a bad envelope or digest, an intact envelope with
    /// unacceptable content, and a file over the size limit.
    /// </summary>
    private const string Corrupted = "Cooperative checkpoint is incomplete or corrupted; no automatic rollback performed.";
    private const string InvalidSave = "Invalid cooperative server save.";
    private const string TooLarge = "Cooperative checkpoint exceeds its size limit.";

    private readonly SaveFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Opening_creates_the_directory_and_the_lock_file_and_finds_no_save()
    {
        using var store = new CoopSaveStore(_folder.Save);

        Assert.True(File.Exists(_folder.Save + ".lock"));
        Assert.Null(store.Read());
        Assert.Equal(_folder.Save, store.Path);
    }

    [Fact]
    public void A_written_save_reads_back_equal_inside_a_lower_case_digest_envelope()
    {
        var save = SampleSaves.Build(41);
        using var store = new CoopSaveStore(_folder.Save);

        store.Write(save);

        Assert.Equal(JsonRecord.Write(save), JsonRecord.Write(store.Read()!));
        var text = File.ReadAllText(_folder.Save);
        // The prefix fixes the field order and shows that the payload is a JSON string, not a
        // nested object, so the digest covers one exact text.
        Assert.StartsWith("{\"version\":1,\"payload\":\"", text, StringComparison.Ordinal);
        var envelope = JsonRecord.Read<CoopSaveStore.Envelope>(text)!;
        Assert.Equal(JsonRecord.Write(save), envelope.payload);
        Assert.Matches("^[0-9a-f]{64}$", envelope.sha256);
        Assert.Equal(SaveFolder.Digest(envelope.payload!), envelope.sha256);
        Assert.False(File.Exists(_folder.Save + ".tmp"));
    }

    [Fact]
    public void The_first_write_leaves_no_backup_and_the_second_keeps_the_first()
    {
        using var store = new CoopSaveStore(_folder.Save);
        store.Write(SampleSaves.Build(1));
        // The first write replaces nothing, so there is nothing to keep as a backup.
        Assert.False(File.Exists(_folder.Backup));
        var first = File.ReadAllBytes(_folder.Save);

        store.Write(SampleSaves.Build(2));

        Assert.Equal(first, File.ReadAllBytes(_folder.Backup));
        Assert.Equal(2, SampleSaves.NumberOf(store.Read()!));
    }

    [Fact]
    public void A_tampered_payload_is_refused_and_left_alone_even_beside_a_good_backup()
    {
        using var store = new CoopSaveStore(_folder.Save);
        store.Write(SampleSaves.Build(1));
        store.Write(SampleSaves.Build(2));
        var text = File.ReadAllText(_folder.Save);
        // Changing "stock.b" to "Stock.b" keeps the length and the JSON valid, so the digest is
        // what gives the damage away.
        var at = text.IndexOf("stock.b", StringComparison.Ordinal);
        File.WriteAllText(_folder.Save, text[..at] + "S" + text[(at + 1)..]);
        var damaged = File.ReadAllBytes(_folder.Save);
        var backup = File.ReadAllBytes(_folder.Backup);

        // The backup holds a whole save 1, yet Read throws instead of falling back to it, and the
        // byte comparisons below show that it repairs neither file.
        Assert.Equal(Corrupted, Assert.Throws<InvalidDataException>(store.Read).Message);

        Assert.Equal(damaged, File.ReadAllBytes(_folder.Save));
        Assert.Equal(backup, File.ReadAllBytes(_folder.Backup));
    }

    [Fact]
    public void A_missing_save_reads_as_none_even_beside_a_backup_and_a_temporary_file()
    {
        // This store must be closed before the next one opens on the same path, or the lease would
        // refuse it.
        using (var writer = new CoopSaveStore(_folder.Save))
        {
            writer.Write(SampleSaves.Build(1));
            writer.Write(SampleSaves.Build(2));
        }

        // The temporary file is a complete, valid save, so ignoring it is a rule of the store and
        // not a result of damage.
        File.Copy(_folder.Save, _folder.Save + ".tmp");
        File.Delete(_folder.Save);
        var backup = File.ReadAllBytes(_folder.Backup);
        using var store = new CoopSaveStore(_folder.Save);

        Assert.Null(store.Read());

        Assert.False(File.Exists(_folder.Save));
        Assert.Equal(backup, File.ReadAllBytes(_folder.Backup));
        Assert.True(File.Exists(_folder.Save + ".tmp"));
    }

    /// <summary>
    /// Each row gives a label, a way to forge the file and the expected message. Faults in the
    /// envelope or its digest give the corruption text; a payload that matches its digest but
    /// breaks a content rule gives the invalid save text. The row with capitals shows that the
    /// digest comparison is case-sensitive.
    /// </summary>
    public static TheoryData<string, Action<SaveFolder>, string> DamagedFiles => new()
    {
        { "envelope version 2", folder => folder.Forge(JsonRecord.Write(SampleSaves.Build(1)), version: 2), Corrupted },
        { "envelope version 0", folder => folder.Forge(JsonRecord.Write(SampleSaves.Build(1)), version: 0), Corrupted },
        { "no payload", folder => folder.Forge(null, sha256: SaveFolder.Digest("")), Corrupted },
        { "no digest", folder => folder.Forge(JsonRecord.Write(SampleSaves.Build(1)), sha256: ""), Corrupted },
        { "digest in capitals", folder => folder.Forge("{}", sha256: SaveFolder.Digest("{}").ToUpperInvariant()), Corrupted },
        { "an empty envelope", folder => File.WriteAllText(folder.Save, "{}"), Corrupted },
        { "no envelope", folder => File.WriteAllText(folder.Save, "null"), Corrupted },
        { "payload version 2", folder => folder.Forge(WithPayload(save => save.version = 2)), InvalidSave },
        { "no workshop", folder => folder.Forge(WithPayload(save => save.workshop = null)), InvalidSave },
        { "no profiles", folder => folder.Forge(WithPayload(save => save.profiles = null)), InvalidSave },
        { "three profiles", folder => folder.Forge(WithPayload(save => save.profiles = [.. save.profiles!, new CoopProfile { token = new string('c', 32), actor = 3 }])), InvalidSave },
        { "no save in the payload", folder => folder.Forge("null"), InvalidSave },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_files_are_refused_with_their_reason(string damage, Action<SaveFolder> forge, string message)
    {
        // The label only names the case in the test output; this assertion is its one use in the
        // body.
        Assert.NotNull(damage);
        // Opening comes first because it creates the directory that the forged file goes into.
        // Read then sees the file as it is at the time of the call.
        using var store = new CoopSaveStore(_folder.Save);
        forge(_folder);

        Assert.Equal(message, Assert.Throws<InvalidDataException>(store.Read).Message);
    }

    [Fact]
    public void No_profiles_or_two_are_accepted()
    {
        using var store = new CoopSaveStore(_folder.Save);
        // Two profiles are what the sample save already holds, as the round-trip tests show, so
        // only the empty list needs forging. Together with the refused third profile this sets the
        // range at 0 to 2.
        _folder.Forge(WithPayload(save => save.profiles = []));

        Assert.Empty(store.Read()!.profiles!);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"version\":1,\"payload\":\"{\",\"sha256\":\"b\"")]
    public void Text_that_is_not_JSON_is_refused_as_damaged_data(string text)
    {
        // The second text is an envelope cut off before its closing brace. The parser's own
        // exception must not escape: Assert.Throws accepts InvalidDataException exactly, not
        // another type.
        using var store = new CoopSaveStore(_folder.Save);
        File.WriteAllText(_folder.Save, text);

        Assert.Throws<InvalidDataException>(store.Read);
    }

    [Fact]
    public void A_payload_that_is_not_JSON_is_refused_as_damaged_data()
    {
        using var store = new CoopSaveStore(_folder.Save);
        // The forged digest matches this broken text, so the envelope passes and the failure comes
        // from parsing the payload, hence a message other than the corruption one.
        _folder.Forge("{\"version\":");

        Assert.NotEqual(Corrupted, Assert.Throws<InvalidDataException>(store.Read).Message);
    }

    [Fact]
    public void A_file_over_one_mebibyte_is_refused_before_it_is_read()
    {
        using var store = new CoopSaveStore(_folder.Save);
        File.WriteAllBytes(_folder.Save, new byte[CoopSaveStore.MaxFileBytes + 1]);
        Assert.Equal(TooLarge, Assert.Throws<InvalidDataException>(store.Read).Message);

        // A file of exactly the limit passes the size check and fails later, because zero bytes
        // are not JSON. The limit is therefore inclusive.
        File.WriteAllBytes(_folder.Save, new byte[CoopSaveStore.MaxFileBytes]);
        Assert.NotEqual(TooLarge, Assert.Throws<InvalidDataException>(store.Read).Message);
    }

    [Fact]
    public void A_save_too_large_to_write_touches_no_file()
    {
        using var store = new CoopSaveStore(_folder.Save);
        store.Write(SampleSaves.Build(1));
        var before = File.ReadAllBytes(_folder.Save);
        var huge = SampleSaves.Build(2);
        // This token alone has as many characters as the file may have bytes, so the envelope
        // around it must exceed the limit.
        huge.profiles![1].token = new string('e', CoopSaveStore.MaxFileBytes);

        Assert.Equal(TooLarge, Assert.Throws<InvalidDataException>(() => store.Write(huge)).Message);

        // The size is checked before the files are touched: the old save is intact, no backup was
        // rotated in and no temporary file remains.
        Assert.Equal(before, File.ReadAllBytes(_folder.Save));
        Assert.False(File.Exists(_folder.Backup));
        Assert.False(File.Exists(_folder.Save + ".tmp"));
    }

    [Fact]
    public void Non_ASCII_text_is_digested_as_UTF_8()
    {
        using var store = new CoopSaveStore(_folder.Save);
        var save = SampleSaves.Build(3);
        // These characters take two or three bytes each in UTF-8. Read checks the digest again, so
        // writing and reading must encode the text alike.
        save.profiles![1].token = "équipe·’—×…";

        store.Write(save);

        Assert.Equal("équipe·’—×…", store.Read()!.profiles![1].token);
    }

    [Fact]
    public void One_lease_per_save_until_it_is_released()
    {
        var first = new CoopSaveStore(_folder.Save);
        Assert.ThrowsAny<IOException>(() => new CoopSaveStore(_folder.Save));
        // A different spelling of the same path. Its refusal shows that the lease belongs to the
        // resolved file, not to the string passed in.
        var detour = Path.Combine(_folder.Root, "CoopServer", "..", "CoopServer", "workshop-v1.json");
        Assert.ThrowsAny<IOException>(() => new CoopSaveStore(detour));

        first.Dispose();
        // A second Dispose must do nothing. The lock file stays on disk afterwards, so its mere
        // existence does not mean that the lease is held.
        first.Dispose();
        Assert.True(File.Exists(_folder.Save + ".lock"));

        using var second = new CoopSaveStore(detour);
        Assert.Equal(_folder.Save, second.Path);
        Assert.Throws<ObjectDisposedException>(() => first.Read());
    }

    [Fact]
    public void The_store_requires_a_save_and_a_path()
    {
        Assert.Throws<ArgumentNullException>(() => new CoopSaveStore(null!));
        Assert.Throws<ArgumentException>(() => new CoopSaveStore(" "));
        using var store = new CoopSaveStore(_folder.Save);
        Assert.Equal("save", Assert.Throws<ArgumentNullException>(() => store.Write(null!)).ParamName);
    }

    /// <summary>
    /// Serialises sample save 5 after one change, so that change is the only reason a forged file
    /// can be refused.
    /// </summary>
    private static string WithPayload(Action<CoopServerSave> change)
    {
        var save = SampleSaves.Build(5);
        change(save);
        return JsonRecord.Write(save);
    }
}
