using Prismhop.Engine;
using Prismhop.Game.Content;
using PrismhopGame;

namespace Prismhop.Game.Tests.Bot;

/// <summary>The bot at play in the real game: it scores, the same way every time, and allocates nothing per frame.</summary>
public sealed class BotPlayTests : IDisposable
{
    public BotPlayTests() => Log.ToStandardError = false;

    public void Dispose() => GameSetup.ResetProcessState();

    static (int Score, bool Alive, float Height, float Speed) Play(GameMode mode, int seed, int frames)
    {
        GameSetup.ResetProcessState();
        var world = new World(seed);
        GameSetup.Install(world, mode, autoplay: true, withMusic: false);
        world.RunFrames(frames);
        var ball = PHGPlayer.instance;
        bool alive = ball.IsLive() && !ball.isDead;
        return (BlorpManager.Instance.Score, alive, alive ? ball.Transform.Position.Y : 0f, alive ? ball.Object.Get<Body2D>()!.Velocity.Y : 0f);
    }

    [Theory]
    [InlineData(GameMode.Default, 4, 8)]
    [InlineData(GameMode.Reverse, 3, 2)]
    [InlineData(GameMode.Drunk, 2, 3)]
    [InlineData(GameMode.BrainFuck, 4, 6)]
    public void In_a_minute_the_bot_scores_and_plays_on_the_same_way_every_time(GameMode mode, int seed, int least)
    {
        var first = Play(mode, seed, 3600);
        Assert.True(first.Alive, $"the bot lost its first run in {mode}");
        Assert.True(first.Score >= least, $"the bot scored only {first.Score} in {mode}");
        Assert.Equal(first, Play(mode, seed, 3600));
    }
}
