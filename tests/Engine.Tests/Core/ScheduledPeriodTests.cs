namespace Prismhop.Engine.Tests.Core;

/// <summary>Repeating calls keep their own beat, whatever the frames' length; a long stall gives one call, not a burst.</summary>
public class ScheduledPeriodTests : CoreTest
{
    sealed class Beat : Component
    {
        public List<long> Frames = [];

        void Tick() => Frames.Add(Clock.FrameCount);
    }

    [Theory]
    [InlineData(0.025, 0.025)]
    [InlineData(0.01, 0.04)]
    [InlineData(0.05, 0.1)]
    [InlineData(0.3, 0.07)]
    public void A_repeating_call_falls_in_the_first_frame_that_reaches_each_beat(double first, double period)
    {
        var beat = new SceneObject("beat").Add<Beat>();
        beat.ScheduleRepeating("Tick", (float)first, (float)period);
        World.RunFrames(120);

        // Frame n ends at n/60 s; the k-th beat is due at first + k * period, give or take the
        // hundred-thousandth of a second the engine allows for rounding.
        var expected = new List<long>();
        for (int k = 0; ; k++)
        {
            double due = (float)first + k * (double)(float)period;
            int frame = (int)Math.Ceiling((due - 1e-5) * 60);
            if (frame > 120) break;
            expected.Add(Math.Max(frame, 1));
        }
        Assert.Equal(expected, beat.Frames);
    }

    [Fact]
    public void A_stalled_frame_gives_one_call_and_the_beat_goes_on_from_there()
    {
        var beat = new SceneObject("beat").Add<Beat>();
        beat.ScheduleRepeating("Tick", 0.1f, 0.1f);
        World.Step(0.5);
        World.RunFrames(12);
        Assert.Equal([1L, 7L, 13L], beat.Frames);
    }
}
