/*
 * Fixes the text form that JsonRecord writes and the range of text it reads. The nested Sample,
 * Leaf, Shade and Extended types supply a field of each kind under test, and most cases write a
 * Sample, read it back and compare. The remaining cases feed hand-written or damaged text to Read,
 * which must return a record, return null for the text null, or raise InvalidDataException. Two
 * cases use CsCheck generators to go beyond the listed examples.
 */
using CsCheck;

namespace Wrenfold.Simulation.Tests.Serialization;

public class JsonRecordTests
{
    public enum Shade { Light = 0, Dark = 1 }

    public class Leaf
    {
        public string? name;
        public int count;
    }

    public class Sample
    {
        /// <summary>
        /// A non-zero default lets a test tell a key that was missing from one that was read as 0.
        /// </summary>
        public int version = 3;
        public string? label;
        public double x;
        public float y;
        public Shade shade;
        public bool flag;
        public long grams;
        public Leaf? leaf;
        public Leaf[]? leaves;
        /// <summary>
        /// Starts empty rather than null, so a missing key must leave an empty array behind.
        /// </summary>
        public int[] numbers = [];

        /// <summary>
        /// A property, not a field: the exact text expected from Write has no Derived key, so
        /// adding one to the output would fail that test.
        /// </summary>
        public int Derived => version * 2;
    }

    public class Extended : Sample
    {
        public int extra;
    }

