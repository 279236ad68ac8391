/*
 * Feeds randomly damaged saves through the whole loading path. Each CsCheck script is a list of
 * place and damage numbers; Apply turns it into edits on the parsed JSON, using Places to list the
 * targets, and returns new text. Load then reads, validates, upgrades and restores that text, in
 * the order a loader needs, and stops early at an expected refusal. Any other exception or failed
 * assertion fails the sample.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using CsCheck;
using Wrenfold.Simulation.Tests.Construction;
using static Wrenfold.Simulation.Tests.Settlement.Saves;

namespace Wrenfold.Simulation.Tests.Settlement;

/// <summary>
/// Saved text damaged anywhere, in any way a file or a hand edit could: loading refuses it with the
/// reader's invalid-data error or the validation's argument errors, never another kind of crash, and
/// whatever validation accepts restores whole.
/// </summary>
public sealed class SettlementSnapshotRobustnessTests
{
    // Damage of the value's own kind gets past the reader and tests validation; the odd other kind
    // tests the reader.
    private static readonly string[] Numbers =
        ["\"NaN\"", "\"Infinity\"", "\"-Infinity\"", "-1", "0", "1", "2", "3", "4", "7", "13", "46.95", "-0.0", "0.001", "1e9", "1e300", "9223372036854775807"];

    private static readonly string[] Texts = ["null", "\"\"", "\" \"", "\"Wood.raw\"", "\"wood.plank\"", "\"wood.raw\"", "\"w1\"", "\"D1\"", "\"table.planks\"", "\"t1\""];

    /// <summary>
    /// Serves nulls, objects and arrays, and also the deliberate mismatches of kind.
    /// </summary>
    private static readonly string[] Others = ["null", "[]", "[null]", "{}", "true", "\"x\""];

    [Fact]
    public void Damaged_saves_are_refused_with_the_documented_errors_or_restore_whole()
    {
        var text = JsonRecord.Write(Played());
        var places = Places(JsonNode.Parse(text)!).Count;
        // One to three edits per script. The place range is counted on the undamaged save; Apply
        // wraps it when the tree has shrunk.
        var edits = Gen.Select(Gen.Int[0, places - 1], Gen.Int[0, 99]).Array[1, 3];

        edits.Sample(script => Load(Apply(text, script)), seed: "0N0XIzNsQ0O2", iter: 3000, threads: 1);
    }

    private static string Apply(string text, (int Place, int Damage)[] script)
    {
        var root = JsonNode.Parse(text)!;
        foreach (var (place, damage) in script)
        {
            // Listed afresh for each edit, since an earlier one may have replaced a whole branch.
            // With 40 targets left, place 50 wraps to 10. The list cannot be empty because edits
            // replace values and leave the root's keys in place.
            var targets = Places(root);
            var (parent, key) = targets[place % targets.Count];
            // The key is a string for an object and a boxed int for an array.
            var current = key is string name ? parent.AsObject()[name] : parent.AsArray()[(int)key];
            // Damage 0 to 9, a tenth of the range, ignores the current kind. Otherwise damage 25
            // on a number picks Numbers[25 % 17], which is 4. A JSON null is a C# null here and
            // falls through to Others.
            string[] pool = damage < 10 ? Others : current?.GetValueKind() switch
            {
                JsonValueKind.Number => Numbers,
                JsonValueKind.String => Texts,
                JsonValueKind.True or JsonValueKind.False => ["true", "false"],
                _ => Others,
            };
            // Parsed anew each time because a JsonNode can have only one parent.
            var value = JsonNode.Parse(pool[damage % pool.Length]);
            if (key is string field)
                parent.AsObject()[field] = value;
            else
                parent.AsArray()[(int)key] = value;
        }
        return root.ToJsonString();
    }

    // Every value below the root, named by its container and its key or index.
    private static List<(JsonNode Parent, object Key)> Places(JsonNode root)
    {
        var places = new List<(JsonNode, object)>();
        void Walk(JsonNode? node)
        {
            // Plain values and nulls match no case and end the recursion; their container has
            // already listed them.
            switch (node)
            {
                case JsonObject record:
                    foreach (var (name, child) in record)
                    {
                        places.Add((record, name));
                        Walk(child);
                    }
                    break;
                case JsonArray array:
                    for (var i = 0; i < array.Count; i++)
                    {
                        places.Add((array, i));
                        Walk(array[i]);
                    }
                    break;
            }
        }
        Walk(root);
        return places;
    }

    private static void Load(string text)
    {
        SettlementSnapshot? snapshot;
        try
        {
            snapshot = JsonRecord.Read<SettlementSnapshot>(text);
        }
        catch (InvalidDataException)
        {
            return;
        }

        // The filter compares the exact type, so an ArgumentNullException is not excused; the one
        // derived error allowed is an out-of-range quantity.
        try
        {
            Validate(snapshot!);
        }
        catch (Exception error) when (error.GetType() == typeof(ArgumentException)
            || (error is ArgumentOutOfRangeException range && range.ParamName == "quantity"))
        {
            return;
        }

        // Damage can turn the version into 1 or 2, so the save is upgraded first and must then
        // validate again before anything is restored.
        snapshot!.UpgradeForCart(Plot.Wall);
        Validate(snapshot);
        var site = snapshot.RestoreSite(Plot.Wall, Materials.Planks, null);
        var cart = snapshot.RestoreCart(Materials.Raw, Materials.Planks);
        // No accepted piece or lot may be dropped silently during the restore.
        Assert.Equal(snapshot.walls!.Length, site.Records.Count);
        Assert.Equal(snapshot.cart!.lots!.Length, cart.Count);
    }
}
