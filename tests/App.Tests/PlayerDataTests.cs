/*
 * Runs the game headless against data folders that are in order, missing, blocked or full, and
 * checks the exit code, the reported lines and the files left behind. The rule under test is that
 * trouble with a file costs one error line and not the game: the frames asked for are still run. A
 * failed recording does change the exit code, while a failed log, cache or data folder leaves it
 * at 0. The last test stops a run from outside, by a request made through `StopSignals` while the
 * game starts.
 */
using System.Runtime.InteropServices;
using System.Text.Json;
using Prismhop.App;
using Prismhop.Engine;

namespace Prismhop.App.Tests;

/// <summary>What a run does to the player's data folder, and how it ends when something is wrong with it.</summary>
public class PlayerDataTests : AppTestBase
{
    /// <summary>
    /// Compared as exact text after the run, so even a rewrite with equal values would be noticed.
    /// The high score is 0, so that a score from the bot would beat it.
    /// </summary>
    const string PlayersPrefs = """{"version":1,"ints":{"PlayerIndex":2},"floats":{"DrunkHighScore":0,"Money":12.5},"strings":{}}""";

    /// <summary>
    /// Reads the score from the file, not from the game's memory, so it shows what was really
    /// saved. It throws if the file or the entry is missing.
    /// </summary>
    static float DrunkHighScore(string folder)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, "prefs.json")));
        return doc.RootElement.GetProperty("floats").GetProperty("DrunkHighScore").GetSingle();
    }

    [Fact]
    public void An_autoplay_run_without_a_data_folder_leaves_the_players_records_alone()
    {
        string xdg = Path.Combine(Folder, "xdg");
        string players = Path.Combine(xdg, "prismhop");
        Directory.CreateDirectory(players);
        File.WriteAllText(Path.Combine(players, "prefs.json"), PlayersPrefs);
        string? before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The variable belongs to the whole process, so the `finally` must put the old value back,
        // or later tests would look for their data in this test's folder.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        try
        {
            // The same bot run in a folder of its own sets a high score (the script's taps lose it a run), so one is there to be kept out.
            string own = Path.Combine(Folder, "own");
            string script = WriteCrashScript();
            Prismhop.Game.Content.GameSetup.ResetProcessState();
            Assert.Equal(0, Run("--headless", "--mode", "drunk", "--autoplay", "--frames", CrashRunFrames, "--seed", "3", "--input-script", script, "--data-dir", own).Code);
            // Proves that these arguments do earn a score. Otherwise the unchanged file below
            // might only mean that the bot had nothing to save.
            Assert.True(DrunkHighScore(own) > 0);
            // The second run must start from the same state as the first for the score just proven
            // to count as evidence.
            Prismhop.Game.Content.GameSetup.ResetProcessState();

            // The same arguments without `--data-dir`: now only the game's own rule for autoplay
            // keeps the bot's score out of the player's folder.
            Assert.Equal(0, Run("--headless", "--mode", "drunk", "--autoplay", "--frames", CrashRunFrames, "--seed", "3", "--input-script", script).Code);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", before);
        }
        Assert.Equal(PlayersPrefs, File.ReadAllText(Path.Combine(players, "prefs.json")));
        Assert.False(File.Exists(Path.Combine(players, "prefs.json.bak")));
        Assert.False(File.Exists(Path.Combine(players, "window.json")));
        Assert.Contains(Lines, l => l.Contains("Autoplay without --data-dir"));
    }

    [Theory]
    [InlineData(1, "stopped after 1 frame (headless)")]
    [InlineData(2, "stopped after 2 frames (headless)")]
    [InlineData(0, "stopped after 0 frames (headless)")]
    public void The_stop_line_counts_frames_in_good_english(int frames, string line)
    {
        // 1 takes the singular, while 0 and 2 take the plural. The end of the line is compared, so
        // the word and the full stop must both match.
        Assert.Equal(0, Run("--headless", "--frames", frames.ToString(), "--data-dir", Folder).Code);
        Assert.Contains(Lines, l => l.EndsWith(line + ".", StringComparison.Ordinal));
    }

    [Fact]
    public void Screenshots_without_a_window_are_said_to_be_skipped_once()
    {
        string shot = Path.Combine(Folder, "a.png");
        // Two requests must share one line with the count 2, so a message for each picture would
        // fail the test.
        Assert.Equal(0, Run("--headless", "--frames", "3", "--screenshot", shot + "@1", "--screenshot", shot + "@2", "--data-dir", Folder).Code);
        Assert.Single(Lines, l => l.Contains("skipped"));
        Assert.Contains("2 screenshots skipped", Lines.Single(l => l.Contains("skipped")));
        Assert.False(File.Exists(shot));
    }

    [Fact]
    public void Recording_into_a_missing_folder_makes_no_folder_says_so_once_and_the_game_runs()
    {
        string missing = Path.Combine(Folder, "no", "such");
        var (code, _, _) = Run("--headless", "--frames", "30", "--record-audio", Path.Combine(missing, "run.wav"), "--data-dir", Folder);
        // The failure shows in the exit code only at the end: all 30 frames are still run, as the
        // last check shows.
        Assert.Equal(Program.ExitFailed, code);
        // The upper of the two missing folders is checked, so creating either of them would be
        // noticed.
        Assert.False(Directory.Exists(Path.Combine(Folder, "no")));
        Assert.Contains("does not exist", Assert.Single(Errors));
        Assert.Equal(30, World.Current!.Clock.FrameCount);
    }

    [SkippableFact]
    public void Recording_onto_a_full_disk_gives_one_line_and_a_normal_end()
    {
        // The kernel's full device fails every write with "no space left", as a full disk does.
        Skip.IfNot(File.Exists("/dev/full"), "no /dev/full here");
        var (code, _, _) = Run("--headless", "--frames", "120", "--mode", "Default", "--record-audio", "/dev/full", "--data-dir", Folder);
        Assert.Equal(Program.ExitFailed, code);
        // 120 frames give many chances to write, yet the failure may be reported only once.
        Assert.Contains("Audio recording /dev/full", Assert.Single(Errors));
        Assert.Contains(Lines, l => l.Contains("stopped after 120 frames"));
    }

    [SkippableFact]
    public void A_log_file_on_a_full_disk_gives_one_line_and_a_normal_end()
    {
        Skip.IfNot(File.Exists("/dev/full"), "no /dev/full here");
        // The link has to be there before the run, so that opening the log by its usual name leads
        // to the full device.
        File.CreateSymbolicLink(Path.Combine(Folder, Program.LogFileName), "/dev/full");
        var (code, _, _) = Run("--headless", "--frames", "5", "--data-dir", Folder);
        // Unlike a failed recording, a lost log does not change the exit code.
        Assert.Equal(0, code);
        Assert.Contains("Cannot write the log file", Assert.Single(Errors));
        Assert.Contains(Lines, l => l.Contains("stopped after 5 frames"));
    }

    [Theory]
    [InlineData("data folder is a file", "data", "cannot be used")]
    [InlineData("data folder under a file", "data/below", "cannot be used")]
    [InlineData("cache folder is a file", "cache", "asset cache")]
    public void An_unusable_data_or_cache_folder_gives_one_line_and_the_game_runs(string why, string blocked, string says)
    {
        // The text only labels the case in the test's name; the discard marks it as deliberately
        // unused.
        _ = why;
        string first = blocked.Split('/')[0];
        File.WriteAllText(Path.Combine(Folder, first), "a file, not a folder");
        // For `data/below` the file is made at `data`, so the data folder would have to lie under
        // a file. For `cache` the data folder is `Folder` itself, which works, and only the cache
        // inside it is blocked.
        string dataFolder = first == "cache" ? Folder : Path.Combine(Folder, blocked);
        var (code, _, _) = Run("--headless", "--frames", "60", "--mode", "Default", "--data-dir", dataFolder);
        Assert.Equal(0, code);
        Assert.Contains(says, Assert.Single(Errors));
        Assert.Equal(60, World.Current!.Clock.FrameCount);
    }

    /// <summary>
    /// The codes follow the shell's custom of 128 plus the signal's number: 2 gives 130, 15 gives
    /// 143 and 1 gives 129.
    /// </summary>
    [Theory]
    [InlineData(PosixSignal.SIGINT, 130)]
    [InlineData(PosixSignal.SIGTERM, 143)]
    [InlineData(PosixSignal.SIGHUP, 129)]
    public void A_stop_asked_for_from_outside_quits_the_world_and_ends_with_its_code(PosixSignal signal, int exitCode)
    {
        using var signals = new StopSignals();
        // Asked for during start-up: the first frame sees it.
        Log.AddListener(Ask);
        try
        {
            var output = new StringWriter();
            // The high frame count is a bound: a stop that went unnoticed would still end the run
            // some day, but with the wrong code and the full count.
            int code = Program.Run(["--headless", "--frames", "100000", "--data-dir", Folder], output, output, signals);
            Assert.Equal(exitCode, code);
        }
        finally
        {
            // The listener is registered on the static `Log`, so left in place it would be called
            // by later runs, with a `signals` already disposed.
            Log.RemoveListener(Ask);
        }
        var world = World.Current!;
        Assert.True(world.HasQuit);
        Assert.True(world.Clock.FrameCount < 100000);
        Assert.Contains(Lines, l => l.Contains($"stopped by {signal}"));
        Assert.Contains($"stopped by {signal}", File.ReadAllText(Path.Combine(Folder, Program.LogFileName)));

        void Ask(LogLevel level, string message)
        {
            // The start line serves as the moment to ask, so no timing is involved and no real
            // signal is sent to the test process.
            if (message.StartsWith("Prismhop starting", StringComparison.Ordinal)) signals.Request(signal);
        }
    }
}
