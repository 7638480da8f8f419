/*
 * Checks which lifecycle calls a component gets, in what order and how often, as objects are
 * created, switched on and off, moved, stepped and quit. Each test builds a small scene, steps the
 * world and compares a journal with the expected entries. Creation and activation calls run inside
 * Add or SetActive, while the others wait for World.Step or World.Quit. Many tests share one
 * journal between components, because their relative order is what they check.
 */
using System.Collections;

namespace Prismhop.Engine.Tests.Core;

public class LifecycleTests : CoreTest
{
    sealed class FullFrame : Probe
    {
        public FullFrame() => Label = "c";

        protected internal override void OnFirstFrame()
        {
            // Called first so that "c:first" stands before the entries the routines write as they
            // start.
            base.OnFirstFrame();
            // Two null waits carry this routine through frames two and three; the other two finish
            // within frame one.
            StartRoutine(Steps.Each(Journal, "frame-routine", null, null));
            StartRoutine(Steps.Each(Journal, "end-routine", Wait.EndOfFrame));
            StartRoutine(Steps.Each(Journal, "physics-routine", Wait.PhysicsStep));
            Schedule(nameof(Scheduled), 0f);
        }

        void Scheduled() => Journal.Add("c:scheduled");
    }

    [Fact]
    public void One_frame_runs_its_phases_in_the_order_of_design()
    {
        var obj = new SceneObject("thing");
        var c = obj.Add<FullFrame>();
        World.Post(() => c.Journal.Add("posted"));
        World.Step(Frame);
        Assert.Equal(
        [
            "c:create", "c:activate",
            // frame 1
            "c:first", "frame-routine:start", "end-routine:start", "physics-routine:start",
            "c:physics", "physics-routine:0",
            "c:frame", "posted", "c:after", "end-routine:0",
        ], c.Journal);
        c.Journal.Clear();
        World.Step(Frame);
        // The call scheduled with zero delay lands here, not in the frame that scheduled it.
        Assert.Equal(["c:physics", "c:frame", "frame-routine:0", "c:scheduled", "c:after"], c.Journal);
        obj.Destroy();
        c.Journal.Clear();
        World.Step(Frame);
        // The object was marked before this step, yet it gets its whole frame before it is
        // deactivated and destroyed.
        Assert.Equal(["c:physics", "c:frame", "frame-routine:1", "c:after", "c:deactivate", "c:destroyed"], c.Journal);
    }

    [Fact]
    public void An_object_created_inactive_gets_its_creation_call_only_when_first_activated()
    {
        var obj = new SceneObject("thing");
        obj.SetActive(false);
        var c = obj.Add<Probe>();
        World.RunFrames(3);
        Assert.Empty(c.Journal);
        obj.SetActive(true);
        Assert.Equal(["p:create", "p:activate"], c.Journal);
        World.Step(Frame);
        Assert.Equal(["p:create", "p:activate", "p:first", "p:physics", "p:frame", "p:after"], c.Journal);
    }

    [Fact]
    public void Configure_runs_before_the_creation_call()
    {
        var obj = new SceneObject("thing");
        // Starts as null so that a callback that never ran would fail the check as well.
        string? seen = null;
        obj.Add<Probe>(p =>
        {
            p.Label = "configured";
            seen = string.Join(",", p.Journal);
        });
        Assert.Equal("", seen);
        Assert.Equal(["configured:create", "configured:activate"], obj.Get<Probe>()!.Journal);
    }

    [Fact]
    public void Activation_cascades_down_and_stops_at_inactive_children()
    {
        var journal = new List<string>();
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        var off = new SceneObject("off", child.Transform);
        off.SetActive(false);
        var below = new SceneObject("below", off.Transform);
        // Switched off before the components are added, so that none of them has been created when
        // root is activated below.
        root.SetActive(false);
        foreach (var o in new[] { root, child, off, below }) o.Add<Lifecycle>(l => { l.Label = o.Name; l.Journal = journal; });
        Assert.Empty(journal);

        root.SetActive(true);
        // The cascade goes from parent to child and halts at off, which also holds back below
        // although its own flag is on.
        Assert.Equal(["root:create", "root:activate", "child:create", "child:activate"], journal);
        Assert.False(below.ActiveInHierarchy);
        Assert.True(below.ActiveSelf);

        journal.Clear();
        off.SetActive(true);
        Assert.Equal(["off:create", "off:activate", "below:create", "below:activate"], journal);

        journal.Clear();
        root.SetActive(false);
        Assert.Equal(["root:deactivate", "child:deactivate", "off:deactivate", "below:deactivate"], journal);
        Assert.All(new[] { root, child, off, below }, o => Assert.False(o.ActiveInHierarchy));
        Assert.False(root.ActiveSelf);
        Assert.True(child.ActiveSelf);

        journal.Clear();
        root.SetActive(true);
        // The second activation brings no create entries, and off is now included because its own
        // flag stayed on.
        Assert.Equal(["root:activate", "child:activate", "off:activate", "below:activate"], journal);
    }

