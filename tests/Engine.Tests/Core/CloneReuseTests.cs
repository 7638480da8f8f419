/*
 * Checks that a destroyed clone of a reusing template can be handed out again without a trace of
 * its earlier life. Busy changes its fields while it runs and journals its calls, and
 * BuildTemplate puts it on a root and a child block. Play runs the same two-life story with reuse
 * off or on, and the resulting journals, state hashes and field fingerprints must match frame by
 * frame. The other tests cover spares made ahead, the state of kept clones, and the cases in which
 * a clone is not handed out. Play and Run build worlds of their own, so their callers must make
 * the test's world current again afterwards.
 */
using System.Collections;
using System.Numerics;
using Prismhop.Testing;

namespace Prismhop.Engine.Tests.Core;

/// <summary>
/// Destroyed clones of a template that reuses its clones come back from the next clone: the very
/// same objects, yet living exactly as a fresh copy would, call for call and field for field.
/// </summary>
public class CloneReuseTests : CoreTest
{
    [PlainRecord]
    public sealed class Stop
    {
        public Vector2 At;
        public float Wait;
        public Transform? Mark;
    }

    /// <summary>Holds one of every kind of field, changes them all while it lives, and notes its calls.</summary>
    public sealed class Busy : Component
    {
        /// <summary>
        /// Static, so clones reach it without holding a reference that would have to be copied.
        /// Runs set it and clear it in a finally block; while it is null, notes are dropped.
        /// </summary>
        public static List<string>? Journal;

        public int Number = 3;
        public float Speed = 1.5f;
        public string Word = "start";
        public int[] Counts = [1, 2, 3];
        public Stop[] Stops = [];
        public List<Vector2[]> Pieces = [];
        public List<string> Notes = [];
        public Transform? Inside;
        public SceneObject? Outside;
        public Action? Handler;
        /// <summary>
        /// Fields marked NotCopied take nothing from the template, so a reused clone must get their
        /// initial values back: 5 here, and a list holding just 9 below.
        /// </summary>
        [NotCopied] public int Ticks = 5;
        [NotCopied] public List<int> OwnList = [9];
        [NotCopied] public Collider? LastContact;
        [NotCopied] public Vector3 Drift = new(1, 2, 3);
        /// <summary>
        /// Copied from a template in which no contact has happened, so a second life must start at
        /// 0 again.
        /// </summary>
        internal int Contacts;

        /// <summary>
        /// Puts the changing counters into the line, so a value left over from an earlier life
        /// makes the journals differ even when the calls come in the same order.
        /// </summary>
        void Note(string what) => Journal?.Add($"{Name}:{what}:{Number}:{Ticks}:{Contacts}");

        protected internal override void OnCreate() => Note("create");

        protected internal override void OnActivate() => Note("activate");

        protected internal override void OnDeactivate() => Note("deactivate");

        protected internal override void OnDestroyed() => Note("destroyed");

        protected internal override void OnFirstFrame()
        {
            Note("first");
            // The routine and the scheduled call both outlast the frame that starts them. If
            // either survived into a second life, it would add extra lines to the journal.
            StartRoutine(Waits());
            ScheduleRepeating(nameof(Tick), 0.1f, 0.25f);
        }

        IEnumerator Waits()
        {
            while (true)
            {
                yield return Wait.Seconds(0.2f);
                Note("waited");
                Speed *= 1.5f;
            }
        }

        void Tick()
        {
            Ticks++;
            Note("tick");
        }

        protected internal override void OnFrame()
        {
            // Changes arrays, records and lists in place, so storage shared with the template
            // would spoil the next clone. In the first frame Number goes from 3 to 4 and Counts[0]
            // from 1 to 5.
            Number++;
            Counts[0] += Number;
            // Stops and Pieces are filled on the root alone; the block's component keeps them
            // empty and must skip these steps.
            if (Stops.Length > 0)
            {
                Stops[0].At += new Vector2(0.01f, 0);
                Stops[0].Mark = Transform;
            }
            if (Pieces.Count > 0) Pieces[0][0] += new Vector2(0, 0.001f);
            Notes.Add(Word);
            Word = "w" + Number;
            OwnList.Add(Number);
            Drift *= 1.01f;
            Handler?.Invoke();
            // Moves the reference away from where the template had it: on the root it pointed at
            // the block, and a reused clone must point there again.
            Inside = Transform;
        }

        protected internal override void OnTriggerBegin(Collider other)
        {
            Contacts++;
            LastContact = other;
            Note("contact:" + other.Name);
        }

