/*
 * Tests ray casts against 3D box and sphere colliders, along with collider bounds, the motion of a
 * 3D body and contact messages sent by name. Each test makes a World first and then its scene
 * objects, which are never handed the world and yet are found by its queries, so that order must
 * stay. Most casts start at the origin and run along +x towards boxes made by Wall, so the
 * expected distances can be read off the x positions.
 */
using System.Numerics;

namespace Prismhop.Engine.Tests.Physics;

public class RayCastTests
{
    /// <summary>
    /// Keeps duplicates, so two deliveries of the same collider show up as two entries.
    /// </summary>
    sealed class Heard : Component
    {
        public readonly List<Collider> Others = [];

        protected internal override void OnTriggerBegin(Collider other) => Others.Add(other);
    }

    /// <summary>
    /// Without a size the wall is 0.2 thick along x, so a ray from the origin meets it at x - 0.1;
    /// it is 4 wide in y and z, centred on the x axis.
    /// </summary>
    static BoxVolume Wall(string name, float x, int layer = 0, bool trigger = false, Vector3? size = null)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = new Vector3(x, 0, 0);
        return obj.Add<BoxVolume>(b =>
        {
            b.Size = size ?? new Vector3(0.2f, 4, 4);
            b.IsTrigger = trigger;
        });
    }

    [Fact]
    public void A_ray_hits_the_nearest_box_with_point_distance_and_normal()
    {
        var world = new World();
        var far = Wall("far", 6);
        var near = Wall("near", 3);
        // The far wall was made first, so creation order cannot give the right answer here. The
        // direction has length 2, yet the distance must come out in world units: 3 - 0.1 = 2.9,
        // not 1.45.
        Assert.True(world.Physics3D.CastRay(Vector3.Zero, new Vector3(2, 0, 0), 10, -1, out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Equal(2.9f, hit.Distance, 5);
        Assert.Equal(2.9f, hit.Point.X, 5);
        Assert.Equal(-Vector3.UnitX, hit.Normal);

        // The range ends 0.1 short of the near face. The same variable is reused to show that a
        // miss clears the earlier hit.
        Assert.False(world.Physics3D.CastRay(Vector3.Zero, Vector3.UnitX, 2.8f, -1, out hit));
        Assert.Null(hit.Collider);
        Assert.False(world.Physics3D.CastRay(Vector3.Zero, -Vector3.UnitX, 100, -1, out _));
        // A zero direction counts as a miss, not as an error.
        Assert.False(world.Physics3D.CastRay(Vector3.Zero, Vector3.Zero, 100, -1, out _));
        Assert.NotNull(far);
    }

    /// <summary>
    /// Bit n of the mask lets layer n through. -1 has all bits set, so the nearer wall wins; 1
    /// &lt;&lt; 7 skips the near wall on layer 5 and reaches the far one; 1 is layer 0, where
    /// neither wall lies.
    /// </summary>
    [Theory]
    [InlineData(-1, "near")]
    [InlineData(0, null)]
    [InlineData(1 << 5, "near")]
    [InlineData(1 << 7, "far")]
    [InlineData(1, null)]
    public void Ray_casts_follow_the_layer_mask(int mask, string? expected)
    {
        var world = new World();
        Wall("near", 3, layer: 5);
        Wall("far", 6, layer: 7);
        bool any = world.Physics3D.CastRay(Vector3.Zero, Vector3.UnitX, 100, mask, out var hit);
        Assert.Equal(expected is not null, any);
        Assert.Equal(expected, hit.Collider?.Name);
    }

    [Theory]
    [InlineData(true, "trigger")]
    [InlineData(false, "solid")]
    public void Whether_triggers_can_be_hit_is_a_setting_of_the_world(bool hitsTriggers, string expected)
    {
        var world = new World();
        Assert.True(world.Physics3D.HitsTriggers);
        Wall("trigger", 3, trigger: true);
        Wall("solid", 6);
        // Set after both walls exist, so the cast has to follow the current value. The trigger
        // stands in front and hides the solid wall unless it is passed over.
        world.Physics3D.HitsTriggers = hitsTriggers;
        Assert.True(world.Physics3D.CastRay(Vector3.Zero, Vector3.UnitX, 100, -1, out var hit));
        Assert.Equal(expected, hit.Collider!.Name);
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_passes_out_of_it_and_hits_what_lies_beyond()
    {
        var world = new World();
        // This box surrounds the ray's origin; being left from within does not count as a hit.
        var own = new SceneObject("own").Add<BoxVolume>();
        Wall("wall", 3);
        Assert.True(world.Physics3D.CastRay(Vector3.Zero, Vector3.UnitX, 100, -1, out var hit));
        Assert.Equal("wall", hit.Collider!.Name);
        Assert.NotNull(own);
    }

    [Fact]
    public void A_ray_cast_along_a_move_meets_the_movers_own_collider_unless_told_to_pass_over_it()
    {
        var world = new World();
        var mover = new SceneObject("mover");
        mover.Transform.Position = new Vector3(2, 0, 0);
        var own = mover.Add<BoxVolume>();
        // The ray ends at the mover's centre, so the near face of its own box lies within the
        // range. The second cast passes that box as the collider to ignore and then finds nothing.
        Assert.True(world.Physics3D.CastRay(Vector3.Zero, Vector3.UnitX, 2, -1, out var hit));
        Assert.Same(own, hit.Collider);
        Assert.False(world.Physics3D.CastRay(Vector3.Zero, Vector3.UnitX, 2, -1, out _, own));
    }

    [Fact]
    public void Spheres_and_turned_boxes_are_hit_on_their_true_surface()
    {
        var world = new World();
        var sphereObj = new SceneObject("sphere");
        sphereObj.Transform.Position = new Vector3(0, 5, 0);
        // Only x is scaled, but a sphere stays a sphere: its radius follows the largest scale, 0.5
        // * 2 = 1, so the ray along y hits at 5 - 1 = 4.
        sphereObj.Transform.LocalScale = new Vector3(2, 1, 1);
        sphereObj.Add<SphereVolume>(s => s.Radius = 0.5f);
        Assert.True(world.Physics3D.CastRay(Vector3.Zero, Vector3.UnitY, 10, -1, out var hit));
        Assert.Equal(4f, hit.Distance, 4);
        Assert.Equal(Vector3.UnitY, -hit.Normal);

        var boxObj = new SceneObject("box");
        boxObj.Transform.Position = new Vector3(5, 0, 0);
        boxObj.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        boxObj.Add<BoxVolume>();
        Assert.True(world.Physics3D.CastRay(Vector3.Zero, Vector3.UnitX, 10, -1, out hit));
        // Half the diagonal of a unit square is sqrt(0.5), about 0.707, so the turned corner lies
        // at 4.293. The ray meets exactly that edge, where either adjoining face may give the
        // normal, hence the absolute value for y.
        Assert.Equal(5f - MathF.Sqrt(0.5f), hit.Distance, 4);
        Assert.Equal(-MathF.Sqrt(0.5f), hit.Normal.X, 4);
        Assert.Equal(MathF.Sqrt(0.5f), MathF.Abs(hit.Normal.Y), 4);
    }

    [Fact]
    public void World_bounds_enclose_the_turned_and_scaled_shape()
    {
        var world = new World();
        var parent = new SceneObject("parent");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var obj = new SceneObject("box", parent.Transform);
        obj.Transform.LocalPosition = new Vector3(1, 0, 0);
        obj.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var box = obj.Add<BoxVolume>(b =>
        {
            b.Size = new Vector3(1, 2, 3);
            b.Centre = new Vector3(0, 1, 0);
        });
        var bounds = box.WorldBounds;
        // Local centre (0, 1) turned 90 degrees is (-1, 0); plus the position (1, 0); all doubled.
        Assert.Equal(0f, bounds.Centre.X, 4);
        Assert.Equal(0f, bounds.Centre.Y, 4);
        // Half of the size is (0.5, 1, 1.5); the quarter turn swaps x and y to (1, 0.5, 1.5), and
        // the parent's scale doubles it to (2, 1, 3).
        Assert.Equal(2f, bounds.Extents.X, 4);
        Assert.Equal(1f, bounds.Extents.Y, 4);
        Assert.Equal(3f, bounds.Extents.Z, 4);
        Assert.Equal(bounds.Centre - bounds.Extents, bounds.Min);
        Assert.Equal(bounds.Centre + bounds.Extents, bounds.Max);

        var sphere = new SceneObject("sphere", parent.Transform).Add<SphereVolume>(s => s.Radius = 0.25f);
        Assert.Equal(new Vector3(0.5f), sphere.WorldBounds.Extents);
    }

    [Fact]
    public void Inactive_colliders_are_not_hit()
    {
        var world = new World();
        var wall = Wall("wall", 3);
        wall.Object.SetActive(false);
        // No frame runs between the switch and the cast, so the change must show at once.
        Assert.False(world.Physics3D.CastRay(Vector3.Zero, Vector3.UnitX, 100, -1, out _));
        wall.Object.SetActive(true);
        Assert.True(world.Physics3D.CastRay(Vector3.Zero, Vector3.UnitX, 100, -1, out _));
    }

    [Fact]
    public void A_body_reads_and_writes_its_transform_and_keeps_its_velocity_each_step()
    {
        var world = new World();
        var body = new SceneObject("body").Add<Body3D>();
        body.Position = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 3), body.Transform.Position);
        body.Velocity = new Vector3(0, 0, 60);
        world.RunFrames(2);
        // At 60 units per second each frame of 1/60 s adds 1, so z goes from 3 to 5 in two frames.
        // With the clock scale at 0 it must then stay at 5.
        Assert.Equal(5f, body.Position.Z, 4);
        world.Clock.Scale = 0;
        world.RunFrames(2);
        Assert.Equal(5f, body.Position.Z, 4);
    }

    [Fact]
    public void The_by_name_contact_message_reaches_the_trigger_begin_call()
    {
        var world = new World();
        var target = new SceneObject("trigger");
        target.Add<BoxVolume>(b => b.IsTrigger = true);
        var heard = target.Add<Heard>();
        var mover = new SceneObject("mover").Add<SphereVolume>();
        // No frame is run, so the physics cannot be the source of these calls. Both ways of
        // sending by name must reach the override, which gives two entries.
        MessageDispatcher.Send(target, "OnTriggerBegin", mover);
        target.Send("OnTriggerBegin", mover);
        Assert.Equal([mover, mover], heard.Others);
    }
}
