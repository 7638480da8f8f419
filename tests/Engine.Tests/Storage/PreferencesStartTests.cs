/*
 * Pins down how the store starts from each mix of main file, backup and failing operation. The
 * case theory opens the store, checks the log, the unsaved flag and the values, runs one frame
 * without changes, and only then writes a new value to see whether saving still works. That order
 * matters, since a frame clears the unsaved flag and a write replaces the text that a case's After
 * step looks at. Further tests cover the reason logged for a corrupt file, the size limit of
 * texts, the order of saved keys, deletion, refused arguments and recovery from a full disk.
 */
using System.Text;

namespace Prismhop.Engine.Tests.Storage;

/// <summary>
/// What the store makes of the files it finds at start: the line it logs, whether it writes before
/// anything changes (only when the disk does not hold what it holds), whether later changes are
/// saved at all, and what it leaves on disk.
/// </summary>
public class PreferencesStartTests : StorageTestBase
{
    const string Good = """{"version":1,"ints":{"PlayerIndex":3},"floats":{"DefaultHighScore":41},"strings":{}}""";
    /// <summary>
    /// Differs from Good in both values (1 and 9 against 3 and 41), so what the store reads back
    /// tells which file it used.
    /// </summary>
    const string Backup = """{"version":1,"ints":{"PlayerIndex":1},"floats":{"DefaultHighScore":9},"strings":{}}""";
    /// <summary>
    /// Breaks off inside a key, so it does not parse as JSON and no entry can be taken from it.
    /// </summary>
    const string Corrupt = """{"version":1,"ints":{"Pla""";

    static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>A file with one good value, a text value with a lone surrogate and a key too long to keep.</summary>
    static readonly string TwoBadEntries =
        """{"version":1,"ints":{"PlayerIndex":3,""" + "\"" + new string('k', PreferencesFile.MaxTextBytes + 1) + "\":1},"
        + """ "floats":{"DefaultHighScore":41},"strings":{"Name":"a\ud800"}}""";

    /// <summary>Fails the first write of the temporary file only, as a disk does that is full for a moment.</summary>
    static Func<string, string, Exception?> FirstWriteFails()
    {
        // Each call creates its own flag, so the cases that use this do not spend each other's
        // failure. A returned delegate fails once and then lets everything through.
        bool failed = false;
        return (op, path) =>
        {
            // Other operations pass without using up the failure, and the path is not looked at:
            // the first "write" is the one that fails.
            if (op != "write" || failed) return null;
            failed = true;
            return FaultyFiles.NoSpace();
        };
    }

    /// <summary>
    /// The suffix picks the file: "prefs.json" hits the main file only, because the backup's path
    /// ends in ".bak".
    /// </summary>
    static Func<string, string, Exception?> MovingFails(string suffix) =>
        (op, path) => op == "move" && path.EndsWith(suffix, StringComparison.Ordinal) ? FaultyFiles.Denied(path) : null;

    static Func<string, string, Exception?> Fails(string operation, string suffix) =>
        (op, path) => op == operation && path.EndsWith(suffix, StringComparison.Ordinal) ? FaultyFiles.Denied(path) : null;

    /// <summary>
    /// The theory turns these into numbers: Good is 3 and 41, Backup is 1 and 9, and Defaults is
    /// the -1 it passes as the default.
    /// </summary>
    public enum Holds { Good, Backup, Defaults }

    /// <summary>
    /// WritesBeforeAnyChange is checked twice, as HasUnsavedChanges right after opening and as a
    /// FileWriteCount of 1 or 0 after a frame without changes. SavesChanges tells whether a later
    /// write reaches the main file. Every part of Says must occur in some log line, and several
    /// parts may share one. After runs between the idle frame and that later write.
    /// </summary>
    public sealed record Case(
        string Name,
        Action<PreferencesStartTests> Arrange,
        Func<string, string, Exception?>? Fault,
        Holds Values,
        bool WritesBeforeAnyChange,
        bool SavesChanges,
        string[] Says,
        Action<PreferencesStartTests>? After = null);

