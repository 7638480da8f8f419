/*
 * Tests when the 2D physics reports that two colliders began to touch, to whom and in what order.
 * Most tests place boxes and balls from the test kit, run frames, and then read the ContactLog on
 * each object, which gains one entry per OnTriggerBegin call. Contacts are worked out in physics
 * steps, so a moved, switched or destroyed object has an effect only once a frame has run. A pair
 * needs a kinematic or dynamic body on at least one side, which is why balls carry one and plain
 * boxes do not.
 */
using System.Numerics;
using static Prismhop.Engine.Tests.Physics.PhysicsTestKit;

namespace Prismhop.Engine.Tests.Physics;

public class TriggerContactTests
{
    [Fact]
    public void A_contact_is_reported_once_to_both_sides_when_the_overlap_begins_and_again_after_separation()
    {
        var world = new World();
        var box = Box("box", Vector2.Zero, new Vector2(1, 1));
        var ball = Ball("ball", new Vector2(5, 0));
        var ballShape = ball.Get<CircleTrigger>()!;
        var boxShape = box.Get<BoxTrigger>()!;

        world.RunFrames(3);
        Assert.Equal(0, ball.Contacts());

        ball.Transform.Position = new Vector3(0.6f, 0, 0);
        // At x = 0.6 the ball reaches in to 0.35, past the box side at 0.5. Ten frames of overlap
        // must still give a single entry, since only the beginning is reported.
        world.RunFrames(10);
        Assert.Equal([boxShape], ball.Log().Others);
        Assert.Equal([ballShape], box.Log().Others);

        ball.Transform.Position = new Vector3(5, 0, 0);
        // These frames let a step see the two apart. Without them the ball would jump from one
        // overlapping place to another, and the old contact would simply go on.
        world.RunFrames(2);
        ball.Transform.Position = new Vector3(-0.6f, 0, 0);
        world.RunFrames(2);
        Assert.Equal(2, ball.Contacts());
        Assert.Equal(2, box.Contacts());
    }

    [Fact]
    public void A_body_moving_through_reports_one_contact_per_obstacle_in_order_of_passing()
    {
        var world = new World();
        var low = Box("low", new Vector2(0, 2), new Vector2(4, 0.3f));
        var high = Box("high", new Vector2(0, 4), new Vector2(4, 0.3f));
        var ball = Ball("ball", Vector2.Zero, kind: BodyKind.Kinematic, velocity: new Vector2(0, 6));
        // 90 frames at 6 units per second carry the ball 9 units, well past both slabs. It leaves
        // the low one at y = 2.4 and meets the high one at 3.6, so the contacts cannot fall in the
        // same step.
        world.RunFrames(90);
        Assert.Equal(["low", "high"], ball.Log().Others.Select(c => c.Name));
        Assert.Equal(1, low.Contacts());
        Assert.Equal(1, high.Contacts());
    }

    [Fact]
    public void Contacts_are_dispatched_in_order_of_object_creation()
    {
        var world = new World();
        var journal = new List<string>();
        var first = Box("first", Vector2.Zero, new Vector2(1, 1));
        var ball = Ball("ball", new Vector2(9, 9));
        var last = Box("last", Vector2.Zero, new Vector2(1, 1));
        // One list shared by the three logs makes the order across different receivers visible.
        foreach (var o in new[] { first, ball, last }) o.Log().Journal = journal;
        world.RunFrames(1);
        ball.Transform.Position = Vector3.Zero;
        world.RunFrames(1);
        // The pairs come in creation order, and within a pair the object made first is told first.
        // The two boxes also overlap each other, but neither has a body, so they add no lines.
        Assert.Equal(["first<-ball", "ball<-first", "ball<-last", "last<-ball"], journal);
    }

    /// <summary>
    /// Null means that no body is added. A static body counts no more than none, and two moving
    /// bodies still give each side one contact, not two.
    /// </summary>
    public static TheoryData<BodyKind?, BodyKind?, int> PairKinds => new()
    {
        { null, null, 0 },
        { BodyKind.Static, null, 0 },
        { BodyKind.Static, BodyKind.Static, 0 },
        { BodyKind.Kinematic, null, 1 },
        { BodyKind.Dynamic, BodyKind.Static, 1 },
        { BodyKind.Kinematic, BodyKind.Kinematic, 1 },
    };

