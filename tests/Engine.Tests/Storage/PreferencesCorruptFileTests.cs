/*
 * Puts damaged preference files on disk, opens the store and checks what it recovers. The expected
 * path is the same throughout: the bad file is renamed and kept, an error is logged, and values
 * come from the backup if that is sound or from defaults if not. Tests then write and flush to
 * show that the store still works after recovery. The last test is the opposite case, where a
 * stray temporary file must cause no recovery at all.
 */
using System.Text;

namespace Prismhop.Engine.Tests.Storage;

[Collection(Core.SerialTests.Name)]
public class PreferencesCorruptFileTests : StorageTestBase
{
    /// <summary>
    /// Its values, 7 and 1.5, differ from the fallbacks the tests see without a backup, -1 and 0,
    /// so a read shows which source was used. It also serves as a sound main file.
    /// </summary>
    const string ValidBackup = """{"version":1,"ints":{"fromBackup":7},"floats":{"speed":1.5},"strings":{}}""";

    static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    static byte[] RandomBytes()
    {
        // The fixed seed keeps the bytes the same from run to run, so a failure can be repeated.
        var bytes = new byte[300];
        new Random(1234).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// The cases go beyond broken JSON: many parse well but break a rule of the format, and one bad
    /// entry condemns the whole file. Two sit just past a limit: 2147483648 is one more than the
    /// largest int, and 1e39 is above the largest float, about 3.4e38.
    /// </summary>
    public static readonly Dictionary<string, byte[]> Corruptions = new()
    {
        ["truncated"] = Text("""{"version":1,"ints":{"a":1,"b":2},"flo"""),
        ["empty"] = [],
        ["random bytes"] = RandomBytes(),
        ["NaN literal"] = Text("""{"version":1,"ints":{},"floats":{"a":NaN},"strings":{}}"""),
        ["NaN as text"] = Text("""{"version":1,"ints":{},"floats":{"a":"NaN"},"strings":{}}"""),
        ["float overflows to infinity"] = Text("""{"version":1,"ints":{},"floats":{"a":1e39},"strings":{}}"""),
        ["int out of range"] = Text("""{"version":1,"ints":{"a":2147483648},"floats":{},"strings":{}}"""),
        ["fraction among ints"] = Text("""{"version":1,"ints":{"a":1.5},"floats":{},"strings":{}}"""),
        ["array at the top"] = Text("[1,2,3]"),
        ["string at the top"] = Text("\"prefs\""),
        ["section is an array"] = Text("""{"version":1,"ints":[1],"floats":{},"strings":{}}"""),
        ["number among strings"] = Text("""{"version":1,"ints":{},"floats":{},"strings":{"a":3}}"""),
        ["key in two sections"] = Text("""{"version":1,"ints":{"a":1},"floats":{"a":1.0},"strings":{}}"""),
        ["no version"] = Text("""{"ints":{},"floats":{},"strings":{}}"""),
        ["future version"] = Text("""{"version":2,"ints":{},"floats":{},"strings":{}}"""),
        ["unknown member"] = Text("""{"version":1,"ints":{},"bools":{}}"""),
    };

    public static TheoryData<string, bool> Cases()
    {
        // Pairs each corruption with and without a backup, 32 cases from 16 entries. The name is
        // passed instead of the bytes, which keeps the test names readable, and the test looks the
        // bytes up again.
        var data = new TheoryData<string, bool>();
        foreach (var name in Corruptions.Keys)
        {
            data.Add(name, true);
            data.Add(name, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_corrupt_file_is_moved_aside_logged_and_replaced_by_backup_or_defaults(string corruption, bool withBackup)
    {
        var bad = Corruptions[corruption];
        File.WriteAllBytes(MainFile, bad);
        if (withBackup) File.WriteAllText(BackupFile, ValidBackup);

        var world = new World();
        using var store = PreferencesStore.Open(Folder);
        world.Preferences = store;

        // Single both demands exactly one moved file and returns its path. The bytes must match
        // the bad input, since the file is kept for the user and not repaired.
        var aside = Assert.Single(FilesMovedAside());
        Assert.Equal(bad, File.ReadAllBytes(aside));
        Assert.Contains(Errors, e => e.Contains(MainFile) && e.Contains("unusable") && e.Contains(aside));
        Assert.Equal(withBackup ? 7 : -1, store.ReadInt("fromBackup", -1));
        Assert.Equal(withBackup ? 1.5f : 0f, store.ReadFloat("speed"));

        // The next save works and the file is whole again.
        store.WriteString("after", "saved");
        world.Step(1 / 60.0);
        store.Flush();
        // Opening the damaged file has already logged an error, so the count is taken here and
        // must not grow when the saved file is opened again.
        int errorsBefore = Errors.Count;
        using var reopened = PreferencesStore.Open(Folder);
        Assert.Equal("saved", reopened.ReadString("after"));
        Assert.Equal(withBackup ? 7 : -1, reopened.ReadInt("fromBackup", -1));
        Assert.Equal(errorsBefore, Errors.Count);
    }

    [Fact]
    public void A_restored_backup_is_written_back_at_once()
    {
        File.WriteAllBytes(MainFile, Corruptions["truncated"]);
        File.WriteAllText(BackupFile, ValidBackup);
        var world = new World();
        using var store = PreferencesStore.Open(Folder);
        world.Preferences = store;
        // On disk before the first frame, so a crash now cannot cost the backup.
        Assert.Equal(ValidBackup, File.ReadAllText(MainFile));
        // Restoring copies the backup and does not use it up, so both files hold the same text
        // afterwards.
        Assert.Equal(ValidBackup, File.ReadAllText(BackupFile));
    }

    [Fact]
    public void When_the_backup_is_corrupt_too_both_are_moved_aside_and_defaults_are_used()
    {
        File.WriteAllBytes(MainFile, Corruptions["random bytes"]);
        File.WriteAllBytes(BackupFile, Corruptions["NaN literal"]);
        using var store = PreferencesStore.Open(Folder);
        Assert.False(store.Contains("fromBackup"));
        // The first pattern does not match the moved backup, whose name has ".bak" before
        // ".corrupt-", so the two checks count separate files.
        Assert.Single(Directory.GetFiles(Folder, "prefs.json.corrupt-*"));
        Assert.Single(Directory.GetFiles(Folder, "prefs.json.bak.corrupt-*"));
        Assert.Equal(2, Errors.Count(e => e.Contains("unusable")));
        store.WriteInt("fresh", 1);
        store.Flush();
        Assert.Contains("fresh", File.ReadAllText(MainFile));
    }

    [Fact]
    public void Moving_aside_never_overwrites_an_earlier_corrupt_file()
    {
        for (int i = 0; i < 3; i++)
        {
            // The store is disposed at the end of each pass, before the next broken file is
            // written. The passes follow quickly, so the names given to moved files must differ
            // even within a short time.
            File.WriteAllText(MainFile, "broken " + i);
            using var store = PreferencesStore.Open(Folder);
        }
        // Sorted because the order of a folder listing is not guaranteed.
        var contents = FilesMovedAside().Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["broken 0", "broken 1", "broken 2"], contents);
    }

    [Fact]
    public void A_folder_where_the_file_should_be_is_moved_aside()
    {
        // A folder cannot be read or replaced like a file, so it has to be out of the way before
        // saving can work. File.Exists is false for a folder, which makes the last check prove
        // that a real file took its place.
        Directory.CreateDirectory(MainFile);
        using var store = PreferencesStore.Open(Folder);
        Assert.Single(FilesMovedAside());
        Assert.Contains(Errors, e => e.Contains("folder"));
        store.WriteInt("x", 1);
        store.Flush();
        Assert.True(File.Exists(MainFile));
    }

    [Fact]
    public void A_left_over_temporary_file_is_ignored()
    {
        File.WriteAllText(MainFile, ValidBackup);
        // The half-written text would fail to parse, so reading it or treating it as the newest
        // save would show up as an error or a lost value.
        File.WriteAllText(MainFile + ".tmp", "{ half writ");
        using var store = PreferencesStore.Open(Folder);
        Assert.Equal(7, store.ReadInt("fromBackup"));
        Assert.Empty(Errors);
        Assert.Empty(FilesMovedAside());
    }
}
