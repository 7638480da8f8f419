/*
 * Checks what a clone takes over from its source, what it starts afresh and what it must not
 * share. Fill gives a Values component contents that differ from its defaults, so a field that was
 * skipped shows up as a default in the copy. The tests then clone live objects, templates, and
 * copies of copies, and change one side to see that the other stays put. The last test starts a
 * clone from within another clone's OnCreate, where reference mappings of the two could mix.
 */
using System.Numerics;

namespace Prismhop.Engine.Tests.Core;

/// <summary>Field copying of clones, and clones made one after another: nothing of one clone may reach the next.</summary>
public class CloneCopyTests : CoreTest
{
    enum Mood
    {
        Calm,
        Loud,
    }

    struct Nested
    {
        public Vector2 At;
        public double Weight;
    }

    struct Plain
    {
        public int Count;
        public Nested Inner;
    }

    class Base : Component
    {
        /// <summary>
        /// Private to the base class, so reflection over the fields of Values does not list it;
        /// copying has to visit Base as well. The property lets the tests reach it.
        /// </summary>
        float _hidden;
        protected Mood ProtectedMood;

        public float Hidden { get => _hidden; set => _hidden = value; }

        public Mood BaseMood { get => ProtectedMood; set => ProtectedMood = value; }
    }

    sealed class Values : Base
    {
        public bool Flag;
        public byte Small;
        public long Big;
        public decimal Money;
        public Quaternion Turn = Quaternion.Identity;
        public Plain Record;
        public string Text = "";
        /// <summary>
        /// The parameterless constructor sets (1, 2, 3). A copy showing that value was constructed
        /// but never had the field copied.
        /// </summary>
        public readonly Vector3 Fixed;
        /// <summary>
        /// Fill sets 99 on the source, yet a clone must show the initializer's 7.
        /// </summary>
        [NotCopied] public int Fresh = 7;
        public int[] Numbers = [];
        public SceneObject? Other;

        public Values() => Fixed = new Vector3(1, 2, 3);

        public Values(Vector3 fixedValue) => Fixed = fixedValue;
    }

    /// <summary>
    /// Sets the fields to non-default values, except Other, which tests set themselves when they
    /// need a reference.
    /// </summary>
    static Values Fill(SceneObject obj)
    {
        var v = obj.Add<Values>();
        v.Hidden = 1.5f;
        v.BaseMood = Mood.Loud;
        v.Flag = true;
        v.Small = 200;
        // Too large for a double to hold exactly, so a copy that went through floating point would
        // be caught.
        v.Big = long.MaxValue - 3;
        v.Money = 12.34m;
        v.Turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        v.Record = new Plain { Count = 9, Inner = new Nested { At = new Vector2(4, -5), Weight = 0.25 } };
        v.Text = "hello";
        v.Fresh = 99;
        v.Numbers = [1, 2, 3];
        // A readonly field set after construction, as a builder might through reflection.
        typeof(Values).GetField(nameof(Values.Fixed))!.SetValue(v, new Vector3(-7, 8, -9));
        return v;
    }

    [Fact]
    public void Every_plain_field_is_copied_private_and_inherited_ones_too_and_not_copied_ones_stay_fresh()
    {
        var source = Fill(new SceneObject("source"));
        var copy = source.Object.Clone().Get<Values>()!;

        Assert.NotSame(source, copy);
        Assert.Equal(1.5f, copy.Hidden);
        Assert.Equal(Mood.Loud, copy.BaseMood);
        Assert.True(copy.Flag);
        Assert.Equal(200, copy.Small);
        Assert.Equal(long.MaxValue - 3, copy.Big);
        Assert.Equal(12.34m, copy.Money);
        Assert.Equal(source.Turn, copy.Turn);
        Assert.Equal(9, copy.Record.Count);
        Assert.Equal(new Vector2(4, -5), copy.Record.Inner.At);
        Assert.Equal(0.25, copy.Record.Inner.Weight);
        Assert.Equal("hello", copy.Text);
        Assert.Equal(new Vector3(-7, 8, -9), copy.Fixed);
        Assert.Equal(7, copy.Fresh);
        Assert.Equal([1, 2, 3], copy.Numbers);
        // Equal contents are not enough: a shared array would let a change in one object show in
        // the other.
        Assert.NotSame(source.Numbers, copy.Numbers);
    }

