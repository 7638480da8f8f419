using System.Numerics;
using Prismhop.Engine;
using Prismhop.Game.Content;
using PrismhopGame;

namespace Prismhop.Game.Tests.Bot;

/// <summary>The built-in player, playing the real game headless through the jump button: it keeps the ball alive and climbs, in every mode.</summary>
public sealed class BotPlanTests : IDisposable
{
    public BotPlanTests()
    {
        GameSetup.ResetProcessState();
        Log.ToStandardError = false;
    }

    public void Dispose() => GameSetup.ResetProcessState();

    [Theory]
    // Where gravity pulls up, one sweep finds the whole way through an obstacle, and the bot flies it
    // without searching again: fewer searches, though at least one for each section passed.
    [InlineData(GameMode.Default, 10, 100)]
    [InlineData(GameMode.Reverse, 3, 20)]
    [InlineData(GameMode.Drunk, 3, 20)]
    [InlineData(GameMode.BrainFuck, 7, 100)]
    public void A_minute_of_play_loses_no_run_and_passes_sections(GameMode mode, int least, int searches)
    {
        var world = new World(3);
        GameSetup.Install(world, mode, autoplay: true, withMusic: false);
        var manager = BlorpManager.Instance;
        for (int frame = 0; frame < 3600; frame++)
        {
            world.Step(1.0 / 60.0);
            Assert.True(ReferenceEquals(manager, BlorpManager.Instance) && !Lookup.First<PHGGameController>()!.isGameOver, $"the run was lost at frame {frame} with {manager.Score}");
        }
        Assert.True(manager.Score >= least, $"only {manager.Score} in a minute");
        // It played by planning, not by a fixed beat: fresh searches now and then, not one a frame.
        var bot = Lookup.First<AutoplayBot>()!;
        Assert.InRange(bot.Searches, Math.Max(searches, manager.Score), bot.Decisions / 2);
    }

    [Fact]
    public void Clear_room_is_clear_of_every_block_at_all_times()
    {
        var world = new World(5);
        GameSetup.Install(world, mode: null, autoplay: false, withMusic: false);
        world.Scenes.LoadNow(GameScenes.Game);
        world.RunFrames(2);
        // Two sections one above the other, as the column stacks them.
        var lower = SectionDesigns.All.Single(d => d.Name == "TwoLanes");
        GameScenes.Templates.Sections["TwoLanes"].Clone(new Vector3(0, 40f, 0));
        GameScenes.Templates.Sections["Hexagon"].Clone(new Vector3(0, 40f + lower.Gap, 0));
        world.RunFrames(2);
        const float Radius = 0.3f;
        var forecast = new ObstacleForecast();
        forecast.Update(world.Clock.Time, 1f / 60f, 30f, 70f, Radius);
        var clear = new List<float>();
        for (float y = 36f; y < 66f; y += 0.1f)
        {
            if (forecast.ClearRoom(y, out float below, out float above) && y > below && y < above) clear.Add(y);
        }
        // Between the two obstacles there is room, and none inside either.
        Assert.Contains(clear, y => y > 40f + lower.Centre + 3.5f && y < 40f + lower.Gap);
        Assert.DoesNotContain(clear, y => y > 40f + lower.Centre - 0.2f && y < 40f + lower.Centre + 0.2f);
        var hits = new List<TriggerShape>();
        for (int frame = 0; frame < 600; frame++)
        {
            world.Step(1.0 / 60.0);
            foreach (float y in clear)
            {
                world.Physics2D.OverlapCircle(new Vector2(0, y), Radius, hits);
                Assert.False(hits.Any(h => h.Object.Get<PHGBlock>() is not null), $"a block reached {y} in frame {frame}");
            }
        }
    }
}
