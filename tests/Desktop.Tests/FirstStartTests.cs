using Prismhop.Engine;
using Prismhop.Game.Content;

namespace Prismhop.Desktop.Tests;

/// <summary>A first start draws its loading screen in the window at once, before any asset is ready, and goes on to the start screen when they are.</summary>
public sealed class FirstStartTests
{
    const int Width = 270;
    const int Height = 480;

    [SkippableFact]
    public void The_window_draws_the_loading_screen_before_the_assets_are_ready_then_the_start_screen()
    {
        using var window = TestWindow.Open(Width, Height);
        Log.ToStandardError = false;
        GameSetup.ResetProcessState();
        var gate = AssetLoader.HoldNextLoad();
        // Should the game wait for its assets before its first frame, this lets it go on (and the test fail) instead of hanging.
        using var guard = new Timer(_ => gate.TrySetResult(), null, TimeSpan.FromSeconds(30), Timeout.InfiniteTimeSpan);
        try
        {
            AssetLoader.BeginLoad(withMusic: false, cacheFolder: null);
            var world = new World(3);
            GameSetup.Install(world, null, autoplay: false, withMusic: false, showLoading: true);
            using var presenter = new RaylibPresenter();
            world.Presenter = presenter;
            world.Screen.Resize(Width, Height);
            int presented = 0;
            presenter.FramePresented += _ => presented++;

            presenter.CaptureNextFrame(Path.Combine(WindowDrawingTests.PictureFolder, "first-start-loading.png"), readPixels: true);
            world.Step(1 / 60.0);
            Assert.Equal(1, presented);
            Assert.False(AssetLoader.IsReady, "the assets were held back");
            Assert.Equal(LoadingScreen.Name, world.Scenes.ActiveName);
            var loading = presenter.LastCapture!;
            // The title in the accent yellow and the bar's start in cyan are on screen.
            Assert.True(Count(loading, c => c.R > 0.8f && c.G > 0.7f && c.B < 0.3f) > 300, "the title is not drawn");
            Assert.True(Count(loading, c => c.R < 0.4f && c.G > 0.7f && c.B > 0.8f) > 50, "the bar is not drawn");

            // More frames go by while the load waits: the screen lives on.
            world.RunFrames(10);
            Assert.Equal(11, presented);
            Assert.Equal(LoadingScreen.Name, world.Scenes.ActiveName);

            gate.SetResult();
            AssetLoader.WaitForLoad();
            world.RunFrames(2);
            Assert.Equal(GameScenes.StartMenu, world.Scenes.ActiveName);
            world.Presenter = null;
        }
        finally
        {
            gate.TrySetResult();
            AssetLoader.WaitForLoad();
        }
    }

    [SkippableFact]
    public void Nothing_is_made_before_the_first_frame_is_shown_and_the_loading_screen_begins_it_after()
    {
        using var window = TestWindow.Open(Width, Height);
        Log.ToStandardError = false;
        GameSetup.ResetProcessState();
        var gate = AssetLoader.HoldNextLoad();
        using var guard = new Timer(_ => gate.TrySetResult(), null, TimeSpan.FromSeconds(30), Timeout.InfiniteTimeSpan);
        try
        {
            // As a window's start does it: no load begun before the scene is installed.
            var world = new World(5);
            GameSetup.Install(world, null, autoplay: false, withMusic: false, showLoading: true);
            Assert.False(AssetLoader.HasBegun, "the assets were begun before the first frame");
            using var presenter = new RaylibPresenter();
            world.Presenter = presenter;
            world.Screen.Resize(Width, Height);
            int presented = 0;
            bool begunWhenShown = true;
            presenter.FramePresented += _ =>
            {
                if (++presented == 1) begunWhenShown = AssetLoader.HasBegun;
            };

            world.Step(1 / 60.0);
            Assert.Equal(1, presented);
            Assert.False(begunWhenShown, "the assets were begun before the first frame was shown");
            Assert.Equal(LoadingScreen.Name, world.Scenes.ActiveName);

            world.Step(1 / 60.0);
            Assert.True(AssetLoader.HasBegun, "the loading screen did not begin the assets after its first frame");
            Assert.False(AssetLoader.IsReady);

            gate.SetResult();
            AssetLoader.WaitForLoad();
            world.RunFrames(2);
            Assert.Equal(GameScenes.StartMenu, world.Scenes.ActiveName);
            world.Presenter = null;
        }
        finally
        {
            gate.TrySetResult();
            AssetLoader.WaitForLoad();
        }
    }

    static int Count(ScreenImage image, Func<Colour, bool> match)
    {
        int n = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                if (match(image[x, y])) n++;
        return n;
    }
}
