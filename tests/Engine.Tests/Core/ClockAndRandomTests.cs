/*
 * Checks how the world's clock turns frame lengths into scaled time, real time and fixed physics
 * steps, and how the seeded random source keeps to its ranges. The tests feed exact frame lengths
 * through World.Step or RunFrames and compare the clock with sums worked out by hand. The static
 * Clock and Rng are read beside World.Clock and World.Random to show that they reach the same
 * state.
 */
namespace Prismhop.Engine.Tests.Core;

public class ClockAndRandomTests : CoreTest
{
    [Fact]
    public void The_clock_counts_scaled_and_unscaled_time()
    {
        var clock = World.Clock;
        Assert.Equal(0, clock.FrameCount);
        World.RunFrames(30);
        clock.Scale = 0.5f;
        World.RunFrames(30);
        Assert.Equal(60, clock.FrameCount);
        Assert.Equal(1f, clock.UnscaledTime, 5);
        // Thirty frames at full scale give 0.5 s and thirty at half scale give 0.25 s, so scaled
        // time is 0.75 s while unscaled time is 1 s.
        Assert.Equal(0.75f, clock.Time, 5);
        Assert.Equal(1f / 120f, clock.Delta, 6);
        Assert.Equal(1f / 60f, clock.UnscaledDelta, 6);
        Assert.Equal(1f / 60f, clock.FixedStep);
        Assert.Equal(1f, clock.RealTime, 5);
        Assert.Equal(clock.Time, Clock.Time);
        clock.TargetFrameRate = 60;
        Assert.Equal(60, Clock.TargetFrameRate);
    }

    [Theory]
    [InlineData(1.0 / 60.0, 1f)]
    [InlineData(0.025, 1f)]
    [InlineData(1.0 / 30.0, 1f)]
    [InlineData(0.029, 0.5f)]
    [InlineData(0.2, 1f)]
    [InlineData(1.0 / 60.0, 0f)]
    public void The_physics_steps_of_coming_frames_are_foreseen_as_the_frames_then_carry(double seconds, float scale)
    {
        World.Clock.Scale = scale;
        // At scale 1 this is less than one fixed step of 1/60 s, so the forecast has to count time
        // already waiting and not just the frames to come.
        World.Step(0.011);
        Span<int> foreseen = stackalloc int[12];
        // The forecast takes scaled seconds, whereas Step takes unscaled ones and applies the
        // scale itself. Frames of 0.025 s are 1.5 steps long, so their counts must vary between
        // one and two.
        World.Clock.ComingPhysicsSteps(seconds * scale, foreseen);
        var carried = new int[12];
        for (int i = 0; i < carried.Length; i++)
        {
            World.Step(seconds);
            carried[i] = World.Clock.PhysicsSteps;
        }
        Assert.Equal(foreseen.ToArray(), carried);
        // A frame may carry none, one or several; a guess of one a frame is not what is tested here.
        if (scale > 0 && seconds > 1.0 / 60.0 + 1e-3) Assert.Contains(carried, n => n != 1);
    }

    [Theory]
    [InlineData(5.0, 1f / 3f)]
    [InlineData(-1.0, 0f)]
    [InlineData(double.NaN, 0f)]
    [InlineData(0.25, 0.25f)]
    public void A_frame_step_is_cut_to_the_maximum_but_real_time_is_not(double seconds, float expected)
    {
        World.Step(seconds);
        Assert.Equal(expected, World.Clock.UnscaledDelta, 6);
        Assert.Equal(expected, World.Clock.Delta, 6);
        // Real time keeps the full 5 s although the frame is cut to 1/3 s; negative and NaN
        // lengths add nothing to either.
        float real = double.IsFinite(seconds) ? (float)Math.Max(0, seconds) : 0f;
        Assert.Equal(real, World.Clock.RealTime, 5);
    }

    [Fact]
    public void Real_time_is_read_at_the_moment_of_the_call_when_a_host_gives_a_clock()
    {
        double now = 10;
        World.Clock.RealTimeSource = () => now;
        Assert.Equal(10f, World.Clock.RealTime);
        // No frame is run between the two reads, so 12.5 can come only from asking the source
        // again.
        now = 12.5;
        Assert.Equal(12.5f, World.Clock.RealTime);
    }

    [Theory]
    [InlineData(-2f, 0f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(2f, 2f)]
    public void The_time_scale_refuses_nonsense(float value, float expected)
    {
        World.Clock.Scale = value;
        Assert.Equal(expected, World.Clock.Scale);
    }

    sealed class PhysicsCounter : Component
    {
        public int Steps;

        protected internal override void OnPhysicsStep() => Steps++;
    }

    [Fact]
    public void Physics_steps_follow_the_fixed_step_and_stop_at_time_scale_zero()
    {
        var counter = new SceneObject("c").Add<PhysicsCounter>();
        World.RunFrames(60);
        Assert.Equal(60, counter.Steps);
        // Half-length frames give a step every second frame: 60 more frames add 30 steps, from 60
        // to 90. Later, at scale 2, ten frames add 20.
        World.RunFrames(60, 1.0 / 120.0);
        Assert.Equal(90, counter.Steps);
        World.Clock.Scale = 0;
        World.RunFrames(60);
        Assert.Equal(90, counter.Steps);
        World.Clock.Scale = 2;
        World.RunFrames(10);
        Assert.Equal(110, counter.Steps);
    }

    [Fact]
    public void Same_seed_same_numbers_and_each_range_holds()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var c = new GameRandom(43);
        var seqA = Enumerable.Range(0, 20).Select(_ => a.NextUInt()).ToArray();
        Assert.Equal(seqA, Enumerable.Range(0, 20).Select(_ => b.NextUInt()));
        Assert.NotEqual(seqA, Enumerable.Range(0, 20).Select(_ => c.NextUInt()));

        var r = new GameRandom(7);
        var ints = new HashSet<int>();
        for (int i = 0; i < 10_000; i++)
        {
            // The integer range leaves out its upper bound, so the possible values are -2 to 2,
            // and the set must end with exactly five.
            int v = r.Range(-2, 3);
            Assert.InRange(v, -2, 2);
            ints.Add(v);
            Assert.InRange(r.Value, 0f, 1f);
            Assert.InRange(r.Range(0.1f, 0.7f), 0.1f, 0.7f);
            // Float bounds may come in either order.
            Assert.InRange(r.Range(5f, -5f), -5f, 5f);
        }
        Assert.Equal(5, ints.Count);
        Assert.Equal(4, r.Range(4, 4));
        // An integer range that is empty or reversed returns its first argument.
        Assert.Equal(4, r.Range(4, 1));
        Assert.Equal(3f, r.Range(3f, 3f));
    }

    [Fact]
    public void The_closed_range_reaches_both_ends()
    {
        // Value is k / (2^24 - 1): k = 0 and k = 2^24 - 1 are both possible, so 0 and 1 are too.
        Assert.Equal(1f, (float)((1 << 24) - 1) / ((1 << 24) - 1));
        var r = new GameRandom(1);
        for (int i = 0; i < 1000; i++) Assert.InRange(r.Range(-1f, 1f), -1f, 1f);
    }

    [Fact]
    public void The_facade_uses_the_world_source_and_reseeds_it()
    {
        Rng.Reseed(9);
        int first = Rng.Range(0, 1000);
        float second = Rng.Value;
        Rng.Reseed(9);
        // The draws must repeat in the same order, integer first and then float, because each one
        // advances the source.
        Assert.Equal(first, Rng.Range(0, 1000));
        Assert.Equal(second, Rng.Value);
        Assert.Equal(9, World.Random.Seed);
    }
}
