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

    [Theory]
    [InlineData(GameMode.Reverse, 5, 14)]
    [InlineData(GameMode.Drunk, 6, 12)]
    public void Where_gravity_pulls_up_the_bot_times_its_way_through_without_long_waits(GameMode mode, int seed, int least)
    {
        // Two minutes: a bot that waits below an obstacle for want of a way through scores a handful.
        var run = Play(mode, seed, 7200);
        Assert.True(run.Alive, $"the bot lost its first run in {mode}");
        Assert.True(run.Score >= least, $"the bot scored only {run.Score} in two minutes of {mode}");
    }

    [Theory]
    [InlineData(GameMode.Default)]
    [InlineData(GameMode.Reverse)]
    [InlineData(GameMode.Drunk)]
    [InlineData(GameMode.BrainFuck)]
    public void In_steady_play_the_bot_allocates_nothing(GameMode mode)
    {
        GameSetup.ResetProcessState();
        var world = new World(2);
        GameSetup.Install(world, mode, autoplay: true, withMusic: false);
        world.RunFrames(600);
        // The bot's own meter, read as the bytes this thread allocated: what its frames alone allocate.
        // A collection moves that count by the rest of the thread's buffer, so windows that saw one are left out.
        long bytes = 0;
        int measured = 0;
        for (int window = 0; window < 40; window++)
        {
            var bot = Lookup.First<AutoplayBot>()!;
            bot.Ticks = GC.GetAllocatedBytesForCurrentThread;
            long before = bot.TicksSpent;
            int collections = GC.CollectionCount(0);
            world.RunFrames(100);
            if (GC.CollectionCount(0) != collections || !ReferenceEquals(bot, Lookup.First<AutoplayBot>())) continue;
            bytes += bot.TicksSpent - before;
            measured++;
        }
        Assert.True(measured >= 20, $"only {measured} of 40 windows could be measured");
        Assert.Equal(0, bytes);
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