    [Theory]
    [MemberData(nameof(PairKinds))]
    public void A_pair_counts_only_when_one_side_has_a_moving_body(BodyKind? kindA, BodyKind? kindB, int expected)
    {
        var world = new World();
        // Without gravity a dynamic body stays where it is, so the overlap of the boxes holds for
        // all five frames.
        world.Physics2D.Gravity = Vector2.Zero;
        var a = Box("a", Vector2.Zero, new Vector2(1, 1));
        var b = Box("b", new Vector2(0.5f, 0), new Vector2(1, 1));
        if (kindA is { } ka) a.Add<Body2D>(x => x.Kind = ka);
        if (kindB is { } kb) b.Add<Body2D>(x => x.Kind = kb);
        world.RunFrames(5);
        Assert.Equal(expected, a.Contacts());
        Assert.Equal(expected, b.Contacts());
    }

    [Fact]
    public void A_collider_belongs_to_the_body_of_its_nearest_parent_and_never_touches_its_own_body()
    {
        var world = new World();
        var ball = Ball("ball", new Vector2(10, 0));
        var child = new SceneObject("child", ball.Transform);
        child.Transform.LocalPosition = new Vector3(0, 2, 0);
        child.Add<CircleTrigger>(c => c.Radius = 1f);
        child.Add<ContactLog>();
        var wall = Box("wall", Vector2.Zero, new Vector2(1, 1));

        world.RunFrames(2);
        Assert.Equal(0, child.Contacts());

        // Only the child reaches the wall; it counts as part of the ball's body.
        ball.Transform.Position = new Vector3(0, -2, 0);
        // The child's circle now lies on the wall, while the ball's own circle ends at y = -1.75,
        // below the wall's lower side at -0.5. Neither the child nor the wall has a body of its
        // own, so the contact rests on the body of the child's parent. It is told to the child's
        // object, not to the ball.
        world.RunFrames(2);
        Assert.Equal(1, child.Contacts());
        Assert.Equal(0, ball.Contacts());
        Assert.Equal(["child"], wall.Log().Others.Select(c => c.Name));
    }

    [Fact]
    public void A_collider_deactivated_and_reactivated_begins_a_fresh_contact()
    {
        var world = new World();
        var box = Box("box", Vector2.Zero, new Vector2(1, 1));
        var ball = Ball("ball", Vector2.Zero);
        world.RunFrames(3);
        Assert.Equal(1, ball.Contacts());

        box.SetActive(false);
        // Neither object moves in this test, so the second contact can only come from the old one
        // having been dropped while the box was inactive.
        world.RunFrames(2);
        Assert.Equal(1, ball.Contacts());
        box.SetActive(true);
        world.RunFrames(2);
        Assert.Equal(2, ball.Contacts());
        Assert.Equal(2, box.Contacts());
    }

    /// <summary>
    /// Destroys its own object from within the contact call, while the physics is still handing out
    /// the contacts of that step.
    /// </summary>
    sealed class DiesOnContact : Component
    {
        protected internal override void OnTriggerBegin(Collider other) => Object.Destroy();
    }

    [Fact]
    public void Contacts_with_an_object_destroyed_during_the_step_end_silently()
    {
        var world = new World();
        var first = Box("first", Vector2.Zero, new Vector2(1, 1));
        var second = Box("second", Vector2.Zero, new Vector2(1, 1));
        var ball = Ball("ball", new Vector2(9, 0));
        ball.Add<DiesOnContact>();
        world.RunFrames(1);
        ball.Transform.Position = Vector3.Zero;
        // Both boxes begin to touch the ball in the same step. The first box is told, then the
        // ball, which destroys itself; the pair with the second box is dropped before either side
        // hears of it. Afterwards no contact may remain, and only the two boxes count as shapes.
        world.RunFrames(3);
        Assert.Equal(1, first.Contacts());
        Assert.Equal(0, second.Contacts());
        Assert.True(ball.IsDestroyed);
        Assert.Equal(0, world.Physics2D.ContactCount);
        Assert.Equal(2, world.Physics2D.ShapeCount);
    }

