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
    const string Prefs = """{"version":1,"ints":{"PlayerIndex":2},"floats":{"DefaultHighScore":31,"Money":12.5},"strings":{}}""";

    /// <summary>One data folder whose asset cache the game made once; each test links to it, so only the first start paints.</summary>
    static readonly Lazy<string> WarmCache = new(() =>
    {
        string warm = Path.Combine(Path.GetTempPath(), "prismhop-app-tests", "warm-" + Guid.NewGuid().ToString("N"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(warm, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        using var game = GameProcess.Start(null, "--headless", "--frames", "0", "--data-dir", warm);
        Assert.Equal(0, game.WaitForExit());
        return Path.Combine(warm, Program.CacheFolderName);
    });

    public ExternalStopTests() => Directory.CreateSymbolicLink(Path.Combine(Folder, Program.CacheFolderName), WarmCache.Value);

    string Log => File.ReadAllText(Path.Combine(Folder, Program.LogFileName));

    void AssertPlayerDataKept()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Folder, "prefs.json")));
        Assert.Equal(31f, doc.RootElement.GetProperty("floats").GetProperty("DefaultHighScore").GetSingle());
        Assert.Equal(2, doc.RootElement.GetProperty("ints").GetProperty("PlayerIndex").GetInt32());
    }

    [SkippableTheory]
    [InlineData(PosixSignal.SIGINT, 130)]
    [InlineData(PosixSignal.SIGTERM, 143)]
    [InlineData(PosixSignal.SIGHUP, 129)]
    public void A_signal_ends_a_headless_run_normally_with_128_plus_its_number(PosixSignal signal, int code)
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "signals are POSIX");
        File.WriteAllText(Path.Combine(Folder, "prefs.json"), Prefs);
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
        if (xdotool is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PRISMHOP_REQUIRE_DISPLAY"))) Skip.If(true, "xdotool is not installed");
        Assert.NotNull(xdotool);
        using var display = PrivateDisplay.Start();
        File.WriteAllText(Path.Combine(Folder, "prefs.json"), Prefs);
        using var game = GameProcess.Start(display.Name, "--data-dir", Folder);
        game.WaitFor("prismhop-first-frame-ms");

        var close = Process.Start(new ProcessStartInfo(xdotool!, ["search", "--sync", "--name", "^Prismhop$", "windowclose"])
        {
            UseShellExecute = false,
            Environment = { ["DISPLAY"] = display.Name },
        })!;
        Assert.True(close.WaitForExit(GameProcess.Patience));

        Assert.Equal(0, game.WaitForExit());
        Assert.Single(game.Output, l => l.Contains("destroyed from outside"));
        Assert.DoesNotContain(game.Output, l => l.Contains("X Error"));
        Assert.Contains("(window)", Log);
        Assert.Contains("Prismhop stopped after", Log);
        Assert.True(File.Exists(Path.Combine(Folder, "window.json")));
        AssertPlayerDataKept();
    }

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
        Assert.True(placement.GetProperty("width").GetInt32() > 0);
        AssertPlayerDataKept();
    }
}
