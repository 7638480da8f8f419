using System.Numerics;
using Prismhop.Engine;
using Prismhop.Game.Content;
using PrismhopGame;

namespace Prismhop.Game.Tests.Bot;

/// <summary>The forecast of where blocks cross the ball's line, checked against the physics' own overlap test frames later.</summary>
public sealed class ObstacleForecastTests : IDisposable
{
    public ObstacleForecastTests()
    {
        GameSetup.ResetProcessState();
        Log.ToStandardError = false;
    }

    public void Dispose() => GameSetup.ResetProcessState();

    /// <summary>The game scene with one section of the design placed above the ball, two frames in.</summary>
    static (World World, SceneObject Section) GameWithSection(string design)
    {
        var world = new World(5);
        GameSetup.Install(world, mode: null, autoplay: false, withMusic: false);
        world.Scenes.LoadNow(GameScenes.Game);
        world.RunFrames(2);
        var section = GameScenes.Templates.Sections[design].Clone(new Vector3(0, 40f, 0));
        world.RunFrames(2);
        return (world, section);
    }

    [Theory]
    [MemberData(nameof(DesignRows.Names), MemberType = typeof(DesignRows))]
    public void What_the_forecast_foresees_is_what_the_physics_finds(string design)
    {
        var (world, section) = GameWithSection(design);
        const float Radius = 0.3f;
        var forecast = new ObstacleForecast();
        var hits = new List<TriggerShape>();
        // At each look: heights along the line, per colour, foreseen a number of frames ahead.
        var looks = new List<(long Frame, float Y, int Colour, bool Blocked)>();
        int checkedCount = 0, blockedCount = 0, wrong = 0;
        string firstWrong = "";
        for (int frame = 0; frame < 900; frame++)
        {
            world.Step(1.0 / 60.0);
            long now = world.Clock.FrameCount;
            forecast.Update(world.Clock.Time, 1f / 60f, 20f, 60f, Radius);
            foreach (var look in looks)
            {
                if (look.Frame != now) continue;
                world.Physics2D.OverlapCircle(new Vector2(0, look.Y), Radius, hits);
                bool touched = hits.Any(h => h.Object.Get<PHGBlock>() is { } b && b.colorIndex != look.Colour && Under(b.Transform, section.Transform));
                checkedCount++;
                if (touched) blockedCount++;
                if (touched != look.Blocked)
                {
                    wrong++;
                    if (firstWrong.Length == 0) firstWrong = $"frame {now}, y {look.Y}, colour {look.Colour}: foreseen {look.Blocked}, found {touched}";
                }
            }
            looks.RemoveAll(l => l.Frame <= now);
            if (frame % 13 == 0)
            {
                int ahead = 1 + frame * 7 % (ObstacleForecast.DefaultHorizon - 1);
                for (float y = 32f; y < 52f; y += 0.37f)
                {
                    for (int colour = 0; colour < 4; colour++) looks.Add((now + ahead, y, colour, forecast.Blocked(ahead, y, colour)));
                }
            }
        }
        Assert.True(checkedCount > 1000, $"only {checkedCount} checks");
        Assert.True(blockedCount > checkedCount / 50, $"only {blockedCount} of {checkedCount} heights were blocked at all");
        // Heights within a hair of a block's edge may come out either way through rounding.
        Assert.True(wrong <= checkedCount / 500, $"{wrong} of {checkedCount} foreseen wrongly; first: {firstWrong}");
    }

    /// <summary>Frames of a slow window: 25 to 29 ms, in no simple rhythm.</summary>
    static double UnevenFrame(int i) => 0.025 + 0.001 * ((i * 7) % 5);

    [Theory]
    [MemberData(nameof(DesignRows.Names), MemberType = typeof(DesignRows))]
    public void In_frames_of_uneven_length_the_forecast_misses_no_block_and_is_seldom_worked_out_afresh(string design)
    {
        var (world, section) = GameWithSection(design);
        const float Radius = 0.3f;
        // The room the bot gives blocks in such frames: a mover comes to its stops at frame ends, up to a frame's way off the slots' stops.
        const float Room = 0.15f;
        var forecast = new ObstacleForecast();
        var hits = new List<TriggerShape>();
        var looks = new List<(long Frame, float Y, int Colour, bool Blocked)>();
        int checkedCount = 0, blockedCount = 0, missed = 0, frames = 0;
        string firstMissed = "";
        // The frames' lengths are known in advance here, so the moment of each coming frame is too.
        var ends = new double[1201];
        for (int i = 0; i < 1200; i++) ends[i + 1] = ends[i] + UnevenFrame(i);
        for (int frame = 0; frame < 1000; frame++)
        {
            world.Step(UnevenFrame(frame));
            frames++;
            long now = world.Clock.FrameCount;
            forecast.Update(world.Clock.Time, 1f / 60f, 20f, 60f, Radius + Room);
            foreach (var look in looks)
            {
                if (look.Frame != now) continue;
                world.Physics2D.OverlapCircle(new Vector2(0, look.Y), Radius, hits);
                bool touched = hits.Any(h => h.Object.Get<PHGBlock>() is { } b && b.colorIndex != look.Colour && Under(b.Transform, section.Transform));
                checkedCount++;
                if (look.Blocked) blockedCount++;
                if (touched && !look.Blocked)
                {
                    missed++;
                    if (firstMissed.Length == 0) firstMissed = $"frame {now}, y {look.Y}, colour {look.Colour}";
                }
            }
            looks.RemoveAll(l => l.Frame <= now);
            if (frame % 13 == 0)
            {
                // The poses at the end of the frame `ahead` frames on.
                int ahead = 1 + frame * 7 % 60;
                double seconds = ends[frame + ahead + 1] - ends[frame + 1];
                double at = forecast.SlotsAhead(seconds);
                int low = (int)Math.Floor(at + ObstacleForecast.SlotTolerance);
                int high = at - low > ObstacleForecast.SlotTolerance ? low + 1 : low;
                for (float y = 32f; y < 52f; y += 0.37f)
                {
                    for (int colour = 0; colour < 4; colour++)
                    {
                        bool blocked = forecast.Blocked(low, y, colour) || forecast.Blocked(high, y, colour);
                        looks.Add((now + ahead, y, colour, blocked));
                    }
                }
            }
        }
        Assert.True(checkedCount > 1000, $"only {checkedCount} checks");
        Assert.True(missed <= checkedCount / 1000, $"{missed} of {checkedCount} blocks were not foreseen; first: {firstMissed}");
        // Not by foreseeing blocks everywhere.
        Assert.True(blockedCount < checkedCount * 3 / 4, $"{blockedCount} of {checkedCount} heights foreseen blocked");
        // Frames that do not fall on the slots leave the forecast standing: it is not worked out afresh every frame.
        Assert.True(forecast.Resets <= frames / 20, $"worked out afresh {forecast.Resets} times in {frames} frames");
    }

    static bool Under(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p == root) return true;
        }
        return false;
    }
}
