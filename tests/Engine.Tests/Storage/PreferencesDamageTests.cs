/*
 * Runs the preferences store over damaged data folders: corrupt files, folders standing where
 * files belong, refused file operations, a full disk and a run that ends without a flush. The main
 * theory takes a case by name, arranges the folder, takes a snapshot, opens the store through a
 * FaultyFiles and checks the log, the values and the files. It then writes over two frames,
 * flushes, and either reopens the store or checks that the folder is untouched. The snapshot has
 * to come after the arranging and before the opening, because opening may already move or restore
 * files. The remaining tests each walk through one sequence of their own.
 */
using System.Text;

namespace Prismhop.Engine.Tests.Storage;

/// <summary>
/// Damage a player's data folder can suffer, each case with what the store must make of it: one
/// line in the log, a store that works, and no value the player stored lost (every file that was
/// there is still there, under its name or moved aside, byte for byte).
/// </summary>
public class PreferencesDamageTests : StorageTestBase
{
    /// <summary>
    /// AssertHolds expects exactly these numbers (3, 41, 12.5) for Newest. Money is missing from
    /// OlderGood, so reading it also shows whether values of the two files were mixed.
    /// </summary>
    const string Good = """{"version":1,"ints":{"PlayerIndex":3},"floats":{"DefaultHighScore":41,"Money":12.5},"strings":{}}""";
    const string OlderGood = """{"version":1,"ints":{"PlayerIndex":1},"floats":{"DefaultHighScore":9},"strings":{}}""";

    /// <summary>
    /// Ends inside the "Name" string. A case appends the damaged bytes and then the closing quote
    /// and braces, so only that one value is bad and the 1 and the 9 can still be read.
    /// </summary>
    const string OlderWithName = """{"version":1,"ints":{"PlayerIndex":1},"floats":{"DefaultHighScore":9},"strings":{"Name":"Jos""";

    static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>A good file whose "Name" a Latin-1 editor saved: 0xE9 alone is no UTF-8.</summary>
    static byte[] Latin1Name() =>
    [
        .. Text("""{"version":1,"ints":{"PlayerIndex":3},"floats":{"DefaultHighScore":41,"Money":12.5},"strings":{"Name":"Jos"""),
        0xE9,
        .. Text("\"}}"),
    ];

    static byte[] LoneSurrogate() =>
        Text("""{"version":1,"ints":{"PlayerIndex":3},"floats":{"DefaultHighScore":41,"Money":12.5},"strings":{"Name":"ab\ud800c"}}""");

    /// <summary>
    /// Each 'x' takes one byte in UTF-8, so the value is twice the limit, while the JSON around it
    /// is well formed.
    /// </summary>
    static byte[] HugeString() =>
        Text("""{"version":1,"ints":{"PlayerIndex":3},"floats":{"DefaultHighScore":41,"Money":12.5},"strings":{"Name":"""
            + "\"" + new string('x', PreferencesFile.MaxTextBytes * 2) + "\"}}");

    /// <summary>What a case leaves the store holding.</summary>
    public enum Expect
    {
        /// <summary>The values of <see cref="Good"/>.</summary>
        Newest,

        /// <summary>The values of <see cref="OlderGood"/>, the backup.</summary>
        Backup,

        /// <summary>Nothing: defaults.</summary>
        Defaults,
    }

    /// <summary>
    /// Fault receives an operation name and a path and returns the exception to raise, or null to
    /// let the operation run; a null Fault means that nothing fails. Says is a piece of the one
    /// expected log line, and when it has no characters the log must be empty. With Saves false,
    /// the folder must still equal the snapshot after later writes and a flush.
    /// </summary>
    public sealed record Case(
        string Name,
        Action<PreferencesDamageTests> Arrange,
        Func<string, string, Exception?>? Fault,
        Expect Holds,
        bool Saves,
        string Says);

