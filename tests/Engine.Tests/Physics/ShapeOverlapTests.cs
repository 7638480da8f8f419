/*
 * Tests which 2D trigger shapes count as overlapping, and what the point, circle and shape queries
 * return. Shape builds a collider from a kind name, and the Pairs table feeds two of them at a
 * time to Shapes_overlap_exactly, with distances chosen just inside and just outside the touching
 * limit. The other tests cover placement through parent transforms, mirroring, result order, layer
 * masks and degenerate input. Nearly all of them query straight after placing objects, without
 * running a frame, so the queries must work from current poses.
 */
using System.Numerics;
using static Prismhop.Engine.Tests.Physics.PhysicsTestKit;

namespace Prismhop.Engine.Tests.Physics;

public class ShapeOverlapTests
{
    /// <summary>
    /// The kind serves as the object's name and selects the collider; an unknown kind throws. The
    /// position is relative to the parent, and the angle is in degrees about z. From its centre the
    /// circle reaches 0.5, the box 1 along each side, and the thin bar 2 by 0.15.
    /// </summary>
    static TriggerShape Shape(string kind, Vector2 at, float angle = 0, Transform? parent = null)
    {
        var obj = new SceneObject(kind, parent);
        obj.Transform.LocalPosition = new Vector3(at, 0);
        obj.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        return kind switch
        {
            "circle" => obj.Add<CircleTrigger>(c => c.Radius = 0.5f),
            "box" => obj.Add<BoxTrigger>(b => b.Size = new Vector2(2, 2)),
            // Right triangle with its long side facing the top right.
            "triangle" => obj.Add<PolygonTrigger>(p => p.Points = [new(0, 0), new(2, 0), new(0, 2)]),
            "thin" => obj.Add<BoxTrigger>(b => b.Size = new Vector2(4, 0.3f)),
            // Two squares of side 1 at (-2, 0) and (2, 0): nothing between them.
            "pair" => obj.Add<CompoundTrigger>(c => c.Pieces = [Square(new Vector2(-2, 0)), Square(new Vector2(2, 0))]),
            _ => throw new ArgumentException(kind),
        };
    }

    /// <summary>
    /// Corners of a unit square, counter-clockwise from the bottom left.
    /// </summary>
    static Vector2[] Square(Vector2 centre) =>
        [centre + new Vector2(-0.5f, -0.5f), centre + new Vector2(0.5f, -0.5f), centre + new Vector2(0.5f, 0.5f), centre + new Vector2(-0.5f, 0.5f)];

