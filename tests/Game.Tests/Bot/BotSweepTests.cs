using Prismhop.Engine;
using Prismhop.Game.Content;
using PrismhopGame;

namespace Prismhop.Game.Tests.Bot;

/// <summary>
/// The bot's sweeps, where gravity climbs, run on a worker: a window's frames never wait for one,
/// a way found late is flown again from where the ball is then, and what a sweep finds depends on
/// nothing but what it was handed.
/// </summary>
public sealed class BotSweepTests : IDisposable
{
    public BotSweepTests()
    {
        GameSetup.ResetProcessState();
        Log.ToStandardError = false;
    }

    public void Dispose() => GameSetup.ResetProcessState();

    /// <summary>Flights a core flies in a second on a busy machine: a sweep that finds nothing (1.4 million) takes about 140 ms.</summary>
    const double FlightsPerSecond = 10_000_000;

    /// <summary>
    /// A minute of play in frames as a window on a busy machine makes them: each as long as the one
    /// before took to make, 1/60 s plus the flights the bot flew on the game's own thread in it at
    /// <see cref="FlightsPerSecond"/>; a sweep's worker flies at that pace too, so its way comes
    /// as late as its flights take. Work counted in flights, not in time.
    /// </summary>
    static (int Score, bool Lost, int LongFrames, int Sweeps) PlayAsABusyWindow(GameMode mode, int seed)
    {
        SweepTiming.FlightsPerFrame = (int)(FlightsPerSecond / 60);
        var world = new World(seed);
        GameSetup.Install(world, mode, autoplay: true, withMusic: false);
        var manager = BlorpManager.Instance;
        double next = 1.0 / 60.0;
        int longFrames = 0;
        long sweeps = 0;
        for (int i = 0; i < 3600; i++)
        {
            var bot = Lookup.First<AutoplayBot>()!;
            long before = bot.FlownHere;
            world.Step(next);
            if (world.Clock.PhysicsSteps > 2) longFrames++;
            if (!ReferenceEquals(manager, BlorpManager.Instance) || Lookup.First<PHGGameController>()!.isGameOver) return (manager.Score, true, longFrames, (int)bot.Sweeps);
            next = 1.0 / 60.0 + (bot.FlownHere - before) / FlightsPerSecond;
            sweeps = bot.Sweeps;
        }
        return (manager.Score, false, longFrames, (int)sweeps);
    }

    [Theory]
    [InlineData(GameMode.Reverse, 3, 5)]
    [InlineData(GameMode.Reverse, 5, 5)]
    [InlineData(GameMode.Drunk, 2, 4)]
    [InlineData(GameMode.Drunk, 5, 4)]
    public void In_a_busy_window_the_sweeps_stall_no_frame_and_the_bot_loses_no_run(GameMode mode, int seed, int least)
    {
        var run = PlayAsABusyWindow(mode, seed);
        Assert.True(run.Sweeps > 10, $"only {run.Sweeps} sweeps");
        // A sweep flown in the bot's own frame made the next one carry up to 14 physics steps that no plan foresaw, and the ball died.
        Assert.False(run.Lost, $"the run was lost with {run.Score}, {run.LongFrames} frames long");
        Assert.Equal(0, run.LongFrames);
        Assert.True(run.Score >= least, $"only {run.Score} in a minute");
    }

    /// <summary>A run of Drunk, lost once, and the world's state every 30 frames; <paramref name="soil"/> fills the sweep's table with junk first.</summary>
    static List<ulong> Hashes(int seed, bool soil)
    {
        GameSetup.ResetProcessState();
        // The sweep the process keeps, soiled or zeroed, is the one the bot takes.
        var kept = BotSweep.Take();
        if (soil) kept.Soil(seed);
        BotSweep.Give(kept);
        var world = new World(seed);
        GameSetup.Install(world, GameMode.Drunk, autoplay: true, withMusic: false);
        world.Audio.Audible = false;
        var hashes = new List<ulong>();
        for (int f = 0; f < 2400; f++)
        {
            world.Step(HeadlessHost.FrameSeconds);
            if (f % 30 == 0) hashes.Add(world.HashState());
        }
        var bot = Lookup.First<AutoplayBot>()!;
        Assert.True(bot.Sweeps > 5, $"only {bot.Sweeps} sweeps");
        Assert.Same(kept, bot.SweepWork);
        return hashes;
    }

    [Fact]
    public void A_sweep_handed_a_table_full_of_junk_plays_exactly_as_one_handed_a_zeroed_table()
    {
        var zeroed = Hashes(7, soil: false);
        Assert.Equal(zeroed, Hashes(7, soil: true));
    }
}
