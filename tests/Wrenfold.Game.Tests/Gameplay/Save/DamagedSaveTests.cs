/*
 * Feeds broken save files to the load key and checks how each attempt ends. The constructor saves
 * one valid scene, keeps the file's text as the source of every damaged copy, then moves the scene
 * away from it. The theory looks up a damage by name, applies it to that text and expects the
 * matching error. The property test makes random byte edits instead and accepts either a load or a
 * reported refusal. Damage inside the payload gets a fresh envelope, so that it reaches the checks
 * behind the digest.
 */
using System.Text;
using CsCheck;
using Wrenfold.Game.Tests.Scripting;
using Wrenfold.Gameplay.Resources;
using Wrenfold.Simulation;

namespace Wrenfold.Game.Tests.Gameplay.Save;

/// <summary>Damaged and hostile save files: each is refused with its own error and the scene stays as it was.</summary>
public sealed class DamagedSaveTests : IDisposable
{
    private readonly SettlementFixture _f = new();
    private readonly SaveFiles _files;
    /// <summary>
    /// Text of the whole valid file, envelope included. The tests derive damaged copies from it and
    /// leave it as it is.
    /// </summary>
    private readonly string _good;

    public DamagedSaveTests()
    {
        _files = new SaveFiles(_f);
        // Three logs become six planks, so material mass is conserved and the save is valid. The 6
        // also gives the text edits below a known "storedPlanks":6 to find.
        _f.Trees[0].RestoreRemaining(0);
        _f.Chest.RestoreQuantity(6);
        _f.Press(CommandPulse.Save);
        _good = File.ReadAllText(_files.Current);
        // The scene moves on from what was saved, so that a load that wrongly went through would show.
        _f.Trees[0].RestoreRemaining(3);
        _f.Chest.RestoreQuantity(0);
    }

    public void Dispose() => _f.Dispose();

    private static string Payload(string file) => JsonRecord.Read<SettlementPersistence.Envelope>(file)!.payload!;

    /// <summary>
    /// Damages the payload as an object: reads it afresh on each call, lets the action change that
    /// copy, then writes it back under a matching digest. The refusal must then come from the
    /// checks on the snapshot's values.
    /// </summary>
    private static Func<string, string> Snapshot(Action<SettlementSnapshot> damage) => file =>
    {
        var snapshot = JsonRecord.Read<SettlementSnapshot>(Payload(file))!;
        damage(snapshot);
        return SaveFiles.Envelope(JsonRecord.Write(snapshot));
    };

    /// <summary>
    /// Damages the payload as raw text, for faults a snapshot object cannot express, such as a key
    /// given twice, a number in quotes or a missing key. The envelope is made anew around the
    /// result.
    /// </summary>
    private static Func<string, string> PayloadText(Func<string, string> damage) => file => SaveFiles.Envelope(damage(Payload(file)));

    /// <summary>
    /// Only the start of the reader's message; its detail varies with the fault, so the theory does
    /// not ask for an exact match on this one.
    /// </summary>
    private const string ReaderError = "Text is not a valid SettlementSnapshot record: ";