    [Fact]
    public void Moving_under_an_inactive_parent_deactivates_and_back_activates()
    {
        var parked = new SceneObject("parked");
        parked.SetActive(false);
        var obj = new SceneObject("obj");
        var c = obj.Add<Lifecycle>();
        obj.Transform.SetParent(parked.Transform);
        Assert.False(obj.ActiveInHierarchy);
        obj.Transform.SetParent(null);
        Assert.True(obj.ActiveInHierarchy);
        // Create appears once; moving back to the root only activates again.
        Assert.Equal(["l:create", "l:activate", "l:deactivate", "l:activate"], c.Journal);
    }

    [Fact]
    public void First_frame_call_runs_once_in_the_first_frame_the_component_is_active()
    {
        var obj = new SceneObject("thing");
        var c = obj.Add<Probe>();
        obj.SetActive(false);
        World.RunFrames(2);
        Assert.DoesNotContain("p:first", c.Journal);
        obj.SetActive(true);
        World.Step(Frame);
        obj.SetActive(false);
        obj.SetActive(true);
        World.RunFrames(2);
        Assert.Single(c.Journal, "p:first");
        Assert.Single(c.Journal, "p:create");
        // One frame after the first activation and two after the off and on between frames. The
        // two frames spent inactive count for nothing.
        Assert.Equal(3, c.Journal.Count(j => j == "p:frame"));
    }

    sealed class Spawner : Component
    {
        public List<string> Journal = [];

        protected internal override void OnFirstFrame()
        {
            Journal.Add("spawner:first");
            // Shares the spawner's journal, so the entries of both fall into one sequence.
            new SceneObject("spawned").Add<Probe>(p => { p.Label = "spawned"; p.Journal = Journal; });
        }

        protected internal override void OnFrame() => Journal.Add("spawner:frame");
    }

    [Fact]
    public void Components_created_before_the_first_frame_start_in_the_same_pass()
    {
        var spawner = new SceneObject("spawner").Add<Spawner>();
        World.Step(Frame);
        // The new component is picked up by the first-frame pass that is still running, so it
        // takes part in the whole of this frame.
        Assert.Equal(["spawner:first", "spawned:create", "spawned:activate", "spawned:first", "spawned:physics", "spawner:frame", "spawned:frame", "spawned:after"], spawner.Journal);
    }

    sealed class LateSpawner : Component
    {
        public List<string> Journal = [];
        bool _done;

        protected internal override void OnFrame()
        {
            if (_done) return;
            _done = true;
            new SceneObject("late").Add<Probe>(p => { p.Label = "late"; p.Journal = Journal; });
        }
    }

    [Fact]
    public void A_component_created_during_the_frame_starts_next_frame()
    {
        var spawner = new SceneObject("spawner").Add<LateSpawner>();
        World.Step(Frame);
        // Created in the middle of the frame calls, it gets neither a frame nor an after call
        // until it has had its first-frame call in the next step.
        Assert.Equal(["late:create", "late:activate"], spawner.Journal);
        World.Step(Frame);
        Assert.Equal(["late:create", "late:activate", "late:first", "late:physics", "late:frame", "late:after"], spawner.Journal);
    }

    [Theory]
    [InlineData("create")]
    [InlineData("activate")]
    [InlineData("first")]
    [InlineData("frame")]
    [InlineData("after")]
    [InlineData("physics")]
    public void An_exception_in_a_lifecycle_call_is_logged_with_its_stack_and_the_frame_goes_on(string point)
    {
        var journal = new List<string>();
        var bad = new SceneObject("bad").Add<Probe>(p => { p.Label = "bad"; p.ThrowIn = point; p.Journal = journal; });
        var good = new SceneObject("good").Add<Probe>(p => { p.Label = "good"; p.Journal = journal; });
        World.RunFrames(2);
        // These points come once in each of the two frames and so fail twice; create, activate and
        // first come once.
        bool everyFrame = point is "frame" or "after" or "physics";
        Assert.Equal(everyFrame ? 2 : 1, Errors.Count);
        Assert.All(Errors, error =>
        {
            Assert.Contains($"bad failed in {point}", error);
            Assert.Contains("at Prismhop.Engine.Tests.Core.Probe", error);
        });
        Assert.Equal(2, good.Journal.Count(j => j == "good:after"));
        // The failing component itself keeps getting its later calls, whichever point threw.
        Assert.Contains("bad:after", journal);
    }

