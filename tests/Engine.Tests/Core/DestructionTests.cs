/*
 * Checks when destroyed objects and components leave the world and which calls they still get.
 * Destroy on a scene object only marks it; the removal, with its deactivate and destroyed calls,
 * happens at the end of the next World.Step. Tests therefore call Destroy, directly or from a
 * component's own frame call, then step the world and read the journals.
 */
namespace Prismhop.Engine.Tests.Core;

public class DestructionTests : CoreTest
{
    /// <summary>
    /// Destroys its targets from inside the frame, then clears them so that later frames do not ask
    /// again.
    /// </summary>
    sealed class Destroyer : Component
    {
        public SceneObject? Target;
        public Component? TargetComponent;

        protected internal override void OnFrame()
        {
            Target?.Destroy();
            TargetComponent?.Destroy();
            Target = null;
            TargetComponent = null;
        }
    }

    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame_and_is_testable_afterwards()
    {
        var victim = new SceneObject("victim");
        var probe = victim.Add<Probe>();
        var destroyer = new SceneObject("destroyer").Add<Destroyer>(d => d.Target = victim);
        World.Step(Frame);

        Assert.True(victim.IsDestroyed);
        Assert.False(victim.IsLive());
        Assert.False(probe.IsLive());
        Assert.False(victim.ActiveInHierarchy);
        Assert.DoesNotContain(victim, World.Objects);
        Assert.Null(Lookup.ByName("victim"));
        // The victim's own frame still ran: removal comes after every call of the frame.
        Assert.Equal(["p:create", "p:activate", "p:first", "p:physics", "p:frame", "p:after", "p:deactivate", "p:destroyed"], probe.Journal);
        // A further frame must add nothing to the eight entries above.
        World.Step(Frame);
        Assert.Equal(8, probe.Journal.Count);
    }

    [Fact]
    public void Destroy_marks_pending_until_the_frame_ends()
    {
        var victim = new SceneObject("victim");
        victim.Destroy();
        Assert.True(victim.IsDestroyPending);
        Assert.False(victim.IsDestroyed);
        Assert.True(victim.ActiveInHierarchy);
        World.Step(Frame);
        Assert.True(victim.IsDestroyed);
    }

    /// <summary>
    /// The child is named directly and also goes with its parent, while the grandchild is never
    /// named. Whichever call comes first, three objects must give exactly three deactivate and
    /// three destroyed entries.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_parent_and_its_child_destroyed_in_one_frame_go_once_each(bool parentFirst)
    {
        var journal = new List<string>();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        var grandchild = new SceneObject("grandchild", child.Transform);
        foreach (var o in new[] { parent, child, grandchild }) o.Add<Lifecycle>(l => { l.Label = o.Name; l.Journal = journal; });
        journal.Clear();
        if (parentFirst)
        {
            parent.Destroy();
            child.Destroy();
        }
        else
        {
            child.Destroy();
            parent.Destroy();
        }
        World.Step(Frame);
        Assert.All(new[] { parent, child, grandchild }, o => Assert.True(o.IsDestroyed));
        Assert.Equal(3, journal.Count(j => j.EndsWith(":destroyed")));
        Assert.Equal(3, journal.Count(j => j.EndsWith(":deactivate")));
        Assert.Empty(World.Objects);
    }

    sealed class ChainDestroyer : Lifecycle
    {
        public SceneObject? Next;
        public SceneObject? Spawned;

        /// <summary>
        /// Runs while the world is already removing objects, so it tests both a Destroy and a
        /// creation made in the middle of that work. The base call keeps the journal entry.
        /// </summary>
        protected internal override void OnDestroyed()
        {
            base.OnDestroyed();
            Next?.Destroy();
            // Something made while going away outlives it.
            Spawned = new SceneObject("spawned-on-destroy");
        }
    }

    [Fact]
    public void Destroy_called_during_destruction_is_honoured_in_the_same_flush()
    {
        var second = new SceneObject("second");
        var secondProbe = second.Add<Lifecycle>();
        var first = new SceneObject("first");
        var chain = first.Add<ChainDestroyer>(c => c.Next = second);
        first.Destroy();
        // One step has to be enough for both: second is only marked once first's OnDestroyed runs,
        // inside this step's removal.
        World.Step(Frame);
        Assert.True(first.IsDestroyed);
        Assert.True(second.IsDestroyed);
        Assert.Contains("l:destroyed", secondProbe.Journal);
        Assert.True(chain.Spawned.IsLive());
        Assert.Contains(chain.Spawned, World.Objects);
    }

    [Fact]
    public void A_destroyed_component_goes_alone_and_its_object_stays()
    {
        var obj = new SceneObject("obj");
        var keep = obj.Add<Lifecycle>(l => l.Label = "keep");
        var drop = obj.Add<Probe>(p => p.Label = "drop");
        new SceneObject("destroyer").Add<Destroyer>(d => d.TargetComponent = drop);
        World.Step(Frame);
        Assert.True(drop.IsDestroyed);
        Assert.False(obj.IsDestroyed);
        Assert.Null(obj.Get<Probe>());
        Assert.Same(keep, obj.Get<Lifecycle>());
        Assert.Equal(["drop:create", "drop:activate", "drop:first", "drop:physics", "drop:frame", "drop:after", "drop:deactivate", "drop:destroyed"], drop.Journal);
        World.Step(Frame);
        Assert.Equal(8, drop.Journal.Count);
        // Lifecycle overrides none of the per-frame points, so two frames leave just the creation
        // entries.
        Assert.Equal(["keep:create", "keep:activate"], keep.Journal);
    }

    sealed class Busy : Component
    {
        public int Ticks;
        public int Calls;

        protected internal override void OnFirstFrame()
        {
            // The routine's first pass runs inside this call, so Ticks is already 1 in the first
            // frame.
            StartRoutine(Tick());
            ScheduleRepeating(nameof(Call), 0f, 0.01f);
        }

        System.Collections.IEnumerator Tick()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }

        void Call() => Calls++;
    }

    [Fact]
    public void Destruction_ends_routines_and_scheduled_calls()
    {
        var obj = new SceneObject("busy");
        var busy = obj.Add<Busy>();
        World.RunFrames(3);
        Assert.Equal(3, busy.Ticks);
        // One less than Ticks, because a call scheduled with zero delay in the first-frame call
        // does not run until the following frame.
        Assert.Equal(2, busy.Calls);
        obj.Destroy();
        World.RunFrames(3);
        // Frame four still runs in full before the removal at its end, adding one tick and one
        // call; frames five and six add none.
        Assert.Equal(4, busy.Ticks);
        Assert.Equal(3, busy.Calls);
        Assert.Equal(0, World.Routines.WaitingCount);
        Assert.Equal(0, World.Scheduled.Count);
    }

    [Fact]
    public void Inactive_objects_that_never_started_are_destroyed_without_calls()
    {
        var obj = new SceneObject("never");
        // Switched off before the component is added, so OnCreate never runs, and a component that
        // was never created gets no deactivate or destroyed call either.
        obj.SetActive(false);
        var probe = obj.Add<Probe>();
        obj.Destroy();
        World.Step(Frame);
        Assert.True(obj.IsDestroyed);
        Assert.Empty(probe.Journal);
    }
}