    [Fact]
    public void Writes_public_fields_in_declaration_order_with_every_field_present_as_text_or_utf8()
    {
        var record = new Sample
        {
            label = "Bois brut — « sec »",
            x = 0.1,
            y = 0.2f,
            shade = Shade.Dark,
            flag = true,
            grams = long.MaxValue,
            leaves = [new Leaf { name = "a", count = 2 }, null!],
            numbers = [1, 2],
        };

        // The whole text is compared, so field order, the explicit null for leaf and the null
        // array element all count. The enum is written as its number, the accented and quoted
        // characters stay unescaped, and 0.2f appears as 0.2 rather than as its longer double
        // expansion.
        Assert.Equal(
            "{\"version\":3,\"label\":\"Bois brut — « sec »\",\"x\":0.1,\"y\":0.2,\"shade\":1,\"flag\":true,"
            + "\"grams\":9223372036854775807,\"leaf\":null,\"leaves\":[{\"name\":\"a\",\"count\":2},null],"
            + "\"numbers\":[1,2]}",
            JsonRecord.Write(record));
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(JsonRecord.Write(record)), JsonRecord.WriteUtf8(record));
    }

    [Fact]
    public void Writes_base_class_fields_first()
    {
        var text = JsonRecord.Write(new Extended { extra = 5 });

        // The inherited version opens the text and the derived class's own extra closes it, so
        // adding a field to a base class shifts the keys of its derived records.
        Assert.StartsWith("{\"version\":3,", text);
        Assert.EndsWith(",\"extra\":5}", text);
    }

    [Theory]
    [InlineData(0.1)]
    [InlineData(-0.0)]
    [InlineData(double.Epsilon)]
    [InlineData(double.MaxValue)]
    [InlineData(1.0 / 3.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    public void Doubles_read_back_bit_for_bit(double value)
    {
        var back = JsonRecord.Read<Sample>(JsonRecord.Write(new Sample { x = value }))!;

        // Bits are compared because ordinary equality treats -0.0 and 0.0 as the same number and
        // would hide a lost sign.
        Assert.Equal(BitConverter.DoubleToInt64Bits(value), BitConverter.DoubleToInt64Bits(back.x));
    }

    [Fact]
    public void Any_double_and_float_reads_back_bit_for_bit()
    {
        // Both fields are filled in one record, so each sample checks that the float keeps its own
        // precision next to a double.
        Gen.Select(Gen.Double, Gen.Float).Sample((x, y) =>
        {
            var back = JsonRecord.Read<Sample>(JsonRecord.Write(new Sample { x = x, y = y }))!;
            Assert.Equal(BitConverter.DoubleToInt64Bits(x), BitConverter.DoubleToInt64Bits(back.x));
            Assert.Equal(BitConverter.SingleToInt32Bits(y), BitConverter.SingleToInt32Bits(back.y));
        });
    }

    [Fact]
    public void Nested_records_and_arrays_read_back()
    {
        // The label mixes a null character, a quote, a backslash and a line break, which JSON
        // requires to be escaped inside a string. The numbers sit at both ends of the int range.
        var record = new Sample
        {
            label = "x\u0000\"\\\n",
            leaf = new Leaf { name = "n", count = -4 },
            leaves = [new Leaf { count = 1 }],
            numbers = [int.MinValue, int.MaxValue],
        };

        var back = JsonRecord.Read<Sample>(JsonRecord.Write(record))!;

        Assert.Equal(record.label, back.label);
        Assert.Equal("n", back.leaf!.name);
        Assert.Equal(-4, back.leaf.count);
        // Single also proves that the array came back with exactly one element; its name was never
        // set and must stay null.
        Assert.Null(Assert.Single(back.leaves!).name);
        Assert.Equal(record.numbers, back.numbers);
    }

    [Fact]
    public void Missing_keys_keep_constructor_defaults_and_unknown_keys_are_ignored()
    {
        // Keys are case-sensitive: Version with a capital is an unknown key, so its 9 is dropped
        // and version keeps the 3 from its initializer. The unknown other shows that nested
        // content is skipped as well.
        var back = JsonRecord.Read<Sample>("{\"label\":\"l\",\"other\":{\"deep\":[1]},\"Version\":9}")!;

        Assert.Equal(3, back.version);
        Assert.Equal("l", back.label);
        Assert.Null(back.leaf);
        Assert.Null(back.leaves);
        Assert.Empty(back.numbers);
    }

    [Fact]
    public void Type_names_in_the_text_build_nothing_but_the_requested_record()
    {
        // The $type entries are handled like other unknown keys, both at the root and inside leaf,
        // so the field types alone decide what is created.
        var back = JsonRecord.Read<Sample>("{\"$type\":\"System.IO.FileInfo\",\"leaf\":{\"$type\":\"x\",\"count\":1}}")!;

        Assert.IsType<Sample>(back);
        Assert.IsType<Leaf>(back.leaf);
        Assert.Equal(1, back.leaf.count);
    }

    [Fact]
    public void Enumeration_numbers_outside_the_defined_values_are_kept()
    {
        // Shade defines only 0 and 1, so a caller that needs a defined value has to check it after
        // reading.
        Assert.Equal((Shade)7, JsonRecord.Read<Sample>("{\"shade\":7}")!.shade);
    }

    [Fact]
    public void The_text_null_is_no_record()
    {
        // Callers must expect a null result here, since this input raises no error; surrounding
        // blanks make no difference.
        Assert.Null(JsonRecord.Read<Sample>("null"));
        Assert.Null(JsonRecord.Read<Sample>(" null "));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("not json")]
    [InlineData("{} {}")]
    [InlineData("[1]")]
    [InlineData("3")]
    [InlineData("{'label':'x'}")]
    [InlineData("{\"version\":1,}")]
    [InlineData("{\"version\":1,\"version\":2}")]
    [InlineData("{\"version\":1.5}")]
    [InlineData("{\"version\":4294967296}")]
    [InlineData("{\"version\":null}")]
    [InlineData("{\"version\":\"3\"}")]
    [InlineData("{\"shade\":\"Dark\"}")]
    [InlineData("{\"flag\":1}")]
    [InlineData("{\"x\":\"1.5\"}")]
    [InlineData("{\"label\":\"\\uD800\"}")]
    [InlineData("{\"leaf\":[]}")]
    [InlineData("{\"numbers\":{}}")]
    public void Text_that_is_not_a_record_raises_invalid_data(string text)
    {
        var error = Assert.Throws<InvalidDataException>(() => JsonRecord.Read<Sample>(text));
        Assert.StartsWith("Text is not a valid Sample record: ", error.Message);
    }

    [Fact]
    public void Nesting_beyond_the_depth_limit_raises_invalid_data()
    {
        // The arrays alone reach MaxDepth and the enclosing object adds one more level. They sit
        // under an unknown key, so the limit also holds for content that is otherwise ignored.
        var deep = "{\"other\":" + new string('[', JsonRecord.MaxDepth) + new string(']', JsonRecord.MaxDepth) + "}";

        Assert.Throws<InvalidDataException>(() => JsonRecord.Read<Sample>(deep));
    }

    [Fact]
    public void Damaged_text_fails_only_with_invalid_data()
    {
        var text = JsonRecord.Write(new Sample { label = "planks", leaf = new Leaf { count = 2 }, leaves = [new Leaf()], numbers = [4] });

        // Each sample either inserts a random character before position at or replaces the one
        // there. Both bounds are inclusive, so at is a valid index of the text.
        Gen.Select(Gen.Int[0, text.Length - 1], Gen.Char, Gen.Bool).Sample((at, c, insert) =>
        {
            var damaged = insert ? text.Insert(at, c.ToString()) : text.Remove(at, 1).Insert(at, c.ToString());
            try
            {
                // Some damage still leaves a readable record, for instance a changed letter in the
                // label, so success is accepted too. Any exception other than InvalidDataException
                // escapes and fails the sample.
                JsonRecord.Read<Sample>(damaged);
            }
            catch (InvalidDataException)
            {
            }
        });
    }

    [Fact]
    public void Absent_arguments_are_refused()
    {
        Assert.Equal("record", Assert.Throws<ArgumentNullException>(() => JsonRecord.Write<Sample>(null!)).ParamName);
        Assert.Equal("json", Assert.Throws<ArgumentNullException>(() => JsonRecord.Read<Sample>(null!)).ParamName);
    }
}
