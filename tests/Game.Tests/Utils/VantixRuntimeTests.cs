/*
 * Checks VantixRuntime's static scheduler: delayed calls, next-frame calls, time-limited updates,
 * routines and the one-time start event. Work is queued first and then driven by stepping the
 * kit's world, so each assertion ties a count of runs to a number of frames. Delays and limits use
 * scaled time, at 1/60 s a frame when the scale is 1. Failures surface through the kit's error
 * list, because queued work runs inside a later Step and not in the test's own call.
 */
using Prismhop.Engine;

namespace Prismhop.Game.Tests.Utils;

public sealed class VantixRuntimeTests : IDisposable
{
    readonly UtilsKit _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void A_delayed_call_waits_for_scaled_time_and_does_not_run_while_the_clock_stands_still()
    {
        int runs = 0;
        Clock.Scale = 0f;
        VantixRuntime.Invoke(() => runs++, 1f);
        // More than three seconds of frames, yet the 1 s delay must not shrink while the scale is
        // zero.
        _kit.Step(200);
        Assert.Equal(0, runs);

        Clock.Scale = 1f;
        // 1 s is 60 frames: 59 are not enough, the next one runs the call, and 60 more show that
        // it does not repeat.
        _kit.Step(59);
        Assert.Equal(0, runs);
        _kit.Step();
        Assert.Equal(1, runs);
        _kit.Step(60);
        Assert.Equal(1, runs);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_call_without_delay_runs_on_a_later_frame_not_inside_the_call(float delay)
    {
        int runs = 0;
        var handle = VantixRuntime.Invoke(() => runs++, delay);
        Assert.NotNull(handle);
        Assert.Equal(0, runs);
        _kit.Step();
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_call_on_an_object_that_went_meanwhile_is_dropped_quietly()
    {
        var target = new SceneObject("Target");
        VantixRuntime.Invoke(() => target.SetActive(false), 0.1f);
        // Destroyed before the 0.1 s (6 frames) are up, so the call meets a dead object; 20 frames
        // make sure it has come due.
        target.Destroy();
        _kit.Step(20);
        Assert.Empty(_kit.Errors);
    }

    [Fact]
    public void Other_failures_of_delayed_work_reach_the_log()
    {
        VantixRuntime.Invoke(() => throw new FormatException("bad work"), 0f);
        _kit.Step(2);
        Assert.Contains(_kit.Errors, e => e.Contains("bad work", StringComparison.Ordinal));
    }

    [Fact]
    public void Next_frame_work_runs_once_on_the_next_frame()
    {
        int runs = 0;
        VantixRuntime.InvokeNextFrame(() => runs++);
        Assert.Equal(0, runs);
        _kit.Step();
        Assert.Equal(1, runs);
        _kit.Step(5);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_limited_update_of_no_duration_ends_inside_the_call_without_work()
    {
        int work = 0, ends = 0;
        // A duration of zero leaves no time for work, so the end action runs at once, without a
        // Step.
        VantixRuntime.UpdateLimited(() => work++, 0f, () => ends++);
        Assert.Equal(0, work);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void A_limited_update_works_each_frame_until_its_time_is_used_and_ends_on_the_frame_after()
    {
        int work = 0, ends = 0;
        int endFrameWork = -1;
        // First call inside the call, in a frame that has already run (delta 1/60).
        _kit.Step();
        // The end action copies the work count, which shows that no work was done on the frame
        // that ended it.
        VantixRuntime.UpdateLimited(() => work++, 0.05f, () => { ends++; endFrameWork = work; });
        // 0.05 s is three frames of 1/60 s. The first is used inside the call and two more by the
        // next steps, so work stops at 3 and the fourth frame only runs the end action.
        Assert.Equal(1, work);
        _kit.Step();
        Assert.Equal(2, work);
        _kit.Step();
        Assert.Equal(3, work);
        Assert.Equal(0, ends);
        _kit.Step();
        Assert.Equal(3, work);
        Assert.Equal(1, ends);
        Assert.Equal(3, endFrameWork);
        _kit.Step(10);
        Assert.Equal(3, work);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void A_limited_update_with_the_clock_stopped_works_every_frame_until_it_is_stopped()
    {
        int work = 0, ends = 0;
        Clock.Scale = 0f;
        var handle = VantixRuntime.UpdateLimited(() => work++, 0.1f, () => ends++);
        _kit.Step(300);
        // One run inside the call plus one for each of the 300 frames; with no scaled time
        // passing, the 0.1 s limit is never reached.
        Assert.Equal(301, work);
        VantixRuntime.StopRoutine(handle);
        _kit.Step(3);
        Assert.Equal(301, work);
        // Stopping from outside skips the end action, unlike running out of time.
        Assert.Equal(0, ends);
        Clock.Scale = 1f;
    }

    [Fact]
    public void A_limited_update_on_a_destroyed_object_ends_without_its_end_work()
    {
        var target = new SceneObject("Target");
        int ends = 0;
        _kit.Step();
        // The first work runs inside this call, while the target still exists; only the work after
        // Destroy meets a dead object.
        VantixRuntime.UpdateLimited(() => target.SetActive(true), 1f, () => ends++);
        target.Destroy();
        // 120 frames are twice the 1 s limit, so an end action that was merely late would have run
        // by now.
        _kit.Step(120);
        Assert.Equal(0, ends);
        Assert.Empty(_kit.Errors);
    }

    [Fact]
    public void Stopping_by_routine_object_stops_the_routine_started_from_it()
    {
        int steps = 0;
        System.Collections.IEnumerator Counter()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        var body = Counter();
        VantixRuntime.StartRoutine(body);
        _kit.Step(3);
        // The body runs up to its first yield inside StartRoutine, then once per frame: 1 + 3 = 4.
        Assert.Equal(4, steps);
        VantixRuntime.StopRoutine(body);
        _kit.Step(3);
        Assert.Equal(4, steps);
        // The cast picks the overload that takes a Routine; passing null must not throw.
        VantixRuntime.StopRoutine((Routine?)null);
    }

    [Fact]
    public void The_start_event_is_raised_once_for_handlers_of_the_first_frame_and_never_again()
    {
        _kit.World.Scenes.Register("Game", _ => new SceneObject("Stuff"));
        _kit.World.Scenes.LoadNow("Game");
        int early = 0, late = 0;
        VantixRuntime.Instance!.OnApplicationStart += () => early++;
        Assert.Equal(0, early);
        _kit.Step();
        Assert.Equal(1, early);

        // Added after the event was raised, so this handler must stay silent, even across another
        // scene load.
        VantixRuntime.Instance!.OnApplicationStart += () => late++;
        _kit.Step(3);
        _kit.World.Scenes.LoadNow("Game");
        _kit.Step(3);
        Assert.Equal(1, early);
        Assert.Equal(0, late);
        Assert.True(VantixRuntime.ApplicationStarted);
    }

    [Fact]
    public void A_second_runtime_placed_by_hand_does_not_use_up_the_start_event()
    {
        // Placed by hand first, so its first frame comes before the real one's.
        new SceneObject("ByHand").Add<VantixRuntime>();
        _ = VantixRuntime.Instance;
        int calls = 0;
        VantixRuntime.Instance!.OnApplicationStart += () => calls++;
        _kit.Step();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_runtime_placed_by_hand_before_any_read_reports_itself_and_raises_nothing()
    {
        new SceneObject("ByHand").Add<VantixRuntime>();
        _kit.Step();
        Assert.Contains(_kit.Errors, e => e.Contains("The script VantixRuntime is self instantiating", StringComparison.Ordinal));
        // The hand-placed runtime has already had its first frame, so false shows that it did not
        // count as the start. The event is still there for the real runtime created below.
        Assert.False(VantixRuntime.ApplicationStarted);

        int calls = 0;
        VantixRuntime.Instance!.OnApplicationStart += () => calls++;
        _kit.Step();
        Assert.Equal(1, calls);
    }
}
