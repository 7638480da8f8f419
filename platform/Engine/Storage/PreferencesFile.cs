using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Prismhop.Engine;

/// <summary>The kind of value a preferences key holds; each key holds exactly one kind.</summary>
internal enum PreferenceKind : byte
{
    Int,
    Float,
    String,
}

/// <summary>One stored value. A struct, so writing an int or a float boxes nothing.</summary>
internal readonly struct PreferenceValue(PreferenceKind kind, int intValue, float floatValue, string? stringValue)
{
    public readonly PreferenceKind Kind = kind;
    public readonly int Int = intValue;
    public readonly float Float = floatValue;
    public readonly string? String = stringValue;

    public static PreferenceValue Of(int v) => new(PreferenceKind.Int, v, 0f, null);
    public static PreferenceValue Of(float v) => new(PreferenceKind.Float, 0, v, null);
    public static PreferenceValue Of(string v) => new(PreferenceKind.String, 0, 0f, v);

    public bool SameAs(in PreferenceValue other) => Kind == other.Kind && Kind switch
    {
        PreferenceKind.Int => Int == other.Int,
        // Compare bits so that 0 and -0 count as a change and are stored as written.
        PreferenceKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
        _ => string.Equals(String, other.String, StringComparison.Ordinal),
    };
}

/// <summary>Thrown when a preferences file cannot be read as one; the message says why.</summary>
internal sealed class PreferencesFormatException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The on-disk form of the preferences: one JSON object
/// <c>{"version":1,"ints":{...},"floats":{...},"strings":{...}}</c>. Ints and floats sit in
/// separate sections so a float that happens to be whole never comes back as an int.
/// </summary>
internal static class PreferencesFile
{
    public const int Version = 1;

    static readonly JsonWriterOptions WriterOptions = new() { Indented = true, SkipValidation = false };

    static readonly JsonDocumentOptions ReaderOptions = new() { MaxDepth = 8, CommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = false };

    /// <summary>Writes the values (keys in ordinal order) into <paramref name="output"/>, reusing the caller's key list and writer.</summary>
    public static void Serialize(Dictionary<string, PreferenceValue> values, List<string> keyScratch, Utf8JsonWriter writer, ArrayBufferWriter<byte> output)
    {
        output.ResetWrittenCount();
        writer.Reset(output);
        keyScratch.Clear();
        foreach (var key in values.Keys) keyScratch.Add(key);
        keyScratch.Sort(StringComparer.Ordinal);

        writer.WriteStartObject();
        writer.WriteNumber("version", Version);
        WriteSection(writer, "ints", PreferenceKind.Int, values, keyScratch);
        WriteSection(writer, "floats", PreferenceKind.Float, values, keyScratch);
        WriteSection(writer, "strings", PreferenceKind.String, values, keyScratch);
        writer.WriteEndObject();
        writer.Flush();
    }

    public static Utf8JsonWriter CreateWriter(ArrayBufferWriter<byte> output) => new(output, WriterOptions);

    static void WriteSection(Utf8JsonWriter writer, string name, PreferenceKind kind, Dictionary<string, PreferenceValue> values, List<string> keys)
    {
        writer.WriteStartObject(name);
        foreach (var key in keys)
        {
            var v = values[key];
            if (v.Kind != kind) continue;
            switch (kind)
            {
                case PreferenceKind.Int: writer.WriteNumber(key, v.Int); break;
                case PreferenceKind.Float: writer.WriteNumber(key, v.Float); break;
                default: writer.WriteString(key, v.String); break;
            }
        }
        writer.WriteEndObject();
    }

    /// <summary>Parses a whole file; anything but the exact expected shape is rejected with a reason.</summary>
    public static Dictionary<string, PreferenceValue> Parse(ReadOnlyMemory<byte> bytes)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, ReaderOptions);
        }
        catch (JsonException e)
        {
            throw new PreferencesFormatException($"not valid JSON ({e.Message})", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new PreferencesFormatException($"the top level is {Describe(root.ValueKind)}, not an object");
            var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
            bool sawVersion = false;
            var seenSections = new HashSet<string>(StringComparer.Ordinal);
            foreach (var property in root.EnumerateObject())
            {
                if (!seenSections.Add(property.Name)) throw new PreferencesFormatException($"'{property.Name}' appears twice");
                switch (property.Name)
                {
                    case "version":
                        if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out int version))
                            throw new PreferencesFormatException("'version' is not a whole number");
                        if (version != Version) throw new PreferencesFormatException($"version {version} is not supported (this build reads version {Version})");
                        sawVersion = true;
                        break;
                    case "ints":
                        ReadSection(property.Value, "ints", values, static (e, key) =>
                            e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i)
                                ? PreferenceValue.Of(i)
                                : throw new PreferencesFormatException($"ints['{key}'] is not a 32-bit integer"));
                        break;
                    case "floats":
                        ReadSection(property.Value, "floats", values, static (e, key) =>
                            e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f) && float.IsFinite(f)
                                ? PreferenceValue.Of(f)
                                : throw new PreferencesFormatException($"floats['{key}'] is not a finite 32-bit float"));
                        break;
                    case "strings":
                        ReadSection(property.Value, "strings", values, static (e, key) =>
                            e.ValueKind == JsonValueKind.String
                                ? PreferenceValue.Of(e.GetString()!)
                                : throw new PreferencesFormatException($"strings['{key}'] is not a string"));
                        break;
                    default:
                        throw new PreferencesFormatException($"unknown member '{property.Name}'");
                }
            }
            if (!sawVersion) throw new PreferencesFormatException("'version' is missing");
            return values;
        }
    }

    static void ReadSection(JsonElement section, string name, Dictionary<string, PreferenceValue> into, Func<JsonElement, string, PreferenceValue> read)
    {
        if (section.ValueKind != JsonValueKind.Object) throw new PreferencesFormatException($"'{name}' is {Describe(section.ValueKind)}, not an object");
        foreach (var entry in section.EnumerateObject())
        {
            var value = read(entry.Value, entry.Name);
            if (!into.TryAdd(entry.Name, value)) throw new PreferencesFormatException($"key '{entry.Name}' is stored more than once");
        }
    }

    static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => kind.ToString().ToLower(CultureInfo.InvariantCulture),
    };
}
