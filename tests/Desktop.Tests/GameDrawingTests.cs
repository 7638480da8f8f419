using Prismhop.Engine;
using Prismhop.Game.Content;

namespace Prismhop.Desktop.Tests;

/// <summary>The real game drawn in a window: its column of obstacles, and the view turned over in Reverse.</summary>
public sealed class GameDrawingTests
{
    const int Width = 270;
    const int Height = 480;

    /// <summary>Plays a run in the window past READY? and GO! (loud colours of their own) and reads the last frame back.</summary>
    static ScreenImage Play(GameMode mode, string png)
    {
        Log.ToStandardError = false;
        GameSetup.ResetProcessState();
        var world = new World(11);
        GameSetup.Install(world, mode, autoplay: false, withMusic: false);
        using var presenter = new RaylibPresenter();
        world.Presenter = presenter;
        world.Screen.Resize(Width, Height);
        world.RunFrames(89);
        presenter.CaptureNextFrame(Path.Combine(WindowDrawingTests.PictureFolder, png), readPixels: true);
        world.Step(1 / 60.0);
        world.Presenter = null;
        return presenter.LastCapture!;
    }

    /// <summary>The mean screen row of the strongly coloured pixels (the obstacle segments) and how many there are.</summary>
    static (float MeanRow, int Count) Saturated(ScreenImage image)
    {
        long rows = 0;
        int count = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                var c = image[x, y];
                float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
                if (max - min < 0.5f) continue;
                rows += y;
                count++;
            }
        }
        return (count == 0 ? -1 : rows / (float)count, count);
    }

    [SkippableTheory]
    [InlineData(GameMode.Default, false)]
    [InlineData(GameMode.Reverse, true)]
    public void A_run_draws_its_obstacles_above_the_ball_or_below_it_when_the_view_is_turned(GameMode mode, bool below)
    {
        using var window = TestWindow.Open(Width, Height);
        var image = Play(mode, $"game-{mode}.png");
        var (row, count) = Saturated(image);
        Assert.True(count > 2000, $"only {count} coloured pixels: the obstacles are not drawn");
        if (below) Assert.True(row > Height / 2f, $"in {mode} the obstacles' mean row {row} should be below the centre");
        else Assert.True(row < Height / 2f, $"in {mode} the obstacles' mean row {row} should be above the centre");
    }
}
