using System.Text.Json;
using Prismhop.Engine;

namespace Prismhop.Services;

/// <summary>
/// Custom analytics events, appended as JSON lines to a file in the data folder. Without a file the
/// events are only counted, so tests can read what was sent.
/// </summary>
public static class Analytics
{
    static readonly object Gate = new();
    static string? _path;
    static readonly List<(string Name, IReadOnlyDictionary<string, object> Parameters)> _recent = [];

    /// <summary>Events sent in this process, newest last (the latest 256).</summary>
    public static IReadOnlyList<(string Name, IReadOnlyDictionary<string, object> Parameters)> Recent
    {
        get
        {
            lock (Gate) return [.. _recent];
        }
    }

    /// <summary>Sends events to a JSON-lines file from now on; null keeps them in memory only.</summary>
    public static void Configure(string? filePath)
    {
        lock (Gate) _path = filePath;
        // The JSON writer's text encoder sets itself up on first use, some milliseconds: on a worker
        // now rather than in the frame that sends the first event.
        if (filePath is not null) ThreadPool.UnsafeQueueUserWorkItem(static _ => Line("", "", WarmUpParameters), null);
    }

    static readonly Dictionary<string, object> WarmUpParameters = new() { ["text"] = "x", ["number"] = 1 };

    public static void ClearRecent()
    {
        lock (Gate) _recent.Clear();
    }

    public static void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters)
    {
        lock (Gate)
        {
            _recent.Add((name, parameters));
            if (_recent.Count > 256) _recent.RemoveAt(0);
            if (_path is null) return;
            try
            {
                var line = Line(DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture), name, parameters);
                File.AppendAllText(_path, line + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or JsonException)
            {
                // A value JSON cannot hold (a NaN, say) loses this one event, not the game.
                Log.Error($"Analytics event '{name}' could not be written: {e.Message}");
            }
        }
    }

    /// <summary>
    /// One event as a JSON line, written field by field: the same text as serializing the event's
    /// dictionary, without the serializer's reflection, which costs the game's first frame tens of
    /// milliseconds. Values of other kinds than text, numbers and flags go through the serializer.
    /// </summary>
    internal static string Line(string time, string name, IReadOnlyDictionary<string, object> parameters)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", time);
            json.WriteString("event", name);
            json.WritePropertyName("parameters");
            json.WriteStartObject();
            foreach (var (key, value) in parameters)
            {
                json.WritePropertyName(key);
                WriteValue(json, value);
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    static void WriteValue(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case null: json.WriteNullValue(); break;
            case string text: json.WriteStringValue(text); break;
            case bool flag: json.WriteBooleanValue(flag); break;
            case int number: json.WriteNumberValue(number); break;
            case long number: json.WriteNumberValue(number); break;
            case float number when float.IsFinite(number): json.WriteNumberValue(number); break;
            case double number when double.IsFinite(number): json.WriteNumberValue(number); break;
            // Anything else, and numbers JSON has no form for, as the serializer does it (or refuses it).
            default: JsonSerializer.Serialize(json, value, value.GetType()); break;
        }
    }
}
