/*
 * Checks calls scheduled by method name: their order, timing, repetition, cancelling, failure and
 * end. Caller's methods write their name and the frame number to a journal, so an expected list
 * states both which calls ran and when. World.Step with a long time makes several calls due
 * together, while RunFrames walks through ordinary frames of a sixtieth of a second.
 */
namespace Prismhop.Engine.Tests.Core;

public class ScheduledCallTests : CoreTest
{
    /// <summary>
    /// The tests reach these private methods through strings, so renaming one means changing the
    /// strings too.
    /// </summary>
    sealed class Caller : Component
    {
        public List<string> Journal = [];

        void A() => Journal.Add($"A@{Clock.FrameCount}");

        void B() => Journal.Add($"B@{Clock.FrameCount}");

        void C() => Journal.Add($"C@{Clock.FrameCount}");

        void Boom() => throw new InvalidOperationException("scheduled boom");

        void StopAll()
        {
            Journal.Add($"stop@{Clock.FrameCount}");
            CancelScheduled();
        }
    }

    Caller NewCaller() => new SceneObject("caller").Add<Caller>();

    [Fact]
    public void Calls_due_in_one_frame_run_by_due_time_then_by_scheduling_order()
    {
        var c = NewCaller();
        c.Schedule("C", 0.03f);
        c.Schedule("B", 0.02f);
        c.Schedule("A", 0.03f);
        c.Schedule("B", 0.001f);
        // One long frame makes all four due at once.
        World.Step(0.1);
        // Due times give B at 0.001, B at 0.02, then C and A, both at 0.03, where C was scheduled
        // first.
        Assert.Equal(["B@1", "B@1", "C@1", "A@1"], c.Journal);
    }

    [Fact]
    public void A_delay_counts_scaled_time_and_never_fires_in_the_frame_it_was_made()
    {
        var c = NewCaller();
        World.Step(Frame);
        c.Schedule("A", 0f);
        c.Schedule("B", 0.05f);
        World.Clock.Scale = 0;
        World.RunFrames(10);
        // A zero delay is due even while time stands still, but waits for frame 2 because it was
        // made after frame 1 ran.
        Assert.Equal(["A@2"], c.Journal);
        World.Clock.Scale = 1;
        World.RunFrames(3);
        // Frames 2 to 11 add no scaled time; three more at 1/60 s reach 0.05 s in frame 14.
        Assert.Equal(["A@2", "B@14"], c.Journal);
    }

    [Fact]
    public void Repeating_calls_keep_their_period_until_cancelled()
    {
        var c = NewCaller();
        c.ScheduleRepeating("A", 0.05f, 0.1f);
        Assert.True(c.IsScheduled("A"));
        World.RunFrames(20);
        // 0.05 s is three frames and 0.1 s is six, giving 3, 9 and 15; the next, 21, lies beyond
        // the run.
        Assert.Equal(["A@3", "A@9", "A@15"], c.Journal);
        c.CancelScheduled();
        Assert.False(c.IsScheduled("A"));
        World.RunFrames(20);
        Assert.Equal(3, c.Journal.Count);
    }

    [Fact]
    public void Cancelling_from_inside_a_call_stops_the_rest_of_that_frame()
    {
        var c = NewCaller();
        // Shares its due time with the first B but was scheduled earlier, so it runs first and
        // cancels calls already due in this frame.
        c.Schedule("StopAll", 0.01f);
        c.Schedule("A", 0.02f);
        c.ScheduleRepeating("B", 0.01f, 0.01f);
        World.Step(0.1);
        Assert.Equal(["stop@1"], c.Journal);
        World.RunFrames(5);
        Assert.Single(c.Journal);
    }

    [Fact]
    public void Failures_are_logged_and_the_other_calls_go_on()
    {
        var c = NewCaller();
        World.Step(Frame);
        c.Schedule("Boom", 0f);
        c.Schedule("Missing", 0f);
        c.Schedule("A", 0f);
        World.RunFrames(2);
        Assert.Equal(["A@2"], c.Journal);
        // Two frames ran yet there are just two errors, so a failed call is not tried again.
        Assert.Equal(2, Errors.Count);
        Assert.Contains(Errors, e => e.Contains("scheduled boom") && e.Contains("at "));
        Assert.Contains(Errors, e => e.Contains("'Missing'"));
    }

    [Fact]
    public void Scheduled_calls_die_with_their_component()
    {
        var c = NewCaller();
        c.ScheduleRepeating("A", 0f, 0.01f);
        World.Step(Frame);
        c.Destroy();
        World.RunFrames(3);
        // The call in frame 2 still runs after Destroy; then the entry is gone from the schedule.
        Assert.Equal(["A@1", "A@2"], c.Journal);
        Assert.Equal(0, World.Scheduled.Count);
    }
}
