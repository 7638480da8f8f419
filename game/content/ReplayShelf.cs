using System.Globalization;
using Prismhop.Engine;

namespace Prismhop.Game.Content;

/// <summary>
/// The replays kept in the data folder's <c>replays/</c>: one file a run, named
/// <c>NNNNNN-Mode-Score.replay</c> in the order they were played. The best run of each mode is
/// kept; of the rest the newest, up to <see cref="MaxFiles"/> files in all. Files of other names
/// are never touched.
/// </summary>
public sealed class ReplayShelf(string folder)
{
    public const string FolderName = "replays";

    public const int MaxFiles = 20;

    /// <summary>Free space below which no replay is written, so that replays cannot crowd out the preferences and scores.</summary>
    public const long RoomBytes = 64L << 20;

    public string Folder { get; } = folder;

    bool _failureLogged;

    /// <summary>One kept replay, as its name tells.</summary>
    public readonly record struct Entry(string Path, int Number, GameMode Mode, int Score);

    /// <summary>
    /// The number, mode and score of a file named <c>NNNNNN-Mode-Score.replay</c> (6 to 9 digits,
    /// a mode as the game names it, 1 to 9 digits; ASCII digits only); null for any other name.
    /// </summary>
    internal static (int Number, GameMode Mode, int Score)? ParseName(string name)
    {
        if (!name.EndsWith(ReplayFile.Extension, StringComparison.Ordinal)) return null;
        var rest = name.AsSpan(0, name.Length - ReplayFile.Extension.Length);
        int firstDash = rest.IndexOf('-'), lastDash = rest.LastIndexOf('-');
        if (firstDash < 0 || lastDash == firstDash) return null;
        var number = rest[..firstDash];
        var mode = rest[(firstDash + 1)..lastDash];
        var score = rest[(lastDash + 1)..];
        if (!Digits(number, 6, 9) || !Digits(score, 1, 9)) return null;
        GameMode? found = null;
        foreach (var m in Enum.GetValues<GameMode>())
        {
            if (mode.SequenceEqual(BlorpManager.ModeName(m))) found = m;
        }
        if (found is not { } known) return null;
        return (int.Parse(number, NumberStyles.None, CultureInfo.InvariantCulture), known, int.Parse(score, NumberStyles.None, CultureInfo.InvariantCulture));

        static bool Digits(ReadOnlySpan<char> text, int least, int most) =>
            text.Length >= least && text.Length <= most && !text.ContainsAnyExceptInRange('0', '9');
    }

    /// <summary>The replays in the folder, oldest first; none when it is missing or cannot be read.</summary>
    public List<Entry> Entries()
    {
        var list = new List<Entry>();
        string[] files;
        try
        {
            if (!Directory.Exists(Folder)) return list;
            files = Directory.GetFiles(Folder, "*" + ReplayFile.Extension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return list;
        }
        foreach (var file in files)
        {
            if (ParseName(Path.GetFileName(file)) is { } named) list.Add(new Entry(file, named.Number, named.Mode, named.Score));
        }
        list.Sort((a, b) => a.Number.CompareTo(b.Number));
        return list;
    }

    /// <summary>The best run kept for a mode: the highest score, the earliest of equal ones. Null when there is none.</summary>
    public Entry? Best(GameMode mode) => Best(Entries(), mode);

    static Entry? Best(List<Entry> entries, GameMode mode)
    {
        Entry? best = null;
        foreach (var e in entries)
        {
            if (e.Mode == mode && (best is null || e.Score > best.Value.Score)) best = e;
        }
        return best;
    }

    /// <summary>
    /// Writes a replay (through a temporary file renamed into place, so a file is whole or absent)
    /// and prunes the folder. A failure (a full disk, no permission) is logged once a process and
    /// the game goes on; nothing else in the data folder is touched. Returns the file, or null.
    /// </summary>
    public string? Save(ReplayFile replay)
    {
        string? temp = null;
        try
        {
            Directory.CreateDirectory(Folder);
            if (DataFolder.FreeBytes(Folder) is { } free && free < RoomBytes)
            {
                Fail($"only {free >> 20} MB are free on its disk");
                return null;
            }
            var entries = Entries();
            int number = entries.Count == 0 ? 1 : entries[^1].Number + 1;
            string name = string.Create(CultureInfo.InvariantCulture, $"{number:D6}-{BlorpManager.ModeName(replay.Mode)}-{Math.Max(0, replay.Score)}{ReplayFile.Extension}");
            string path = Path.Combine(Folder, name);
            temp = path + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(replay.ToText());
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: false);
            temp = null;
            Prune();
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Fail(e.Message);
            return null;
        }
        finally
        {
            if (temp is not null) TryDelete(temp);
        }
    }

    /// <summary>Deletes all but the best run of each mode and the newest others, to <see cref="MaxFiles"/> in all.</summary>
    public void Prune()
    {
        var entries = Entries();
        if (entries.Count <= MaxFiles) return;
        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var mode in Enum.GetValues<GameMode>())
        {
            if (Best(entries, mode) is { } best) keep.Add(best.Path);
        }
        for (int i = entries.Count - 1; i >= 0 && keep.Count < MaxFiles; i--) keep.Add(entries[i].Path);
        foreach (var e in entries)
        {
            if (!keep.Contains(e.Path)) TryDelete(e.Path);
        }
    }

    void Fail(string why)
    {
        if (_failureLogged) return;
        _failureLogged = true;
        Log.Error($"Replays cannot be saved in {Folder} ({why}); the game goes on without them.");
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not delete {path}: {e.Message}");
        }
    }
}
