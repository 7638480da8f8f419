using System.Globalization;

namespace Prismhop.Engine;

/// <summary>
/// Reads the preferences file at start-up. Nothing the player stored is ever deleted: a file that
/// cannot be used is renamed aside with a timestamp and the backup takes its place on disk at once
/// (so a crash before the first save cannot lose it); a file that cannot be read at all (no
/// permission) is left alone and nothing is written over it. Each problem is one line in the log.
/// </summary>
internal sealed class PreferencesLoader
{
    /// <param name="Values">What the store starts with.</param>
    /// <param name="NeedsSave">The values on disk are not what the store holds; the next frame should save.</param>
    /// <param name="Keep">Files on disk must not be written over: the store keeps its values in memory only.</param>
    public readonly record struct Result(Dictionary<string, PreferenceValue> Values, bool NeedsSave, bool Keep);

    enum Outcome { Missing, Loaded, Unusable, Unreadable }

    readonly IStorageFiles _files;
    readonly string _path;
    readonly string _backup;
    readonly Func<DateTime> _now;

    PreferencesLoader(IStorageFiles files, string path, Func<DateTime> now)
    {
        _files = files;
        _path = path;
        _backup = path + ".bak";
        _now = now;
    }

    public static Result Load(string path, IStorageFiles files, Func<DateTime>? now = null) =>
        new PreferencesLoader(files, path, now ?? (() => DateTime.UtcNow)).Load();

    Result Load()
    {
        ClearTemporary();
        ClearFolderAt(_backup, "backup");

        var main = TryRead(_path, out var values, out string reason, out var skipped);
        switch (main)
        {
            case Outcome.Loaded when skipped.Count == 0:
                return new(values!, false, false);
            case Outcome.Loaded:
                return Salvage(values!, skipped);
            case Outcome.Unreadable:
                Log.Error($"Cannot read the preferences file {_path} ({reason}); it is left as it is and preferences are kept in memory only this run.");
                return new(Empty(), false, true);
            case Outcome.Missing:
                return FromBackupAlone();
            default:
                return ReplaceUnusable(reason);
        }
    }

    /// <summary>No main file: a run that moved a bad one aside may have died before putting the backup in its place.</summary>
    Result FromBackupAlone()
    {
        var backup = TryRead(_backup, out var values, out string reason, out var skipped);
        switch (backup)
        {
            case Outcome.Loaded:
                string? restoreError = Restore();
                Log.Info(restoreError is null
                    ? $"Preferences restored from the backup {_backup}, as {_path} was missing."
                    : $"Preferences read from the backup {_backup}, as {_path} was missing; it could not be written back yet ({restoreError}).");
                return new(values!, restoreError is not null || skipped.Count > 0, false);
            case Outcome.Unreadable:
                Log.Error($"Cannot read the preferences backup {_backup} ({reason}); it is left as it is and preferences are kept in memory only this run.");
                return new(Empty(), false, true);
            case Outcome.Unusable:
                string? aside = MoveAside(_backup, out string? moveError);
                Log.Error(aside is null
                    ? $"The preferences backup {_backup} is unusable ({reason}) and could not be moved aside ({moveError}); preferences start from defaults, in memory only."
                    : $"The preferences backup {_backup} is unusable ({reason}); moved it to {aside}. Preferences start from defaults.");
                return new(Empty(), false, aside is null);
            default:
                return new(Empty(), false, false);
        }
    }

    Result ReplaceUnusable(string reason)
    {
        string? aside = MoveAside(_path, out string? moveError);
        string what = aside is null
            ? $"The preferences file {_path} is unusable ({reason}) and could not be moved aside ({moveError})"
            : $"The preferences file {_path} is unusable ({reason}); moved it to {aside}";

        var backup = TryRead(_backup, out var values, out string backupReason, out var skipped);
        if (backup == Outcome.Loaded)
        {
            if (aside is null)
            {
                Log.Error($"{what}. Using the backup {_backup}, in memory only: nothing is saved this run.");
                return new(values!, false, true);
            }
            string? restoreError = Restore();
            Log.Error(restoreError is null
                ? $"{what} and restored the backup {_backup}."
                : $"{what}. Using the backup {_backup}; it could not be written back yet ({restoreError}).");
            return new(values!, restoreError is not null || skipped.Count > 0, false);
        }
        if (backup == Outcome.Unreadable)
        {
            Log.Error($"{what}. The backup {_backup} cannot be read ({backupReason}); it is left as it is and preferences are kept in memory only this run.");
            return new(Empty(), false, true);
        }
        if (backup == Outcome.Unusable)
        {
            Log.Error($"{what}.");
            string? backupAside = MoveAside(_backup, out string? backupMoveError);
            Log.Error(backupAside is null
                ? $"The preferences backup {_backup} is unusable ({backupReason}) and could not be moved aside ({backupMoveError}); preferences start from defaults, in memory only."
                : $"The preferences backup {_backup} is unusable ({backupReason}); moved it to {backupAside}. Preferences start from defaults.");
            return new(Empty(), false, aside is null || backupAside is null);
        }
        Log.Error($"{what}. There is no backup: preferences start from defaults.");
        return new(Empty(), false, aside is null);
    }