    [Fact]
    public void Preparing_a_template_for_cloning_leaves_it_as_it_was_down_its_hierarchy_and_its_clones_copy_it()
    {
        var template = SceneObject.CreateTemplate("template");
        var root = Fill(template);
        var inner = Fill(SceneObject.CreateTemplate("child", template.Transform));
        // The child refers up to its own root, a reference inside the hierarchy that a clone must
        // redirect to the new root.
        inner.Other = template;

        template.PrepareCloning();

        // Preparation must not leak into the template: even Fresh is still 99 here, not the 7 that
        // clones get.
        foreach (var v in new[] { root, inner })
        {
            Assert.Equal((1.5f, Mood.Loud, true, (byte)200, long.MaxValue - 3, 12.34m), (v.Hidden, v.BaseMood, v.Flag, v.Small, v.Big, v.Money));
            Assert.Equal((9, new Vector2(4, -5), 0.25, "hello", new Vector3(-7, 8, -9), 99), (v.Record.Count, v.Record.Inner.At, v.Record.Inner.Weight, v.Text, v.Fixed, v.Fresh));
        }
        Assert.Same(template, inner.Other);
        var copy = template.Clone();
        var copiedInner = copy.Transform.Descendant("child")!.Object.Get<Values>()!;
        Assert.Equal((1.5f, "hello", new Vector3(-7, 8, -9), 7), (copiedInner.Hidden, copiedInner.Text, copiedInner.Fixed, copiedInner.Fresh));
        // The redirection happens in the clone, while the template's child still points at the
        // template, as checked above.
        Assert.Same(copy, copiedInner.Other);
    }

    [Fact]
    public void A_clone_of_a_copy_copies_the_copy_s_own_values()
    {
        var source = Fill(new SceneObject("source"));
        var first = source.Object.Clone().Get<Values>()!;
        first.Hidden = -2f;
        // Changes a value two structs deep in the first copy. The second copy must show 8, which
        // proves it was read from the first copy and not from the source.
        first.Record.Inner.Weight = 8;
        var second = first.Object.Clone().Get<Values>()!;
        Assert.Equal(-2f, second.Hidden);
        Assert.Equal(8, second.Record.Inner.Weight);
        Assert.Equal(1.5f, source.Hidden);
    }

    [Fact]
    public void A_reference_outside_the_cloned_object_stays_on_the_original_after_an_earlier_clone_of_that_object()
    {
        var target = new SceneObject("target");
        target.Add<Values>();
        var pointer = new SceneObject("pointer").Add<Values>();
        pointer.Other = target;

        // The first clone maps target to its copy; that mapping belongs to that clone alone.
        var targetCopy = target.Clone();
        var pointerCopy = pointer.Object.Clone().Get<Values>()!;

        Assert.NotSame(targetCopy, pointerCopy.Other);
        // Target lies outside pointer's hierarchy, so the reference stays as it is, even though a
        // copy of target already exists.
        Assert.Same(target, pointerCopy.Other);
    }

    [Fact]
    public void Clones_made_one_after_another_never_share_an_array()
    {
        var source = Fill(new SceneObject("source"));
        var first = source.Object.Clone().Get<Values>()!;
        var second = source.Object.Clone().Get<Values>()!;
        Assert.NotSame(first.Numbers, second.Numbers);
        // Writing through one clone tests both directions at once: the sibling and the source must
        // still read 1.
        first.Numbers[0] = 42;
        Assert.Equal(1, second.Numbers[0]);
        Assert.Equal(1, source.Numbers[0]);
    }

    sealed class CloneOnAwake : Component
    {
        public SceneObject? Template;
        public SceneObject? Made;
        public SceneObject? Partner;

        /// <summary>
        /// The copied Template must already be in place when this runs, otherwise Made would stay
        /// null. The inner clone is thus made while the outer one is still in its calls.
        /// </summary>
        protected internal override void OnCreate()
        {
            // A clone made from inside the calls of another clone.
            if (Template is not null) Made = Template.Clone();
        }
    }

    [Fact]
    public void A_clone_made_during_another_clone_s_calls_keeps_both_copies_right()
    {
        var inner = SceneObject.CreateTemplate("inner");
        inner.Add<Values>().Numbers = [5];
        var outer = SceneObject.CreateTemplate("outer");
        var partner = SceneObject.CreateTemplate("partner", outer.Transform);
        var maker = outer.Add<CloneOnAwake>();
        maker.Template = inner;
        // Partner is a child of outer, so the copy's Partner must be the copy's own first child,
        // whatever the nested clone mapped meanwhile.
        maker.Partner = partner;

        var copy = outer.Clone().Get<CloneOnAwake>()!;

        Assert.NotNull(copy.Made);
        Assert.Equal([5], copy.Made!.Get<Values>()!.Numbers);
        Assert.NotSame(inner, copy.Made);
        Assert.Same(copy.Object.Transform.Child(0).Object, copy.Partner);
        // A second round reuses what the first one set up, and must come out the same.
        var again = outer.Clone().Get<CloneOnAwake>()!;
        Assert.Same(again.Object.Transform.Child(0).Object, again.Partner);
        // Each outer clone runs its own OnCreate and so owns a separate inner clone.
        Assert.NotSame(copy.Made, again.Made);
    }
}
