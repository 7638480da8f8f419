using System.Globalization;
using System.Text.Json;
using Prismhop.Engine;

namespace Prismhop.Services;

/// <summary>
/// The settings of the service stand-ins: one flat JSON object in <c>services.json</c> in the data
/// folder (keys such as "ads.fill"), overridden by <c>--service KEY=VALUE</c> on the command line.
/// A missing file means defaults; a file or value that cannot be used is logged once and its
/// default taken, so the game always starts. The keys and defaults are listed in the README.
/// </summary>
public sealed class ServiceSettings
{
    public const string FileName = "services.json";

    readonly Dictionary<string, string> _values = new(StringComparer.OrdinalIgnoreCase);
    readonly HashSet<string> _complained = new(StringComparer.OrdinalIgnoreCase);

    public ServiceSettings()
    {
    }

    public ServiceSettings(IEnumerable<KeyValuePair<string, string>> values)
    {
        foreach (var (key, value) in values) _values[key] = value;
    }

    /// <summary>The folder that holds the settings file, the analytics file and the databases; null keeps everything in memory.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Reads the settings file of <paramref name="dataFolder"/> (if any) and applies the overrides on top.</summary>
    public static ServiceSettings Load(string? dataFolder, IEnumerable<string> overrides)
    {
        var settings = new ServiceSettings { DataFolder = dataFolder };
        if (dataFolder is not null) settings.ReadFile(Path.Combine(dataFolder, FileName));
        foreach (var entry in overrides)
        {
            if (!TrySplit(entry, out var key, out var value))
            {
                Log.Error($"Service setting '{entry}' is not KEY=VALUE; ignored.");
                continue;
            }
            settings._values[key] = value;
        }
        return settings;
    }

    /// <summary>Splits "KEY=VALUE"; the key is non-empty and holds no spaces.</summary>
    public static bool TrySplit(string entry, out string key, out string value)
    {
        int at = entry.IndexOf('=');
        key = at > 0 ? entry[..at].Trim() : "";
        value = at > 0 ? entry[(at + 1)..] : "";
        return key.Length > 0 && !key.Contains(' ');
    }

    void ReadFile(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { MaxDepth = 4, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"Service settings {path}: not a JSON object; defaults are used.");
                return;
            }
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                switch (member.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        _values[member.Name] = member.Value.GetString()!;
                        break;
                    case JsonValueKind.Number:
                        _values[member.Name] = member.Value.GetRawText();
                        break;
                    case JsonValueKind.True:
                    case JsonValueKind.False:
                        _values[member.Name] = member.Value.GetBoolean() ? "true" : "false";
                        break;
                    default:
                        Log.Error($"Service settings {path}: '{member.Name}' must be a string, number or bool; its default is used.");
                        break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Service settings {path} cannot be read ({e.Message}); defaults are used.");
        }
    }

    public void Set(string key, string value) => _values[key] = value;

    public bool Has(string key) => _values.ContainsKey(key);

    /// <summary>Every setting given, file and overrides together.</summary>
    public IReadOnlyDictionary<string, string> Values => _values;

    public string GetString(string key, string fallback) => _values.TryGetValue(key, out var v) ? v : fallback;

    public bool GetBool(string key, bool fallback)
    {
        if (!_values.TryGetValue(key, out var v)) return fallback;
        if (bool.TryParse(v, out bool b)) return b;
        if (v == "1") return true;
        if (v == "0") return false;
        Complain(key, v, "true or false", fallback);
        return fallback;
    }

    /// <summary>A finite number in [min, max]; anything else reads as <paramref name="fallback"/>.</summary>
    public double GetNumber(string key, double fallback, double min = double.MinValue, double max = double.MaxValue)
    {
        if (!_values.TryGetValue(key, out var v)) return fallback;
        if (double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d) && d >= min && d <= max) return d;
        Complain(key, v, $"a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}", fallback);
        return fallback;
    }

    public int GetInt(string key, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!_values.TryGetValue(key, out var v)) return fallback;
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) && i >= min && i <= max) return i;
        Complain(key, v, $"a whole number from {min} to {max}", fallback);
        return fallback;
    }

    void Complain(string key, string value, string expected, object fallback)
    {
        if (!_complained.Add(key)) return;
        Log.Error($"Service setting '{key}' = '{value}' is not {expected}; {Convert.ToString(fallback, CultureInfo.InvariantCulture)} is used.");
    }
}