    /// <summary>
    /// Names must be unique, since the theory finds its case with Single, which throws on a second
    /// match.
    /// </summary>
    static readonly Case[] All =
    [
        new("bytes that are not UTF-8 in prefs.json", t => t.Main(Latin1Name()), null, Expect.Newest, true, "'Name'"),
        new("a lone surrogate escape in prefs.json", t => t.Main(LoneSurrogate()), null, Expect.Newest, true, "'Name'"),
        new("a 2-million-character string in prefs.json", t => t.Main(HugeString()), null, Expect.Newest, true, "'Name'"),
        new("a byte order mark before a good prefs.json", t => t.Main([0xEF, 0xBB, 0xBF, .. Text(Good)]), null, Expect.Newest, true, ""),
        new("bytes that are not UTF-8 in the backup of a corrupt file", t =>
        {
            // The main file breaks off after its first member and is useless as a whole, while the
            // backup is bad in one value only. The store must fall back to the backup and still
            // take the good entries from it.
            t.Main(Text("{\"version\":1,"));
            t.Backup([.. Text(OlderWithName), 0xE9, .. Text("\"}}")]);
        }, null, Expect.Backup, true, "unusable"),
        new("a lone surrogate in the backup of a corrupt file", t =>
        {
            // This is valid JSON, but its top level is an array, so nothing in it can be used.
            t.Main(Text("[]"));
            t.Backup(Text(OlderWithName + "\\udc00\"}}"));
        }, null, Expect.Backup, true, "unusable"),
        new("a folder named prefs.json.bak", t =>
        {
            t.Main(Text(Good));
            // The folder gets a file inside because Snapshot lists files only; an empty folder
            // would leave nothing to follow when it is moved.
            Directory.CreateDirectory(t.BackupFile);
            File.WriteAllText(Path.Combine(t.BackupFile, "inside"), "kept");
        }, null, Expect.Newest, true, "folder"),
        new("a folder named prefs.json.tmp", t =>
        {
            t.Main(Text(Good));
            Directory.CreateDirectory(t.MainFile + ".tmp");
        }, null, Expect.Newest, true, "folder"),
        new("a read-only folder with a corrupt prefs.json and a good backup", t =>
        {
            t.Main(Text("{\"version\":1,\"ints\":{\"Pla"));
            t.Backup(Text(OlderGood));
        }, FaultyFiles.ReadOnly, Expect.Backup, false, "could not be moved aside"),
        new("prefs.json unreadable for lack of permission", t =>
        {
            // The fault matches paths that end in the main file's name, so the backup stays
            // readable. Defaults are expected all the same: a main file that exists but cannot be
            // read is not replaced by older values, and nothing is saved over it.
            t.Main(Text(Good));
            t.Backup(Text(OlderGood));
        }, (op, path) => op == "read" && path.EndsWith(PreferencesStore.FileName, StringComparison.Ordinal) ? FaultyFiles.Denied(path) : null,
            Expect.Defaults, false, "Cannot read the preferences file"),
        new("prefs.json gone, as a run that died after moving it aside leaves it", t => t.Backup(Text(OlderGood)), null, Expect.Backup, true, "restored from the backup"),
    ];

    /// <summary>
    /// Only names go to the runner, as a string can be shown and serialised while a Case holds
    /// delegates.
    /// </summary>
    public static TheoryData<string> Cases()
    {
        var data = new TheoryData<string>();
        foreach (var c in All) data.Add(c.Name);
        return data;
    }

    void Main(byte[] bytes) => File.WriteAllBytes(MainFile, bytes);

