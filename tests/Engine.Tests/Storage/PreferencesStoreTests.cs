/*
 * Checks the everyday behaviour of the preferences store: typed reads and writes, the JSON it
 * saves, when frames lead to a file write, how the backup comes about, and stores that have no
 * file. A typical test writes through one store, disposes or flushes it, and then reads the file
 * or opens a second store on the same folder, so the values must come from disk. Timing tests
 * attach the store to a World, whose Step hands over the frame's changes. They call Flush before
 * looking at the file or the write count, since a write may still be under way when Step returns.
 */
using System.Text.Json;

namespace Prismhop.Engine.Tests.Storage;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class never overlaps with
/// the others in it.
/// </summary>
[Collection(Core.SerialTests.Name)]
public class PreferencesStoreTests : StorageTestBase
{
    [Fact]
    public void Values_survive_a_reopen_exactly()
    {
        using (var store = PreferencesStore.Open(Folder))
        {
            store.WriteInt("min", int.MinValue);
            store.WriteInt("max", int.MaxValue);
            // The smallest positive float, next to the largest and to 0.1f, which has no exact
            // binary form: a saved text with too few digits would change them.
            store.WriteFloat("tiny", float.Epsilon);
            store.WriteFloat("big", float.MaxValue);
            store.WriteFloat("tenth", 0.1f);
            store.WriteFloat("negativeZero", -0f);
            store.WriteString("empty", "");
            store.WriteString("awkward", "quote \" backslash \\ newline \n tab \t emoji 🎈 ünïcode");
        }
        using var reopened = PreferencesStore.Open(Folder);
        Assert.Equal(int.MinValue, reopened.ReadInt("min"));
        Assert.Equal(int.MaxValue, reopened.ReadInt("max"));
        Assert.Equal(float.Epsilon, reopened.ReadFloat("tiny"));
        Assert.Equal(float.MaxValue, reopened.ReadFloat("big"));
        Assert.Equal(0.1f, reopened.ReadFloat("tenth"));
        // -0f equals 0f in a comparison, so the sign is tested instead. The default of 1f is
        // positive and would give a missing key away.
        Assert.True(float.IsNegative(reopened.ReadFloat("negativeZero", 1f)));
        Assert.True(reopened.Contains("empty"));
        // The fallback differs from the stored value, so an empty text is told apart from a
        // missing key.
        Assert.Equal("", reopened.ReadString("empty", "fallback"));
        Assert.Equal("quote \" backslash \\ newline \n tab \t emoji 🎈 ünïcode", reopened.ReadString("awkward"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Missing_keys_read_as_the_given_default()
    {
        using var store = PreferencesStore.Open(Folder);
        Assert.False(store.Contains("nothing"));
        Assert.Equal(42, store.ReadInt("nothing", 42));
        Assert.Equal(2.5f, store.ReadFloat("nothing", 2.5f));
        Assert.Equal("dflt", store.ReadString("nothing", "dflt"));
        Assert.Equal(0, store.ReadInt("nothing"));
        Assert.Equal("", store.ReadString("nothing"));
    }

    [Fact]
    public void Each_key_holds_one_kind_and_another_kind_reads_as_the_default()
    {
        using (var store = PreferencesStore.Open(Folder))
        {
            store.WriteInt("a", 3);
            Assert.Equal(7f, store.ReadFloat("a", 7f));
            Assert.Equal("d", store.ReadString("a", "d"));
            // Writing another kind takes the key over: the int 3 is gone and the key now lives
            // among the floats.
            store.WriteFloat("a", 3f);
            Assert.Equal(-1, store.ReadInt("a", -1));
            Assert.Equal(3f, store.ReadFloat("a"));
            store.WriteFloat("whole", 5f);
        }
        // A whole float stays a float across the file.
        using var reopened = PreferencesStore.Open(Folder);
        // In JSON a whole float can look like an int, so it is the section, not the look of the
        // number, that keeps the kind.
        Assert.Equal(5f, reopened.ReadFloat("whole"));
        Assert.Equal(-1, reopened.ReadInt("whole", -1));
        Assert.Equal(3f, reopened.ReadFloat("a"));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(MainFile));
        // The section is still written when it has no entries, and "a" must not have stayed behind
        // in it. The two floats are "a" and "whole".
        Assert.Empty(doc.RootElement.GetProperty("ints").EnumerateObject());
        Assert.Equal(2, doc.RootElement.GetProperty("floats").EnumerateObject().Count());
    }

    [Fact]
    public void Delete_removes_the_key_from_memory_and_file()
    {
        using (var store = PreferencesStore.Open(Folder))
        {
            store.WriteInt("gone", 1);
            store.WriteString("kept", "yes");
            // Puts the key on disk first; without this the file might never have held it, and the
            // reopening would prove nothing about deletion.
            store.Flush();
            store.Delete("gone");
            store.Delete("never there");
            Assert.False(store.Contains("gone"));
            Assert.Equal(9, store.ReadInt("gone", 9));
        }
        using var reopened = PreferencesStore.Open(Folder);
        Assert.False(reopened.Contains("gone"));
        Assert.Equal("yes", reopened.ReadString("kept"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_float_that_cannot_be_saved_is_logged_and_ignored(float bad)
    {
        using var store = PreferencesStore.Open(Folder);
        store.WriteFloat("f", 1.5f);
        // The refused value must leave the 1.5 before it in place and not remove the key.
        store.WriteFloat("f", bad);
        Assert.Equal(1.5f, store.ReadFloat("f"));
        Assert.Contains(Errors, e => e.Contains("'f'") && e.Contains("finite"));
    }

    [Fact]
    public void The_file_has_the_documented_shape()
    {
        using (var store = PreferencesStore.Open(Folder))
        {
            store.WriteInt("PlayerIndex", 2);
            store.WriteFloat("Money", 12.5f);
            store.WriteString("Name", "ball");
        }
        using var doc = JsonDocument.Parse(File.ReadAllBytes(MainFile));
        var root = doc.RootElement;
        // Compares the whole sequence, so an extra, missing or reordered member fails.
        Assert.Equal(["version", "ints", "floats", "strings"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(1, root.GetProperty("version").GetInt32());
        Assert.Equal(2, root.GetProperty("ints").GetProperty("PlayerIndex").GetInt32());
        Assert.Equal(12.5f, root.GetProperty("floats").GetProperty("Money").GetSingle());
        Assert.Equal("ball", root.GetProperty("strings").GetProperty("Name").GetString());
    }

    [Fact]
    public void Many_writes_in_one_frame_make_one_file_write()
    {
        var world = new World();
        using var store = PreferencesStore.Open(Folder);
        world.Preferences = store;
        // A thousand writes fall on ten keys, k0 to k9, and the last round wins: i runs from 990
        // to 999, so k0 ends as 990 and k9 as 999.
        for (int i = 0; i < 1000; i++) store.WriteInt("k" + (i % 10), i);
        // Nothing reaches the disk while the frame is still running.
        Assert.False(File.Exists(MainFile));
        world.Step(1 / 60.0);
        store.Flush();
        Assert.Equal(1, store.FileWriteCount);

        // Frames without changes, and writes of the value already held, save nothing.
        world.RunFrames(5);
        // k9 already holds 999, so this is no change and the write count stays at 1.
        store.WriteInt("k9", 999);
        world.RunFrames(2);
        store.Flush();
        Assert.Equal(1, store.FileWriteCount);

        using var reopened = PreferencesStore.Open(Folder);
        Assert.Equal(990, reopened.ReadInt("k0"));
        Assert.Equal(999, reopened.ReadInt("k9"));
    }

    [Fact]
    public void Changes_on_several_frames_save_at_most_once_a_frame_and_the_latest_wins()
    {
        var world = new World();
        using var store = PreferencesStore.Open(Folder);
        world.Preferences = store;
        for (int frame = 1; frame <= 20; frame++)
        {
            store.WriteInt("frame", frame);
            store.WriteInt("twice", frame * 2);
            world.Step(1 / 60.0);
        }
        store.Flush();
        // The count is a range because changes of several frames may be merged into one write when
        // the writer is behind; only the last values are certain.
        Assert.InRange(store.FileWriteCount, 1, 20);
        using var reopened = PreferencesStore.Open(Folder);
        Assert.Equal(20, reopened.ReadInt("frame"));
        Assert.Equal(40, reopened.ReadInt("twice"));
    }

    [Fact]
    public void Flush_writes_at_once_and_quitting_the_world_flushes()
    {
        var world = new World();
        using var store = PreferencesStore.Open(Folder);
        world.Preferences = store;
        store.WriteString("now", "saved");
        store.Flush();
        // No frame has run, so the flush alone brought the text to disk.
        Assert.Contains("saved", File.ReadAllText(MainFile));

        store.WriteString("late", "on quit");
        world.Quit();
        Assert.Contains("on quit", File.ReadAllText(MainFile));
        // One write for the flush and one for quitting, with none in between.
        Assert.Equal(2, store.FileWriteCount);
    }

    [Fact]
    public void A_save_keeps_the_previous_file_as_the_backup()
    {
        using var store = PreferencesStore.Open(Folder);
        store.WriteInt("v", 1);
        store.Flush();
        // The first save finds no earlier file, so there is nothing to keep as a backup yet.
        Assert.False(File.Exists(BackupFile));
        store.WriteInt("v", 2);
        store.Flush();
        // The second save moves the text with 1 into the backup before the text with 2 takes its
        // place.
        Assert.Contains("\"v\": 1", File.ReadAllText(BackupFile));
        Assert.Contains("\"v\": 2", File.ReadAllText(MainFile));
        Assert.False(File.Exists(MainFile + ".tmp"));
    }

    [Fact]
    public void An_in_memory_store_writes_no_file()
    {
        var world = new World();
        var store = PreferencesStore.InMemory();
        world.Preferences = store;
        store.WriteInt("x", 1);
        world.Step(1 / 60.0);
        store.Flush();
        Assert.Null(store.FilePath);
        // Neither the frame nor the flush counts as a write here, and the value is still held in
        // memory.
        Assert.Equal(0, store.FileWriteCount);
        Assert.Equal(1, store.ReadInt("x"));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_created_leaves_a_working_store_in_memory()
    {
        // A plain file stands where the parent folder would have to be, so creating the folder
        // below it fails whatever rights the user has.
        string blocker = Path.Combine(Folder, "file");
        File.WriteAllText(blocker, "not a folder");
        using var store = PreferencesStore.Open(Path.Combine(blocker, "data"));
        store.WriteInt("x", 4);
        store.Flush();
        Assert.Equal(4, store.ReadInt("x"));
        // With no file path the store behaves like an in-memory one: writes and flushes go on
        // without throwing, and the log tells why nothing is kept.
        Assert.Null(store.FilePath);
        Assert.Contains(Errors, e => e.Contains("Cannot create the data folder"));
    }
}
