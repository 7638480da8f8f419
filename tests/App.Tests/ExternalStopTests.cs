/*
 * Starts the game as a process of its own and disturbs it from outside, with a signal, a destroyed
 * window, a killed display, a full disk, or a missing display or sound device. A test first
 * prepares the data folder, because the game reads it at start, and where the moment of the stop
 * matters it waits for a known line of output before acting. The verdict comes after the process
 * has exited, from its exit code, its printed lines and the files it left in the folder.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Prismhop.App;

namespace Prismhop.App.Tests;

/// <summary>
/// Stops that come from outside the game end it the normal way: the world quits, preferences are
/// flushed, the window's place is saved, the log says it stopped, and the exit code says why.
/// </summary>
public class ExternalStopTests : AppTestBase
{
    /// <summary>
    /// Written before the game starts and looked for again by `AssertPlayerDataKept`, so the 31 and
    /// the 2 must match the numbers there.
    /// </summary>
    const string Prefs = """{"version":1,"ints":{"PlayerIndex":2},"floats":{"DefaultHighScore":31,"Money":12.5},"strings":{}}""";

    /// <summary>
    /// The base constructor has already created `Folder`. Linking the shared cache into it spares
    /// these tests a cache of their own; the clean-up at the end removes the link, not the folder
    /// it points to.
    /// </summary>
    public ExternalStopTests() => Directory.CreateSymbolicLink(Path.Combine(Folder, Program.CacheFolderName), GameProcess.WarmCache.Value);

    /// <summary>
    /// Read from disk at each use, so ask for it after `WaitForExit`, when the closing line has
    /// been written.
    /// </summary>
    string Log => File.ReadAllText(Path.Combine(Folder, Program.LogFileName));

    void AssertPlayerDataKept()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Folder, "prefs.json")));
        Assert.Equal(31f, doc.RootElement.GetProperty("floats").GetProperty("DefaultHighScore").GetSingle());
        Assert.Equal(2, doc.RootElement.GetProperty("ints").GetProperty("PlayerIndex").GetInt32());
    }

    /// <summary>
    /// The codes are written out because the `PosixSignal` members do not carry the system's signal
    /// numbers: SIGINT is 2, giving 130, SIGTERM 15, giving 143, and SIGHUP 1, giving 129.
    /// </summary>
    [SkippableTheory]
    [InlineData(PosixSignal.SIGINT, 130)]
    [InlineData(PosixSignal.SIGTERM, 143)]
    [InlineData(PosixSignal.SIGHUP, 129)]
    public void A_signal_ends_a_headless_run_normally_with_128_plus_its_number(PosixSignal signal, int code)
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "signals are POSIX");
        File.WriteAllText(Path.Combine(Folder, "prefs.json"), Prefs);
        // Two billion frames keep the run from ending by itself before the signal comes.
        using var game = GameProcess.Start(null, "--headless", "--frames", "2000000000", "--data-dir", Folder);
        game.WaitFor("Assets made");
        game.Signal(signal);
        Assert.Equal(code, game.WaitForExit());
        Assert.Contains($"(headless, stopped by {signal})", Log);
        AssertPlayerDataKept();
    }

    [SkippableFact]
    public void A_window_destroyed_by_another_program_ends_the_game_normally()
    {
        string? xdotool = PrivateDisplay.Find("xdotool");
        // Without xdotool the test is skipped, unless `PRISMHOP_REQUIRE_DISPLAY` is set: then the
        // assertion below fails, so a machine meant to run it cannot pass it over unnoticed.
        if (xdotool is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PRISMHOP_REQUIRE_DISPLAY"))) Skip.If(true, "xdotool is not installed");
        Assert.NotNull(xdotool);
        using var display = PrivateDisplay.Start();
        File.WriteAllText(Path.Combine(Folder, "prefs.json"), Prefs);
        using var game = GameProcess.Start(display.Name, "--data-dir", Folder);
        game.WaitFor("prismhop-first-frame-ms");

        // `--sync` waits until a window with exactly this name exists, and `windowclose` destroys
        // it rather than asking the game to close.
        var close = Process.Start(new ProcessStartInfo(xdotool!, ["search", "--sync", "--name", "^Prismhop$", "windowclose"])
        {
            UseShellExecute = false,
            Environment = { ["DISPLAY"] = display.Name },
        })!;
        Assert.True(close.WaitForExit(GameProcess.Patience));

        int code = game.WaitForExit();
        // Not `Assert.Equal`, so that a failure shows what the game printed.
        Assert.True(code == 0, $"exit code {code}; the game printed:\n{string.Join("\n", game.Output)}");
        Assert.Single(game.Output, l => l.Contains("destroyed from outside"));
        // "X Error" begins the report of Xlib's default error handler, which a call on the
        // destroyed window could set off.
        Assert.DoesNotContain(game.Output, l => l.Contains("X Error"));
        Assert.Contains("(window)", Log);
        Assert.Contains("Prismhop stopped after", Log);
        Assert.True(File.Exists(Path.Combine(Folder, "window.json")));
        AssertPlayerDataKept();
    }

    /// <summary>
    /// `how` both picks the way to stop the game and, further down, the reason expected in the log.
    /// </summary>
    [SkippableTheory]
    [InlineData("display lost", 3)]
    [InlineData("SIGTERM", 143)]
    public void A_windowed_game_stopped_from_outside_saves_its_window_and_says_why(string how, int code)
    {
        using var display = PrivateDisplay.Start();
        File.WriteAllText(Path.Combine(Folder, "prefs.json"), Prefs);
        using var game = GameProcess.Start(display.Name, "--data-dir", Folder);
        game.WaitFor("prismhop-first-frame-ms");

        if (how == "display lost") display.Kill();
        else game.Signal(PosixSignal.SIGTERM);

        Assert.Equal(code, game.WaitForExit());
        Assert.Contains(how == "display lost" ? "(window, the display was lost)" : "(window, stopped by SIGTERM)", Log);
        var placement = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Folder, "window.json"))).RootElement;
        // The placement must hold a real width even when the display is already gone.
        Assert.True(placement.GetProperty("width").GetInt32() > 0);
        AssertPlayerDataKept();
    }
}

/// <summary>The asset cache on a disk that fills up, and a window asked for where there is no display.</summary>
public class CacheAndDisplayTests : AppTestBase
{
    [SkippableFact]
    public void A_picture_cache_write_on_a_full_disk_leaves_no_temporary_file_and_one_line()
    {
        Skip.IfNot(File.Exists("/dev/full"), "no /dev/full here");
        // The file name is taken from the warm cache, where exactly one picture file must match.
        // This folder gets no link to that cache, so the game has to write its own.
        string name = Path.GetFileName(Directory.GetFiles(GameProcess.WarmCache.Value, "pictures-*.bin").Single());
        string cache = Path.Combine(Folder, Program.CacheFolderName);
        Directory.CreateDirectory(cache);
        // Every write of the temporary file meets a full disk.
        string temporary = Path.Combine(cache, name + ".tmp");
        // Writing through this link fails for lack of space. It works only while the game names
        // its temporary file this way; under another name the write would succeed and the expected
        // error line would be missing.
        File.CreateSymbolicLink(temporary, "/dev/full");

        using var game = GameProcess.Start(null, "--headless", "--frames", "30", "--data-dir", Folder);
        Assert.Equal(0, game.WaitForExit());

        Assert.False(File.Exists(temporary), "the temporary file was left behind");
        // `Assert.Single` returns the line it found, so this demands one error line in total and
        // that it concerns the picture cache.
        Assert.Contains("Picture cache", Assert.Single(game.Output, l => l.StartsWith("[error]", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_window_run_without_a_display_says_so_once_and_is_logged_as_headless()
    {
        // Neither a display nor `--headless` is given, so a window is asked for and cannot be had;
        // the screenshot at frame 2 must then be reported as skipped.
        using var game = GameProcess.Start(null, "--frames", "3", "--screenshot", Path.Combine(Folder, "a.png") + "@2", "--data-dir", Folder);
        Assert.Equal(0, game.WaitForExit());
        Assert.Single(game.Output, l => l.Contains("No display"));
        Assert.Single(game.Output, l => l.Contains("skipped"));
        Assert.Contains(game.Output, l => l.Contains("stopped after 3 frames (headless)"));
        Assert.DoesNotContain(game.Output, l => l.Contains("(window"));
    }

    [SkippableFact]
    public void A_window_run_without_a_sound_device_says_so_in_one_warning()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the sound device is chosen through ALSA here");
        using var display = PrivateDisplay.Start();
        string noDevice = Path.Combine(Folder, "asound.conf");
        // Points ALSA's default device at card 99, so that opening it fails even on a machine with
        // sound.
        File.WriteAllText(noDevice, "pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n");
        Directory.CreateSymbolicLink(Path.Combine(Folder, Program.CacheFolderName), GameProcess.WarmCache.Value);
        using var game = GameProcess.StartWithSound(display.Name, noDevice, "--frames", "5", "--data-dir", Folder);
        Assert.Equal(0, game.WaitForExit());
        // The filter also catches lines that the audio libraries print themselves, so their
        // chatter beside the game's own warning would fail the count.
        var sound = Assert.Single(game.Output, l => l.Contains("sound device", StringComparison.OrdinalIgnoreCase) || l.Contains("AUDIO", StringComparison.Ordinal) || l.Contains("ALSA", StringComparison.Ordinal));
        Assert.StartsWith("[warning] No sound device", sound);
        Assert.Contains(game.Output, l => l.Contains("stopped after 5 frames (window)"));
    }
}