    void Backup(byte[] bytes) => File.WriteAllBytes(BackupFile, bytes);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Damage_gives_one_line_a_working_store_and_loses_nothing(string name)
    {
        var c = All.Single(x => x.Name == name);
        c.Arrange(this);
        var before = Snapshot();
        var files = new FaultyFiles { Fault = c.Fault ?? ((_, _) => null) };

        var world = new World();
        int lines;
        using (var store = PreferencesStore.Open(Folder, files))
        {
            world.Preferences = store;
            // A good file behind a byte order mark is simply good.
            if (c.Says.Length == 0) Assert.Empty(Lines);
            else Assert.Contains(c.Says, Assert.Single(Lines));
            // The count is kept so that the writes, the flush and the later reopening can be shown
            // to log nothing more, also where saving is switched off.
            lines = Lines.Count;
            AssertHolds(store, c.Holds);
            // This has to run before the writes below. A save turns the main file into the backup
            // and replaces the earlier one, so after two saves the bytes of the snapshot may
            // rightly be gone.
            KeptEverything(before);

            store.WriteFloat("DefaultHighScore", 77f);
            world.Step(1 / 60.0);
            store.WriteInt("PlayerIndex", 5);
            world.Step(1 / 60.0);
            // The flush finishes pending writes, so a line about a failed save would already be in
            // the log when it is counted next.
            store.Flush();
            Assert.Equal(lines, Lines.Count);
            if (!c.Saves) Assert.Equal(before, Snapshot());
        }

        if (c.Saves)
        {
            // Two saves ran (so the backup was made once); the next start reads them with no complaint.
            using var reopened = PreferencesStore.Open(Folder);
            Assert.Equal(77f, reopened.ReadFloat("DefaultHighScore"));
            Assert.Equal(5, reopened.ReadInt("PlayerIndex"));
            Assert.Equal(lines, Lines.Count);
            Assert.Empty(Directory.GetFiles(Folder, "*.tmp"));
        }
        else
        {
            // The store has been disposed by now, so this also covers what closing it does to the
            // files.
            KeptEverything(before);
        }
    }

    [Fact]
    public void A_corrupt_file_and_a_crash_before_the_first_frame_keep_the_backup()
    {
        Main(Text("{\"version\":1,\"ints\":"));
        Backup(Text(OlderGood));
        var first = PreferencesStore.Open(Folder);
        // The run dies here: the store is never flushed or disposed.
        _ = first;
        // No frame has run and nothing was flushed, so the file can only be here because opening
        // the store restored it.
        Assert.True(File.Exists(MainFile));

        using var second = PreferencesStore.Open(Folder);
        AssertHolds(second, Expect.Backup);
        // Both openings together give one error: the second finds the restored file and has
        // nothing to report.
        Assert.Single(Errors);
        second.WriteFloat("DefaultHighScore", 10f);
        second.Flush();
        using var third = PreferencesStore.Open(Folder);
        Assert.Equal(10f, third.ReadFloat("DefaultHighScore"));
        // Only the score was changed to 10; the 1 comes from the old backup and has survived two
        // openings and a save.
        Assert.Equal(1, third.ReadInt("PlayerIndex"));
    }

    [Fact]
    public void A_nearly_full_disk_leaves_no_temporary_file_one_line_and_saves_again_once_there_is_room()
    {
        Main(Text(Good));
        bool full = true;
        // The lambda captures the variable full, so setting it to false later makes room for the
        // store that is already open.
        var files = new FaultyFiles { Fault = (op, path) => full && op == "write" ? FaultyFiles.NoSpace() : null };
        var world = new World();
        using var store = PreferencesStore.Open(Folder, files);
        world.Preferences = store;
        for (int frame = 0; frame < 10; frame++)
        {
            // Each frame's value differs from the one held before it (0 replaces the stored 3,
            // then 1 replaces 0), so each pass has something to save and fails again.
            store.WriteInt("PlayerIndex", frame);
            world.Step(1 / 60.0);
            store.Flush();
            Assert.False(File.Exists(MainFile + ".tmp"), $"frame {frame} left the temporary file");
        }
        Assert.Contains("No space left", Assert.Single(Errors));
        // The failing writes never reach the real file, which keeps its old text to the last
        // character.
        Assert.Equal(Good, File.ReadAllText(MainFile));

        full = false;
        store.WriteInt("PlayerIndex", 99);
        store.Flush();
        using var reopened = PreferencesStore.Open(Folder);
        Assert.Equal(99, reopened.ReadInt("PlayerIndex"));
        Assert.Single(Errors);
    }

