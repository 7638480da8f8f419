using System.Globalization;

namespace Prismhop.Engine;

/// <summary>
/// Reads the preferences file at start-up. A file that cannot be used is never deleted: it is
/// renamed aside with a timestamp, the error is logged, and the backup (or nothing) is used.
/// </summary>
internal static class PreferencesLoader
{
    /// <param name="Values">What the store starts with.</param>
    /// <param name="NeedsSave">The main file was replaced by the backup and should be written again.</param>
    /// <param name="Keep">A bad file could not be moved aside; the store must not write over it.</param>
    public readonly record struct Result(Dictionary<string, PreferenceValue> Values, bool NeedsSave, bool Keep);

    enum Outcome { Missing, Loaded, MovedAside, Stuck }

    public static Result Load(string path)
    {
        var outcome = TryRead(path, "preferences file", out var values);
        if (outcome == Outcome.Loaded) return new(values!, false, false);
        if (outcome == Outcome.Missing) return new(Empty(), false, false);
        if (outcome == Outcome.Stuck) return new(Empty(), false, true);

        string backup = path + ".bak";
        var fromBackup = TryRead(backup, "preferences backup", out values);
        if (fromBackup == Outcome.Loaded)
        {
            Log.Info($"Preferences restored from the backup {backup}.");
            return new(values!, true, false);
        }
        Log.Info("Preferences start from defaults.");
        return new(Empty(), false, fromBackup == Outcome.Stuck);
    }

    static Dictionary<string, PreferenceValue> Empty() => new(StringComparer.Ordinal);

    static Outcome TryRead(string path, string what, out Dictionary<string, PreferenceValue>? values)
    {
        values = null;
        string reason;
        if (Directory.Exists(path))
        {
            reason = "it is a folder";
        }
        else if (!File.Exists(path))
        {
            return Outcome.Missing;
        }
        else
        {
            try
            {
                values = PreferencesFile.Parse(File.ReadAllBytes(path));
                return Outcome.Loaded;
            }
            catch (PreferencesFormatException e)
            {
                reason = e.Message;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                reason = "cannot read it: " + e.Message;
            }
        }

        string? aside = MoveAside(path, out string? moveError);
        if (aside is null)
        {
            Log.Error($"The {what} {path} is unusable ({reason}) and could not be moved aside: {moveError}");
            return Outcome.Stuck;
        }
        Log.Error($"The {what} {path} is unusable ({reason}); moved it to {aside}.");
        return Outcome.MovedAside;
    }

    /// <summary>Renames a bad file to <c>NAME.corrupt-TIMESTAMP</c> (with a counter if taken); null on failure.</summary>
    static string? MoveAside(string path, out string? error)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++) target = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, target);
            else File.Move(path, target);
            error = null;
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }
}
