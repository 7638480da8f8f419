using System.Numerics;
using Prismhop.Engine;
using Prismhop.Game.Content;

namespace Prismhop.Game.Tests.Bot;

/// <summary>
/// A design's named reach is what its section's spacing is built on: the blocks, as they turn and
/// travel, never reach past it, or the room below and above it is smaller than it says.
/// </summary>
public sealed class SectionReachTests : IDisposable
{
    const float Base = 40f;

    public SectionReachTests()
    {
        GameSetup.ResetProcessState();
        Log.ToStandardError = false;
    }

    public void Dispose() => GameSetup.ResetProcessState();

    [Theory]
    [MemberData(nameof(DesignRows.Names), MemberType = typeof(DesignRows))]
    public void The_blocks_never_reach_past_the_named_reach(string design)
    {
        var row = SectionDesigns.All.Single(d => d.Name == design);
        var (low, high) = SweptHeights(design, seed: 3);
        float centre = Base + row.Centre;
        // Rounding of the outline and the motion only; a corner past the figure is hundredths out.
        const float Rounding = 0.005f;
        Assert.True(low >= centre - row.Obstacle.ReachBelow - Rounding, $"{design} reaches {centre - low:0.000} below its centre, named {row.Obstacle.ReachBelow:0.000}");
        Assert.True(high <= centre + row.Obstacle.ReachAbove + Rounding, $"{design} reaches {high - centre:0.000} above its centre, named {row.Obstacle.ReachAbove:0.000}");
    }

    [Theory]
    [InlineData("TurningSquare", 3.727f)]
    [InlineData("Hexagon", 3.308f)]
    public void A_turning_polygon_sweeps_as_far_as_its_corners(string design, float corner)
    {
        // The check above could pass with nothing swept at all; the corners are where the square and hexagon reach.
        var row = SectionDesigns.All.Single(d => d.Name == design);
        var (low, high) = SweptHeights(design, seed: 3);
        float centre = Base + row.Centre;
        Assert.InRange(centre - low, corner - 0.01f, corner + 0.01f);
        Assert.InRange(high - centre, corner - 0.01f, corner + 0.01f);
    }

    /// <summary>The lowest and highest heights the section's blocks take on the ball's line over fifteen seconds (for a point, not a ball).</summary>
    static (float Low, float High) SweptHeights(string design, int seed)
    {
        var world = new World(seed);
        GameSetup.Install(world, mode: null, autoplay: false, withMusic: false);
        world.Scenes.LoadNow(GameScenes.Game);
        world.RunFrames(2);
        GameScenes.Templates.Sections[design].Clone(new Vector3(0, Base, 0));
        world.RunFrames(2);
        var forecast = new ObstacleForecast(900);
        forecast.Update(world.Clock.Time, 1f / 60f, Base - 10f, Base + 30f, 0f);
        Assert.True(forecast.ClearRoom(Base, out _, out float low), $"{design}: its base should lie below its blocks");
        float high = forecast.NextReachTop(Base);
        return (low, high);
    }
}
