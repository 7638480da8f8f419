using System.Numerics;
using Prismhop.Testing;
using static Prismhop.Engine.Tests.Physics.PhysicsTestKit;

namespace Prismhop.Engine.Tests.Physics;

public class PhysicsAllocationTests
{
    /// <summary>A column of 100 sections, each a ring of four arcs and a switcher: 500 colliders, and a ball climbing through.</summary>
    static (World World, SceneObject Ball) Column()
    {
        var world = new World();
        world.Physics2D.Gravity = Vector2.Zero;
        for (int s = 0; s < 100; s++)
        {
            var ring = new SceneObject($"ring{s}");
            ring.Transform.Position = new Vector3(0, s * 6f, 0);
            ring.Transform.LocalEulerAngles = new Vector3(0, 0, s * 17f);
            for (int a = 0; a < 4; a++)
            {
                var arc = new SceneObject($"arc{s}.{a}", ring.Transform);
                arc.Add<CompoundTrigger>(c => c.Pieces = ArcPieces(1.7f, 2.0f, a * 90f, a * 90f + 80f, 6));
            }
            var switcher = new SceneObject($"switcher{s}");
            switcher.Transform.Position = new Vector3(0, s * 6f + 3f, 0);
            switcher.Add<CircleTrigger>(c => c.Radius = 0.3f);
        }
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(0, -3, 0);
        ball.Add<Body2D>(b => b.Velocity = new Vector2(0, 12));
        ball.Add<CircleTrigger>(c => c.Radius = 0.25f);
        ball.Add<ContactCounter>();
        return (world, ball);
    }

    [Fact]
    public void A_steady_physics_step_and_a_query_allocate_nothing()
    {
        var (world, ball) = Column();
        Assert.Equal(501, world.Physics2D.ShapeCount);
        var physics = world.Physics2D;
        var results = new List<TriggerShape>(16);
        // Warm-up: the ball crosses a few sections, so every buffer has reached its steady size.
        for (int i = 0; i < 300; i++) physics.Step(Step);
        int before = ball.Get<ContactCounter>()!.Count;

        long stepBytes = AllocationMeter.Bytes(600, _ => physics.Step(Step));
        long queryBytes = AllocationMeter.Bytes(600, i => physics.OverlapCircle(new Vector2(0, i * 0.2f), 1f, results));

        Assert.Equal(0, stepBytes);
        Assert.Equal(0, queryBytes);
        // The measured steps did real work: the ball went through rings and switchers.
        Assert.True(ball.Get<ContactCounter>()!.Count - before >= 20);
    }
}