    /// <summary>Some keys could not be read: the others load, and the whole file is kept aside as it was.</summary>
    Result Salvage(Dictionary<string, PreferenceValue> values, List<string> skipped)
    {
        string? copy = CopyAside(_path, out string? copyError);
        string list = string.Join("; ", skipped);
        if (copy is null)
        {
            Log.Error($"The preferences file {_path} has values that cannot be used ({list}) and could not be copied aside ({copyError}); the other values are used, in memory only.");
            return new(values, false, true);
        }
        Log.Error($"The preferences file {_path} has values that cannot be used ({list}); kept a copy as {copy} and left them out.");
        return new(values, true, false);
    }

    static Dictionary<string, PreferenceValue> Empty() => new(StringComparer.Ordinal);

    Outcome TryRead(string path, out Dictionary<string, PreferenceValue>? values, out string reason, out List<string> skipped)
    {
        values = null;
        reason = "";
        skipped = [];
        if (_files.FolderExists(path))
        {
            reason = "it is a folder";
            return Outcome.Unusable;
        }
        if (!_files.FileExists(path)) return Outcome.Missing;
        byte[] bytes;
        try
        {
            bytes = _files.ReadAll(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not knowing what is in it, it is not called corrupt: it may hold the newest data.
            if (e is FileNotFoundException) return Outcome.Missing;
            reason = e.Message;
            return Outcome.Unreadable;
        }
        try
        {
            values = PreferencesFile.Parse(bytes, skipped);
            return Outcome.Loaded;
        }
        catch (PreferencesFormatException e)
        {
            reason = e.Message;
            return Outcome.Unusable;
        }
    }

    /// <summary>Writes the backup's bytes as the main file (through the temporary file); null on success, else why not.</summary>
    string? Restore()
    {
        string temporary = _path + ".tmp";
        try
        {
            _files.WriteDurably(temporary, _files.ReadAll(_backup));
            _files.Move(temporary, _path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            return e.Message;
        }
    }

    /// <summary>A stale temporary file is removed; a folder in its place, which would fail every save, is moved aside.</summary>
    void ClearTemporary()
    {
        string temporary = _path + ".tmp";
        if (ClearFolderAt(temporary, "temporary file")) return;
        if (_files.FileExists(temporary)) TryDelete(temporary);
    }

    /// <summary>Moves a folder found where a file of the store belongs; true when there was one.</summary>
    bool ClearFolderAt(string path, string what)
    {
        if (!_files.FolderExists(path)) return false;
        string? aside = MoveAside(path, out string? error);
        Log.Error(aside is null
            ? $"A folder {path} stands where the preferences {what} belongs and could not be moved aside ({error}); saving may fail."
            : $"A folder {path} stood where the preferences {what} belongs; moved it to {aside}.");
        return true;
    }

    void TryDelete(string path)
    {
        try
        {
            _files.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is overwritten by the next save anyway.
        }
    }

    string FreeName(string path)
    {
        string stamp = _now().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = $"{path}.corrupt-{stamp}";
        for (int n = 2; _files.FileExists(target) || _files.FolderExists(target); n++) target = $"{path}.corrupt-{stamp}-{n}";
        return target;
    }

    /// <summary>Renames a bad file or folder to <c>NAME.corrupt-TIMESTAMP</c> (with a counter if taken); null on failure.</summary>
    string? MoveAside(string path, out string? error)
    {
        string target = FreeName(path);
        try
        {
            _files.Move(path, target);
            error = null;
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    string? CopyAside(string path, out string? error)
    {
        string target = FreeName(path);
        try
        {
            _files.Copy(path, target);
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