    /// <summary>
    /// Pairs each damage name with the error expected. A name must also be a key of Damage, or the
    /// lookup in the theory throws.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "truncated file", "Fichier incomplet ou altéré" },
        { "empty file", "Fichier incomplet ou altéré" },
        { "not an envelope", "Fichier incomplet ou altéré" },
        { "envelope version 2", "Fichier incomplet ou altéré" },
        { "no payload", "Fichier incomplet ou altéré" },
        { "no envelope version", "Fichier incomplet ou altéré" },
        { "null payload", "État absent" },
        { "truncated payload", ReaderError },
        { "number as text", ReaderError },
        { "key twice", ReaderError },
        { "player NaN", "Invalid saved player pose." },
        { "lot NaN", "Invalid saved resource pile." },
        { "cart infinite", "Invalid cart pose." },
        { "duplicate tree ids", "Invalid or duplicate saved resource node." },
        { "extra tree", "Unknown save version or invalid counts." },
        { "no trees key", "Unknown save version or invalid counts." },
        { "no cart key", "Unknown save version or invalid counts." },
        { "version 4", "Unknown save version or invalid counts." },
        { "eight planks", "Unknown save version or invalid counts." },
        { "unknown piece", "Unknown construction definition: tour.planks" },
        { "stranger catalog", "Saved construction catalog differs from the current definitions." },
        { "planks from nowhere", "Saved economy does not conserve material mass." },
    };

    /// <summary>
    /// Turns the valid file into each damaged one. The Replace entries depend on the exact text the
    /// writer produces: if the pattern is not found the file stays valid, loads, and the test
    /// fails. Removing the cart cuts the payload from its key to the end and closes the object
    /// again. Eight planks is refused by the count checks, while five passes them and fails only on
    /// mass, since three felled logs make six.
    /// </summary>
    private static readonly Dictionary<string, Func<string, string>> Damage = new()
    {
        ["truncated file"] = file => file[..(file.Length / 2)],
        ["empty file"] = _ => "",
        ["not an envelope"] = _ => "[1, 2, 3]",
        ["envelope version 2"] = file => file.Replace("{\"version\":1,", "{\"version\":2,", StringComparison.Ordinal),
        ["no envelope version"] = file => file.Replace("{\"version\":1,", "{", StringComparison.Ordinal),
        ["no payload"] = _ => "{\"version\":1,\"sha256\":\"" + SettlementPersistence.Digest("") + "\"}",
        ["null payload"] = _ => SaveFiles.Envelope("null"),
        ["truncated payload"] = PayloadText(payload => payload[..(payload.Length / 2)]),
        ["number as text"] = PayloadText(payload => payload.Replace("\"storedPlanks\":6", "\"storedPlanks\":\"6\"", StringComparison.Ordinal)),
        ["key twice"] = PayloadText(payload => payload.Replace("\"storedPlanks\":6", "\"storedPlanks\":6,\"storedPlanks\":6", StringComparison.Ordinal)),
        ["player NaN"] = Snapshot(s => s.playerX = float.NaN),
        ["lot NaN"] = Snapshot(s => s.ground = [new SavedPile { resourceId = "wood.raw", quantity = 1, y = float.NaN }]),
        ["cart infinite"] = Snapshot(s => s.cart!.z = float.NegativeInfinity),
        ["duplicate tree ids"] = Snapshot(s => s.nodes![1]!.id = s.nodes[0]!.id),
        ["extra tree"] = Snapshot(s => s.nodes = [.. s.nodes!, new SavedNode { id = "tree:0:0", remaining = 3 }]),
        ["no trees key"] = PayloadText(payload => System.Text.RegularExpressions.Regex.Replace(payload, "\"nodes\":\\[[^\\]]*\\],", "")),
        ["no cart key"] = PayloadText(payload => payload[..payload.IndexOf(",\"cart\":", StringComparison.Ordinal)] + "}"),
        ["version 4"] = Snapshot(s => s.version = 4),
        ["eight planks"] = Snapshot(s => s.storedPlanks = 8),
        ["unknown piece"] = Snapshot(s => s.walls = [new SavedConstruction { id = "p", definitionId = "tour.planks" }]),
        ["stranger catalog"] = Snapshot(s => s.catalogSignature = new string('0', 64)),
        ["planks from nowhere"] = Snapshot(s => s.storedPlanks = 5),
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_refused_with_its_error_and_changes_nothing(string damage, string message)
    {
        _files.Write(_files.Current, Damage[damage](_good));
        _files.AssertLoadRefused(message, exact: message != ReaderError);
    }

    [Fact]
    public void Any_bytes_in_the_file_end_in_a_load_or_a_refusal_never_in_a_crash()
    {
        // Bytes flipped, cut, or spliced into a good file; and payloads edited with their digest made to match.
        var bytes = Encoding.UTF8.GetBytes(_good);
        // Each edit is a position, a byte and a kind: 0 overwrites, 1 cuts off the rest, 2 inserts
        // and 3 removes one byte. Both ends of the ranges are included.
        var edits = Gen.Select(Gen.Int[0, bytes.Length - 1], Gen.Byte, Gen.Int[0, 3]);
        Gen.Select(edits.Array[1, 8], Gen.Bool).Sample(sample =>
        {
            var (changes, redigest) = sample;
            // With redigest the edits hit the bare payload, which is wrapped again below, so they
            // get past the digest; without it they hit the envelope as well.
            var text = redigest ? Payload(_good) : _good;
            var damaged = Encoding.UTF8.GetBytes(text).ToList();
            foreach (var (at, value, kind) in changes)
            {
                // Positions are drawn for the whole file, but the payload is shorter and earlier
                // edits may have cut the list, so the position wraps: 23 in a list of 10 becomes
                // 3. An empty list gives 0, where inserting and cutting still work; the other two
                // kinds are skipped.
                var i = at % Math.Max(1, damaged.Count);
                if (kind == 0 && damaged.Count > 0)
                    damaged[i] = value;
                else if (kind == 1)
                    damaged.RemoveRange(i, damaged.Count - i);
                else if (kind == 2)
                    damaged.Insert(i, value);
                else if (damaged.Count > 0)
                    damaged.RemoveAt(i);
            }
            // Edits can leave invalid UTF-8; decoding puts replacement characters there rather
            // than throwing.
            var result = Encoding.UTF8.GetString([.. damaged]);
            _files.Write(_files.Current, redigest ? SaveFiles.Envelope(result) : result);
            _f.Press(CommandPulse.Load);
            // The constructor saved only once, so there is no backup and its status is not among
            // the accepted outcomes.
            Assert.True(_f.Persistence.Status is SettlementPersistence.RestoredStatus || _f.Persistence.Status.StartsWith("Sauvegarde : ", StringComparison.Ordinal));
            _f.AssertConserved();
            // One thread, because all samples share one scene and one save file. The scene is not
            // reset between samples; each load starts from what the previous one left.
            _f.Script.AssertNoErrors();
        }, iter: 150, threads: 1);
    }
}
