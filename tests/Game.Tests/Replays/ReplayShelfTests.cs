/*
 * Checks the folder that keeps replay files: numbering, pruning, the reading of file names and
 * what happens when saving fails. Each test makes a ReplayShelf on a subfolder of its own run
 * folder and saves samples from ReplayFileTests into it. The results are read through Entries,
 * Best and the files on disk. A listener collects logged errors, so the failure tests can count
 * the lines and the pruning test can ask for none.
 */
using Prismhop.Engine;
using Prismhop.Game.Content;

namespace Prismhop.Game.Tests.Replays;

/// <summary>The folder of replays: the best of each mode stays, the rest is pruned to twenty files, and a failure costs one log line.</summary>
public sealed class ReplayShelfTests : IDisposable
{
    readonly string _folder = Prismhop.Testing.RunFolder.NewIn("prismhop-shelf-tests");
    readonly List<string> _errors = [];
    readonly Action<LogLevel, string> _listener;

    public ReplayShelfTests()
    {
        Log.ToStandardError = false;
        _listener = (level, message) =>
        {
            // The list is locked while a line is added, as log calls may come from more than one
            // thread.
            if (level == LogLevel.Error) lock (_errors) _errors.Add(message);
        };
        Log.AddListener(_listener);
    }

    public void Dispose()
    {
        // The listener goes first, so nothing logged later reaches a finished test.
        Log.RemoveListener(_listener);
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void The_best_run_of_each_mode_and_the_newest_others_are_kept_to_twenty_files()
    {
        var shelf = new ReplayShelf(Path.Combine(_folder, "replays"));
        Directory.CreateDirectory(shelf.Folder);
        // Has the right ending but not the shelf's name pattern, so it must be neither counted nor
        // pruned.
        string foreign = Path.Combine(shelf.Folder, "my-notes.replay");
        File.WriteAllText(foreign, "not ours");
        // Early bests in two modes, then many poorer runs.
        Assert.NotNull(shelf.Save(ReplayFileTests.Sample(GameMode.Default, score: 50)));
        Assert.NotNull(shelf.Save(ReplayFileTests.Sample(GameMode.Reverse, score: 40)));
        // Equal to the run before it, to settle a tie: the two get numbers 2 and 3, and number 2
        // must remain the best.
        Assert.NotNull(shelf.Save(ReplayFileTests.Sample(GameMode.Reverse, score: 40)));
        // These take numbers 4 to 33. Score 6 comes with Drunk at i = 6, number 10, and with
        // BrainFuck at i = 27, number 31.
        for (int i = 0; i < 30; i++) shelf.Save(ReplayFileTests.Sample((GameMode)(i % 4), score: i % 7));

        var kept = shelf.Entries();
        Assert.Equal(ReplayShelf.MaxFiles, kept.Count);
        Assert.Equal(50, shelf.Best(GameMode.Default)!.Value.Score);
        // Of two equal bests the earlier stays the best.
        Assert.Equal(2, shelf.Best(GameMode.Reverse)!.Value.Number);
        Assert.Equal(6, shelf.Best(GameMode.Drunk)!.Value.Score);
        // The bests (numbers 1, 2 and 10, and 31 among the newest), then the newest others.
        Assert.Equal([1, 2, 10, .. Enumerable.Range(17, 17)], kept.Select(e => e.Number));
        // The expected list above holds 1, 2 and 10 plus 17 to 33, which is 3 + 17 = 20 files,
        // without this foreign one.
        Assert.True(File.Exists(foreign));
        Assert.Empty(Directory.GetFiles(shelf.Folder, "*.tmp"));
        Assert.Empty(_errors);
        // What is kept is whole.
        foreach (var e in kept) Assert.Equal(e.Score, ReplayFile.Load(e.Path).Score);
    }

    /// <summary>
    /// A number of -1 marks a name that must be refused; its mode and score are then not looked at.
    /// The rows put the limits at 6 to 9 digits for the number and at most 9 for the score, and the
    /// mode must match in its letter case with nothing before or after the pattern.
    /// </summary>
    [Theory]
    [InlineData("000001-Default-0.replay", 1, GameMode.Default, 0)]
    [InlineData("123456789-BrainFuck-987654321.replay", 123456789, GameMode.BrainFuck, 987654321)]
    [InlineData("000042-Reverse-17.replay", 42, GameMode.Reverse, 17)]
    [InlineData("000007-Drunk-3.replay", 7, GameMode.Drunk, 3)]
    [InlineData("00001-Default-3.replay", -1, GameMode.Default, 0)]
    [InlineData("0000000001-Default-3.replay", -1, GameMode.Default, 0)]
    [InlineData("000001-Default-.replay", -1, GameMode.Default, 0)]
    [InlineData("000001-Default-1234567890.replay", -1, GameMode.Default, 0)]
    [InlineData("000001-default-3.replay", -1, GameMode.Default, 0)]
    [InlineData("000001-Classic-3.replay", -1, GameMode.Default, 0)]
    [InlineData("000001-Default-3.replay.tmp", -1, GameMode.Default, 0)]
    [InlineData("000001-Default-3-4.replay", -1, GameMode.Default, 0)]
    [InlineData("x000001-Default-3.replay", -1, GameMode.Default, 0)]
    [InlineData("000001-Default-+3.replay", -1, GameMode.Default, 0)]
    // Digits of other scripts are not numbers the game wrote (and could not be read as one).
    [InlineData("\u0661\u0662\u0663\u0664\u0665\u0666-Default-3.replay", -1, GameMode.Default, 0)]
    [InlineData("000001-Default-\u0663.replay", -1, GameMode.Default, 0)]
    public void Only_names_the_shelf_writes_are_its_replays(string name, int number, GameMode mode, int score)
    {
        var shelf = new ReplayShelf(Path.Combine(_folder, "replays"));
        Directory.CreateDirectory(shelf.Folder);
        // The file is empty, so number, mode and score must come from the name alone.
        File.WriteAllText(Path.Combine(shelf.Folder, name), "");
        var entries = shelf.Entries();
        if (number < 0)
        {
            Assert.Empty(entries);
            return;
        }
        var entry = Assert.Single(entries);
        Assert.Equal((number, mode, score), (entry.Number, entry.Mode, entry.Score));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_costs_one_log_line_and_no_file()
    {
        Directory.CreateDirectory(_folder);
        // A file stands at the folder's path, so the folder cannot be created and every save
        // fails.
        string blocked = Path.Combine(_folder, "replays");
        File.WriteAllText(blocked, "a file where the folder belongs");
        var shelf = new ReplayShelf(blocked);
        Assert.Null(shelf.Save(ReplayFileTests.Sample()));
        // The second failure on the same shelf returns null as well but adds no further log line.
        Assert.Null(shelf.Save(ReplayFileTests.Sample()));
        Assert.Single(_errors);
        Assert.Contains("Replays cannot be saved", _errors[0]);
        Assert.Equal("a file where the folder belongs", File.ReadAllText(blocked));
        // Asking for the best run of a folder that is not there gives null and no exception.
        Assert.Null(shelf.Best(GameMode.Drunk));
    }

    [Fact]
    public void A_replay_that_cannot_be_renamed_into_place_leaves_no_temporary_file()
    {
        var shelf = new ReplayShelf(Path.Combine(_folder, "replays"));
        Directory.CreateDirectory(shelf.Folder);
        // A folder stands where the first file would go.
        Directory.CreateDirectory(Path.Combine(shelf.Folder, "000001-Drunk-17.replay"));
        // Number 1 with the sample's Drunk and 17 makes exactly the name the folder has taken. The
        // failure comes at the final rename, when the temporary file may already be written and
        // has to be removed again.
        Assert.Null(shelf.Save(ReplayFileTests.Sample()));
        Assert.Empty(Directory.GetFiles(shelf.Folder, "*.tmp"));
        Assert.Single(_errors);
    }
}
