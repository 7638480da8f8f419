/*
 * These tests compare the hand-written JSON of Analytics.Line with the output of JsonSerializer,
 * character by character, and check that one event that cannot be written does not stop the next.
 * The first test only builds strings. The second goes through the process-wide Analytics and Log,
 * so it must undo its configuration and its listener before it ends.
 */
using System.Text.Json;
using Prismhop.Engine;
using Prismhop.Services;

namespace Prismhop.Services.Tests;

/// <summary>An event line is written without the serializer's reflection, and must read exactly as the serializer wrote it.</summary>
public class AnalyticsLineTests
{
    /// <summary>
    /// The cases cover characters that JSON or the serializer escapes, in names as well as in
    /// values, text outside ASCII, a control character, the extremes of number types, a dictionary
    /// and an array as values, and an event without parameters.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object>> Events => new()
    {
        { "game_mode", new() { ["mode"] = "Classic" } },
        { "ads", new() { ["interstitial"] = "shown", ["reward"] = "skipped" } },
        { "odd <text> & 'quotes' \"+\\", new() { ["k<>&'\"\n\t"] = "é ü ✓ 😀 \u0001 </script>" } },
        { "numbers", new() { ["int"] = -42, ["long"] = long.MaxValue, ["float"] = 0.1f, ["double"] = 1e-7, ["tiny"] = float.Epsilon, ["flag"] = true, ["off"] = false } },
        { "nested", new() { ["inner"] = new Dictionary<string, object> { ["a"] = 1, ["b"] = "two" }, ["list"] = new[] { 1, 2, 3 } } },
        { "empty", new() },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void A_line_reads_exactly_as_the_serializer_writes_the_event(string name, Dictionary<string, object> parameters)
    {
        const string time = "2026-12-24T03:00:00.0000000Z";
        // The order of these entries matters, because the comparison is on text: time, then event,
        // then parameters. A change to the order in Analytics.Line has to be made here too.
        var expected = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["time"] = time,
            ["event"] = name,
            ["parameters"] = parameters,
        });
        Assert.Equal(expected, Analytics.Line(time, name, parameters));
    }

    /// <summary>
    /// JSON has no notation for NaN, so the first event must end up as an error naming 'broken' and
    /// leave no line, not even a partial one; the file then holds the second event alone.
    /// </summary>
    [Fact]
    public void An_event_JSON_cannot_hold_is_logged_and_the_next_one_is_still_written()
    {
        string folder = Directory.CreateTempSubdirectory("prismhop-analytics-").FullName;
        string path = Path.Combine(folder, "events.jsonl");
        var errors = new List<string>();
        Action<LogLevel, string> listener = (level, message) =>
        {
            // The lock lets messages come in from another thread than the test's; the check
            // further down takes the same lock.
            if (level == LogLevel.Error) lock (errors) errors.Add(message);
        };
        Log.AddListener(listener);
        try
        {
            Analytics.Configure(path);
            Analytics.CustomEvent("broken", new Dictionary<string, object> { ["value"] = float.NaN });
            Analytics.CustomEvent("fine", new Dictionary<string, object> { ["value"] = 1 });
            // Configuring null before reading makes the test independent of when lines are
            // written: it counts on both events having been dealt with once this returns.
            Analytics.Configure(null);
            var lines = File.ReadAllLines(path);
            Assert.Single(lines);
            Assert.Contains("\"event\":\"fine\"", lines[0]);
            lock (errors) Assert.Contains(errors, e => e.Contains("'broken'"));
        }
        finally
        {
            // Repeated here for the case that something above threw first. It has to come before
            // the folder is deleted, so that Analytics no longer points into it.
            Analytics.Configure(null);
            Log.RemoveListener(listener);
            Directory.Delete(folder, recursive: true);
        }
    }
}
