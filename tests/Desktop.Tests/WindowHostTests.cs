/*
 * Runs WindowHost on small worlds in the shared test window and checks what a run leaves behind:
 * frame count, screenshots, the saved placement and logged errors. Each WindowHostTests instance
 * has its own data folder and a log listener that collects error messages, both set up in the
 * constructor and undone in Dispose. WindowResizeTests calls the host's resize steps directly,
 * without the frame loop. Options decide the path: a window size given there is used and not
 * saved, while leaving it out brings the placement file into play.
 */
using Prismhop.Engine;

namespace Prismhop.Desktop.Tests;

/// <summary>The window host's frame loop, screenshots and remembered placement.</summary>
public sealed class WindowHostTests : IDisposable
{
    /// <summary>
    /// A fresh name per test keeps placements and screenshots of one test from being seen by
    /// another.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "prismhop-host-" + Guid.NewGuid().ToString("N"));
    readonly List<string> _errors = [];
    readonly Action<LogLevel, string> _listener;

    public WindowHostTests()
    {
        Directory.CreateDirectory(_folder);
        Log.ToStandardError = false;
        _listener = (level, message) =>
        {
            // The lock lets messages arrive from another thread while the list is being added to.
            if (level == LogLevel.Error) lock (_errors) _errors.Add(message);
        };
        Log.AddListener(_listener);
    }

    public void Dispose()
    {
        Log.RemoveListener(_listener);
        Log.ToStandardError = true;
        // A file still in use can block the delete; the leftover folder is accepted rather than
        // failing a test over cleanup.
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// No presenter, input device or screen size is set here, because WindowHost.Run supplies them.
    /// </summary>
    static World Scene()
    {
        var world = new World(3);
        var camera = new SceneObject("camera") { Tag = Camera.MainTag };
        camera.Add<Camera>(c => c.Background = new Colour(0.2f, 0.6f, 0.3f));
        new SceneObject("ball").Add<SpriteView>(v => v.Sprite = new Sprite("ball", WindowDrawingTests.Solid("ball", Colour.Red), null, null, 16f));
        return world;
    }

    [SkippableFact]
    public void It_runs_the_frames_asked_for_at_the_window_size_given_and_writes_the_screenshots()
    {
        using var window = TestWindow.Open(200, 400);
        var world = Scene();
        // The test does not create the "shots" folder, so writing the pictures depends on the host
        // making it.
        string first = Path.Combine(_folder, "shots", "first.png");
        string third = Path.Combine(_folder, "shots", "third.png");
        // The screenshots are listed with frame 3 before frame 1, so the host cannot rely on their
        // order.
        var options = new GameOptions
        {
            Frames = 4,
            Window = new WindowSize(200, 400),
            DataFolder = _folder,
            Screenshots = [new ScreenshotRequest(third, 3), new ScreenshotRequest(first, 1)],
        };
        var host = new WindowHost();

        Assert.Equal(0, host.Run(world, options));

        Assert.Equal(4, world.Clock.FrameCount);
        Assert.Equal(200, world.Screen.Width);
        Assert.Equal(400, world.Screen.Height);
        Assert.True(world.Clock.UnscaledTime > 0f);
        foreach (var shot in new[] { first, third })
        {
            var bytes = File.ReadAllBytes(shot);
            // The first four bytes of the PNG signature, enough to tell that an image was written
            // and not an empty file.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        }
        // A size given on the command line is not remembered as the user's own.
        Assert.False(File.Exists(Path.Combine(_folder, WindowPlacement.FileName)));
        // The host takes its presenter and input device off the world when the run ends, so the
        // world is not left pointing at them.
        Assert.Null(world.Presenter);
        Assert.Null(world.Input.Device);
        Assert.Empty(_errors);
    }

    [SkippableFact]
    public void It_remembers_the_window_and_shrugs_off_a_broken_placement_file()
    {
        using var window = TestWindow.Open(200, 400);
        string placement = Path.Combine(_folder, WindowPlacement.FileName);
        // JSON cut off after a key, so that parsing fails.
        File.WriteAllText(placement, "{ \"width\": ");
        // No Window is given, which makes the host read the placement file at the start and save
        // it at the end.
        var options = new GameOptions { Frames = 2, DataFolder = _folder };

        Assert.Equal(0, new WindowHost().Run(Scene(), options));

        // The unreadable file is logged as an error, yet the run returned 0 and replaced it with a
        // placement that loads.
        Assert.Contains(_errors, e => e.Contains("window.json") && e.Contains("cannot be read"));
        var saved = WindowPlacement.Load(placement);
        Assert.NotNull(saved);
        Assert.True(saved.Width > 0 && saved.Height > saved.Width, $"a portrait window was saved: {saved}");
    }

    [SkippableFact]
    public void A_screenshot_after_the_last_frame_is_reported_as_not_taken()
    {
        using var window = TestWindow.Open(200, 400);
        string late = Path.Combine(_folder, "late.png");
        // Frame 5 is never reached in a run of 2 frames.
        var options = new GameOptions { Frames = 2, Window = new WindowSize(200, 400), DataFolder = _folder, Screenshots = [new ScreenshotRequest(late, 5)] };

        // A missed screenshot does not change the exit code; the log is where it shows.
        Assert.Equal(0, new WindowHost().Run(Scene(), options));

        Assert.False(File.Exists(late));
        Assert.Contains(_errors, e => e.Contains("late.png") && e.Contains("not taken"));
    }
}

/// <summary>
/// Checks that a new window size reaches the engine in two steps: Resize changes the window, and
/// FollowWindowSize passes the size on to the world's screen, from which the camera takes its pixel
/// rectangle.
/// </summary>
public sealed class WindowResizeTests
{
    [SkippableFact]
    public void A_resized_window_resizes_the_engine_screen_and_the_camera_follows()
    {
        using var window = TestWindow.Open(200, 400);
        var world = new World(2);
        var camera = new SceneObject("camera") { Tag = Camera.MainTag }.Add<Camera>();
        using var presenter = new RaylibPresenter();
        var device = new RaylibInputDevice();

        // The new world has not been told the window's size yet, so this first call sets it to 200
        // by 400.
        WindowHost.FollowWindowSize(world, presenter, device);
        Assert.Equal((200, 400), (world.Screen.Width, world.Screen.Height));
        Assert.Equal(new RectF(0, 0, 200, 400), camera.PixelRect);

        try
        {
            // Both dimensions change, one up and one down, so a swapped or stale value would show.
            WindowHost.Resize(300, 360);
            WindowHost.FollowWindowSize(world, presenter, device);
            Assert.Equal((300, 360), (world.Screen.Width, world.Screen.Height));
            Assert.Equal(new RectF(0, 0, 300, 360), camera.PixelRect);
            Assert.Equal(1f, world.Screen.Density);
        }
        finally
        {
            // Puts the shared window back to the size it was opened at, even when a check above
            // fails.
            WindowHost.Resize(200, 400);
        }
    }
}
