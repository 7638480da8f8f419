using System.Numerics;
using Prismhop.Engine;

namespace Prismhop.Engine.Tests.Physics;

public sealed class Geometry2DTests
{
    static readonly Vector2[] Square = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];

    [Theory]
    // The swept span passes through the square: a hit, though neither end touches.
    [InlineData(-3f, 3f, 0.3f, 0f, true)]
    [InlineData(-3f, -1.5f, 0.3f, 0f, false)]
    [InlineData(-3f, -1.2f, 0.3f, 0f, true)]
    [InlineData(1.25f, 4f, 0.3f, 0f, true)]
    [InlineData(1.4f, 4f, 0.3f, 0f, false)]
    // Off to one side of the square: only the radius can reach.
    [InlineData(-3f, 3f, 0.3f, 1.2f, true)]
    [InlineData(-3f, 3f, 0.3f, 1.4f, false)]
    [InlineData(0.9f, 0.9f, 0.3f, -1.25f, true)]
    public void An_upright_capsule_touches_a_polygon_where_it_reaches_it(float low, float high, float radius, float shift, bool touches)
    {
        var moved = Square.Select(p => p + new Vector2(shift, 0)).ToArray();
        var from = new Vector2(0, low);
        var to = new Vector2(0, high);
        Assert.Equal(touches, Geometry2D.CapsuleTouchesPolygon(from, to, radius, moved));
        // Winding and the capsule's direction do not matter.
        Assert.Equal(touches, Geometry2D.CapsuleTouchesPolygon(to, from, radius, moved.Reverse().ToArray()));
    }

    [Fact]
    public void A_slanted_capsule_past_a_corner_counts_only_within_its_radius()
    {
        // The segment runs diagonally past the square's top-right corner, 0.5 away at its middle.
        var from = new Vector2(0f, 2.7071068f);
        var to = new Vector2(2.7071068f, 0f);
        Assert.True(Geometry2D.CapsuleTouchesPolygon(from, to, 0.55f, Square));
        Assert.False(Geometry2D.CapsuleTouchesPolygon(from, to, 0.45f, Square));
    }
}