        public void Pulse() => Journal?.Add($"{Name}:pulse");
    }

    /// <summary>A section-like template: a root with a turning child block whose trigger the ball crosses.</summary>
    static SceneObject BuildTemplate(SceneObject outside, bool reuse)
    {
        var root = SceneObject.CreateTemplate("Section");
        // The sole difference between the two plays, so a mismatch in their results comes from
        // reuse.
        root.ReusesDestroyedClones = reuse;
        var block = SceneObject.CreateTemplate("Block", root.Transform);
        block.Transform.LocalPosition = new Vector3(0, 2, 0);
        // A box two units wide and 0.4 high. With the block at y = 2 under a root at 0, its lower
        // edge is at y = 1.8.
        block.Add<CompoundTrigger>(c => c.Pieces = [[new(-1, -0.2f), new(1, -0.2f), new(1, 0.2f), new(-1, 0.2f)]]);
        var blockBusy = block.Add<Busy>();
        root.Add<Busy>(b =>
        {
            b.Stops = [new Stop { At = new Vector2(1, 0), Wait = 0.5f }, new Stop { At = new Vector2(2, 0) }];
            b.Pieces = [[new(0, 0), new(1, 0), new(1, 1)]];
            b.Inside = block.Transform;
            b.Outside = outside;
            // Binds the root's handler to a component of the child block, so each clone needs it
            // bound to its own block.
            b.Handler = blockBusy.Pulse;
        });
        return root;
    }

    /// <summary>
    /// Plays a clone through a life of contacts, routines, scheduled calls and changes (with a
    /// component and a child added on the way), destroys it, clones again and plays the second
    /// life: the state hash of the world, the second clone's every field, and the journal of
    /// calls, frame by frame.
    /// </summary>
    static (List<string> Frames, List<string> Journal, SceneObject First, SceneObject Second, long HandedOut) Play(bool reuse)
    {
        // A new World becomes the current one, and the scene objects created next go into it. Both
        // plays pass the same argument, so their hashes can be compared.
        var world = new World(11);
        var journal = new List<string>();
        Busy.Journal = journal;
        try
        {
            var ball = new SceneObject("Ball");
            ball.Transform.Position = new Vector3(0, -3, 0);
            ball.Add<Body2D>(b =>
            {
                b.Kind = BodyKind.Kinematic;
                // From y = -3 the ball, of radius 0.3, touches the block's lower edge at y = 1.5,
                // which takes 4.5 units or 0.75 s.
                b.Velocity = new Vector2(0, 6);
            });
            ball.Add<CircleTrigger>(c => c.Radius = 0.3f);
            var template = BuildTemplate(ball, reuse);
            var first = template.Clone(new Vector3(0, 0, 0));
            world.RunFrames(40, Frame);
            // The added component and child are not in the template, so they must be gone when the
            // clone is handed out again.
            first.Add<Lifecycle>();
            new SceneObject("Extra", first.Transform).Add<CircleTrigger>();
            world.RunFrames(20, Frame);
            first.Destroy();
            // Lets the destruction be carried out before the next Clone; a clone still waiting to
            // be destroyed could not be handed out.
            world.Step(Frame);
            ball.Transform.Position = new Vector3(0, 1, 0);
            var second = template.Clone(new Vector3(0, 5, 0));
            // Moved after cloning, the block lies at y = 6. The ball starts again from y = 1 and
            // has the same 4.5 units to go before contact.
            second.Transform.Position = new Vector3(0, 4, 0);
            var frames = new List<string>();
            for (int f = 0; f < 90; f++)
            {
                world.Step(Frame);
                frames.Add($"{world.HashState():x16}\n{CloneFingerprint.Of(second)}");
            }
            return (frames, journal, first, second, world.Shelf.HandedOut);
        }
        finally
        {
            // Runs even when an assertion or a step throws, so later tests do not write to this
            // play's journal.
            Busy.Journal = null;
        }
    }

    [Fact]
    public void A_clone_handed_out_again_lives_exactly_as_a_fresh_one()
    {
        var fresh = Play(reuse: false);
        var again = Play(reuse: true);
        World.MakeCurrent();

        Assert.NotSame(fresh.First, fresh.Second);
        // Proves that the second play really took the reuse path; without it, equal journals could
        // come from two fresh clones.
        Assert.Same(again.First, again.Second);
        Assert.Equal(1, again.HandedOut);
        // The second life met the ball and ran its routine and scheduled calls.
        Assert.Contains(again.Journal, line => line.StartsWith("Block:contact:Ball", StringComparison.Ordinal));
        Assert.Contains(again.Journal, line => line.StartsWith("Section:waited", StringComparison.Ordinal));
        Assert.Equal(fresh.Journal, again.Journal);
        // Comparing one frame at a time makes a failure stop at the first frame that differs.
        for (int f = 0; f < fresh.Frames.Count; f++) Assert.Equal(fresh.Frames[f], again.Frames[f]);
    }