    sealed class Throws : Component
    {
        protected internal override void OnTriggerBegin(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void An_exception_in_one_contact_call_is_logged_and_the_other_components_still_hear_it()
    {
        var world = new World();
        var errors = new List<string>();
        void Listen(LogLevel level, string message)
        {
            if (level == LogLevel.Error) errors.Add(message);
        }
        // Kept in a variable because the same listener has to be handed to RemoveListener.
        var listen = Core.ThreadLog.Only(Listen);
        Engine.Log.AddListener(listen);
        try
        {
            var box = Box("box", Vector2.Zero, new Vector2(1, 1));
            var ball = new SceneObject("ball");
            ball.Add<Body2D>(b => b.Kind = BodyKind.Kinematic);
            ball.Add<CircleTrigger>();
            // Added before the log, so the log would hear nothing if the exception ended the round
            // of calls.
            ball.Add<Throws>();
            ball.Add<ContactLog>();
            world.RunFrames(2);
            Assert.Equal(1, ball.Contacts());
            Assert.Equal(1, box.Contacts());
            Assert.Single(errors, e => e.Contains("boom"));
        }
        finally
        {
            // The log is not tied to this world, so the listener must go even when an assertion
            // fails, or it would outlive the test.
            Engine.Log.RemoveListener(listen);
        }
    }

    [Fact]
    public void A_clone_of_a_touching_object_starts_its_own_contacts()
    {
        var world = new World();
        var ball = Ball("ball", Vector2.Zero);
        var template = SceneObject.CreateTemplate("template");
        template.Add<BoxTrigger>();
        template.Add<ContactLog>();
        // The template's collider would overlap the ball during this frame. The ball's final count
        // of 2, one for each clone, shows that the template itself takes no part.
        world.RunFrames(1);
        var a = template.Clone(Vector3.Zero);
        var b = template.Clone(Vector3.Zero);
        world.RunFrames(2);
        Assert.Equal(1, a.Contacts());
        Assert.Equal(1, b.Contacts());
        Assert.Equal(2, ball.Contacts());
        // The clones must not share the serial of the template's collider, or the two could be
        // taken for one.
        Assert.NotEqual(a.Get<BoxTrigger>()!.Serial, b.Get<BoxTrigger>()!.Serial);
    }

    [Fact]
    public void Two_solid_colliders_report_nothing_and_a_trigger_with_a_solid_one_does()
    {
        var world = new World();
        var solid = Box("solid", Vector2.Zero, new Vector2(1, 1));
        solid.Get<BoxTrigger>()!.IsTrigger = false;
        var solidBall = Ball("solidBall", Vector2.Zero);
        solidBall.Get<CircleTrigger>()!.IsTrigger = false;
        var triggerBall = Ball("triggerBall", new Vector2(9, 0));
        world.RunFrames(2);
        // This ball overlaps the solid box and has a kinematic body, so the silence is due only to
        // neither collider being a trigger.
        Assert.Equal(0, solidBall.Contacts());
        triggerBall.Transform.Position = Vector3.Zero;
        world.RunFrames(2);
        // One trigger in the pair is enough, whichever the other is; the two solids are heard in
        // creation order.
        Assert.Equal(["solid", "solidBall"], triggerBall.Log().Others.Select(c => c.Name));
    }

    /// <summary>
    /// A ring of three arcs (a quarter left open) turns around a parent; the ball sits still inside,
    /// reaching into the band of the ring only where the gap is. It touches an arc exactly when one
    /// turns into it.
    /// </summary>
    [Fact]
    public void A_ball_inside_a_turning_ring_touches_each_arc_once_as_it_turns_into_the_ball()
    {
        var world = new World();
        var section = new SceneObject("section");
        section.Transform.Position = new Vector3(1, 10, 0);
        var ring = new SceneObject("ring", section.Transform);
        // 90 degrees per second is 1.5 degrees per step, which sets how finely the contact angles
        // below can be measured.
        var spinner = ring.Add<Spinner>(s => s.DegreesPerSecond = 90f);
        // Gap from 45 to 135 degrees; arcs in counter-clockwise order after it.
        string[] names = ["arcA", "arcB", "arcC"];
        for (int i = 0; i < 3; i++)
        {
            // The arcs start at 135, 225 and 315 degrees, so the last one ends at 405, which is
            // 45, where the gap begins.
            float from = 135f + 90f * i;
            var arc = new SceneObject(names[i], ring.Transform);
            arc.Add<CompoundTrigger>(c => c.Pieces = ArcPieces(1.7f, 2.1f, from, from + 90f, 6));
            arc.Add<ContactLog>();
        }
        var ball = Ball("ball", new Vector2(1, 10 + 1.6f), radius: 0.2f);

        var beganAt = new List<(string Arc, float Angle)>();
        // 240 steps of 1.5 degrees make exactly one full turn. The first arc would come round
        // again only at about 400 degrees, so each arc can touch just once.
        for (int frame = 0; frame < 240; frame++)
        {
            int before = ball.Contacts();
            world.RunFrames(1);
            // A frame may add no contact or several; each new one is noted with the ring's angle
            // after that frame.
            for (int k = before; k < ball.Contacts(); k++) beganAt.Add((ball.Log().Others[k].Name, spinner.Angle));
        }

        // Turning counter-clockwise, the arc ending at 45 degrees reaches the top first.
        Assert.Equal(["arcC", "arcB", "arcA"], beganAt.Select(b => b.Arc));
        // The ball spans about 7 degrees either side of the top and reaches 0.1 into the band,
        // so an arc's leading edge touches it after the ring has turned about 40 degrees.
        Assert.InRange(beganAt[0].Angle, 36f, 44f);
        // The leading edges are 90 degrees apart, so the later contacts follow at about 130 and
        // 220.
        Assert.InRange(beganAt[1].Angle, 126f, 134f);
        Assert.InRange(beganAt[2].Angle, 216f, 224f);
        Assert.All(names, n => Assert.Equal(1, ring.Transform.Descendant(n)!.Object.Contacts()));
    }

    [Theory]
    [InlineData(0.05f, 20f)]
    [InlineData(0.25f, 20f)]
    [InlineData(0.05f, 12f)]
    public void A_ball_at_game_speed_never_passes_a_thin_obstacle_unseen(float radius, float speed)
    {
        // Every phase of the ball's steps against the slab.
        for (int phase = 0; phase < 8; phase++)
        {
            var world = new World();
            world.Physics2D.Gravity = Vector2.Zero;
            var slab = Box("slab", new Vector2(0, 3), new Vector2(4, 0.3f));
            // Moves the start back by eighths of a step. At speed 20 a step is 0.333 units, so the
            // starts differ by 0.042. The smallest ball overlaps the slab over a path of 0.3 + 2 *
            // 0.05 = 0.4, longer than a step, so at least one step must end in contact.
            float start = -phase * (speed * Step) / 8f;
            var ball = Ball("ball", new Vector2(0, start), radius, BodyKind.Dynamic, new Vector2(0, speed));
            world.RunFrames(60);
            Assert.True(ball.Transform.Position.Y > 4f);
            Assert.Equal(1, ball.Contacts());
            Assert.Equal(1, slab.Contacts());
        }
    }

    /// <summary>
    /// The contact test is discrete: a body that moves further in one step than the slab's
    /// thickness plus its own diameter can land on either side of it and pass unseen; one whose
    /// step ends inside the slab is caught. (Far beyond the game's speeds.)
    /// </summary>
    [Theory]
    [InlineData(-1.0f, 0)]
    [InlineData(-1.95f, 1)]
    public void A_body_far_faster_than_the_game_can_pass_a_thin_slab_between_two_steps(float startY, int expected)
    {
        var world = new World();
        world.Physics2D.Gravity = Vector2.Zero;
        var slab = Box("slab", Vector2.Zero, new Vector2(4, 0.3f));
        // 120 units/s: 2 units per step.
        var ball = Ball("ball", new Vector2(0, startY), 0.1f, BodyKind.Kinematic, new Vector2(0, 120));
        // The ball overlaps the slab while its centre is within 0.15 + 0.1 = 0.25 of y = 0. From
        // -1 the steps end at 1, 3 and 5 and miss that range; from -1.95 the first one ends at
        // 0.05 and is caught.
        world.RunFrames(3);
        Assert.True(ball.Transform.Position.Y > 3f);
        Assert.Equal(expected, ball.Contacts());
        Assert.Equal(expected, slab.Contacts());
    }

    [Fact]
    public void Time_scale_zero_halts_physics_bodies_stay_and_no_contacts_begin()
    {
        var world = new World();
        var ball = Ball("ball", new Vector2(0, 5), kind: BodyKind.Dynamic, velocity: new Vector2(1, 2));
        world.RunFrames(1);
        long steps = world.Physics2D.StepCount;
        var at = ball.Transform.Position;
        var velocity = ball.Get<Body2D>()!.Velocity;
        world.Clock.Scale = 0f;
        // Placed right on the halted ball, so a contact would begin as soon as any step ran.
        var box = Box("box", new Vector2(at.X, at.Y), new Vector2(1, 1));
        world.RunFrames(30);
        Assert.Equal(steps, world.Physics2D.StepCount);
        Assert.Equal(at, ball.Transform.Position);
        Assert.Equal(velocity, ball.Get<Body2D>()!.Velocity);
        Assert.Equal(0, box.Contacts());

        world.Clock.Scale = 1f;
        // One step moves the ball only a few hundredths of a unit, so it is still within the box
        // when the overlap is first tested.
        world.RunFrames(1);
        Assert.Equal(1, box.Contacts());
    }
}
