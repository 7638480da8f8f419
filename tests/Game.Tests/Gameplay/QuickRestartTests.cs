using Prismhop.Engine;
using Prismhop.Game.Content;
using Prismhop.Services;
using PrismhopGame;

namespace Prismhop.Game.Tests.Gameplay;

/// <summary>One press on the game-over screen starts the same mode again, on the next frame, without the mode menu.</summary>
[Trait(TestKinds.Category, TestKinds.WholeGame)]
public sealed class QuickRestartTests
{
    static PHGGameController Controller(GameKeys g) => Lookup.First<PHGGameController>()!;

    /// <summary>A run of <paramref name="mode"/> lost, its house ad closed: the game-over screen waits with AGAIN selected.</summary>
    static GameKeys LostRun(GameMode mode, Action<GameKeys>? duringTheAd = null)
    {
        var g = new GameKeys(mode);
        g.Run(1.5);
        g.Key(Key.Space);
        g.Until(() => g.Named("GameOverCanvas").ActiveInHierarchy, 15, "the game-over screen");
        g.Until(() => ServiceHub.Ads.IsShowing, 2, "the house ad after the death");
        // Well into the ad, long after the screen has settled.
        g.Run(1);
        duringTheAd?.Invoke(g);
        g.Until(() => g.Selected == "Close", 6, "the house ad's close button");
        g.Key(Key.Enter);
        Assert.False(ServiceHub.Ads.IsShowing);
        Assert.Equal("Restart", g.Selected);
        return g;
    }

    /// <summary>The new run is on: a new scene, the same mode, the ball out and the mode menu gone.</summary>
    static void AssertNewRun(GameKeys g, PHGGameController old, GameMode mode)
    {
        var controller = Controller(g);
        Assert.NotSame(old, controller);
        Assert.Equal(mode, BlorpManager.CurrentGameMode);
        Assert.False(g.Named("MenuUI").ActiveSelf, "the mode menu is showing");
        Assert.True(g.Named("GameUI").ActiveSelf, "the run's interface is not showing");
        Assert.True(g.Named("Player").ActiveSelf, "the ball is not out");
        Assert.False(controller.isGameOver);
    }

    public static TheoryData<string, GameMode> Presses => new()
    {
        { "R", GameMode.Reverse },
        { "pad North", GameMode.BrainFuck },
        { "R", GameMode.Drunk },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void One_press_starts_the_same_mode_on_the_next_frame(string press, GameMode mode)
    {
        void Press(GameKeys g)
        {
            if (press == "R") g.Key(Key.R);
            else g.Pad(PadButton.North);
        }

        var g = LostRun(mode, duringTheAd: Press);
        var old = Controller(g);
        Assert.True(old.isGameOver);
        Press(g);
        // The press frame asks for the scene; the first frame of the new scene is already the run.
        g.Step();
        AssertNewRun(g, old, mode);
        // And the new run plays: the ball jumps and the run goes on as any other.
        g.Run(1.5);
        g.Key(Key.Space);
        g.Until(() => Controller(g).isGameOver, 15, "the end of the second run");
    }

    [Fact]
    public void The_press_waits_while_the_house_ad_covers_the_game_and_just_after_the_screen_appears()
    {
        var g = new GameKeys(GameMode.Reverse);
        g.Run(1.5);
        g.Key(Key.Space);
        g.Until(() => g.Named("GameOverCanvas").ActiveInHierarchy, 15, "the game-over screen");
        var old = Controller(g);
        // A tap meant for the dying ball, as the screen comes up.
        g.Key(Key.R);
        g.Step();
        Assert.Same(old, Controller(g));
        g.Until(() => ServiceHub.Ads.IsShowing, 2, "the house ad after the death");
        g.Run(1);
        g.Key(Key.R);
        g.Step();
        Assert.Same(old, Controller(g));
        Assert.True(ServiceHub.Ads.IsShowing);
    }

    [Fact]
    public void Enter_still_presses_again_which_goes_to_the_mode_menu()
    {
        var g = LostRun(GameMode.Drunk);
        var old = Controller(g);
        g.Key(Key.Enter);
        g.Until(() => Controller(g) != old, 2, "the reload of the game scene");
        g.Run(1);
        Assert.True(g.Named("MenuUI").ActiveSelf, "AGAIN should show the mode menu");
        Assert.False(g.Named("Player").ActiveSelf, "no run should start without a mode being picked");
    }

    [Fact]
    public void The_round_button_beside_again_is_reached_with_the_arrows_and_restarts()
    {
        var g = LostRun(GameMode.Reverse);
        var old = Controller(g);
        g.Key(Key.Right);
        Assert.Equal("Retry", g.Selected);
        g.Key(Key.Enter);
        g.Step();
        AssertNewRun(g, old, GameMode.Reverse);
    }
}
