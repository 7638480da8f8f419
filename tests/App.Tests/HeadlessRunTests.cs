/*
 * Plays whole headless runs through the base class's `Run` and judges them by what is left
 * afterwards: the exit code, the text printed, the files in `Folder` and the world in
 * `World.Current`. The game runs inside the test process, which is why a test can read the
 * finished world's clock, seed and objects once `Run` has returned. It also means that
 * process-wide state outlives a run, so the replay test resets it before each play. Input scripts
 * and damaged files are written into `Folder` first and then reach the game by path or by being in
 * its data folder.
 */
using System.Text.Json;
using Prismhop.App;
using Prismhop.Engine;

namespace Prismhop.App.Tests;

public class HeadlessRunTests : AppTestBase
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(120)]
    public void A_headless_run_steps_exactly_N_frames_of_a_sixtieth_and_exits_0(int frames)
    {
        // The seed is passed only so that the check on `Random.Seed` below can show that it
        // reaches the world.
        var (code, _, errors) = Run("--headless", "--frames", frames.ToString(), "--seed", "7", "--data-dir", Folder);
        Assert.Equal(0, code);
        Assert.Empty(errors);
        var world = World.Current!;
        Assert.Equal(frames, world.Clock.FrameCount);
        // 120 frames must give 2 s of game time and 1 frame about 0.0167 s. Four decimals are
        // compared because a sum of binary sixtieths need not be exact.
        Assert.Equal(frames / 60.0, world.Clock.UnscaledTime, 4);
        Assert.Equal(7, world.Random.Seed);
        Assert.True(world.HasQuit);
    }

    [Fact]
    public void A_run_keeps_its_preferences_and_log_in_the_data_folder()
    {
        // The bot plays Drunk until the script's taps lose it the run; its high score lands in the data folder.
        Assert.Equal(0, Run("--headless", "--mode", "drunk", "--autoplay", "--frames", CrashRunFrames, "--seed", "3", "--input-script", WriteCrashScript(), "--data-dir", Folder).Code);
        // A second, plain run in the same folder: the high score must survive it, and its log
        // lines must follow those of the first run instead of replacing them.
        Assert.Equal(0, Run("--headless", "--frames", "3", "--data-dir", Folder).Code);

        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Folder, "prefs.json")));
        Assert.True(doc.RootElement.GetProperty("floats").GetProperty("DrunkHighScore").GetSingle() > 0);
        string log = File.ReadAllText(Path.Combine(Folder, Program.LogFileName));
        // Splitting gives one piece more than there are matches, so two starts give three pieces
        // and 3 - 1 = 2. A log begun anew by the second run would give 1.
        Assert.Equal(2, log.Split("[info] Prismhop starting").Length - 1);
        Assert.Contains($"stopped after {CrashRunFrames} frames", log);
        Assert.Contains("stopped after 3 frames", log);
    }

    [Fact]
    public void Without_headless_the_window_host_is_chosen_and_with_it_the_headless_one()
    {
        // The hosts are only created and asked for their name, not run.
        Assert.Equal("window", HostFactory.Create(new GameOptions()).Name);
        Assert.Equal("headless", HostFactory.Create(new GameOptions { Headless = true }).Name);
    }

    [Fact]
    public void A_recorded_run_writes_a_wav_as_long_as_the_frames_run()
    {
        string wav = Path.Combine(Folder, "run.wav");
        Assert.Equal(0, Run("--headless", "--mode", "Default", "--frames", "90", "--seed", "2", "--record-audio", wav, "--data-dir", Folder).Code);
        var info = WavFile.ReadInfo(wav);
        Assert.Equal(2, info.Channels);
        // 90 frames are 1.5 s, so a rate of 48000 would give 72000 sample frames. The
        // multiplication comes first because 90 / 60 in whole numbers would be 1.
        Assert.Equal(90 * info.SampleRate / 60, info.FrameCount);
        // The run's music plays, so the file is not silence.
        var clip = WavFile.Load(wav);
        Assert.Contains(clip.Samples, s => MathF.Abs(s) > 0.01f);
    }

    [Fact]
    public void A_corrupt_preferences_file_is_logged_and_the_run_goes_on()
    {
        // The JSON breaks off after a colon, so it cannot be parsed. The run must still exit with
        // 0, leaving one file with the `.corrupt-` suffix and an error in the log.
        WriteFile("prefs.json", "{\"version\":1,\"ints\":{\"DemoLaunches\":");
        Assert.Equal(0, Run("--headless", "--frames", "2", "--data-dir", Folder).Code);
        Assert.Single(Directory.GetFiles(Folder, "prefs.json.corrupt-*"));
        Assert.Contains("[error] The preferences file", File.ReadAllText(Path.Combine(Folder, Program.LogFileName)));
    }

    [Fact]
    public void The_same_seed_and_script_give_the_same_run()
    {
        // Taps after the start delay make the ball jump; the seed shuffles the colours and picks the sections.
        string script = WriteFile("input.txt", "75 press Fire1\n76 release Fire1\n100 tap 270 700\n130 press Fire1\n131 release Fire1\n");
        string Play(string seed)
        {
            // Each play starts from a fresh process's state, as a replay would.
            Prismhop.Game.Content.GameSetup.ResetProcessState();
            Assert.Equal(0, Run("--headless", "--mode", "Default", "--frames", "160", "--seed", seed, "--input-script", script, "--data-dir", Folder).Code);
            var world = World.Current!;
            // The hash stands for the whole state, while the names, positions and angles beside it
            // let a failed comparison show which object went astray.
            return world.HashState() + ":" + string.Join(";", world.Objects.Select(o => $"{o.Name}:{o.Transform.Position}:{o.Transform.EulerAngles}"));
        }
        string first = Play("3");
        Assert.Equal(first, Play("3"));
        // Without this, the equality above would also hold for a game that ignored its seed.
        Assert.NotEqual(first, Play("4"));
    }

    [Fact]
    public void A_bad_input_script_gives_its_line_and_exit_2()
    {
        string script = WriteFile("bad.txt", "# replay\n10 press Fire1\n12 jump Fire1\n");
        var (code, _, errors) = Run("--headless", "--input-script", script, "--data-dir", Folder);
        Assert.Equal(2, code);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("line 3", line);
        Assert.Contains("unknown command 'jump'", line);
    }

    [Fact]
    public void A_missing_input_script_gives_exit_2()
    {
        var (code, _, errors) = Run("--headless", "--input-script", Path.Combine(Folder, "none.txt"), "--data-dir", Folder);
        Assert.Equal(2, code);
        Assert.Contains("cannot read it", errors);
    }
}
