/*
 * Builds small trees of scene objects and checks which ones the global look-ups and the searches
 * along the tree return. Activity is the recurring condition: an object counts as inactive when it
 * or a parent is switched off, and the look-ups tested here then pass it over unless told
 * otherwise.
 */
namespace Prismhop.Engine.Tests.Core;

public class LookupTests : CoreTest
{
    sealed class Marker : Component
    {
        public int Index;
    }

    sealed class Other : Component
    {
    }

    [Fact]
    public void Tag_look_ups_find_active_objects_in_creation_order()
    {
        var hidden = new SceneObject("hidden") { Tag = "Sound" };
        hidden.SetActive(false);
        var a = new SceneObject("a") { Tag = "Sound" };
        var parent = new SceneObject("parent");
        var b = new SceneObject("b", parent.Transform) { Tag = "Sound" };
        Assert.Same(a, Lookup.ByTag("Sound"));
        Assert.Equal([a, b], Lookup.AllByTag("Sound"));
        // Object b was never switched off itself; it drops out because its parent is now inactive,
        // while a has no parent and stays.
        parent.SetActive(false);
        Assert.Equal([a], Lookup.AllByTag("Sound"));
        Assert.Null(Lookup.ByTag("Music"));
        Assert.True(a.HasTag("Sound"));
    }

    [Fact]
    public void Type_name_and_path_look_ups_skip_inactive_objects()
    {
        var off = new SceneObject("Twin");
        off.Add<Marker>(m => m.Index = 1);
        // The inactive twin was created first, so a look-up that ignored activity would return it,
        // and Index 1 instead of 2.
        off.SetActive(false);
        var on = new SceneObject("Twin");
        on.Add<Marker>(m => m.Index = 2);
        var root = new SceneObject("AutoKinetors");
        var audio = new SceneObject("AudioUtility", root.Transform);
        Assert.Equal(2, Lookup.First<Marker>()!.Index);
        Assert.Single(Lookup.All<Marker>());
        Assert.Null(Lookup.First<Other>());
        Assert.Same(on, Lookup.ByName("Twin"));
        Assert.Same(audio, Lookup.ByPath("AutoKinetors/AudioUtility"));
        // ByName also accepts a path with a slash. ByPath starts at a root object, so the child's
        // bare name finds nothing below.
        Assert.Same(audio, Lookup.ByName("AutoKinetors/AudioUtility"));
        Assert.Null(Lookup.ByPath("AudioUtility"));
        audio.SetActive(false);
        Assert.Null(Lookup.ByPath("AutoKinetors/AudioUtility"));
    }

    [Fact]
    public void Components_are_found_on_the_object_its_children_and_its_parents()
    {
        var root = new SceneObject("root");
        var rootMarker = root.Add<Marker>(m => m.Index = 0);
        var child = new SceneObject("child", root.Transform);
        var inactive = new SceneObject("inactive", child.Transform);
        inactive.SetActive(false);
        var deep = inactive.Add<Other>();
        var leaf = new SceneObject("leaf", child.Transform);
        var leafMarker = leaf.Add<Marker>(m => m.Index = 3);
        var second = leaf.Add<Marker>(m => m.Index = 4);

        Assert.Same(rootMarker, root.Get<Marker>());
        Assert.Null(child.Get<Marker>());
        Assert.True(leaf.TryGet<Marker>(out var found) && found == leafMarker);
        Assert.Equal([leafMarker, second], leaf.GetAll<Marker>());
        Assert.Same(leafMarker, child.GetInChildren<Marker>());
        Assert.Null(root.GetInChildren<Other>());
        Assert.Same(deep, root.GetInChildren<Other>(includeInactive: true));
        // The search begins with the object itself, giving 0 from root, and then goes down to leaf
        // for 3 and 4 in the order they were added.
        Assert.Equal([0, 3, 4], root.GetAllInChildren<Marker>().Select(m => m.Index));
        // The upward search also begins with the object itself: leaf answers with its own first
        // marker, while child has none and falls back to root's.
        Assert.Same(leafMarker, leaf.GetInParent<Marker>());
        Assert.Same(rootMarker, child.GetInParent<Marker>());
        Assert.Same(rootMarker, root.Get(typeof(Marker)));
        Assert.IsType<Other>(child.Add(typeof(Other)));
        Assert.Throws<ArgumentException>(() => child.Add(typeof(string)));
    }
}
