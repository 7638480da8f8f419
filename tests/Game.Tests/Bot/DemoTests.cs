using Prismhop.Engine;
using Prismhop.Game.Content;
using Prismhop.Services;
using PrismhopGame;

namespace Prismhop.Game.Tests.Bot;

/// <summary>The demo: the bot plays after a while on the start screen without input, and the player takes over with any press.</summary>
public sealed class DemoTests : IDisposable
{
    readonly World _world;

    public DemoTests()
    {
        GameSetup.ResetProcessState();
        Log.ToStandardError = false;
        _world = new World(11);
        GameSetup.Install(_world, mode: null, autoplay: false, withMusic: false);
    }

    public void Dispose() => GameSetup.ResetProcessState();

    [Fact]
    public void Twenty_seconds_without_input_start_a_demo_in_which_the_bot_plays()
    {
        _world.RunFrames(60 * 20 - 5);
        Assert.Equal(GameScenes.StartMenu, _world.Scenes.ActiveName);
        _world.RunFrames(10);
        Assert.Equal(GameScenes.Game, _world.Scenes.ActiveName);
        Assert.True(GameSession.Demo);
        _world.RunFrames(60 * 8);
        // The bot has let the ball go and keeps it alive.
        Assert.NotNull(Lookup.First<AutoplayBot>());
        Assert.True(PHGPlayer.instance.IsLive() && !PHGPlayer.instance.isDead);
        Assert.NotEqual(0f, PHGPlayer.instance.Object.Get<Body2D>()!.GravityScale);
        Assert.NotEqual(-2.6f, PHGPlayer.instance.Transform.Position.Y, 0.01f);
        // It waits below the first ring for its colour, then goes through, and on.
        var first = SectionDesigns.All.Single(d => d.Name == "RingOfFour");
        float ringTop = -1.4f + first.Centre + first.Obstacle.ReachAbove;
        _world.RunFrames(60 * 6);
        Assert.True(PHGPlayer.instance.IsLive() && !PHGPlayer.instance.isDead);
        Assert.True(PHGPlayer.instance.Transform.Position.Y > ringTop, $"the ball is at {PHGPlayer.instance.Transform.Position.Y}, not past the first ring");
    }

    [Theory]
    [InlineData("Fire1")]
    [InlineData("Cancel")]
    [InlineData("Vertical")]
    public void A_press_on_the_start_screen_puts_the_demo_off(string button)
    {
        _world.RunFrames(60 * 15);
        _world.Input.Press(button);
        _world.RunFrames(1);
        _world.Input.Release(button);
        Assert.False(GameSession.Demo);
        // Counting starts again from the press; the prompt may have taken a jump press to the game.
        _world.RunFrames(60 * 10);
        Assert.False(GameSession.Demo);
    }

    [Theory]
    [InlineData("Cancel")]
    [InlineData("Fire1")]
    public void Any_press_of_the_player_ends_the_demo_and_goes_back_to_the_start_screen(string button)
    {
        _world.RunFrames(60 * 20 + 5 + 60 * 3);
        Assert.True(GameSession.Demo);
        // The bot's own taps are not the player's.
        _world.RunFrames(60 * 3);
        Assert.Equal(GameScenes.Game, _world.Scenes.ActiveName);
        // A press in a frame of its own, where the bot pressed nothing the frame before.
        for (int i = 0; i < 20 && Lookup.First<AutoplayBot>()!.LastPressFrame >= _world.Clock.FrameCount - 1; i++) _world.RunFrames(1);
        _world.Input.Press(button);
        _world.RunFrames(2);
        _world.Input.Release(button);
        _world.RunFrames(2);
        Assert.False(GameSession.Demo);
        Assert.Equal(GameScenes.StartMenu, _world.Scenes.ActiveName);
        Assert.Equal(1f, _world.Clock.Scale);
    }

    [Fact]
    public void A_lost_demo_run_starts_the_next_at_once_and_stores_no_high_score()
    {
        _world.RunFrames(60 * 20 + 5 + 60 * 3);
        Assert.True(GameSession.Demo);
        var firstController = Lookup.First<PHGGameController>();
        // The bot stops; the ball drops out of the view and the run is lost.
        Lookup.First<AutoplayBot>()!.Object.SetActive(false);
        for (int i = 0; i < 60 * 10 && ReferenceEquals(Lookup.First<PHGGameController>(), firstController); i++) _world.RunFrames(1);
        Assert.False(ReferenceEquals(Lookup.First<PHGGameController>(), firstController));
        Assert.True(GameSession.Demo);
        _world.RunFrames(60 * 2);
        foreach (var mode in Enum.GetValues<GameMode>()) Assert.Equal(0f, _world.Preferences.ReadFloat(mode + "HighScore"));
        Assert.NotNull(Lookup.First<AutoplayBot>());
    }

    [Fact]
    public void A_lost_demo_run_shows_no_ad_over_the_next()
    {
        _world.RunFrames(60 * 20 + 5 + 60 * 3);
        Assert.True(GameSession.Demo);
        var firstController = Lookup.First<PHGGameController>();
        Lookup.First<AutoplayBot>()!.Object.SetActive(false);
        for (int i = 0; i < 60 * 10 && ReferenceEquals(Lookup.First<PHGGameController>(), firstController); i++) _world.RunFrames(1);
        Assert.False(ReferenceEquals(Lookup.First<PHGGameController>(), firstController), "the demo run was not lost");
        // A player's death shows the house ad a second later; the demo's none, for as long as one would last.
        for (int i = 0; i < 60 * 6; i++)
        {
            _world.RunFrames(1);
            Assert.False(ServiceHub.Ads.IsShowing, $"an ad shows over the next demo run, {i} frames into it");
        }
        Assert.True(GameSession.Demo);
    }
}
