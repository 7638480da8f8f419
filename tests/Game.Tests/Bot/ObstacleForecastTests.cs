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

    [Theory]
    [MemberData(nameof(DesignRows.Names), MemberType = typeof(DesignRows))]
    public void What_the_forecast_foresees_is_what_the_physics_finds(string design)
    {
        var world = new World(5);
        GameSetup.Install(world, mode: null, autoplay: false, withMusic: false);
        world.Scenes.LoadNow(GameScenes.Game);
        world.RunFrames(2);
        var section = GameScenes.Templates.Sections[design].Clone(new Vector3(0, 40f, 0));
        world.RunFrames(2);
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

    static bool Under(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p == root) return true;
        }
        return false;
    }
}
