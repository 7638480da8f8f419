/*
 * Checks what becomes of a saved window position and size that does not suit the screen, from the
 * plain arithmetic of FitTo up to a real window opened by WindowHost. The tests that use a file
 * plant it in a folder of their own, run the code, then look at both the file and the log lines
 * gathered in _lines. The constructor and Dispose bracket each test case, since the log and its
 * settings are static and outlive the test object.
 */
using Prismhop.Engine;

namespace Prismhop.Desktop.Tests;

/// <summary>A remembered window that does not fit the screen is fitted to it before the window opens, and the file mended.</summary>
public sealed class WindowPlacementRepairTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "prismhop-placement-" + Guid.NewGuid().ToString("N"));
    readonly List<string> _lines = [];
    /// <summary>
    /// Held in a field so that Dispose hands RemoveListener the same delegate that AddListener was
    /// given.
    /// </summary>
    readonly Action<LogLevel, string> _listener;

    public WindowPlacementRepairTests()
    {
        Directory.CreateDirectory(_folder);
        Log.ToStandardError = false;
        _listener = (_, message) =>
        {
            // The lock keeps the list whole if messages are logged from several threads at once.
            lock (_lines) _lines.Add(message);
        };
        Log.AddListener(_listener);
    }

    public void Dispose()
    {
        Log.RemoveListener(_listener);
        Log.ToStandardError = true;
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// A window whose size fits is only moved: 1280 - 540 = 740 and 1024 - 960 = 64 are the
    /// furthest right and down it can stand. In place of one that is too large, 518x921 is centred
    /// at (1280 - 518) / 2 = 381 and (1024 - 921) / 2 = 51, rounded down. In the last row, position
    /// plus width goes beyond the range of int.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 540, 960, 10, 20, 540, 960)]            // fits: kept as it is
    [InlineData(900, 500, 540, 960, 740, 64, 540, 960)]         // stands off the edge: moved on
    [InlineData(2147483600, 2147483600, 540, 960, 740, 64, 540, 960)]
    [InlineData(-2147483600, -5, 540, 960, 0, 0, 540, 960)]
    [InlineData(0, 0, 99999, 99999, 381, 51, 518, 921)]          // larger than the screen: default size, centred
    [InlineData(0, 0, 32767, 32767, 381, 51, 518, 921)]
    [InlineData(5, 5, int.MaxValue, int.MaxValue, 381, 51, 518, 921)]
    [InlineData(2147483000, 0, 2147483000, 600, 381, 51, 518, 921)]
    public void A_placement_is_fitted_to_the_screen(int x, int y, int w, int h, int fx, int fy, int fw, int fh)
    {
        var fitted = new WindowPlacement(x, y, w, h).FitTo(0, 0, 1280, 1024);
        Assert.Equal(new WindowPlacement(fx, fy, fw, fh), fitted);
        Assert.True(fitted.FitsOn(0, 0, 1280, 1024));
    }

    [SkippableTheory]
    [InlineData("99999", "99999", "0", "0")]
    [InlineData("32767", "32767", "0", "0")]
    [InlineData("2147483647", "2147483647", "0", "0")]
    [InlineData("400", "600", "2147483647", "2147483000")]
    public void An_absurd_window_file_is_fitted_and_mended_before_the_window_opens(string w, string h, string x, string y)
    {
        using var window = TestWindow.Open(200, 400);
        Assert.NotNull(DisplayProbe.ScreenSize);
        var (sw, sh) = DisplayProbe.ScreenSize!.Value;
        string path = WindowPlacement.PathIn(_folder);
        File.WriteAllText(path, $$"""{ "x": {{x}}, "y": {{y}}, "width": {{w}}, "height": {{h}} }""");
        var host = new WindowHost();
        var options = new GameOptions { Frames = 1, DataFolder = _folder };

        host.Prepare(options);

        // Mended at once, before a frame: a run that dies now starts well next time.
        var mended = WindowPlacement.Load(path);
        Assert.NotNull(mended);
        Assert.True(mended.FitsOn(0, 0, sw, sh), $"{mended} is off the {sw}x{sh} screen");
        // Read before Run is called, so the single line has to come from Prepare or from loading
        // the mended file, not from the run.
        Assert.Contains("window.json", Assert.Single(_lines));
        Assert.Equal(0, host.Run(new World(1), options));
    }

    [Fact]
    public void A_damaged_window_file_of_a_gigabyte_is_not_read_and_gives_one_line()
    {
        string path = WindowPlacement.PathIn(_folder);
        // Sparse: it takes no room on the disk, but reading it as text would take all the memory.
        using (var file = File.Create(path)) file.SetLength(1200L * 1024 * 1024);

        Assert.Null(WindowPlacement.Load(path));
        Assert.Contains("bytes", Assert.Single(_lines));
        // The length is unchanged, so refusing the file neither cut it short nor replaced it.
        Assert.Equal(1200L * 1024 * 1024, new FileInfo(path).Length);
    }

    [SkippableFact]
    public void A_bot_run_that_leaves_the_data_alone_fits_the_window_but_writes_no_file()
    {
        using var window = TestWindow.Open(200, 400);
        string path = WindowPlacement.PathIn(_folder);
        string absurd = """{ "x": 0, "y": 0, "width": 99999, "height": 99999 }""";
        File.WriteAllText(path, absurd);
        var options = new GameOptions { Frames = 1, DataFolder = _folder, LeavesDataAlone = true };

        Assert.Equal(0, new WindowHost().Run(new World(1), options));

        // The planted text must survive word for word, while the one log line below shows that the
        // bad placement was still noticed.
        Assert.Equal(absurd, File.ReadAllText(path));
        Assert.Single(_lines);
    }
}