    /// <summary>
    /// Rows mostly come in twos around a limit. Two circles of radius 0.5 at distance 1 just touch,
    /// which counts as overlap; 1.01 does not. At (1.4, 1.4) the circle is 0.4 * 1.414 = 0.566 from
    /// the box corner (1, 1), beyond its radius; at (1.3, 1.3) it is 0.424. The box at (2.2, 2.2)
    /// has its nearest corner at (1.2, 1.2), past the triangle's side x + y = 2; at 1.9 the corner
    /// (0.9, 0.9) is inside. A turned box against an upright one meets at 1.414 + 1 = 2.414,
    /// between 2.4 and 2.45.
    /// </summary>
    public static TheoryData<string, float, float, float, string, float, float, float, bool> Pairs => new()
    {
        // kindA, ax, ay, angleA, kindB, bx, by, angleB, overlap
        { "circle", 0, 0, 0, "circle", 1f, 0, 0, true },
        { "circle", 0, 0, 0, "circle", 1.01f, 0, 0, false },
        { "circle", 0, 0, 0, "box", 1.49f, 0, 0, true },
        // Near a corner of the box: inside its bounding box, outside the rounded reach of the circle.
        { "circle", 1.4f, 1.4f, 0, "box", 0, 0, 0, false },
        { "circle", 1.3f, 1.3f, 0, "box", 0, 0, 0, true },
        // A box turned 45 degrees reaches 1.414 along the axes but only 1 along the diagonals.
        { "circle", 1.8f, 0, 0, "box", 0, 0, 45, true },
        { "circle", 1.2f, 1.2f, 0, "box", 0, 0, 45, false },
        // Circle fully inside a polygon.
        { "circle", 0.4f, 0.4f, 0, "triangle", 0, 0, 0, true },
        // Box beyond the triangle's long side: the bounding boxes overlap, the separating axis shows the gap.
        { "box", 2.2f, 2.2f, 0, "triangle", 0, 0, 0, false },
        { "box", 1.9f, 1.9f, 0, "triangle", 0, 0, 0, true },
        { "box", 0, 0, 0, "box", 2f, 0, 0, true },
        { "box", 0, 0, 0, "box", 2.01f, 0, 0, false },
        // Turned 45 degrees a box of side 2 reaches 1.414 along x; upright it reaches 1.
        { "box", 0, 0, 45, "box", 2.8f, 0, 45, true },
        { "box", 0, 0, 45, "box", 2.9f, 0, 45, false },
        { "box", 0, 0, 45, "box", 2.4f, 0, 0, true },
        { "box", 0, 0, 45, "box", 2.45f, 0, 0, false },
        // Compound: only its pieces count, not the space between them.
        { "circle", 0, 0, 0, "pair", 0, 0, 0, false },
        { "circle", 1.9f, 0, 0, "pair", 0, 0, 0, true },
        { "box", 0, 0, 0, "pair", 0, 0, 0, false },
        { "box", 0, 0, 0, "pair", 0, 0, 90, false },
        { "thin", 0, 0, 0, "pair", 0, 0, 0, true },
        { "thin", 0, 0, 0, "pair", 0, 0, 90, false },
        { "thin", 0, 0, 90, "pair", 0, 0, 90, true },
        { "thin", 0, 0, 90, "pair", 0, 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Shapes_overlap_exactly(string kindA, float ax, float ay, float angleA, string kindB, float bx, float by, float angleB, bool expected)
    {
        var world = new World();
        var a = Shape(kindA, new Vector2(ax, ay), angleA);
        var b = Shape(kindB, new Vector2(bx, by), angleB);
        Assert.Equal(expected, world.Physics2D.Overlaps(a, b));
        // The answer must not depend on which shape comes first, although different kinds may take
        // different paths.
        Assert.Equal(expected, world.Physics2D.Overlaps(b, a));
    }

    [Fact]
    public void Offsets_and_the_scale_and_turn_of_parents_place_the_shape()
    {
        var world = new World();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var child = new SceneObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Local (1, 0) + offset (1, 0) = 2 along the parent's x, which is world +y, doubled: (10, 4).
        var circle = child.Add<CircleTrigger>(c =>
        {
            c.Radius = 0.5f;
            c.Offset = new Vector2(1, 0);
        });
        var results = new List<TriggerShape>();

        // The world radius is 0.5 * 2 = 1, so the circle's top edge lies at y = 5, between the two
        // points tested.
        Assert.Equal(1, world.Physics2D.OverlapPoint(new Vector2(10, 4.9f), results));
        Assert.Same(circle, results[0]);
        // The radius doubles with the scale.
        Assert.Equal(0, world.Physics2D.OverlapPoint(new Vector2(10, 5.1f), results));
        // A query empties the caller's list before filling it; the circle from the previous query
        // must be gone.
        Assert.Empty(results);

        // Half a turn points the parent's x axis along world -x, so the centre moves to (10 - 4,
        // 0). The new pose has to be seen with no frame in between.
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
        Assert.Equal(1, world.Physics2D.OverlapPoint(new Vector2(6, 0), results));
    }

    [Fact]
    public void The_pose_of_a_collider_maps_points_as_its_transform_does()
    {
        var world = new World();
        var root = new SceneObject("root");
        root.Transform.Position = new Vector3(3, -2, 1);
        // Tilts about x and y together with uneven scales skew the shape once it is projected onto
        // the xy plane, so a map made only of a turn and a scale would fail here.
        root.Transform.LocalEulerAngles = new Vector3(10, 20, 30);
        root.Transform.LocalScale = new Vector3(1.5f, 0.5f, 2f);
        var mid = new SceneObject("mid", root.Transform);
        mid.Transform.LocalPosition = new Vector3(1, 2, 3);
        mid.Transform.LocalEulerAngles = new Vector3(0, 0, 77);
        var leaf = new SceneObject("leaf", mid.Transform);
        leaf.Transform.LocalPosition = new Vector3(-1, 0.5f, 0);
        leaf.Transform.LocalScale = new Vector3(-1, 2, 1);
        var shape = leaf.Add<BoxTrigger>();
        var sibling = new SceneObject("sibling", mid.Transform).Add<CircleTrigger>();
        var results = new List<TriggerShape>();
        // Runs a pass through the shared cache of parent poses, as a step does.
        world.Physics2D.OverlapPoint(Vector2.Zero, results);

        // Three of these points, the origin and the two unit steps, fix an affine map in the
        // plane; the fourth checks a mix of both axes.
        foreach (var local in new[] { Vector2.Zero, new Vector2(1, 0), new Vector2(0, 1), new Vector2(0.3f, -0.7f) })
        {
            var expected = leaf.Transform.TransformPoint(new Vector3(local, 0));
            var actual = shape.Map.Apply(local);
            Assert.Equal(expected.X, actual.X, 4);
            Assert.Equal(expected.Y, actual.Y, 4);
        }
        var centre = mid.Transform.Position;
        // The sibling has no local offset, so its map must start at the position of the parent it
        // shares with the leaf.
        Assert.Equal(centre.X, sibling.Map.Origin.X, 4);
        Assert.Equal(centre.Y, sibling.Map.Origin.Y, 4);
    }

    [Fact]
    public void A_mirrored_polygon_still_overlaps_by_its_mirrored_shape()
    {
        var world = new World();
        var tri = Shape("triangle", Vector2.Zero);
        // The triangle now spans x from -2 to 0, and its corners run clockwise instead of
        // counter-clockwise; the overlap test must cope with both.
        tri.Transform.LocalScale = new Vector3(-1, 1, 1);
        var results = new List<TriggerShape>();
        Assert.Equal(1, world.Physics2D.OverlapPoint(new Vector2(-0.5f, 0.5f), results));
        Assert.Equal(0, world.Physics2D.OverlapPoint(new Vector2(0.5f, 0.5f), results));
        // The circle's centre lies outside, 0.3 from the edge at x = 0, so a radius of 0.31 only
        // just reaches it.
        Assert.Equal(1, world.Physics2D.OverlapCircle(new Vector2(0.3f, 0.5f), 0.31f, results));
    }

    [Fact]
    public void Queries_return_colliders_in_creation_order_and_follow_the_layer_mask()
    {
        var world = new World();
        var a = Shape("box", Vector2.Zero);
        var b = Shape("circle", new Vector2(0.5f, 0));
        var c = Shape("box", new Vector2(1, 0));
        // The layer changes after the collider was made, and the masks below must go by the new
        // one.
        b.Object.Layer = 3;
        var inactive = Shape("box", Vector2.Zero);
        inactive.Object.SetActive(false);
        var results = new List<TriggerShape>();

        Assert.Equal(3, world.Physics2D.OverlapCircle(new Vector2(0.5f, 0), 0.1f, results));
        Assert.Equal([a, b, c], results);
        Assert.Equal(1, world.Physics2D.OverlapCircle(new Vector2(0.5f, 0), 0.1f, results, LayerBits.Of(3)));
        Assert.Equal([b], results);
        // The mask takes out layer 3 and with it b itself, leaving its two neighbours.
        Assert.Equal(2, world.Physics2D.OverlapShape(b, results, ~LayerBits.Of(3)));
        Assert.Equal([a, c], results);
        // Both boxes stand in the same place, so only the inactive state can make this false.
        Assert.False(world.Physics2D.Overlaps(a, inactive));
        Assert.Equal(0, world.Physics2D.OverlapShape(inactive, results));
    }

    [Fact]
    public void Empty_and_degenerate_shapes_touch_nothing_and_break_nothing()
    {
        var world = new World();
        var box = Shape("box", Vector2.Zero);
        var ball = Ball("ball", Vector2.Zero);
        var emptyPolygon = new SceneObject("empty").Add<PolygonTrigger>();
        var emptyCompound = new SceneObject("emptyCompound").Add<CompoundTrigger>(c => c.Pieces = [[]]);
        var nan = Shape("circle", new Vector2(float.NaN, 0));
        // The frames must get through with all of these shapes present. The ball has a moving body
        // and sits on the box and the empty shapes, yet its only contact may be the box.
        // Comparisons with NaN are false, so the broken circle has to end up as no overlap.
        world.RunFrames(2);
        Assert.Equal(1, ball.Contacts());
        Assert.False(world.Physics2D.Overlaps(emptyPolygon, box));
        Assert.False(world.Physics2D.Overlaps(emptyCompound, box));
        Assert.False(world.Physics2D.Overlaps(nan, box));
    }
}
