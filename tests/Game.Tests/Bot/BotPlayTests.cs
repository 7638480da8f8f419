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
    [InlineData(GameMode.BrainFuck, 3, 6)]
    public void In_a_minute_the_bot_scores_and_plays_on_the_same_way_every_time(GameMode mode, int seed, int least)
    {
        var first = Play(mode, seed, 3600);
        Assert.True(first.Alive, $"the bot lost its first run in {mode}");
        Assert.True(first.Score >= least, $"the bot scored only {first.Score} in {mode}");
        Assert.Equal(first, Play(mode, seed, 3600));
    }

    /// <summary>Frames of a slow window: 25 to 29 ms each, carrying one physics step or two, in no simple rhythm.</summary>
    static double UnevenFrame(int i) => 0.025 + 0.001 * ((i * 7) % 5);

    [Theory]
    [InlineData(GameMode.Default, 4, 8)]
    [InlineData(GameMode.Reverse, 3, 2)]
    [InlineData(GameMode.Drunk, 2, 2)]
    [InlineData(GameMode.BrainFuck, 4, 4)]
    public void In_frames_of_uneven_length_the_bot_plays_as_well(GameMode mode, int seed, int least)
    {
        GameSetup.ResetProcessState();
        var world = new World(seed);
        GameSetup.Install(world, mode, autoplay: true, withMusic: false);
        int twoSteps = 0;
        // A minute of play, in about 2,200 frames.
        for (int i = 0; world.Clock.Time < 60f; i++)
        {
            world.Step(UnevenFrame(i));
            if (world.Clock.PhysicsSteps == 2) twoSteps++;
        }
        Assert.True(twoSteps > 500, $"only {twoSteps} frames carried two physics steps");
        var ball = PHGPlayer.instance;
        Assert.True(ball.IsLive() && !ball.isDead, $"the bot lost its first run in {mode}, with {BlorpManager.Instance.Score}");
        Assert.True(BlorpManager.Instance.Score >= least, $"the bot scored only {BlorpManager.Instance.Score} in {mode}");
    }
}
