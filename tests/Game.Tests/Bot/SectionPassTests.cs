using System.Numerics;
using Prismhop.Engine;
using Prismhop.Game.Content;
using PrismhopGame;

namespace Prismhop.Game.Tests.Bot;

/// <summary>
/// Every section design can be passed in every mode, with every colour its switcher may give, at
/// whatever point of its motion the ball arrives: a search over all the ball's reachable flights
/// (a tap or none in every frame) finds a way from the switcher at the section's base to the next
/// section's switcher that touches no block of another colour, stays clear of whatever the section
/// below may hold, and stays in view.
/// </summary>
public sealed class SectionPassTests : IDisposable
{
    const float Frame = 1f / 60f;
    const float Radius = 0.3f;
    // A little room for what a player cannot time to the frame.
    const float Room = 0.03f;
    // Fifteen seconds: long enough to wait for any colour to come round, more than once.
    const int Horizon = 900;

    public SectionPassTests()
    {
        GameSetup.ResetProcessState();
        Log.ToStandardError = false;
    }

    public void Dispose() => GameSetup.ResetProcessState();

    /// <summary>Each design in each mode that may spawn it.</summary>
    public static TheoryData<string, GameMode> Cases()
    {
        GameSetup.ResetProcessState();
        Log.ToStandardError = false;
        GameSetup.Install(new World(1), mode: null, autoplay: false, withMusic: false);
        var perMode = GameScenes.SectionsPerMode(GameScenes.Templates);
        var data = new TheoryData<string, GameMode>();
        foreach (var mode in Enum.GetValues<GameMode>())
        {
            foreach (var spawn in perMode[(int)mode].sections)
            {
                if (spawn.spawnChance > 0) data.Add(spawn.spawnObject!.Object.Name, mode);
            }
        }
        GameSetup.ResetProcessState();
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_section_can_be_passed_with_every_colour(string design, GameMode mode)
    {
        var failures = new List<string>();
        var row = SectionDesigns.All.Single(d => d.Name == design);
        var (gravity, jump) = Flight(mode);
        int[] colours = row.ThreeColours ? [0, 1, 2] : [0, 1, 2, 3];
        // Whatever stands below is kept clear of: its room above it is the least any design leaves.
        float floor = -SectionDesigns.All.Min(d => d.Above);
        float goal = row.Gap - Radius - 0.51f;
        // Movers reverse at random: two seeds see both ways round for most of them.
        foreach (int seed in new[] { 3, 8 })
        {
            var world = SectionWorld(design, seed);
            for (int phase = 0; phase < 100; phase += 50)
            {
                var forecast = Forecast(world);
                foreach (int colour in colours)
                {
                    bool passed = false;
                    foreach (float speed in Arrivals(gravity, jump))
                    {
                        if (Reachable(forecast, gravity, jump, Base, speed, Base + floor, Base + goal, colour, Horizon)) { passed = true; break; }
                    }
                    if (!passed) failures.Add($"seed {seed}, {phase} frames in, colour {colour}");
                }
                world.RunFrames(50);
            }
        }
        Assert.True(failures.Count == 0, $"{design} in {mode} cannot be passed: {string.Join("; ", failures)}");
    }

    [Fact]
    public void A_section_without_room_to_wait_in_is_found_impassable()
    {
        // A ring whose colours never reach the bottom in time cannot be passed by a ball that may not wait below it.
        var (gravity, jump) = Flight(GameMode.Default);
        var row = SectionDesigns.All.Single(d => d.Name == "RingOfFour");
        var forecast = Forecast(SectionWorld("RingOfFour", 3), horizon: 40);
        int blocked = 0;
        foreach (int colour in new[] { 0, 1, 2, 3 })
        {
            if (!Reachable(forecast, gravity, jump, Base, jump, Base - 0.05f, Base + row.Gap - Radius - 0.51f, colour, 40)) blocked++;
        }
        Assert.True(blocked >= 2, "a search that cannot fail proves nothing");
    }

    static (float Gravity, float Jump) Flight(GameMode mode) => mode switch
    {
        GameMode.Reverse => (15f, -10f),
        GameMode.Drunk => (10f, -8f),
        _ => (-15f, 10f),
    };

    /// <summary>How fast the ball may come to the switcher: just after a tap, or slowed (or, where gravity pulls up, sped up) by it.</summary>
    static float[] Arrivals(float gravity, float jump) => gravity < 0 ? [jump, jump * 0.5f, 0f] : [0f, 4f, 8f];

    const float Base = 40f;

    /// <summary>A game scene with one section of a design at <see cref="Base"/>, its movers started.</summary>
    static World SectionWorld(string design, int seed)
    {
        GameSetup.ResetProcessState();
        var world = new World(seed);
        GameSetup.Install(world, mode: null, autoplay: false, withMusic: false);
        world.Scenes.LoadNow(GameScenes.Game);
        world.RunFrames(1);
        GameScenes.Templates.Sections[design].Clone(new Vector3(0, Base, 0));
        world.RunFrames(2);
        return world;
    }

    static ObstacleForecast Forecast(World world, int horizon = Horizon)
    {
        var forecast = new ObstacleForecast(horizon + 1);
        forecast.Update(world.Clock.Time, Frame, Base - 10f, Base + 30f, Radius + Room);
        return forecast;
    }

    /// <summary>Breadth first over frames: every flight that is still clear, merged where two have come to the same height since the same tap.</summary>
    static bool Reachable(ObstacleForecast forecast, float gravity, float jump, float y, float v, float floor, float goal, int colour, int horizon)
    {
        var flights = new List<(float Y, float V, int Since, float Top)> { (y, v, -1, y) };
        var next = new List<(float Y, float V, int Since, float Top)>();
        var seen = new HashSet<long>();
        for (int at = 1; at <= horizon && flights.Count > 0; at++)
        {
            next.Clear();
            seen.Clear();
            foreach (var f in flights)
            {
                for (int tap = 0; tap < 2; tap++)
                {
                    float fv = f.V + gravity * Frame;
                    float fy = f.Y + fv * Frame;
                    int since = f.Since;
                    if (tap == 1)
                    {
                        fv = jump;
                        since = 0;
                    }
                    else if (since >= 0)
                    {
                        since++;
                    }
                    // The view follows the ball up and never down; what drops out of it below is lost.
                    float top = MathF.Max(f.Top, fy);
                    if (fy - Radius - Room < floor || fy - Radius < top - 9.2f) continue;
                    if (forecast.Blocked(at - 1, fy, colour)) continue;
                    if (fy >= goal) return true;
                    long key = ((long)(since + 2) << 32) | (uint)(int)MathF.Round(fy / 0.04f);
                    if (seen.Add(key)) next.Add((fy, fv, since, top));
                }
            }
            (flights, next) = (next, flights);
        }
        return false;
    }
}

