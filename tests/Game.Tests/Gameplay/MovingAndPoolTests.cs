/*
 * Checks moving objects and the object pooler by stepping a small test scene and reading back
 * positions, angles, flags and log entries. Mover() builds an object with its settings, the scene
 * is stepped, and Visits() or a recorded trail turns the frames into values to compare, while
 * Delta() compares angles across the wrap at a full turn. The pooler tests start from Pooler(),
 * which steps once before a clone is asked for. Frame counts in the expected values rest on a step
 * of 1/60 second.
 */
using System.Numerics;
using Prismhop.Engine;
using PrismhopGame;
using PrismhopGame.Types;

namespace Prismhop.Game.Tests.Gameplay;

public sealed class MovingAndPoolTests : IDisposable
{
    readonly TestScene _s = new();

    public void Dispose() => _s.Dispose();

    PHGMovingObject Mover(Action<PHGMovingObject> configure)
    {
        var obj = new SceneObject("Mover");
        var m = obj.Add(configure);
        return m;
    }

    static Waypoint[] Stops(params float[] xs) => [.. xs.Select(x => new Waypoint { waypoint = new Vector2(x, 0) })];

    /// <summary>
    /// Notes a stop only on frames when the mover is waiting, and only when X differs from the last
    /// stop noted, so a wait of several frames counts once. Two waits in a row at the same X would
    /// merge into one.
    /// </summary>
    List<float> Visits(PHGMovingObject m, int frames)
    {
        var visits = new List<float>();
        for (int f = 0; f < frames; f++)
        {
            _s.Step();
            float x = m.Transform.LocalPosition.X;
            if (m.isWaiting && (visits.Count == 0 || visits[^1] != x)) visits.Add(x);
        }
        return visits;
    }

