using System.Numerics;
using static Prismhop.Engine.Tests.Physics.PhysicsTestKit;

namespace Prismhop.Engine.Tests.Physics;

/// <summary>
/// A step leaves the poses of colliders far from every moving body untaken. It must find exactly
/// the contacts a step that poses everything finds: a second body whose collider covers the whole
/// scene makes every collider near, and the ball's contacts must come out the same with it.
/// </summary>
public class FarColliderTests
{
    /// <summary>Jumps its object next to the ball every so many frames, from wherever it was.</summary>
    sealed class Jumper : Component
    {
        public SceneObject? Ball;
        public int Every = 50;
        public Vector2 Beside;
        int _frames;

        protected internal override void OnFrame()
        {
            if (++_frames % Every != 0 || Ball is null) return;
            var at = Ball.Transform.Position;
            Transform.Position = new Vector3(at.X + Beside.X, at.Y + Beside.Y, 0);
        }
    }

    static float Between(Random rng, float low, float high) => low + (float)rng.NextDouble() * (high - low);

    // Scales up to 3, some negative, some squashed on one axis: the stretch bound must hold for all.
    static Vector3 SomeScale(Random rng)
    {
        float x = Between(rng, 0.3f, 3f) * (rng.Next(4) == 0 ? -1 : 1);
        float y = rng.Next(3) == 0 ? x * Between(rng, 0.2f, 1f) : x;
        return new Vector3(x, y, 1);
    }

    /// <summary>The ball's contacts, in delivery order, over ten seconds of a scene made from <paramref name="seed"/>.</summary>
    static (List<string> Journal, int PassedBy) Play(int seed, bool witness)
    {
        var world = new World(seed);
        var rng = new Random(seed);
        var journal = new List<string>();
        var ball = Ball("ball", new Vector2(-12, -12), radius: 0.3f, velocity: new Vector2(2.3f, 1.9f));
        ball.Log().Journal = journal;
        for (int p = 0; p < 12; p++)
        {
            var parent = new SceneObject($"parent{p}");
            parent.Transform.Position = new Vector3(Between(rng, -10, 10), Between(rng, -10, 10), 0);
            parent.Transform.LocalEulerAngles = new Vector3(0, 0, Between(rng, 0, 360));
            parent.Transform.LocalScale = SomeScale(rng);
            if (p % 2 == 0) parent.Add<Spinner>().DegreesPerSecond = Between(rng, -240, 240);
            if (p % 3 == 0) parent.Add<Jumper>(j => (j.Ball, j.Every, j.Beside) = (ball, 37 + 11 * p, new Vector2(Between(rng, -3, 3), Between(rng, -3, 3))));
            for (int c = 0; c < 4; c++)
            {
                var child = new SceneObject($"p{p}c{c}", parent.Transform);
                child.Transform.LocalPosition = new Vector3(Between(rng, -3, 3), Between(rng, -3, 3), 0);
                child.Transform.LocalEulerAngles = new Vector3(0, 0, Between(rng, 0, 360));
                child.Transform.LocalScale = SomeScale(rng);
                // Shapes well away from their object's origin: the reach must count the offset.
                var offset = new Vector2(Between(rng, -4, 4), Between(rng, -4, 4));
                switch (c)
                {
                    case 0:
                        child.Add<BoxTrigger>(b => (b.Size, b.Offset) = (new Vector2(Between(rng, 0.1f, 2), Between(rng, 0.1f, 2)), offset));
                        break;
                    case 1:
                        child.Add<CircleTrigger>(b => (b.Radius, b.Offset) = (Between(rng, 0.05f, 1f), offset));
                        break;
                    case 2:
                        child.Add<PolygonTrigger>(b => (b.Points, b.Offset) = ([new(3, 1), new(4, 1.5f), new(3.5f, 2.5f)], offset));
                        break;
                    default:
                        child.Add<CompoundTrigger>(b => (b.Pieces, b.Offset) = (ArcPieces(1.5f, 2f, 0, 120, 3), offset));
                        break;
                }
                child.Add<ContactLog>();
            }
        }
        if (witness)
        {
            var cover = new SceneObject("witness");
            cover.Add<Body2D>(b => b.Kind = BodyKind.Kinematic);
            cover.Add<CircleTrigger>(c => c.Radius = 500f);
        }
        int passedBy = 0;
        for (int i = 0; i < 600; i++)
        {
            world.Step(Step);
            foreach (var obj in world.Objects)
            {
                if (obj.Get<TriggerShape>() is { IsRegistered: true, Swept: false }) passedBy++;
            }
        }
        return (journal.Where(line => !line.Contains("witness", StringComparison.Ordinal)).ToList(), passedBy);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Colliders_passed_by_while_far_give_the_contacts_of_a_step_that_poses_them_all(int seed)
    {
        var (alone, passedBy) = Play(seed, witness: false);
        var (covered, passedByCovered) = Play(seed, witness: true);

        // Not vacuous: the plain run did pass colliders by and did meet some; the covered one passed none.
        Assert.True(passedBy > 1000, $"only {passedBy} colliders were passed by");
        Assert.Equal(0, passedByCovered);
        Assert.True(alone.Count >= 5, $"only {alone.Count} contacts");
        Assert.Equal(covered, alone);
    }

    [Fact]
    public void A_collider_far_from_every_moving_body_is_left_out_of_the_sweep_and_one_near_it_is_not()
    {
        var world = new World();
        Ball("ball", new Vector2(0, 0));
        var near = Box("near", new Vector2(0.6f, 0), new Vector2(0.5f, 0.5f));
        var far = Box("far", new Vector2(40, 0), new Vector2(0.5f, 0.5f));
        world.RunFrames(2);

        Assert.True(near.Get<BoxTrigger>()!.Swept);
        Assert.False(far.Get<BoxTrigger>()!.Swept);
    }

    [Fact]
    public void Without_a_moving_body_no_collider_is_posed_by_the_step()
    {
        var world = new World();
        var box = Box("box", new Vector2(0, 0), new Vector2(1, 1));
        world.RunFrames(2);
        box.Transform.Position = new Vector3(3, 0, 0);
        world.Step(Step);

        var shape = box.Get<BoxTrigger>()!;
        Assert.True(shape.PoseSkipped);
        // Asked for, the pose is taken then.
        Assert.Equal(2.5f, shape.Broad.MinX, 4);
        Assert.False(shape.PoseSkipped);
    }

    [Fact]
    public void A_collider_moved_while_far_and_still_since_is_met_where_it_stands()
    {
        var world = new World();
        var ball = Ball("ball", new Vector2(0, 0), radius: 0.25f, velocity: new Vector2(6, 0));
        var box = Box("box", new Vector2(20, 0), new Vector2(0.5f, 0.5f));
        world.RunFrames(2);
        // Moved while the ball is far off, then left alone while the ball comes.
        box.Transform.Position = new Vector3(5, 0, 0);
        world.Step(Step);
        Assert.True(box.Get<BoxTrigger>()!.PoseSkipped);
        int met = -1;
        for (int frame = 0; frame < 60 && met < 0; frame++)
        {
            world.Step(Step);
            if (ball.Contacts() > 0) met = frame;
        }

        // The ball, at 0.3 after three steps, reaches the box's near side (4.75) with its front 4.2
        // units on: 42 steps of 0.1.
        Assert.InRange(met, 41, 43);
        Assert.Equal(box.Get<BoxTrigger>(), ball.Log().Others.Single());
    }
}