    /// <summary>
    /// "too long" is one single-byte character over the limit. The last case has about half as many
    /// characters, but 'é' takes two bytes in UTF-8, so it is over the limit only when bytes are
    /// counted.
    /// </summary>
    [Theory]
    [InlineData("lone high surrogate")]
    [InlineData("lone low surrogate")]
    [InlineData("high surrogate at the end")]
    [InlineData("too long")]
    [InlineData("too long in UTF-8")]
    public void Text_that_cannot_be_saved_is_refused_with_a_line_and_later_saves_still_work(string why)
    {
        // Built here: a lone surrogate does not survive the trip through the test runner's case names.
        string text = why switch
        {
            "lone high surrogate" => "ab" + (char)0xD800 + "c",
            "lone low surrogate" => (char)0xDC00 + "z",
            "high surrogate at the end" => "ab" + (char)0xDBFF,
            "too long" => new string('y', PreferencesFile.MaxTextBytes + 1),
            _ => new string('é', PreferencesFile.MaxTextBytes / 2 + 1),
        };
        using (var store = PreferencesStore.Open(Folder))
        {
            // A good value goes in first, so the refused write after it can be seen to leave the
            // old value in place.
            store.WriteString("Name", "ball");
            store.WriteString("Name", text);
            // The same text is tried as a key too, because keys follow the same rule; the two
            // refusals give the two errors counted below.
            store.WriteString(text, "as a key");
            Assert.Equal("ball", store.ReadString("Name"));
            Assert.False(store.Contains(text));
            Assert.Equal(2, Errors.Count);
            store.WriteFloat("DefaultHighScore", 3f);
        }
        using var reopened = PreferencesStore.Open(Folder);
        Assert.Equal(3f, reopened.ReadFloat("DefaultHighScore"));
        Assert.Equal("ball", reopened.ReadString("Name"));
    }

    [Fact]
    public void The_longest_storable_text_survives_a_save_and_a_reopen()
    {
        // Two bytes for each 'é' fill the limit, or stay one byte short of it if the limit is odd.
        string longest = new('é', PreferencesFile.MaxTextBytes / 2);
        using (var store = PreferencesStore.Open(Folder)) store.WriteString("Name", longest);
        using var reopened = PreferencesStore.Open(Folder);
        Assert.Equal(longest, reopened.ReadString("Name"));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The reads pass -1 as their default, a value that none of the files hold, so a missing key
    /// cannot be mistaken for a stored one. Backup expects -1 for Money because OlderGood has no
    /// such key.
    /// </summary>
    static void AssertHolds(PreferencesStore store, Expect holds)
    {
        var (index, score, money) = holds switch
        {
            Expect.Newest => (3, 41f, 12.5f),
            Expect.Backup => (1, 9f, -1f),
            _ => (-1, -1f, -1f),
        };
        Assert.Equal(index, store.ReadInt("PlayerIndex", -1));
        Assert.Equal(score, store.ReadFloat("DefaultHighScore", -1f));
        Assert.Equal(money, store.ReadFloat("Money", -1f));
    }

    /// <summary>The bytes of every file in the data folder (and in folders in it), by relative path.</summary>
    Dictionary<string, string> Snapshot() =>
        Directory.GetFiles(Folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(Folder, f), f => Convert.ToBase64String(File.ReadAllBytes(f)));

    /// <summary>Every file that was there (a stale temporary file aside) is somewhere in the folder now with the same bytes.</summary>
    void KeptEverything(Dictionary<string, string> before)
    {
        // The snapshot holds contents as Base64 strings, which ContainsValue compares by text;
        // byte arrays would be compared by reference. Names play no part, so a file that was moved
        // aside still counts as kept.
        var now = Snapshot();
        foreach (var (path, bytes) in before)
        {
            if (path.EndsWith(".tmp", StringComparison.Ordinal)) continue;
            Assert.True(now.ContainsValue(bytes), $"{path} is gone; the folder holds {string.Join(", ", now.Keys)}");
        }
    }
}
