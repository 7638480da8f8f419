/*
 * Checks that Clone gives back an independent copy of a template or scene object, with its
 * children, component fields, pose and activity. BuildTemplate makes a two-level hierarchy with a
 * Holder on each level, and the tests clone it and compare both sides. Holder inherits its Journal
 * from Lifecycle, and the clone copies that list too, so the lifecycle calls of a copy have to be
 * read from the copy's own Journal and not from the list given to the template.
 */
using System.Numerics;

namespace Prismhop.Engine.Tests.Core;

public class CloneTests : CoreTest
{
    /// <summary>
    /// The clone must hold this very instance, because assets are shared, while Spawn below is a
    /// plain reference type and gets duplicated.
    /// </summary>
    sealed class Shared : IAsset
    {
        public string Name => "shared";
    }

    /// <summary>
    /// Record equality includes Marks, which compares by reference, so a deep copy never equals its
    /// source. The test therefore compares What and Weight on their own.
    /// </summary>
    sealed record Spawn(string What, float Weight)
    {
        public List<int> Marks = [];
    }

    /// <summary>
    /// Holds one field for each kind of value the copier treats differently: references inside and
    /// outside the hierarchy, an asset, collections, a record, a struct, an event, and private,
    /// readonly and excluded fields.
    /// </summary>
    sealed class Holder : Lifecycle
    {
        public SceneObject? Inside;
        public Transform? InsideTransform;
        public Holder? Sibling;
        public SceneObject? Outside;
        public Shared? Asset;
        public int[] Numbers = [];
        public List<SceneObject> Objects = [];
        public Dictionary<string, int> Counts = [];
        public Spawn? Record;
        public Vector3 Offset;
        public string Text = "";
        public event Action? Fired;
        public int FiredHere;
        /// <summary>
        /// A copy keeps the 7 from this initializer even though the template holds 99.
        /// </summary>
        [NotCopied] public int Fresh = 7;
        public readonly List<int> Fixed = [];
        float _secret;

        public float Secret { get => _secret; set => _secret = value; }

        public void Raise() => Fired?.Invoke();

        public void OnFired() => FiredHere++;
    }

    /// <summary>
    /// Returns only the root, so tests reach the ring through Child(0) or Descendant. The flag sets
    /// ActiveSelf; a template is not active in the hierarchy even when it is true, so no creation
    /// calls run here.
    /// </summary>
    SceneObject BuildTemplate(bool active = true)
    {
        var template = SceneObject.CreateTemplate("Section");
        template.Tag = "Obstacle";
        template.Layer = 3;
        template.SetActive(active);
        var child = SceneObject.CreateTemplate("Ring", template.Transform);
        child.Transform.LocalPosition = new Vector3(0, 2, 0);
        var holder = template.Add<Holder>();
        var inner = child.Add<Holder>();
        holder.Inside = child;
        holder.InsideTransform = child.Transform;
        holder.Sibling = inner;
        holder.Asset = new Shared();
        holder.Numbers = [1, 2, 3];
        // The child comes before the root, so the list also covers a reference back to the object
        // being cloned. The test relies on this order for Objects[0] and Objects[1].
        holder.Objects = [child, template];
        holder.Counts["a"] = 1;
        holder.Record = new Spawn("ring", 2f);
        holder.Record.Marks.Add(9);
        holder.Offset = new Vector3(1, 2, 3);
        holder.Text = "hello";
        holder.Secret = 4.5f;
        holder.Fresh = 99;
        // The handler's target is the ring's Holder, so raising the root's event counts up
        // FiredHere on the ring, not on the root.
        holder.Fired += inner.OnFired;
        holder.Fixed.Add(5);
        return template;
    }

    [Fact]
    public void References_inside_the_copy_point_at_the_copies_and_values_are_copied()
    {
        // Lies outside the template's hierarchy, so the copy must keep pointing at this same
        // object.
        var outside = new SceneObject("outside");
        var template = BuildTemplate();
        var original = template.Get<Holder>()!;
        original.Outside = outside;

        var copy = template.Clone(new Vector3(0, 10, 0));
        var h = copy.Get<Holder>()!;
        var ring = copy.Transform.Descendant("Ring")!.Object;

        Assert.NotSame(template, copy);
        Assert.Equal(("Section", "Obstacle", 3), (copy.Name, copy.Tag, copy.Layer));
        Assert.Same(ring, h.Inside);
        Assert.Same(ring.Transform, h.InsideTransform);
        Assert.Same(ring.Get<Holder>(), h.Sibling);
        Assert.Same(ring, h.Objects[0]);
        Assert.Same(copy, h.Objects[1]);
        Assert.Same(outside, h.Outside);
        Assert.Same(original.Asset, h.Asset);
        Assert.Equal([1, 2, 3], h.Numbers);
        Assert.NotSame(original.Numbers, h.Numbers);
        Assert.NotSame(original.Objects, h.Objects);
        Assert.NotSame(original.Counts, h.Counts);
        Assert.Equal(1, h.Counts["a"]);
        Assert.Equal(("ring", 2f), (h.Record!.What, h.Record.Weight));
        Assert.NotSame(original.Record, h.Record);
        Assert.NotSame(original.Record!.Marks, h.Record!.Marks);
        Assert.Equal([9], h.Record.Marks);
        Assert.Equal(new Vector3(1, 2, 3), h.Offset);
        Assert.Equal("hello", h.Text);
        Assert.Equal(4.5f, h.Secret);
        Assert.Equal(7, h.Fresh);
        Assert.Equal([5], h.Fixed);
        Assert.NotSame(original.Fixed, h.Fixed);
        Assert.Equal(new Vector3(0, 10, 0), copy.Transform.Position);
        // The copy's root stands at y 10 and the ring keeps its local y of 2, which gives 12.
        Assert.Equal(new Vector3(0, 12, 0), ring.Transform.Position);

        // Mutating the copy leaves the template alone.
        h.Numbers[0] = 100;
        h.Counts["a"] = 5;
        Assert.Equal(1, original.Numbers[0]);
        Assert.Equal(1, original.Counts["a"]);

        // A handler bound inside the hierarchy is bound to the copy.
        h.Raise();
        Assert.Equal(1, ring.Get<Holder>()!.FiredHere);
        // A delegate copied without rebinding would have counted here, on the template's ring.
        Assert.Equal(0, template.Transform.Child(0).Object.Get<Holder>()!.FiredHere);
    }

