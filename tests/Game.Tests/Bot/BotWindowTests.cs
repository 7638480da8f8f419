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