    /// <summary>
    /// Saving is off in the cases where an unusable or unreadable file has to stay where it is,
    /// where no copy of it can be kept, or where a folder blocks the backup's name. An early write
    /// is expected only when the restore failed or bad entries were dropped, because then the disk
    /// lacks what the store holds. Names must be unique here too.
    /// </summary>
    static readonly Case[] All =
    [
        new("a good file", t => t.Main(Good), null, Holds.Good, false, true, []),
        new("no file at all", _ => { }, null, Holds.Defaults, false, true, [],
            t => Assert.False(File.Exists(t.MainFile), "an empty file was written before anything changed")),
        new("only a good backup", t => t.Bak(Backup), null, Holds.Backup, false, true, ["restored from the backup"]),
        new("only a good backup, and the restore hits a full disk", t => t.Bak(Backup), FirstWriteFails(), Holds.Backup, true, true,
            ["could not be written back yet"],
            t => Assert.Contains("\"PlayerIndex\": 1", File.ReadAllText(t.MainFile))),
        new("a corrupt file and a good backup", t =>
        {
            // The restore happens while the store opens and is not counted as a save, so nothing
            // is unsaved afterwards and FileWriteCount stays 0 through the idle frame.
            t.Main(Corrupt);
            t.Bak(Backup);
        }, null, Holds.Backup, false, true, ["and restored the backup"]),
        new("a corrupt file and a good backup, and the restore hits a full disk", t =>
        {
            // The one failure hits the restore, so the backup's values wait in memory and the
            // first frame writes them. The After step looks for a space after the colon, which the
            // Backup text does not have, so a match shows that the store itself wrote the file.
            t.Main(Corrupt);
            t.Bak(Backup);
        }, FirstWriteFails(), Holds.Backup, true, true, ["could not be written back yet"],
            t => Assert.Contains("\"PlayerIndex\": 1", File.ReadAllText(t.MainFile))),
        new("a corrupt file and no backup", t => t.Main(Corrupt), null, Holds.Defaults, false, true, ["There is no backup"],
            t => Assert.False(File.Exists(t.MainFile), "an empty file was written before anything changed")),
        new("a corrupt file and a corrupt backup", t =>
        {
            t.Main(Corrupt);
            t.Bak("[]");
        }, null, Holds.Defaults, false, true, ["is unusable", "moved it to"]),
        new("a corrupt file and a corrupt backup that cannot be moved aside", t =>
        {
            // Unlike the case above, the useless backup stays in place, so the store keeps changes
            // in memory and the two characters must still be there.
            t.Main(Corrupt);
            t.Bak("[]");
        }, MovingFails(".bak"), Holds.Defaults, false, false, ["is unusable", "could not be moved aside"],
            t => Assert.Equal("[]", File.ReadAllText(t.BackupFile))),
        new("only a corrupt backup", t => t.Bak("[]"), null, Holds.Defaults, false, true, ["backup", "is unusable", "moved it to"],
            t => Assert.Single(t.FilesMovedAside())),
        new("only a corrupt backup that cannot be moved aside", t => t.Bak("[]"), MovingFails(".bak"), Holds.Defaults, false, false,
            ["backup", "could not be moved aside", "in memory only"],
            t => Assert.Equal("[]", File.ReadAllText(t.BackupFile))),
        new("only a backup that cannot be read", t => t.Bak(Backup), Fails("read", ".bak"), Holds.Defaults, false, false,
            ["Cannot read the preferences backup", "left as it is"],
            t => Assert.Equal(Backup, File.ReadAllText(t.BackupFile))),
        new("a corrupt file and a backup that cannot be read", t =>
        {
            // The corrupt file is moved aside, but the backup may hold good values that cannot be
            // seen now. The store starts with defaults and saves nothing, which leaves the backup
            // intact.
            t.Main(Corrupt);
            t.Bak(Backup);
        }, Fails("read", ".bak"), Holds.Defaults, false, false, ["moved it to", "cannot be read", "left as it is"],
            t => Assert.Equal(Backup, File.ReadAllText(t.BackupFile))),
        new("a corrupt file that cannot be moved aside and a good backup", t =>
        {
            // The backup's values are used in memory only, as a save would replace the corrupt
            // text that could not be moved away.
            t.Main(Corrupt);
            t.Bak(Backup);
        }, MovingFails("prefs.json"), Holds.Backup, false, false, ["could not be moved aside", "Using the backup", "nothing is saved this run"],
            t => Assert.Equal(Corrupt, File.ReadAllText(t.MainFile))),
        new("values that cannot be used beside good ones, and no copy can be kept", t => t.Main(TwoBadEntries), Fails("copy", ""), Holds.Good, false, false,
            ["could not be copied aside", "in memory only"],
            t => Assert.Equal(TwoBadEntries, File.ReadAllText(t.MainFile))),
        new("values that cannot be used beside good ones", t => t.Main(TwoBadEntries), null, Holds.Good, true, true,
            ["a key in 'ints' that is not valid UTF-8 text or is too long; strings['Name']"],
            t =>
            {
                // The copy set aside holds the whole old text, bad entries included, so dropping
                // them from the main file loses nothing.
                Assert.Equal(TwoBadEntries, File.ReadAllText(Assert.Single(t.FilesMovedAside())));
                Assert.DoesNotContain("Name", File.ReadAllText(t.MainFile));
            }),
        new("a stale temporary file", t =>
        {
            // The idle frame writes nothing in this case, so the temporary file must be gone
            // without a save having replaced it.
            t.Main(Good);
            File.WriteAllText(t.MainFile + ".tmp", "{ half writ");
        }, null, Holds.Good, false, true, [],
            t => Assert.False(File.Exists(t.MainFile + ".tmp"), "the stale temporary file is still there")),
        new("a folder named prefs.json.bak that cannot be moved aside", t =>
        {
            t.Main(Good);
            Directory.CreateDirectory(t.BackupFile);
        }, MovingFails(".bak"), Holds.Good, false, false, ["could not be moved aside", "saving may fail"],
            // The file cannot get its backup, so saves fail with a line of their own; the good file stays.
            t => Assert.Equal(Good, File.ReadAllText(t.MainFile))),
    ];