    [Fact]
    public void A_clone_of_an_active_template_gets_its_calls_inside_the_clone_call_after_the_copy_is_complete()
    {
        var template = BuildTemplate();
        var journal = new List<string>();
        template.Get<Holder>()!.Journal = journal;
        template.Transform.Child(0).Object.Get<Holder>()!.Journal = journal;
        template.Get<Holder>()!.Label = "root";
        template.Transform.Child(0).Object.Get<Holder>()!.Label = "ring";
        Assert.False(template.ActiveInHierarchy);

        var copy = template.Clone();
        // The journal list is value data: the copy has its own, shared by its two holders as in the template.
        var copied = copy.Get<Holder>()!.Journal;
        Assert.Same(copied, copy.Transform.Child(0).Object.Get<Holder>()!.Journal);
        Assert.Empty(journal);
        // Each object gets create and activate before its child does. The labels prove that fields
        // were filled before OnCreate ran, since an unfilled Label would still read "l".
        Assert.Equal(["root:create", "root:activate", "ring:create", "ring:activate"], copied);
        Assert.True(copy.ActiveInHierarchy);
        Assert.False(copy.IsTemplate);
        Assert.Contains(copy, World.Objects);
        Assert.DoesNotContain(template, World.Objects);
    }

    [Fact]
    public void A_clone_of_an_inactive_template_stays_inactive_until_activated()
    {
        var template = BuildTemplate(active: false);
        var journal = new List<string>();
        // Only the root's Holder gets this list. The ring keeps its own, so the entries expected
        // below are the root's alone.
        template.Get<Holder>()!.Journal = journal;
        var copy = template.Clone();
        Assert.False(copy.ActiveSelf);
        Assert.False(copy.ActiveInHierarchy);
        var copied = copy.Get<Holder>()!.Journal;
        Assert.Empty(copied);
        copy.SetActive(true);
        Assert.Equal(["l:create", "l:activate"], copied);
    }

    [Fact]
    public void A_clone_under_a_parent_keeps_the_local_pose_and_takes_the_parent_activity()
    {
        var parent = new SceneObject("column");
        parent.Transform.LocalPosition = new Vector3(0, 100, 0);
        var template = BuildTemplate();
        template.Transform.LocalPosition = new Vector3(1, 1, 0);
        var copy = template.Clone(parent: parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The template's local (1, 1, 0) is kept under a parent at y 100, giving (1, 101, 0).
        Assert.Equal(new Vector3(1, 101, 0), copy.Transform.Position);

        parent.SetActive(false);
        var hidden = template.Clone(parent: parent.Transform);
        Assert.True(hidden.ActiveSelf);
        Assert.False(hidden.ActiveInHierarchy);
        // ActiveSelf comes from the template, but the inactive parent holds the creation calls
        // back.
        Assert.DoesNotContain(hidden.Get<Holder>()!.Journal, j => j.EndsWith("create"));
    }

    [Fact]
    public void Cloning_a_scene_object_at_the_root_takes_its_world_pose_and_leaves_out_destroyed_parts()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(3, 0, 0);
        var obj = new SceneObject("obj", parent.Transform);
        obj.Transform.LocalPosition = new Vector3(0, 4, 0);
        var doomed = new SceneObject("doomed", obj.Transform);
        new SceneObject("kept", obj.Transform);
        // No frame is stepped after this, so the child is only pending when Clone runs, and it is
        // still left out.
        doomed.Destroy();
        var copy = obj.Clone();
        Assert.Null(copy.Transform.Parent);
        // The parent's (3, 0, 0) plus the local (0, 4, 0); the copy has no parent, so the sum
        // becomes its own position.
        Assert.Equal(new Vector3(3, 4, 0), copy.Transform.Position);
        Assert.Equal(["kept"], copy.Transform.Children.Select(c => c.Object.Name));
        Assert.True(copy.Id > doomed.Id);
    }

    [Fact]
    public void Cloning_a_destroyed_object_throws()
    {
        var template = BuildTemplate();
        // A template goes at once together with its children, without the World.Step that scene
        // objects wait for.
        template.Destroy();
        Assert.True(template.IsDestroyed);
        Assert.True(template.Transform.Child(0).Object.IsDestroyed);
        Assert.Throws<DestroyedObjectException>(() => template.Clone());
    }
}
