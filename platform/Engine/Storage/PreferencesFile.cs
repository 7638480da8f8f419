using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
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

    /// <summary>The longest key or string value kept, in UTF-8 bytes as stored; longer ones are refused, so every save stays small and possible.</summary>
    public const int MaxTextBytes = 1 << 20;

    /// <summary>
    /// Parses a whole file; anything but the exact expected shape is rejected with a reason. A key
    /// or string that cannot be read as text (bytes that are not UTF-8, a lone surrogate escape)
    /// or is longer than <see cref="MaxTextBytes"/> is left out and named in <paramref name="skipped"/>,
    /// so one bad name does not cost the player every other value.
    /// </summary>
    public static Dictionary<string, PreferenceValue> Parse(ReadOnlyMemory<byte> bytes, List<string> skipped)
    {
        // Editors on some systems start a UTF-8 file with a byte order mark.
        if (bytes.Span.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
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
                string name = ReadName(property) ?? throw new PreferencesFormatException("a member name is not valid text");
                if (!seenSections.Add(name)) throw new PreferencesFormatException($"'{name}' appears twice");
                switch (name)
                {
                    case "version":
                        if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out int version))
                            throw new PreferencesFormatException("'version' is not a whole number");
                        if (version != Version) throw new PreferencesFormatException($"version {version} is not supported (this build reads version {Version})");
                        sawVersion = true;
                        break;
                    case "ints":
                        ReadSection(property.Value, "ints", values, skipped, static (e, key) =>
                            e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i)
                                ? PreferenceValue.Of(i)
                                : throw new PreferencesFormatException($"ints['{key}'] is not a 32-bit integer"));
                        break;
                    case "floats":
                        ReadSection(property.Value, "floats", values, skipped, static (e, key) =>
                            e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f) && float.IsFinite(f)
                                ? PreferenceValue.Of(f)
                                : throw new PreferencesFormatException($"floats['{key}'] is not a finite 32-bit float"));
                        break;
                    case "strings":
                        ReadSection(property.Value, "strings", values, skipped, static (e, key) =>
                            e.ValueKind == JsonValueKind.String
                                ? PreferenceValue.Of(ReadText(e) ?? throw new UnreadableTextException())
                                : throw new PreferencesFormatException($"strings['{key}'] is not a string"));
                        break;
                    default:
                        throw new PreferencesFormatException($"unknown member '{name}'");
                }
            }
            if (!sawVersion) throw new PreferencesFormatException("'version' is missing");
            return values;
        }
    }

    /// <summary>A string value that cannot be kept; the entry is skipped, not the file.</summary>
    sealed class UnreadableTextException : Exception;

    static void ReadSection(JsonElement section, string name, Dictionary<string, PreferenceValue> into, List<string> skipped, Func<JsonElement, string, PreferenceValue> read)
    {
        if (section.ValueKind != JsonValueKind.Object) throw new PreferencesFormatException($"'{name}' is {Describe(section.ValueKind)}, not an object");
        foreach (var entry in section.EnumerateObject())
        {
            string? key = ReadName(entry);
            if (key is null)
            {
                skipped.Add($"a key in '{name}' that is not valid UTF-8 text or is too long");
                continue;
            }
            // Read into a plain local, not a pattern variable or a try block's assignment: every one-line
            // change of this loop must still compile, so the mutation runs can test it.
            PreferenceValue? value = ReadValue(entry.Value, key, read);
            if (value is null)
            {
                skipped.Add($"{name}['{key}'], which is not valid UTF-8 text or is longer than {MaxTextBytes} bytes");
                continue;
            }
            if (!into.TryAdd(key, value.Value)) throw new PreferencesFormatException($"key '{key}' is stored more than once");
        }
    }

    /// <summary>The entry's value; none for a text that cannot be kept (the entry is skipped, not the file).</summary>
    static PreferenceValue? ReadValue(JsonElement element, string key, Func<JsonElement, string, PreferenceValue> read)
    {
        try
        {
            return read(element, key);
        }
        catch (UnreadableTextException)
        {
            return null;
        }
    }

    static string? ReadName(JsonProperty property)
    {
        // Escapes take up to six bytes a character; anything longer than that cannot be a storable text.
        if (JsonMarshal.GetRawUtf8PropertyName(property).Length > 6L * MaxTextBytes) return null;
        try
        {
            string name = property.Name;
            return CanStore(name) ? name : null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    static string? ReadText(JsonElement element)
    {
        if (JsonMarshal.GetRawUtf8Value(element).Length > 6L * MaxTextBytes + 2) return null;
        try
        {
            string text = element.GetString()!;
            return CanStore(text) ? text : null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Whether <paramref name="text"/> can be saved: well-formed UTF-16 (no lone surrogate) and no longer than <see cref="MaxTextBytes"/> in UTF-8.</summary>
    public static bool CanStore(string text)
    {
        if (text.Length > MaxTextBytes) return false;
        long bytes = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
                i++;
                bytes += 4;
            }
            else if (char.IsLowSurrogate(c))
            {
                return false;
            }
            else
            {
                bytes += c < 0x80 ? 1 : c < 0x800 ? 2 : 3;
            }
        }
        return bytes <= MaxTextBytes;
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
