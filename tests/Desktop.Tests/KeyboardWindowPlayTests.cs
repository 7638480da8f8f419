using Prismhop.Engine;
using Prismhop.Game.Content;

namespace Prismhop.Desktop.Tests;

/// <summary>The real game in the window, played with the keyboard alone through the X server.</summary>
public sealed class KeyboardWindowPlayTests
{
    const int Width = 270;
    const int Height = 480;

    [SkippableFact]
    public void The_keyboard_alone_plays_from_the_start_screen_through_a_run_and_the_game_over_and_back()
    {
        using var window = TestWindow.Open(Width, Height);
        Log.ToStandardError = false;
        GameSetup.ResetProcessState();
        var world = new World(17);
        GameSetup.Install(world, null, autoplay: false, withMusic: false);
        using var input = new WindowInput(world);
        string Selected() => world.Ui.Selected?.Object.Name ?? "(nothing)";
        bool Shown(string name) => world.Objects.Any(o => o.Name == name && !o.IsDestroyed && o.ActiveInHierarchy);

        Assert.Equal(GameScenes.StartMenu, world.Scenes.ActiveName);
        input.Key("Return");
        input.Until(() => world.Scenes.ActiveName == GameScenes.Game && Selected() == "ModeCLASSIC", 1, "the mode menu with CLASSIC selected");
        input.Presenter.CaptureNextFrame(Path.Combine(WindowDrawingTests.PictureFolder, "mode-menu-selected.png"));
        input.Key("Down");
        Assert.Equal("ModeREVERSE", Selected());
        input.Key("Up");
        Assert.Equal("ModeCLASSIC", Selected());
        input.Run(0.5);
        input.Key("Return");
        Assert.False(Shown("MenuUI"));
        Assert.Equal(GameMode.Default, BlorpManager.CurrentGameMode);

        input.Run(1.5);
        input.Key("Escape");
        input.Until(() => Selected() == "Resume", 0.1, "the pause screen with RESUME selected");
        input.Presenter.CaptureNextFrame(Path.Combine(WindowDrawingTests.PictureFolder, "pause-selected.png"));
        input.Run(0.5);
        input.Key("space");
        // The game goes on at once; the pause screen fades out over it and is gone within the fade.
        Assert.Equal(1f, world.Clock.Scale);
        Assert.True(world.Objects.First(o => o.Name == "PauseCanvas" && !o.IsDestroyed).Get<FadePanel>()!.IsHiding);
        input.Until(() => !Shown("PauseCanvas"), 0.4, "the end of the pause screen's fade-out");

        // The first jump lets the ball go; with no more it drops out of the view and dies.
        input.Key("space");
        input.Until(() => Shown("GameOverCanvas") && Selected() == "Restart", 15, "the game-over screen with AGAIN selected");
        input.Key("Down");
        Assert.Equal("Menu", Selected());
        input.Presenter.CaptureNextFrame(Path.Combine(WindowDrawingTests.PictureFolder, "game-over-selected.png"));
        // The house ad after the death takes the keys until it is closed.
        input.Until(() => Selected() == "Close", 6, "the house ad's close button");
        input.Presenter.CaptureNextFrame(Path.Combine(WindowDrawingTests.PictureFolder, "house-ad-close-selected.png"));
        input.Key("Return");
        Assert.Equal("Menu", Selected());
        input.Key("Return");
        input.Until(() => world.Scenes.ActiveName == GameScenes.StartMenu, 2, "the way back to the start screen");
    }
}
