using Prismhop.Engine;
using Prismhop.Game.Content;
using PrismhopGame;

namespace Prismhop.Game.Tests.Bot;

/// <summary>The bot in frames as a real window gives them: uneven, now and then long, and a scene built anew after each lost run.</summary>
public sealed class BotWindowTests : IDisposable
{
    public BotWindowTests()
    {
        GameSetup.ResetProcessState();
        Log.ToStandardError = false;
    }

    public void Dispose() => GameSetup.ResetProcessState();

    /// <summary>
    /// Frames as a window that keeps its rate gives them: each a few milliseconds longer or shorter
    /// than 1/60 s and the next one the other way, every one carrying one physics step (the first,
    /// longer, puts the physics half a step behind).
    /// </summary>
    static double WindowFrame(int i)
    {
        if (i == 0) return 0.025;
        int k = (i - 1) / 2;
        double d = 0.003 * (k * 7919 % 13) / 13.0;
        return 1.0 / 60.0 + ((i - 1) % 2 == 0 ? d : -d);
    }

    [Theory]
    [InlineData(GameMode.Default, 2, 12)]
    [InlineData(GameMode.Reverse, 8, 5)]
    [InlineData(GameMode.Drunk, 1, 8)]
    [InlineData(GameMode.BrainFuck, 2, 10)]
    public void In_a_window_whose_frames_jitter_about_its_rate_the_bot_loses_no_run(GameMode mode, int seed, int least)
    {
        var world = new World(seed);
        GameSetup.Install(world, mode, autoplay: true, withMusic: false);
        var manager = BlorpManager.Instance;
        for (int i = 0; i < 3600; i++)
        {
            world.Step(WindowFrame(i));
            Assert.Equal(1, world.Clock.PhysicsSteps);
            Assert.True(ReferenceEquals(manager, BlorpManager.Instance) && !Lookup.First<PHGGameController>()!.isGameOver, $"the run was lost at frame {i} with {manager.Score}");
        }
        // A bot that foresaw the frames far ahead from a mean of the last few put them slots off, lost
        // the plan in hand from one frame to the next and lost these runs.
        Assert.True(manager.Score >= least, $"only {manager.Score} in a minute");
    }

    [Fact]
    public void The_sweep_table_is_made_once_for_all_the_runs_of_a_process()
    {
        var world = new World(4);
        GameSetup.Install(world, GameMode.Drunk, autoplay: true, withMusic: false);
        int before = AutoplayBot.SweepTablesMade;
        for (int run = 0; run < 3; run++)
        {
            var bot = Lookup.First<AutoplayBot>()!;
            for (int i = 0; i < 600 && bot.Sweeps == 0; i++) world.Step(1.0 / 60.0);
            Assert.True(bot.Sweeps > 0, $"run {run} never swept");
            // The next run: the game scene built anew, with a new bot.
            Lookup.First<PHGGameController>()!.Object.Send("Restart");
            world.RunFrames(3);
            Assert.False(ReferenceEquals(bot, Lookup.First<AutoplayBot>()), "the scene was not built anew");
        }
        // Made anew each run, the 14 MB table stalled a window for a tenth of a second at every restart.
        Assert.InRange(AutoplayBot.SweepTablesMade - before, 0, 1);
    }
}