    /// <summary>
    /// Index 0 comes first either way. After it the index counts down and wraps (0, 2, 1, 0), or
    /// with a reverseChance of 1 counts up (0, 1, 2, 0).
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 0f, 2f, 1f, 0f, 2f })]
    [InlineData(true, new[] { 0f, 1f, 2f, 0f, 1f })]
    public void Waypoints_are_visited_down_the_list_or_up_it_when_reversed(bool reversed, float[] expected)
    {
        var m = Mover(m =>
        {
            m.waypoints = Stops(0, 1, 2);
            m.moveSpeed = 100f;
            m.MovePingPong = true;
            m.reverseChance = reversed ? 1f : 0f;
        });
        Assert.Equal(expected, Visits(m, 40).Take(expected.Length));
    }

    [Fact]
    public void Without_ping_pong_the_object_jumps_to_the_other_end()
    {
        var m = Mover(m =>
        {
            m.waypoints = Stops(0, 3);
            // Travelling 3 units at this speed would take 180 frames, so standing at 3 after three
            // steps shows a jump.
            m.moveSpeed = 1f;
        });
        _s.Step(3);
        // From stop 0 the index wraps to the last stop and the object is placed there at once.
        Assert.Equal(3f, m.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void A_zero_wait_ends_on_a_later_frame_and_steps_never_overshoot()
    {
        var m = Mover(m =>
        {
            // A single stop, three steps of 1/60 away: frame 3 arrives, frame 4 starts the wait
            // and frame 5 ends it. The next index then wraps back to 0, the only stop.
            m.waypoints = Stops(0.05f);
            m.moveSpeed = 1f;
        });
        _s.Step();
        Assert.Equal(1f / 60f, m.Transform.LocalPosition.X, 5);
        _s.Step(2);
        Assert.Equal(0.05f, m.Transform.LocalPosition.X, 5);
        Assert.False(m.isWaiting);
        _s.Step();
        Assert.True(m.isWaiting);
        _s.Step();
        Assert.False(m.isWaiting);
        Assert.Equal(0, m.currentWaypoint);
    }

    [Fact]
    public void Ping_pong_turning_stays_within_half_a_turn_of_the_start()
    {
        var obj = new SceneObject("Swing");
        obj.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var m = obj.Add<PHGMovingObject>(m =>
        {
            m.rotateSpeed = 400f;
            m.rotatePingPong = true;
        });
        for (int f = 0; f < 600; f++)
        {
            _s.Step();
            float rel = Delta(obj.Transform.EulerAngles.Z, 30f);
            Assert.InRange(rel, -180.01f, 180.01f);
        }
        Assert.Equal(30f, m.initialRotation, 3);
    }

    [Theory]
    [InlineData(400f, false, 30f)]
    [InlineData(250f, true, -45f)]
    public void Ping_pong_turning_follows_the_swing_of_game_time(float speed, bool reversed, float start)
    {
        var obj = new SceneObject("Swing");
        obj.Transform.LocalEulerAngles = new Vector3(0, 0, start);
        var m = obj.Add<PHGMovingObject>(m =>
        {
            m.rotateSpeed = speed;
            m.rotatePingPong = true;
            m.reverseChance = reversed ? 1f : 0f;
        });
        float widest = 0f;
        for (int f = 0; f < 300; f++)
        {
            _s.Step();
            float t = _s.World.Clock.Time;
            // At speed 400 the phase grows by 4 radians a second, so 300 frames cover 20 radians,
            // a little over three full swings. Reversing flips the sign of the speed, which
            // mirrors the swing about the start angle.
            float expected = start + 180f * MathF.Sin(t * (reversed ? -speed : speed) * 0.01f);
            Assert.Equal(0f, Delta(obj.Transform.EulerAngles.Z, expected), 2);
            widest = MathF.Max(widest, MathF.Abs(Delta(obj.Transform.EulerAngles.Z, start)));
        }
        // It really swings: close to half a turn each way within those five seconds.
        Assert.InRange(widest, 170f, 180.01f);
    }

    [Theory]
    [InlineData(false, 30f)]
    [InlineData(true, -30f)]
    public void Continuous_turning_runs_backwards_when_reversed(bool reversed, float angle)
    {
        var m = Mover(m =>
        {
            m.rotateSpeed = 60f;
            m.reverseChance = reversed ? 1f : 0f;
        });
        _s.Step(30);
        Assert.Equal(reversed, m.isReverse);
        // Half a second at 60 degrees a second is 30 degrees. Delta() accepts the reversed result
        // whether it reads -30 or 330.
        Assert.Equal(0f, Delta(m.Transform.EulerAngles.Z, angle), 2);
        Assert.Empty(_s.Errors);
    }

    [Fact]
    public void Travel_moves_at_the_set_speed_and_waits_at_each_stop()
    {
        var m = Mover(m =>
        {
            m.waypoints = [new Waypoint { waypoint = new Vector2(0, 0) }, new Waypoint { waypoint = new Vector2(3, 4), waitTime = 0.5f }];
            m.moveSpeed = 6f;
            m.MovePingPong = true;
            m.reverseChance = 1f;
        });
        _s.Step(2);
        // Reversed: 0, then 1 at (3, 4), five units away at 6 units a second.
        var trail = new List<Vector2>();
        for (int f = 0; f < 90; f++)
        {
            _s.Step();
            var p = m.Transform.LocalPosition;
            trail.Add(new Vector2(p.X, p.Y));
            Assert.Equal(0f, p.Z);
        }
        for (int i = 1; i < trail.Count; i++)
        {
            Assert.True(Vector2.Distance(trail[i], trail[i - 1]) <= 6f / 60f + 1e-4f);
        }
        // Arrival counts within a hundred-thousandth of a unit.
        int arrived = trail.FindIndex(p => Vector2.Distance(p, new Vector2(3, 4)) < 1e-5f);
        // 5 units at 6 units a second take 0.833 s, or 50 frames; the range allows for the two
        // steps made before the trail began and for rounding.
        Assert.InRange(arrived, 47, 51);
        // The object stands still for 32 entries: the arrival frame, the frame that starts the
        // wait, and 30 frames for the 0.5 s. The entry after them must already have moved.
        Assert.All(trail.Skip(arrived).Take(32), p => Assert.Equal(trail[arrived], p));
        Assert.NotEqual(trail[arrived], trail[arrived + 32]);
    }

    /// <summary>
    /// Signed shortest turn from b to a, between -180 and 180 degrees. The % operator keeps the
    /// sign of its left side, hence both corrections: 350 against 30 gives 320, then -40; 10
    /// against 350 gives -340, then 20.
    /// </summary>
    static float Delta(float a, float b)
    {
        float d = (a - b) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    [Fact]
    public void Continuous_turning_adds_speed_times_delta_and_a_zero_chance_never_reverses()
    {
        var m = Mover(m =>
        {
            m.rotateSpeed = 60f;
            m.reverseChance = 0f;
        });
        _s.Step(30);
        Assert.False(m.isReverse);
        Assert.Equal(30f, m.Transform.EulerAngles.Z, 2);
    }

    // ---- Object pooler -----------------------------------------------------------------

    ObjectPooler Pooler(params Pool[] pools)
    {
        var p = new SceneObject("Pooler").Add<ObjectPooler>(o => o.ObjectTemplates = pools);
        _s.Step();
        return p;
    }

    sealed class Counter : Component
    {
        public int Activations;
        protected override void OnActivate() => Activations++;
    }

    [Fact]
    public void An_empty_pool_grows_on_demand_and_keeps_its_clones()
    {
        var spark = SceneObject.CreateTemplate("Spark");
        var pooler = Pooler(new Pool { Template = spark, Buffer = 0 });
        var a = pooler.Instantiate("Spark")!;
        var b = pooler.Instantiate("Spark")!;
        Assert.NotSame(a, b);
        Assert.Equal("Spark", a.Name);
        a.SetActive(false);
        // A switched-off clone is handed out before a new one is made, so the world ends with two
        // Sparks, not three. The template has the same name but is not in that count.
        Assert.Same(a, pooler.Instantiate("Spark"));
        Assert.Equal(2, _s.World.Objects.Count(o => o.Name == "Spark"));
    }

    [Fact]
    public void A_reused_clone_runs_its_activation_again_and_keeps_its_last_rotation()
    {
        var spark = SceneObject.CreateTemplate("Spark");
        spark.Add<Counter>();
        var pooler = Pooler(new Pool { Template = spark, Buffer = 1 });
        pooler.Instantiate("Spark", new Vector3(1, 1, 0), new Vector3(0, 0, 90), out var go);
        go!.SetActive(false);
        _s.Step();
        // This overload is given no rotation, so the 90 degrees from the first take remain.
        pooler.Instantiate("Spark", new Vector3(4, 5, 0), out var again);
        Assert.Same(go, again);
        Assert.Equal(new Vector3(4, 5, 0), again!.Transform.Position);
        Assert.Equal(90f, again.Transform.EulerAngles.Z, 3);
        // The component keeps its count while the clone is pooled. The two takes account for 2, so
        // one activation came before the first take.
        Assert.Equal(3, again.Get<Counter>()!.Activations);
    }

    [Fact]
    public void Unknown_names_are_reported_and_counts_are_logged_per_pool()
    {
        var spark = SceneObject.CreateTemplate("Spark");
        var pooler = Pooler(new Pool { Template = spark, Buffer = 3 });
        Assert.Null(pooler.Instantiate("Nope"));
        pooler.Instantiate("Nope", Vector3.Zero, out var go);
        Assert.Null(go);
        // Both overloads report the unknown name, hence two entries.
        Assert.Equal(2, _s.Errors.Count(e => e == "Object 'Nope' is not assigned in ObjectPooler"));
        MessageDispatcher.Invoke(pooler, "CountPooledObjects", null, out _);
        Assert.Contains("Spark 3", _s.Infos);
    }
}
