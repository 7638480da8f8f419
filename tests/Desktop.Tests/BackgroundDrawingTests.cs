/*
 * Sets up the real game in a wide and a tall window, lets it run for 20 frames, then reads one
 * frame and looks for the camera's clear colour at the edges.
 */
using Prismhop.Engine;
using Prismhop.Game.Content;

namespace Prismhop.Desktop.Tests;

/// <summary>The game's backgrounds drawn in a window: they cover every corner of the view, wide or narrow.</summary>
public sealed class BackgroundDrawingTests
{
    [SkippableTheory]
    [InlineData(480, 270)]
    [InlineData(270, 480)]
    public void The_backgrounds_cover_the_whole_window(int width, int height)
    {
        using var window = TestWindow.Open(width, height);
        Log.ToStandardError = false;
        // State kept by the process is reset before the new world is made, so an earlier test's
        // game cannot leak into this one.
        GameSetup.ResetProcessState();
        var world = new World(11);
        GameSetup.Install(world, GameMode.Default, autoplay: false, withMusic: false);
        using var presenter = new RaylibPresenter();
        world.Presenter = presenter;
        world.Screen.Resize(width, height);
        world.RunFrames(20);
        presenter.CaptureNextFrame(Path.Combine(WindowDrawingTests.PictureFolder, $"backgrounds-{width}x{height}.png"), readPixels: true);
        world.Step(1 / 60.0);
        // Detached before the using statement disposes the presenter, so the world does not keep a
        // disposed one.
        world.Presenter = null;
        var image = presenter.LastCapture!;
        // Where no background is drawn the camera's clear colour shows.
        var clear = Camera.FindMain(world)!.Background;
        int bare = 0;
        foreach (var (x, y) in new[] { (1, 1), (image.Width - 2, 1), (1, image.Height - 2), (image.Width - 2, image.Height - 2), (1, image.Height / 2), (image.Width - 2, image.Height / 2) })
        {
            var c = image[x, y];
            // The three channel differences are summed; below 0.03, under 8 steps of 255 in all,
            // the pixel counts as the clear colour.
            if (MathF.Abs(c.R - clear.R) + MathF.Abs(c.G - clear.G) + MathF.Abs(c.B - clear.B) < 0.03f) bare++;
        }
        Assert.Equal(0, bare);
    }
}