    public static TheoryData<string> Cases()
    {
        var data = new TheoryData<string>();
        foreach (var c in All) data.Add(c.Name);
        return data;
    }

    void Main(string text) => File.WriteAllBytes(MainFile, Text(text));

    void Bak(string text) => File.WriteAllBytes(BackupFile, Text(text));

    [Theory]
    [MemberData(nameof(Cases))]
    public void What_the_store_finds_at_start_decides_what_it_logs_writes_and_keeps(string name)
    {
        var c = All.Single(x => x.Name == name);
        c.Arrange(this);
        var files = new FaultyFiles { Fault = c.Fault ?? ((_, _) => null) };
        var world = new World();
        using var store = PreferencesStore.Open(Folder, files);
        world.Preferences = store;

        // The parts are looked up one by one in all lines, so this fixes neither the number of
        // lines nor their order.
        if (c.Says.Length == 0) Assert.Empty(Lines);
        else foreach (string part in c.Says) Assert.Contains(Lines, l => l.Contains(part, StringComparison.Ordinal));
        // Read before the first Step, which hands unsaved changes to the writer and so clears the
        // flag.
        Assert.Equal(c.WritesBeforeAnyChange, store.HasUnsavedChanges);
        var (index, score) = c.Values switch
        {
            Holds.Good => (3, 41f),
            Holds.Backup => (1, 9f),
            _ => (-1, -1f),
        };
        Assert.Equal(index, store.ReadInt("PlayerIndex", -1));
        Assert.Equal(score, store.ReadFloat("DefaultHighScore", -1f));

        // A frame with no change writes only what the disk lacks.
        world.Step(1 / 60.0);
        // The flush waits for the writer, which makes the count and the files final before they
        // are checked.
        store.Flush();
        Assert.Equal(c.WritesBeforeAnyChange ? 1 : 0, store.FileWriteCount);
        // This must come before the write below: a case that expects "PlayerIndex": 1 in the file
        // would otherwise find 8.
        c.After?.Invoke(this);

        // No file or default holds 8, so this is a real change in every case.
        store.WriteInt("PlayerIndex", 8);
        world.Step(1 / 60.0);
        // Holds also where saving is off: the change counts as handed over although it never
        // reaches the disk.
        Assert.False(store.HasUnsavedChanges, "the end of the frame did not hand the change to the writer");
        store.Flush();
        // The file is checked for first, because a start from defaults with saving off may never
        // create one.
        Assert.Equal(c.SavesChanges, File.Exists(MainFile) && File.ReadAllText(MainFile).Contains("\"PlayerIndex\": 8", StringComparison.Ordinal));
    }

