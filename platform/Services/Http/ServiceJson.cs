using System.Text.Json;

namespace Prismhop.Services;

/// <summary>JSON from the network, read with a small nesting limit so a hostile answer cannot run deep.</summary>
public static class ServiceJson
{
    public const int MaxDepth = 8;

    static readonly JsonDocumentOptions Options = new() { MaxDepth = MaxDepth };

    /// <summary>Parses a JSON object; throws <see cref="JsonException"/> for anything else (also an empty text).</summary>
    public static JsonDocument ParseObject(string text)
    {
        var doc = JsonDocument.Parse(text, Options);
        if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc;
        var kind = doc.RootElement.ValueKind;
        doc.Dispose();
        throw new JsonException($"Expected a JSON object, got {kind}.");
    }

    /// <summary>The string member <paramref name="name"/>; empty when it is missing or not a string.</summary>
    public static string StringMember(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}
