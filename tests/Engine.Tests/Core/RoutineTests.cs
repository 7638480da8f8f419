/*
 * Follows routines through whole frames: starting, waiting, nesting, stopping and failing. Each
 * test drives the world with Step or RunFrames and reads a shared journal, where Steps.Each writes
 * a start line at once and a numbered line after each wait. Since a start already runs the first
 * step, entries made before the first frame belong to the StartRoutine call. A frame here lasts a
 * sixtieth of a second.
 */
using System.Collections;

namespace Prismhop.Engine.Tests.Core;

public class RoutineTests : CoreTest
{
    sealed class Host : Component
    {
    }

    Host NewHost(string name = "host") => new SceneObject(name).Add<Host>();

    /// <summary>Runs frames and returns, per frame, what the journal gained.</summary>
    List<string> Frames(List<string> journal, int frames)
    {
        // Each result is the frame number, from 1, and the entries added in that frame joined by
        // commas; a frame that added nothing gives just "4:".
        var seen = new List<string>();
        for (int f = 1; f <= frames; f++)
        {
            int before = journal.Count;
            World.Step(Frame);
            seen.Add($"{f}:" + string.Join(",", journal.Skip(before)));
        }
        return seen;
    }

    [Fact]
    public void Starting_runs_the_first_step_inside_the_call_and_returns_a_handle()
    {
        var journal = new List<string>();
        // The cast makes this a single null step, a wait of one frame. C# would take a bare null
        // as the whole params array.
        var routine = NewHost().StartRoutine(Steps.Each(journal, "r", (object?)null));
        Assert.Equal(["r:start"], journal);
        Assert.NotNull(routine);
        Assert.True(routine.IsRunning);
        World.Step(Frame);
        Assert.Equal(["r:start", "r:0"], journal);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void A_wait_of_zero_seconds_resumes_on_a_later_frame()
    {
        var journal = new List<string>();
        var host = NewHost();
        World.Step(Frame);
        host.StartRoutine(Steps.Each(journal, "r", Wait.Seconds(0)));
        // Even a wait of nothing does not resume inside the StartRoutine call; it comes back in
        // the next frame.
        Assert.Equal(["1:r:0"], Frames(journal, 1));
    }

    [Fact]
    public void Scaled_waits_count_scaled_time()
    {
        var journal = new List<string>();
        NewHost().StartRoutine(Steps.Each(journal, "r", Wait.Seconds(0.05f), Wait.Seconds(0.1f)));
        var seen = Frames(journal, 10);
        // 0.05 s is three frames; another 0.1 s is six more.
        Assert.Equal("3:r:0", seen[2]);
        Assert.Equal("9:r:1", seen[8]);
        // Only the two resumptions count: the start line was written before Frames began to
        // record, and the other eight frames must stay empty.
        Assert.Equal(2, seen.Count(s => s.Contains("r:")));
    }

    [Fact]
    public void Time_scale_zero_halts_scaled_waits_and_physics_but_not_unscaled_ones()
    {
        var journal = new List<string>();
        var host = NewHost();
        host.StartRoutine(Steps.Each(journal, "scaled", Wait.Seconds(0.01f)));
        host.StartRoutine(Steps.Each(journal, "physics", Wait.PhysicsStep));
        host.StartRoutine(Steps.Each(journal, "frame", (object?)null));
        host.StartRoutine(Steps.Each(journal, "unscaled", Wait.UnscaledSeconds(0.05f)));
        host.StartRoutine(Steps.Each(journal, "end", Wait.EndOfFrame));
        // Drops the five start lines, so only resumptions are compared below.
        journal.Clear();
        World.Clock.Scale = 0;
        var seen = Frames(journal, 60);
        Assert.Equal("1:frame:0,end:0", seen[0]);
        Assert.Equal("3:unscaled:0", seen[2]);
        // "unscaled:0" itself contains "scaled:0", so frames with the unscaled line have to be
        // left out of this search.
        Assert.DoesNotContain(seen, s => s.Contains("scaled:0") && !s.Contains("unscaled"));
        Assert.DoesNotContain(seen, s => s.Contains("physics"));
        Assert.Equal(0f, World.Clock.Time);
        // Sixty frames add up to one second of unscaled time, compared to four decimals because
        // the float sum is not exact.
        Assert.Equal(1f, World.Clock.UnscaledTime, 4);

        World.Clock.Scale = 1;
        // One frame, about 0.017 s, is longer than the 0.01 s wait, so the scaled routine resumes
        // at once, after the physics one.
        Assert.Equal("1:physics:0,scaled:0", Frames(journal, 1)[0]);
    }

    [Fact]
    public void A_routine_can_wait_for_another_and_for_a_nested_one()
    {
        var journal = new List<string>();
        var host = NewHost();
        // Started before Outer, so in each frame it steps first and its end is already known when
        // Outer is looked at.
        var inner = host.StartRoutine(Steps.Each(journal, "inner", null, null));
        IEnumerator Outer()
        {
            journal.Add("outer:start");
            yield return inner;
            journal.Add("outer:after-inner");
            yield return Steps.Each(journal, "nested", (object?)null);
            journal.Add("outer:after-nested");
        }
        host.StartRoutine(Outer());
        // Inner needs two frames. In frame 2 it ends, Outer goes on and starts the nested body,
        // whose one-frame wait ends in frame 3, where Outer finishes too.
        var seen = Frames(journal, 4);
        // The awaited routine ends earlier in the same pass, so the waiter resumes right after it.
        Assert.Equal(["1:inner:0", "2:inner:1,outer:after-inner,nested:start", "3:nested:0,outer:after-nested", "4:"], seen);
    }

    [Fact]
    public void Routines_stop_by_handle_by_body_and_all_at_once()
    {
        var journal = new List<string>();
        var host = NewHost();
        var a = host.StartRoutine(Steps.Each(journal, "a", null, null));
        // Stopping by body needs the very enumerator that was started, so it is kept in a
        // variable.
        var bodyB = Steps.Each(journal, "b", null, null);
        host.StartRoutine(bodyB);
        host.StartRoutine(Steps.Each(journal, "c", null, null));
        host.StartRoutine(Steps.Each(journal, "d", null, null));
        host.StopRoutine(a);
        host.StopRoutine(bodyB);
        Assert.False(a!.IsRunning);
        // Only c and d step; neither a nor b leaves an entry after its start line.
        Assert.Equal(["1:c:0,d:0"], Frames(journal, 1));
        host.StopAllRoutines();
        Assert.Equal(["1:"], Frames(journal, 1));
    }

    [Fact]
    public void A_stopped_routine_runs_its_finally_blocks()
    {
        var journal = new List<string>();
        IEnumerator Guarded()
        {
            try
            {
                yield return null;
                yield return null;
            }
            finally
            {
                journal.Add("finally");
            }
        }
        IEnumerator SelfStopping(Func<Routine?> self)
        {
            try
            {
                yield return null;
                // Stop is called from within the routine's own step, which cannot be cut short.
                // The code runs on to the next yield, and only then does the finally block run, so
                // "never" is not reached.
                self()!.Stop();
                journal.Add("after self stop");
                yield return null;
                journal.Add("never");
            }
            finally
            {
                journal.Add("self finally");
            }
        }
        var host = NewHost();
        var r = host.StartRoutine(Guarded());
        Routine? self = null;
        // The lambda reads self when it is called, in the first frame. By then StartRoutine has
        // returned and the variable is set, which is why the body yields once before it stops
        // itself.
        self = host.StartRoutine(SelfStopping(() => self));
        r!.Stop();
        // Guarded was waiting between steps, so its finally block runs inside Stop, with no frame
        // needed.
        Assert.Equal(["finally"], journal);
        World.RunFrames(3);
        Assert.Equal(["finally", "after self stop", "self finally"], journal);
    }

    [Fact]
    public void Deactivation_and_destruction_stop_routines_and_inactive_objects_refuse_new_ones()
    {
        var journal = new List<string>();
        var host = NewHost();
        var r = host.StartRoutine(Steps.Each(journal, "r", null, null, null));
        host.Object.SetActive(false);
        Assert.False(r!.IsRunning);
        // On an inactive object StartRoutine returns null and logs a line instead of throwing, and
        // the body's start line is never written.
        Assert.Null(host.StartRoutine(Steps.Each(journal, "refused", (object?)null)));
        Assert.Contains(Errors, e => e.Contains("not active"));
        // Switching the object on again does not revive the routine; two more frames add nothing
        // to the journal.
        host.Object.SetActive(true);
        World.RunFrames(2);
        Assert.Equal(["r:start"], journal);

        var other = NewHost("other");
        var s = other.StartRoutine(Steps.Each(journal, "s", null, null));
        other.Object.Destroy();
        World.RunFrames(2);
        Assert.False(s!.IsRunning);
        // The s:0 entry shows that a destroyed object's routine still takes its step in the frame
        // after Destroy, and the missing s:1 that it ends there.
        Assert.Equal(["r:start", "s:start", "s:0"], journal);
    }

    [Fact]
    public void An_exception_in_a_routine_step_is_logged_and_ends_only_that_routine()
    {
        var journal = new List<string>();
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("step broke");
        }
        var host = NewHost();
        // Started before the good routine, so its failure comes first in the frame and must not
        // keep the other from stepping.
        var bad = host.StartRoutine(Failing());
        host.StartRoutine(Steps.Each(journal, "good", null, null));
        World.RunFrames(2);
        Assert.False(bad!.IsRunning);
        Assert.Equal(["good:start", "good:0", "good:1"], journal);
        var error = Assert.Single(Errors);
        Assert.Contains("step broke", error);
        // The log line has to name the routine's method, so that the failing body can be found.
        Assert.Contains("Failing", error);
    }

    [Fact]
    public void Wait_until_tests_its_condition_once_a_frame()
    {
        var journal = new List<string>();
        int checks = 0;
        bool open = false;
        NewHost().StartRoutine(Steps.Each(journal, "r", Wait.Until(() => { checks++; return open; })));
        World.RunFrames(3);
        open = true;
        World.Step(Frame);
        // Three frames find the condition false and the fourth finds it true. A check during
        // StartRoutine would make it five.
        Assert.Equal(4, checks);
        Assert.Equal(["r:start", "r:0"], journal);
    }
}
