/*
 * Checks `--replay` from the command line to the end of playback. Options that clash and files
 * that cannot be played must exit with 2 before anything is set up, while a file that plays but
 * ends differently exits with 1. The long test records a bot run, plays its file in a second data
 * folder, then changes the recorded death frame and plays it again. Each of its runs follows
 * `ResetProcessState`, because they share one process and a playback must not inherit state from
 * the run before.
 */
using Prismhop.Game.Content;

namespace Prismhop.App.Tests;

/// <summary>--replay: a recorded run played back headless; a file that cannot be played is one line and exit code 2.</summary>
public sealed class ReplayCommandLineTests : AppTestBase
{
    [Theory]
    [InlineData("--mode", "--mode", "drunk")]
    [InlineData("--autoplay", "--autoplay")]
    [InlineData("--input-script", "--input-script", "in.txt")]
    public void A_replay_does_not_mix_with_a_mode_the_bot_or_a_script(string clash, params string[] more)
    {
        // No `best.replay` is made here: the clash must be reported from the options alone.
        var (code, _, errors) = Run(["--headless", "--replay", "best.replay", .. more]);
        Assert.Equal(2, code);
        Assert.Contains($"option --replay cannot be used with {clash}", errors);
    }

    [Theory]
    [InlineData("garbage", "not a replay file")]
    [InlineData("# Prismhop replay 7\n# check 00\n", "another version of the game")]
    [InlineData("# Prismhop replay 1\n# game 1.0.0.0\n30 press Fire1\n", "damaged")]
    public void A_replay_that_cannot_be_played_gives_one_line_and_exit_2(string text, string reason)
    {
        // The three texts fail at different points: no replay header, a header with an unknown
        // version, and a known header with incomplete content.
        string path = WriteFile("run.replay", text);
        var (code, output, errors) = Run("--headless", "--replay", path, "--data-dir", Path.Combine(Folder, "data"));
        Assert.Equal(2, code);
        Assert.Empty(output);
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(reason, lines[0]);
        Assert.Contains(path, lines[0]);
        // The file must be refused before the data folder is created, so a failed start leaves
        // nothing behind.
        Assert.False(Directory.Exists(Path.Combine(Folder, "data")));
    }

    [Fact]
    public void A_recorded_bot_run_plays_back_headless_as_recorded_and_a_changed_one_exits_1()
    {
        // The scripted taps lose the run whatever the bot's skill.
        string own = Path.Combine(Folder, "own");
        GameSetup.ResetProcessState();
        Assert.Equal(0, Run("--headless", "--mode", "drunk", "--autoplay", "--frames", CrashRunFrames, "--seed", "3", "--input-script", WriteCrashScript(), "--data-dir", own).Code);
        // The sorted order makes the choice the same on each run if there are several replays;
        // with none, `First` throws and the test fails.
        string file = Directory.GetFiles(Path.Combine(own, "replays"), "*.replay").Order(StringComparer.Ordinal).First();
        var recorded = ReplayFile.Load(file);

        string viewer = Path.Combine(Folder, "viewer");
        GameSetup.ResetProcessState();
        // The seed 999 contradicts the recorded 3 on purpose: the playback can only end as
        // recorded if the file's seed wins.
        var (code, _, _) = Run("--headless", "--replay", file, "--seed", "999", "--data-dir", viewer);
        Assert.Equal(0, code);
        Assert.Contains(Lines, l => l.Contains($"ended as recorded: score {recorded.Score}, death at frame {recorded.DeathFrame}", StringComparison.Ordinal));
        // Watching is not playing: no replay of it, no high score.
        Assert.False(Directory.Exists(Path.Combine(viewer, "replays")));
        // The viewer's run need not write preferences at all, so a missing file counts as empty
        // text and passes.
        Assert.DoesNotContain("DrunkHighScore", File.Exists(Path.Combine(viewer, "prefs.json")) ? File.ReadAllText(Path.Combine(viewer, "prefs.json")) : "");

        // The same file claiming a later death: the playback tells.
        var changed = new ReplayFile
        {
            Mode = recorded.Mode,
            Seed = recorded.Seed,
            Autoplay = recorded.Autoplay,
            ScreenWidth = recorded.ScreenWidth,
            ScreenHeight = recorded.ScreenHeight,
            Density = recorded.Density,
            Skin = recorded.Skin,
            HighScore = recorded.HighScore,
            LastMusic = recorded.LastMusic,
            LastHitClip = recorded.LastHitClip,
            LastCaption = recorded.LastCaption,
            SceneAge = recorded.SceneAge,
            BuildRandom = recorded.BuildRandom,
            StartRandom = recorded.StartRandom,
            StartClock = recorded.StartClock,
            Score = recorded.Score,
            DeathFrame = recorded.DeathFrame + 5,
            InputLines = recorded.InputLines,
        };
        // `ToText` writes the changed values as a complete replay, so the file is accepted and the
        // difference shows only during playback.
        string path = WriteFile("changed.replay", changed.ToText());
        GameSetup.ResetProcessState();
        // The run dies 5 frames earlier than the file now claims. That gives 1, not the 2 of a
        // file that cannot be played.
        Assert.Equal(1, Run("--headless", "--replay", path, "--data-dir", viewer).Code);
        Assert.Contains(Errors, l => l.Contains("did not play back as recorded", StringComparison.Ordinal));
    }
}