    [Fact]
    public void Spares_made_ahead_take_no_id_and_meet_no_call()
    {
        string Run(int spares)
        {
            var world = new World(4);
            var journal = new List<string>();
            Busy.Journal = journal;
            try
            {
                var template = BuildTemplate(new SceneObject("Outside"), reuse: true);
                // Returns how many spares were made. A second call with the same number returns 0
                // because the stock is already full.
                Assert.Equal(spares, template.KeepSpareClones(spares));
                Assert.Equal(0, template.KeepSpareClones(spares));
                // Just the Outside object is listed: neither the template nor the spares count as
                // world objects.
                Assert.Single(world.Objects);
                var clone = template.Clone();
                world.RunFrames(30, Frame);
                // One Clone call takes one spare however many are kept, so with two spares the
                // count is still 1.
                Assert.Equal(spares > 0 ? 1 : 0, world.Shelf.HandedOut);
                return $"{world.HashState():x16}\n{CloneFingerprint.Of(clone)}\n{string.Join("\n", journal)}";
            }
            finally
            {
                Busy.Journal = null;
            }
        }

        var none = Run(0);
        var two = Run(2);
        World.MakeCurrent();
        // The hash, the fields and the journal together must not reveal whether spares were made.
        Assert.Equal(none, two);
    }

    [Fact]
    public void Kept_clones_are_destroyed_to_whoever_holds_them_until_handed_out()
    {
        var template = BuildTemplate(new SceneObject("Outside"), reuse: true);
        var clone = template.Clone();
        var block = clone.Transform.Child(0).Object;
        World.RunFrames(2, Frame);
        clone.Destroy();
        World.Step(Frame);

        Assert.True(clone.IsDestroyed);
        Assert.True(block.IsDestroyed);
        Assert.True(clone.IsKeptForReuse);
        Assert.True(block.IsKeptForReuse);
        Assert.DoesNotContain(clone, World.Objects);
        // The shelf counts whole clones, not their objects: the root and its block make one entry.
        Assert.Equal(1, World.Shelf.Count);

        long oldId = clone.Id;
        var again = template.Clone();
        Assert.Same(clone, again);
        Assert.False(again.IsDestroyed || again.IsKeptForReuse || block.IsKeptForReuse);
        // The same object returns under a new, higher id, so an id noted during its first life no
        // longer matches.
        Assert.True(again.Id > oldId);
        Assert.Equal(0, World.Shelf.Count);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_clone_whose_template_changed_shape_is_let_go_and_a_fresh_one_made()
    {
        var template = BuildTemplate(new SceneObject("Outside"), reuse: true);
        var clone = template.Clone();
        World.Step(Frame);
        clone.Destroy();
        World.Step(Frame);
        // The shelved clone lacks this component, so it no longer matches the template. The next
        // Clone drops it from the shelf instead of handing it out.
        template.Add<Lifecycle>();

        var next = template.Clone();

        Assert.NotSame(clone, next);
        Assert.NotNull(next.Get<Lifecycle>());
        Assert.Equal(0, World.Shelf.Count);
        Assert.False(clone.IsKeptForReuse);
    }

    [Fact]
    public void A_clone_destroyed_before_its_first_frame_waits_for_it_before_it_is_handed_out()
    {
        var template = BuildTemplate(new SceneObject("Outside"), reuse: true);
        var clone = template.Clone();
        clone.Destroy();
        // Carries out the destruction without running a frame, so the first-frame calls are still
        // pending.
        World.FlushDestroyed();

        // Its components still wait in this frame's list of first calls.
        Assert.NotSame(clone, template.Clone());
        World.Step(Frame);
        // The step has cleared the list of first calls, so the clone destroyed at the start can
        // now be handed out.
        var third = template.Clone();
        Assert.Same(clone, third);
    }

    [Fact]
    public void Only_a_template_can_reuse_its_clones()
    {
        var live = new SceneObject("Live");
        Assert.Throws<InvalidOperationException>(() => live.ReusesDestroyedClones = true);
        // A template that has not turned reuse on keeps no spares, and asking for them gives 0
        // instead of throwing.
        Assert.Equal(0, SceneObject.CreateTemplate("Plain").KeepSpareClones(3));
    }
}
