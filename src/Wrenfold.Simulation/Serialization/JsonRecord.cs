using System.Buffers;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Wrenfold.Simulation;

/// <summary>
/// Writes and reads the plain serialised records of the game (saves, journals, envelopes, co-op
/// records, network messages, reports) as JSON.
/// </summary>
/// <remarks>
/// <para>A record is one JSON object whose keys are the record's public fields, in declaration order
/// (base class first); properties are never written, so derived values stay out of the text.
/// Nested records are objects, arrays are arrays, enumerations are their numbers, and every field is
/// written, absent ones as <c>null</c>. Floating-point numbers are written in their shortest
/// round-trip form; NaN and the infinities are written as the strings "NaN", "Infinity" and
/// "-Infinity" so that they too read back unchanged (validation, not the reader, refuses them).
/// On reading, a missing key leaves the field as the record's parameterless constructor set it, and
/// unknown keys are ignored.</para>
/// <para>Text that is not a record of the requested type — not JSON, a key given twice, a value of the
/// wrong kind (a string for a number, a fraction or out-of-range number for an integer, a name for an
/// enumeration, <c>null</c> for a number), nesting deeper than <see cref="MaxDepth"/>, trailing
/// content — raises <see cref="InvalidDataException"/>, the error kind of damaged save content. A
/// loader therefore fails at once on such a file, exactly as on a damaged digest, and does not fall
/// back to a backup copy as it does for content that parses but fails validation. The whole text
/// <c>null</c> is a valid JSON value and reads as no record.</para>
/// <para>The reader is safe on hostile input: it only builds the requested record types (no type
/// names are read, no polymorphism), matches keys case-sensitively, and limits nesting depth.</para>
/// </remarks>
public static class JsonRecord
{
    /// <summary>Deepest nesting of objects and arrays accepted; the game's records nest far less.</summary>
    public const int MaxDepth = 32;

    private static readonly JsonSerializerOptions Options = CreateOptions(indented: false);
    private static readonly JsonSerializerOptions IndentedOptions = CreateOptions(indented: true);

    // A writer handed to the serialiser writes with its own options, not the serialiser's: the same ones here.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = Options.Encoder, MaxDepth = MaxDepth };

    /// <summary>The record as one JSON object.</summary>
    public static string Write<T>(T record) where T : class
    {
        ArgumentNullException.ThrowIfNull(record);
        return JsonSerializer.Serialize(record, Options);
    }

    /// <summary>
    /// The record as one JSON object encoded as UTF-8: the bytes of <see cref="Write{T}"/>'s text, without
    /// building the text first.
    /// </summary>
    public static byte[] WriteUtf8<T>(T record) where T : class
    {
        ArgumentNullException.ThrowIfNull(record);
        return JsonSerializer.SerializeToUtf8Bytes(record, Options);
    }

    /// <summary>Writes the bytes of <see cref="WriteUtf8{T}(T)"/> to <paramref name="output"/>, so a caller can reuse its buffer.</summary>
    public static void WriteUtf8<T>(T record, IBufferWriter<byte> output) where T : class
    {
        ArgumentNullException.ThrowIfNull(record);
        using var writer = new Utf8JsonWriter(output, WriterOptions);
        JsonSerializer.Serialize(writer, record, Options);
    }

    /// <summary>The record as one JSON object laid out on several lines, for reports people read.</summary>
    public static string WriteIndented<T>(T record) where T : class
    {
        ArgumentNullException.ThrowIfNull(record);
        return JsonSerializer.Serialize(record, IndentedOptions);
    }

    /// <summary>The record written in <paramref name="json"/>, or none for the text <c>null</c>.</summary>
    /// <exception cref="InvalidDataException">The text is not a JSON record of type <typeparamref name="T"/>.</exception>
    public static T? Read<T>(string json) where T : class
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (JsonException error)
        {
            throw new InvalidDataException($"Text is not a valid {typeof(T).Name} record: {error.Message}", error);
        }
    }

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(KeepPublicFieldsInDeclarationOrder);
        var options = new JsonSerializerOptions
        {
            TypeInfoResolver = resolver,
            IncludeFields = true,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            AllowDuplicateProperties = false,
            MaxDepth = MaxDepth,
            WriteIndented = indented,
            // The text is never embedded in HTML; the relaxed escaper keeps French text readable and
            // a snapshot nested as a string in its envelope small (\" rather than \u0022).
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        options.MakeReadOnly();
        return options;
    }

    private static void KeepPublicFieldsInDeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
            return;
        var fields = info.Properties
            .Where(property => property.AttributeProvider is FieldInfo)
            .OrderBy(property => InheritanceDepth(((FieldInfo)property.AttributeProvider!).DeclaringType!))
            .ThenBy(property => ((FieldInfo)property.AttributeProvider!).MetadataToken)
            .ToList();
        info.Properties.Clear();
        foreach (var field in fields)
            info.Properties.Add(field);
    }

    private static int InheritanceDepth(Type type)
    {
        var depth = 0;
        for (var current = type.BaseType; current is not null; current = current.BaseType)
            depth++;
        return depth;
    }
}
