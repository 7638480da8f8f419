using System.Collections;
using Prismhop.Testing;

namespace Prismhop.Engine.Tests.Core;

/// <summary>A finished routine's handle started again: it must run its new body exactly as a fresh handle would.</summary>
public class RoutineReuseTests : CoreTest
{
    sealed class Host : Component
    {
    }

    /// <summary>A body that can be run again: counts its steps, waiting as told between them.</summary>
    sealed class Counter(object? wait, int steps) : IEnumerator
    {
        int _left;
        public int Steps;

        public object? Current => wait;

        public Counter Begin()
        {
            _left = steps;
            return this;
        }

        public bool MoveNext()
        {
            if (_left-- <= 0) return false;
            Steps++;
            return true;
        }

        public void Reset() => _left = steps;
    }

    Host NewHost(string name = "host") => new SceneObject(name).Add<Host>();

    [Fact]
    public void A_finished_handle_is_handed_back_and_runs_its_new_body_to_the_end()
    {
        var host = NewHost();
        var first = host.StartRoutine(new Counter(null, 1).Begin())!;
        World.Step(Frame);
        Assert.False(first.IsRunning);

        var body = new Counter(null, 3);
        var again = host.StartRoutine(body.Begin(), first);
        Assert.Same(first, again);
        Assert.True(again!.IsRunning);
        Assert.Equal(1, body.Steps);
        World.RunFrames(2);
        Assert.Equal(3, body.Steps);
        World.Step(Frame);
        Assert.False(again.IsRunning);
        // Ended for good: nothing of it stays waiting.
        Assert.Equal(0, World.Routines.WaitingCount);
    }

    [Fact]
    public void A_reused_handle_takes_the_wait_of_its_new_body_not_the_old_one()
    {
        var host = NewHost();
        var slow = new Counter(Wait.Seconds(10f), 1);
        var handle = host.StartRoutine(slow.Begin())!;
        World.Step(Frame);
        handle.Stop();
        World.Step(Frame);

        // The new body waits one frame at a time; the old ten-second wait must not carry over.
        var quick = new Counter(null, 4);
        Assert.Same(handle, host.StartRoutine(quick.Begin(), handle));
        World.RunFrames(3);
        Assert.Equal(4, quick.Steps);
    }

    [Fact]
    public void A_handle_stopped_and_started_again_in_the_same_frame_steps_once_a_frame()
    {
        var host = NewHost();
        var body = new Counter(null, 100);
        var handle = host.StartRoutine(body.Begin())!;
        // Still filed in the runner's list for this frame: reusing it would step it twice a frame.
        handle.Stop();
        var again = host.StartRoutine(body.Begin(), handle)!;
        Assert.NotSame(handle, again);
        int before = body.Steps;
        World.RunFrames(5);
        Assert.Equal(before + 5, body.Steps);
    }

    [Fact]
    public void A_running_handle_or_another_components_handle_is_never_taken_over()
    {
        var host = NewHost();
        var other = NewHost("other");
        var running = host.StartRoutine(new Counter(null, 100).Begin())!;
        var fresh = host.StartRoutine(new Counter(null, 1).Begin(), running);
        Assert.NotSame(running, fresh);
        Assert.True(running.IsRunning);

        var done = other.StartRoutine(new Counter(null, 0).Begin())!;
        Assert.False(done.IsRunning);
        var mine = host.StartRoutine(new Counter(null, 1).Begin(), done)!;
        Assert.NotSame(done, mine);
        Assert.Same(host, mine.Owner);
    }

    sealed class Repeater : Component
    {
        readonly Counter _body = new(Wait.Seconds(0.05f), 1);
        Routine? _handle;
        public int Rounds;

        protected internal override void OnFrame()
        {
            if (_handle is { IsRunning: true }) return;
            Rounds++;
            _handle = StartRoutine(_body.Begin(), _handle);
        }
    }

    [Fact]
    public void A_routine_started_again_each_time_it_ends_allocates_nothing()
    {
        var repeater = new SceneObject("repeater").Add<Repeater>();
        World.RunFrames(60);
        int rounds = repeater.Rounds;
        long allocated = AllocationMeter.Bytes(600, _ => World.Step(Frame));
        Assert.Equal(0, allocated);
        // A round is the three-frame wait and the frame that starts the next one.
        Assert.InRange(repeater.Rounds - rounds, 140, 160);
    }
}
