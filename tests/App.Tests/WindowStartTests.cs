/*
 * Checks program starts from the outside: apart from the direct calls to Program.MayOpenWindow,
 * each test runs the game as a process on a private display and judges it by exit code and output.
 * Timings come from marker lines that Marker turns into numbers. The output is read only after
 * WaitForExit has returned.
 */
using System.Globalization;
using Prismhop.App;
using Prismhop.Desktop;

namespace Prismhop.App.Tests;

/// <summary>
/// A window start: the window library is started on a worker while the command line is read and
/// the game built, and the window then opens and draws; what goes wrong on the way is still said.
/// </summary>
public class WindowStartTests : AppTestBase
{
    [Theory]
    [InlineData(true)]
    [InlineData(true, "--frames", "3", "--window", "540x960")]
    [InlineData(true, "--bogus")]
    [InlineData(false, "--headless")]
    [InlineData(false, "--frames", "3", "--headless")]
    [InlineData(false, "--help")]
    [InlineData(false, "-h")]
    public void Only_a_command_line_that_may_open_a_window_warms_the_window_library_up(bool window, params string[] args) =>
        Assert.Equal(window, Program.MayOpenWindow(args));

    /// <summary>
    /// Takes the number after the marker and one space, so "m 12.5" gives 12.5 for the marker "m".
    /// A marker printed twice fails as surely as a missing one.
    /// </summary>
    static double Marker(IReadOnlyList<string> output, string marker)
    {
        string line = Assert.Single(output, l => l.StartsWith(marker + " ", StringComparison.Ordinal));
        return double.Parse(line[(marker.Length + 1)..], CultureInfo.InvariantCulture);
    }

    [SkippableFact]
    public void The_window_library_is_started_ahead_and_the_window_then_opens_and_draws()
    {
        using var display = PrivateDisplay.Start();
        Directory.CreateSymbolicLink(Path.Combine(Folder, Program.CacheFolderName), GameProcess.WarmCache.Value);
        using var game = GameProcess.Start(display.Name, "--frames", "3", "--window", "540x960", "--data-dir", Folder);

        Assert.Equal(0, game.WaitForExit());
        var output = game.Output;
        double warmed = Marker(output, WindowHost.WarmUpMarker);
        double open = Marker(output, WindowHost.WindowOpenMarker);
        double drawn = Marker(output, WindowHost.FirstFrameMarker);
        // Only the order of the three times is held, not their length, so a slow machine does not
        // fail here.
        Assert.True(warmed <= open && open <= drawn, $"warm-up {warmed} ms, window {open} ms, first frame {drawn} ms");
        Assert.Contains(output, l => l.Contains("stopped after 3 frames (window)", StringComparison.Ordinal));
        Assert.DoesNotContain(output, l => l.StartsWith("[error]", StringComparison.Ordinal) || l.StartsWith("[warning]", StringComparison.Ordinal));
    }

    [SkippableTheory]
    [InlineData("option --frames: 'abc' is not a whole number", "--frames", "abc")]
    [InlineData("unknown option '--bogus'", "--bogus")]
    public void A_bad_command_line_beside_a_window_warm_up_is_still_one_line_and_exit_2(string message, params string[] args)
    {
        using var display = PrivateDisplay.Start();
        using var game = GameProcess.Start(display.Name, args);

        Assert.Equal(2, game.WaitForExit());
        // The whole output must be this single line, so anything the warm-up printed beside it
        // would fail the test.
        var line = Assert.Single(game.Output);
        Assert.StartsWith("prismhop: ", line);
        Assert.Contains(message, line);
    }
}
