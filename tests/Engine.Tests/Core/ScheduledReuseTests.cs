using Prismhop.Testing;

namespace Prismhop.Engine.Tests.Core;

/// <summary>Scheduled calls that are over are used again for later ones: each later call still runs as scheduled, and steady scheduling allocates nothing.</summary>
public class ScheduledReuseTests : CoreTest
{
    sealed class Pinger : Component
    {
        public List<string> Journal = [];
        public int Pings;

        void Ping()
        {
            Pings++;
            // One call over, two made: one is cancelled before it is due, the other runs next frame.
            Schedule(nameof(Never), 5f);
            CancelScheduled(nameof(Never));
            Schedule(nameof(Ping), 0f);
        }

        void Never() => Journal.Add($"never@{Clock.FrameCount}");

        void Note() => Journal.Add($"note@{Clock.FrameCount}");
    }

    [Fact]
    public void Calls_made_after_others_ended_run_with_their_own_times_and_none_is_lost_or_repeated()
    {
        var p = new SceneObject("pinger").Add<Pinger>();
        p.Schedule("Ping", 0f);
        World.RunFrames(30, Frame);
        // Entries freed above are now handed out to calls of other times and names.
        p.Schedule("Note", 0.05f);
        p.ScheduleRepeating("Note", 0.2f, 0.25f);
        World.RunFrames(40, Frame);

        Assert.Equal(70, p.Pings);
        // Made at 0.5 s: due at 0.55 s (frame 33), then 0.7 s and 0.95 s (frames 42 and 57).
        Assert.Equal(["note@33", "note@42", "note@57"], p.Journal);
        Assert.True(p.IsScheduled("Note"));
        Assert.False(p.IsScheduled("Never"));
    }

    [Fact]
    public void Scheduling_again_and_again_allocates_nothing_once_warm()
    {
        var p = new SceneObject("pinger").Add<Pinger>();
        p.Schedule("Ping", 0f);
        World.RunFrames(60, Frame);

        long bytes = AllocationMeter.Bytes(300, _ => World.Step(Frame));

        Assert.Equal(0, bytes);
        Assert.Equal(360, p.Pings);
    }
}
