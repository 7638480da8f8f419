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
    }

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
                var line = JsonSerializer.Serialize(new Dictionary<string, object>
                {
                    ["time"] = DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
                    ["event"] = name,
                    ["parameters"] = parameters,
                });
                File.AppendAllText(_path, line + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Analytics event '{name}' could not be written: {e.Message}");
            }
        }
    }
}