    [Fact]
    public void Quit_calls_every_created_component_once()
    {
        var a = new SceneObject("a").Add<Probe>();
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        var never = hidden.Add<Probe>();
        World.Step(Frame);
        World.Quit();
        // Repeated on purpose: the second call must not add another quit entry.
        World.Quit();
        Assert.Single(a.Journal, "p:quit");
        // Never activated, so never created, and therefore not told about quitting.
        Assert.Empty(never.Journal);
        Assert.True(World.HasQuit);
    }

    sealed class Toggler : Component
    {
        public SceneObject? Target;
        public SceneObject? Second;
        public int Frames;

        protected internal override void OnFrame()
        {
            Frames++;
            // Frame 1: off. Frame 2: on again (re-joins at the end). Frame 3: the second off and on after it ran.
            if (Frames == 1) Target!.SetActive(false);
            if (Frames == 2) Target!.SetActive(true);
            if (Frames == 3)
            {
                Second!.SetActive(false);
                Second.SetActive(true);
            }
        }
    }

    [Fact]
    public void Every_frame_list_with_holes_calls_each_component_once_in_a_stable_order()
    {
        var journal = new List<string>();
        var objects = new List<SceneObject>();
        for (int i = 0; i < 6; i++)
        {
            var o = new SceneObject($"o{i}");
            // The lambda captures the loop variable, which is correct only because Add runs it
            // before i moves on.
            o.Add<Probe>(p => { p.Label = $"o{i}"; p.Journal = journal; });
            objects.Add(o);
        }
        // Added after the six, so its frame call comes after theirs and its switches show in the
        // next frame's order.
        var toggler = new SceneObject("toggler").Add<Toggler>(t => { t.Target = objects[3]; t.Second = objects[0]; });
        // Keeps the first two characters, so "o3:frame" becomes "o3"; this needs single-digit
        // object numbers.
        string Frames() => string.Join(" ", journal.Where(j => j.EndsWith(":frame")).Select(j => j[..2]));

        World.Step(Frame);
        Assert.Equal("o0 o1 o2 o3 o4 o5", Frames());
        objects[1].Destroy();
        journal.Clear();
        World.Step(Frame);
        // o3 was switched off in frame one. o1 is already marked but still runs, as removal waits
        // for the end of the frame.
        Assert.Equal("o0 o1 o2 o4 o5", Frames());
        journal.Clear();
        World.Step(Frame);
        // o1 is gone, and o3 rejoined behind the others instead of taking its old place.
        Assert.Equal("o0 o2 o4 o5 o3", Frames());
        journal.Clear();
        World.Step(Frame);
        // o0 was switched off and on after its call in frame three. It was not called twice there,
        // and it now comes last.
        Assert.Equal("o2 o4 o5 o3 o0", Frames());
        Assert.Equal(4, toggler.Frames);
    }

    sealed class Overloaded : Component
    {
        public int Frames;

        protected internal override void OnFrame() => Frames++;

        // Same name, unrelated: must not confuse which points the type uses.
        public void OnFrame(int times) => Frames += times;
    }

    /// <summary>
    /// The parameter makes this an unrelated method, so the component uses no after-frame point
    /// despite the name.
    /// </summary>
    sealed class NotOverriding : Component
    {
        public int Frames;

        public void OnAfterFrame(int unused) => Frames++;
    }

    [Fact]
    public void Only_real_overrides_of_a_lifecycle_point_are_called()
    {
        var obj = new SceneObject("obj");
        var over = obj.Add<Overloaded>();
        var not = obj.Add<NotOverriding>();
        World.RunFrames(3);
        Assert.Equal(3, over.Frames);
        Assert.Equal(0, not.Frames);
        // Here Lifecycle is the component's record of the points its type overrides, not the test
        // component of that name.
        Assert.True(over.Lifecycle.Frame);
        Assert.False(over.Lifecycle.AfterFrame);
        Assert.False(not.Lifecycle.AfterFrame);
    }
}
