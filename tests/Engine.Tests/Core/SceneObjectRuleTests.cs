/*
 * Runs forbidden and permitted operations on scene objects and checks both the outcome and what is
 * left behind. A theory takes misuse names from a table, turns the name into a delegate, records
 * the exception it throws and picks the expected error from words in that same name. The facts
 * then cover activation through a parent, lookup of components by type, and removal of a
 * template's child. World and Frame come from the base class, and destruction of ordinary objects
 * is followed by a step before results are read.
 */
namespace Prismhop.Engine.Tests.Core;

/// <summary>What a caller may and may not do with scene objects: each misuse is refused at once, each rule holds for children.</summary>
public class SceneObjectRuleTests : CoreTest
{
    sealed class Marker : Component
    {
        public int Number;
    }

    /// <summary>
    /// Steps one frame after Destroy, so callers receive an object whose destruction has been
    /// carried through rather than just requested.
    /// </summary>
    static SceneObject Destroyed(World world)
    {
        var gone = new SceneObject("gone");
        gone.Destroy();
        world.Step(Frame);
        return gone;
    }

    /// <summary>
    /// These strings must match the switch arms below word for word, and the words "destroyed" and
    /// "template" in them also choose the expected error.
    /// </summary>
    public static TheoryData<string> Misuses() =>
    [
        "a child of a destroyed object",
        "a template under a destroyed object",
        "a plain object under a template",
        "switching a destroyed object",
        "adding to a destroyed object",
        "adding a type that is no component",
    ];

    [Theory]
    [MemberData(nameof(Misuses))]
    public void A_misuse_is_refused_at_once_and_leaves_the_world_as_it_was(string misuse)
    {
        var template = SceneObject.CreateTemplate("template");
        var gone = Destroyed(World);
        // Counted after the template and the destroyed object exist, so the later comparison sees
        // just what the misuse itself added.
        int objects = World.Objects.Count;
        Action act = misuse switch
        {
            "a child of a destroyed object" => () => _ = new SceneObject("child", gone.Transform),
            "a template under a destroyed object" => () => SceneObject.CreateTemplate("child", gone.Transform),
            "a plain object under a template" => () => _ = new SceneObject("child", template.Transform),
            "switching a destroyed object" => () => gone.SetActive(false),
            "adding to a destroyed object" => () => gone.Add<Marker>(),
            "adding a type that is no component" => () => new SceneObject("host").Add(typeof(string)),
            _ => throw new ArgumentOutOfRangeException(nameof(misuse)),
        };
        var e = Record.Exception(act);
        Assert.NotNull(e);
        // "destroyed" is tested before "template" because "a template under a destroyed object"
        // contains both words and must give DestroyedObjectException.
        if (misuse.Contains("destroyed", StringComparison.Ordinal)) Assert.IsType<DestroyedObjectException>(e);
        else if (misuse.Contains("template", StringComparison.Ordinal)) Assert.Contains("use CreateTemplate", e.Message, StringComparison.Ordinal);
        else Assert.Contains("is not a component", e.Message, StringComparison.Ordinal);
        Assert.Equal(0, template.Transform.ChildCount);
        Assert.Equal(0, gone.Transform.ChildCount);
        // One extra object is allowed: the non-component case creates "host" successfully before
        // its Add call throws.
        Assert.True(World.Objects.Count <= objects + 1);
    }

    [Fact]
    public void A_child_made_under_an_inactive_parent_is_inactive_until_the_parent_wakes()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child", parent.Transform);
        var marker = child.Add<Marker>();
        // ActiveSelf is the child's own switch and stays on; ActiveInHierarchy also depends on the
        // parent, which is off.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.Null(parent.GetInChildren<Marker>());
        Assert.Empty(parent.GetAllInChildren<Marker>());
        Assert.Same(marker, parent.GetInChildren<Marker>(includeInactive: true));
        Assert.Equal([marker], parent.GetAllInChildren<Marker>(includeInactive: true));
        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        Assert.Same(marker, parent.GetInChildren<Marker>());
    }

    [Fact]
    public void A_component_added_by_type_is_live_and_a_destroyed_one_is_no_longer_found_by_type()
    {
        var obj = new SceneObject("host");
        // A component of another type comes first, so the lookup by type has to pass over it.
        obj.Add<Probe>();
        var first = (Marker)obj.Add(typeof(Marker));
        var second = obj.Add<Marker>(m => m.Number = 2);
        Assert.Same(first, obj.Get(typeof(Marker)));
        Assert.Contains(first, obj.Components);
        first.Destroy();
        World.Step(Frame);
        // With two markers the earlier one is found; once it is destroyed and a frame has passed,
        // the lookup falls through to the second.
        Assert.Same(second, obj.Get(typeof(Marker)));
        Assert.Same(second, obj.Get<Marker>());
    }

    [Fact]
    public void A_destroyed_template_child_leaves_its_template_at_once()
    {
        var template = SceneObject.CreateTemplate("template");
        var child = SceneObject.CreateTemplate("child", template.Transform);
        child.Destroy();
        // No step comes between Destroy and this check, unlike for the ordinary objects above.
        Assert.Equal(0, template.Transform.ChildCount);
        Assert.Equal(0, template.Clone().Transform.ChildCount);
    }
}