    /// <summary>Why each corrupt file of the corruption table was set aside, as its log line says.</summary>
    public static TheoryData<string, string> Reasons() => new()
    {
        { "truncated", "not valid JSON (" },
        { "random bytes", "not valid JSON (" },
        { "array at the top", "the top level is an array, not an object" },
        { "string at the top", "the top level is a string, not an object" },
        { "section is an array", "'ints' is an array, not an object" },
        { "NaN as text", "floats['a'] is not a finite 32-bit float" },
        { "float overflows to infinity", "floats['a'] is not a finite 32-bit float" },
        { "int out of range", "ints['a'] is not a 32-bit integer" },
        { "fraction among ints", "ints['a'] is not a 32-bit integer" },
        { "number among strings", "strings['a'] is not a string" },
        { "key in two sections", "key 'a' is stored more than once" },
        { "no version", "'version' is missing" },
        { "future version", "version 2 is not supported (this build reads version 1)" },
        { "unknown member", "unknown member 'bools'" },
    };

    [Theory]
    [MemberData(nameof(Reasons))]
    public void A_corrupt_file_is_logged_with_what_is_wrong_with_it(string corruption, string reason)
    {
        // The first column of Reasons must name an entry of that table, which supplies the bytes.
        File.WriteAllBytes(MainFile, PreferencesCorruptFileTests.Corruptions[corruption]);
        using var store = PreferencesStore.Open(Folder);
        // The closing bracket is left out because the line may go on after the reason, as with
        // "not valid JSON (", where the parser's details follow.
        Assert.Contains($"is unusable ({reason}", Assert.Single(Errors), StringComparison.Ordinal);
    }

    /// <summary>Texts at the size limit in UTF-8 and one character over, for characters of each UTF-8 length.</summary>
    [Theory]
    [InlineData("a", 1, true)]
    [InlineData("a", 1, false)]
    [InlineData("\u007f", 1, true)]
    [InlineData("\u0080", 2, true)]
    [InlineData("\u0080", 2, false)]
    [InlineData("\u07ff", 2, false)]
    [InlineData("\u0800", 3, true)]
    [InlineData("\u0800", 3, false)]
    [InlineData("\uffff", 3, false)]
    [InlineData("\ud83c\udf88", 4, true)]
    [InlineData("\ud83c\udf88", 4, false)]
    public void A_text_fits_while_its_utf8_bytes_stay_within_the_limit(string unit, int bytesEach, bool atLimit)
    {
        // Whole-number division gives the largest count that fits, and one more is always over.
        // With a limit of 10 and 3 bytes each, 3 units make 9 bytes and fit, while 4 make 12 and
        // do not.
        int count = PreferencesFile.MaxTextBytes / bytesEach + (atLimit ? 0 : 1);
        // Insert repeats the whole unit, which a string of one repeated char could not do for the
        // surrogate pairs: they are two chars and four bytes.
        string text = new StringBuilder(unit.Length * count).Insert(0, unit, count).ToString();
        Assert.Equal(atLimit, PreferencesFile.CanStore(text));
    }

