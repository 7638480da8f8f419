/*
 * Checks how physics steps move bodies, by running a World for a known number of frames and
 * comparing velocity and position with values worked out by hand. Each test makes its World before
 * its scene objects, which are never handed it explicitly. The arithmetic relies on one physics
 * step per frame, which one of the tests checks over 3600 frames.
 */
using System.Numerics;
using static Prismhop.Engine.Tests.Physics.PhysicsTestKit;

namespace Prismhop.Engine.Tests.Physics;

public class BodyMotionTests
{
    /// <summary>
    /// After 60 steps the dynamic body at scale 1 has Y velocity 4 - 15 = -11, and a scale of -2
    /// makes it rise to 34. A kinematic body ignores gravity and ends at (4, 6); a static one stays
    /// at (1, 2) yet keeps the velocity it was given.
    /// </summary>
    [Theory]
    [InlineData(BodyKind.Dynamic, 1f)]
    [InlineData(BodyKind.Dynamic, 0.5f)]
    [InlineData(BodyKind.Dynamic, -2f)]
    [InlineData(BodyKind.Kinematic, 1f)]
    [InlineData(BodyKind.Static, 1f)]
    public void Bodies_move_by_their_kind_and_gravity_scale(BodyKind kind, float gravityScale)
    {
        var world = new World();
        world.Physics2D.Gravity = new Vector2(0, -15);
        var obj = new SceneObject("body");
        obj.Transform.Position = new Vector3(1, 2, 5);
        var body = obj.Add<Body2D>(b =>
        {
            b.Kind = kind;
            b.GravityScale = gravityScale;
            b.Velocity = new Vector2(3, 4);
        });
        const int steps = 60;
        world.RunFrames(steps);

        // Semi-implicit Euler: velocity first, then position, once per step.
        var expectedVelocity = new Vector2(3, 4);
        var expectedPosition = new Vector2(1, 2);
        if (kind != BodyKind.Static)
        {
            for (int i = 0; i < steps; i++)
            {
                // The order shows in the result: at scale 1, Y ends at -1.625, where exact
                // integration would give -1.5, far outside the three decimals compared.
                if (kind == BodyKind.Dynamic) expectedVelocity += world.Physics2D.Gravity * (gravityScale * Step);
                expectedPosition += expectedVelocity * Step;
            }
        }
        Assert.Equal(expectedVelocity.X, body.Velocity.X, 3);
        Assert.Equal(expectedVelocity.Y, body.Velocity.Y, 3);
        var p = obj.Transform.Position;
        Assert.Equal(expectedPosition.X, p.X, 3);
        Assert.Equal(expectedPosition.Y, p.Y, 3);
        // Compared exactly, since motion in the plane must leave depth untouched.
        Assert.Equal(5f, p.Z);
    }

    [Fact]
    public void A_replaced_velocity_takes_effect_exactly_at_the_next_step()
    {
        var world = new World();
        world.Physics2D.Gravity = new Vector2(0, -15);
        var ball = Ball("ball", Vector2.Zero, kind: BodyKind.Dynamic);
        var body = ball.Get<Body2D>()!;
        world.RunFrames(30);
        // 30 steps of -0.25 make -7.5, so the ball is well into its fall before the velocity is
        // replaced.
        Assert.True(body.Velocity.Y < -7f);

        body.Velocity = new Vector2(0, 10);
        Assert.Equal(new Vector2(0, 10), body.Velocity);
        float y = ball.Transform.Position.Y;
        world.RunFrames(1);
        // The next step adds gravity to the new velocity first, giving 9.75, and then moves the
        // ball by 9.75 / 60 = 0.1625. Nothing of the old fall may remain.
        Assert.Equal(10f - 15f * Step, body.Velocity.Y, 5);
        Assert.Equal(y + (10f - 15f * Step) * Step, ball.Transform.Position.Y, 5);
    }

    [Fact]
    public void A_velocity_that_is_not_finite_is_refused_and_logged()
    {
        var world = new World();
        var errors = new List<string>();
        void Listen(LogLevel level, string message) => errors.Add(message);
        // Kept in a variable because the same delegate is needed again to remove the listener.
        var listen = Core.ThreadLog.Only(Listen);
        Engine.Log.AddListener(listen);
        try
        {
            var body = new SceneObject("body").Add<Body2D>();
            // A valid velocity goes in first, so the refused one has something to leave in place.
            // The single message also shows that this assignment logs nothing.
            body.Velocity = new Vector2(1, 2);
            body.Velocity = new Vector2(float.NaN, 0);
            Assert.Equal(new Vector2(1, 2), body.Velocity);
            Assert.Single(errors);
        }
        finally
        {
            // Done in finally, so a failed assertion does not leave the listener on the log for
            // later tests.
            Engine.Log.RemoveListener(listen);
        }
    }

    /// <summary>
    /// A minute of frames gives rounding in the summed time room to build up. A frame with no step
    /// or two would move the ball by 0 or 0.4 instead of 0.2.
    /// </summary>
    [Fact]
    public void At_sixty_frames_per_second_each_frame_runs_exactly_one_step_so_the_ball_moves_evenly()
    {
        var world = new World();
        var ball = Ball("ball", Vector2.Zero, kind: BodyKind.Kinematic, velocity: new Vector2(0, 12));
        float last = 0;
        for (int frame = 1; frame <= 3600; frame++)
        {
            world.Step(1.0 / 60.0);
            Assert.Equal(frame, world.Physics2D.StepCount);
            float y = ball.Transform.Position.Y;
            Assert.Equal(12f / 60f, y - last, 3);
            last = y;
        }
    }

    [Fact]
    public void A_body_under_a_turned_parent_moves_in_world_space()
    {
        var world = new World();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(5, 5, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var ball = Ball("ball", Vector2.Zero, kind: BodyKind.Kinematic, velocity: new Vector2(6, 0));
        // Keeping the world pose leaves the ball at the origin despite the parent's offset and
        // turn. Were the velocity applied along the parent's axes, the ball would end near (0, 6)
        // instead of (6, 0).
        ball.Transform.SetParent(parent.Transform, keepWorld: true);
        world.RunFrames(60);
        Assert.Equal(6f, ball.Transform.Position.X, 3);
        Assert.Equal(0f, ball.Transform.Position.Y, 3);
    }

    [Fact]
    public void Gravity_lives_on_the_world_and_survives_a_scene_load()
    {
        var world = new World();
        world.Scenes.Register("play", static w =>
        {
            var o = new SceneObject("ball");
            o.Add<Body2D>();
        });
        world.Scenes.LoadNow("play");
        // Set after the first load and pointing up, so a reload that restored an earlier gravity
        // would be noticed.
        world.Physics2D.Gravity = new Vector2(0, 15);
        world.RunFrames(2);
        world.Scenes.Reload();
        world.RunFrames(1);
        Assert.Equal(2, world.Scenes.LoadCount);
        Assert.Equal(new Vector2(0, 15), world.Physics2D.Gravity);
        // Looked up after the reload, which builds a new ball through the registered function.
        var ball = Lookup.ByName("ball")!;
        world.RunFrames(30);
        // 30 steps of 0.25 give at least 7.5, so the new body feels the gravity set before the
        // reload.
        Assert.True(ball.Get<Body2D>()!.Velocity.Y > 7f);
        Assert.True(ball.Transform.Position.Y > 0f);
        // One body, not two: the ball from before the reload must have left the physics world.
        Assert.Equal(1, world.Physics2D.BodyCount);
    }
}