    [Fact]
    public void Keys_are_saved_in_ordinal_order_whatever_order_they_were_written_in()
    {
        using (var store = PreferencesStore.Open(Folder))
        {
            foreach (string key in new[] { "b", "C", "a", "B" }) store.WriteInt(key, 1);
        }
        string text = File.ReadAllText(MainFile);
        // The positions are taken in the expected order. Ordinal comparison puts capitals first (B
        // is 66, C is 67, a is 97, b is 98), so the positions must already be ascending.
        int[] at = [.. new[] { "\"B\"", "\"C\"", "\"a\"", "\"b\"" }.Select(k => text.IndexOf(k, StringComparison.Ordinal))];
        Assert.Equal(at.Order(), at);
    }

    [Fact]
    public void Deleting_a_key_is_saved_on_its_own_and_deleting_a_missing_key_changes_nothing()
    {
        var world = new World();
        using var store = PreferencesStore.Open(Folder);
        world.Preferences = store;
        store.WriteInt("gone", 1);
        store.Flush();
        // Taken after the flush, so the check below counts only what the deletion adds.
        int writes = store.FileWriteCount;

        store.Delete("never there");
        Assert.False(store.HasUnsavedChanges);
        store.Delete("gone");
        world.Step(1 / 60.0);
        store.Flush();
        Assert.Equal(writes + 1, store.FileWriteCount);
        Assert.DoesNotContain("gone", File.ReadAllText(MainFile));
    }

    [Fact]
    public void Missing_arguments_are_refused_at_once()
    {
        using var store = PreferencesStore.InMemory();
        Assert.False(store.HasUnsavedChanges);
        Assert.Throws<ArgumentNullException>(() => PreferencesStore.Open(null!));
        Assert.Throws<ArgumentNullException>(() => store.WriteString("k", null!));
        Assert.Throws<ArgumentNullException>(() => store.WriteInt(null!, 1));
        // The refused writes throw before they touch the store, so nothing is waiting to be saved.
        Assert.False(store.HasUnsavedChanges);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_refused_write_names_its_key_and_cuts_a_long_one_short(bool badKey)
    {
        using var store = PreferencesStore.InMemory();
        // 68 characters long, so the log shows the first 64 and three dots. In the bad-key case
        // the lone surrogate comes after the cut and does not appear in the line.
        string longKey = new string('k', 64) + "tail";
        if (badKey) store.WriteInt(longKey + "\ud800", 1);
        else store.WriteString(longKey, "\udc00");
        string line = Assert.Single(Errors);
        Assert.Contains($"'{new string('k', 64)}...'", line, StringComparison.Ordinal);
        Assert.Contains(badKey ? "the key is not well-formed" : "the text is not well-formed", line, StringComparison.Ordinal);

        // A key of 64 characters is shown whole.
        string sixtyFour = new string('s', 63) + "\ud800";
        store.WriteInt(sixtyFour, 1);
        Assert.Contains($"'{sixtyFour}'", Errors[^1], StringComparison.Ordinal);
        Assert.False(store.Contains(longKey));
    }

    [Fact]
    public void After_a_full_disk_the_first_save_that_works_says_so_once()
    {
        File.WriteAllText(MainFile, Good);
        bool full = true;
        var files = new FaultyFiles { Fault = (op, _) => full && op == "write" ? FaultyFiles.NoSpace() : null };
        using var store = PreferencesStore.Open(Folder, files);
        store.WriteInt("PlayerIndex", 4);
        store.Flush();
        full = false;
        // Three saves succeed in a row, each with a new value, and only the first may report that
        // saving works again.
        for (int i = 5; i < 8; i++)
        {
            store.WriteInt("PlayerIndex", i);
            store.Flush();
        }
        // With a predicate, Single counts matching lines only, so the earlier line about the full
        // disk does not disturb it.
        Assert.Single(Lines, l => l.Contains($"Preferences saved to {MainFile} again.", StringComparison.Ordinal));
    }
}
