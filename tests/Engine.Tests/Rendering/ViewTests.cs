/*
 * Covers what views report about themselves: their bounds in local and world space, and which
 * material they draw with. The bounds tests place a view through its transform and compare against
 * corners worked out by hand. The material tests depend on order, because reading InstanceMaterial
 * is what creates a view's own copy and puts it in place of the shared one. The last test looks at
 * named numbers and the version counter on the material itself.
 */
using System.Numerics;
using static Prismhop.Engine.Tests.Rendering.RenderTestKit;

namespace Prismhop.Engine.Tests.Rendering;

public class ViewTests
{
    /// <summary>
    /// Third row: pivot (0, 0) gives local x 0 to 2 and y 0 to 1. Scale (-1, 2) turns them into -2
    /// to 0 and 0 to 2, and the position (1, 1) moves the box to (-1, 1) and (1, 3). Last row: a
    /// quarter turn maps (x, y) to (-y, x), giving x -1 to 0 and y 0 to 2 before the move.
    /// </summary>
    [Theory]
    // pivot x, pivot y, scale x, scale y, angle, expected min, expected max (sprite 200 x 100 px = 2 x 1 units, at (1, 1))
    [InlineData(0.5f, 0.5f, 1f, 1f, 0f, 0f, 0.5f, 2f, 1.5f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 1f, 1f, 3f, 2f)]
    [InlineData(0f, 0f, -1f, 2f, 0f, -1f, 1f, 1f, 3f)]
    [InlineData(1f, 1f, -1f, -1f, 0f, 1f, 1f, 3f, 2f)]
    [InlineData(0f, 0f, 1f, 1f, 90f, 0f, 1f, 1f, 3f)]
    public void World_bounds_follow_pivot_position_scale_and_rotation(float px, float py, float sx, float sy, float angle, float minX, float minY, float maxX, float maxY)
    {
        _ = new World();
        var view = SpriteAt(1f, 1f, Sprite(200, 100, new Vector2(px, py)));
        view.Transform.LocalScale = new Vector3(sx, sy, 1f);
        view.Transform.EulerAngles = new Vector3(0f, 0f, angle);
        var (min, max) = view.WorldBounds;
        // A negative scale or a rotation swaps which corner is lowest, so the bounds must be
        // sorted again per axis after transforming for min to stay below max.
        Near(new Vector2(minX, minY), min);
        Near(new Vector2(maxX, maxY), max);
    }

    [Fact]
    public void Bounds_include_the_parents_transform()
    {
        _ = new World();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        parent.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var view = SpriteAt(0f, 0f, Sprite(100, 100, new Vector2(0f, 0f)));
        view.Transform.SetParent(parent.Transform, keepWorld: false);
        // The left edge is 10 + 1 x 2 = 12, since the parent's scale applies to the child's offset
        // too. The one-unit sprite becomes two units wide and ends at 14.
        view.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var (min, max) = view.WorldBounds;
        Near(new Vector2(12f, 0f), min);
        Near(new Vector2(14f, 2f), max);
    }

    [Fact]
    public void Flips_mirror_the_local_bounds_about_the_pivot()
    {
        _ = new World();
        var view = SpriteAt(0f, 0f, Sprite(200, 100, new Vector2(0f, 0f)));
        view.FlipX = true;
        // With the pivot in the corner, x 0 to 2 becomes -2 to 0. Flipping about the sprite's
        // centre would leave the bounds as they were.
        Assert.Equal((new Vector2(-2f, 0f), new Vector2(0f, 1f)), view.LocalBounds);
        view.FlipY = true;
        Assert.Equal((new Vector2(-2f, -1f), new Vector2(0f, 0f)), view.LocalBounds);
    }

    [Fact]
    public void A_view_without_a_sprite_has_empty_bounds_at_its_position()
    {
        _ = new World();
        var view = SpriteAt(3f, 4f);
        // Cleared after building, because SpriteAt replaces a null sprite with a default one. The
        // bounds then shrink to the single point of the object's position.
        view.Sprite = null;
        Assert.Equal((new Vector2(3f, 4f), new Vector2(3f, 4f)), view.WorldBounds);
    }

    [Fact]
    public void Quad_bounds_are_centred_on_the_object()
    {
        _ = new World();
        var quad = new SceneObject("bg").Add<QuadView>();
        quad.Size = new Vector2(4f, 2f);
        // Size and scale multiply: 4 x 0.5 = 2 wide and 2 x 3 = 6 high, so the box reaches 1 and 3
        // to either side of the centre.
        quad.Transform.LocalScale = new Vector3(0.5f, 3f, 1f);
        Assert.Equal((new Vector2(-1f, -3f), new Vector2(1f, 3f)), quad.WorldBounds);
    }

    [Fact]
    public void Views_share_a_material_until_one_asks_for_its_own_copy()
    {
        _ = new World();
        var shared = new Material("tint", "background-tint") { Colour = Colour.Red };
        shared.SetNumber("_Blend", 0.25f);
        var a = new SceneObject("a").Add<QuadView>();
        var b = new SceneObject("b").Add<QuadView>();
        a.Material = shared;
        b.Material = shared;
        Assert.False(a.HasInstanceMaterial);

        // The first read copies the shared material and makes the copy this view's Material. Later
        // reads return that same copy, so callers may change it repeatedly without making more.
        var own = a.InstanceMaterial;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.InstanceMaterial);
        Assert.Same(own, a.Material);
        Assert.True(a.HasInstanceMaterial);
        Assert.Equal("background-tint", own.Shader);
        Assert.Equal(Colour.Red, own.Colour);
        Assert.Equal(0.25f, own.GetNumber("_Blend"));

        // Separation is checked in both directions: changes to the copy do not reach the shared
        // material or the other view, and the later change to the shared one reaches only the view
        // still using it.
        own.Colour = Colour.Blue;
        own.SetNumber("_Blend", 0.9f);
        Assert.Equal(Colour.Red, shared.Colour);
        Assert.Equal(0.25f, shared.GetNumber("_Blend"));
        Assert.Same(shared, b.Material);

        shared.Colour = Colour.Green;
        Assert.Equal(Colour.Green, b.Material!.Colour);
        Assert.Equal(Colour.Blue, a.Material!.Colour);
    }

    [Fact]
    public void Assigning_another_material_drops_the_copy_and_the_next_request_copies_the_new_one()
    {
        _ = new World();
        var view = SpriteAt(0f, 0f);
        var first = new Material("first");
        var second = new Material("second") { Colour = Colour.Yellow };
        view.Material = first;
        var copyOfFirst = view.InstanceMaterial;
        // Setting Material ends the earlier copy's role, so the next InstanceMaterial read must
        // start from the second material. A stale cached copy would lack its yellow colour.
        view.Material = second;
        Assert.False(view.HasInstanceMaterial);
        var copyOfSecond = view.InstanceMaterial;
        Assert.NotSame(copyOfFirst, copyOfSecond);
        Assert.NotSame(second, copyOfSecond);
        Assert.Equal(Colour.Yellow, copyOfSecond.Colour);
    }

    [Fact]
    public void A_view_without_material_gets_a_plain_one_of_its_own()
    {
        _ = new World();
        var view = SpriteAt(0f, 0f);
        // With nothing to copy, the read creates a white material and assigns it, so Material is
        // no longer null afterwards.
        var own = view.InstanceMaterial;
        Assert.Equal(Colour.White, own.Colour);
        Assert.Same(own, view.Material);
    }

    [Fact]
    public void A_clone_shares_the_material_but_makes_its_own_copy_when_asked()
    {
        _ = new World();
        var shared = new Material("m");
        var view = SpriteAt(0f, 0f);
        view.Material = shared;
        view.Tint = Colour.Green;
        view.SortingOrder = 7;
        view.FlipX = true;
        // Read before cloning, so the view already holds its own copy. The clone then shares that
        // copy, not the material first assigned, and does not count it as its own.
        var original = view.InstanceMaterial;

        var clone = view.Object.Clone().Get<SpriteView>()!;
        Assert.Same(view.Sprite, clone.Sprite);
        Assert.Same(original, clone.Material);
        Assert.False(clone.HasInstanceMaterial);
        Assert.Equal((Colour.Green, 7, true), (clone.Tint, clone.SortingOrder, clone.FlipX));
        // Asking the clone for its own material must not disturb the source view, which keeps the
        // one it had.
        var cloneOwn = clone.InstanceMaterial;
        Assert.NotSame(original, cloneOwn);
        Assert.Same(original, view.InstanceMaterial);
    }

    [Fact]
    public void Material_numbers_are_named_and_missing_ones_read_zero()
    {
        var m = new Material();
        Assert.False(m.HasNumber("_Blend"));
        Assert.Equal(0f, m.GetNumber("_Blend"));
        // The version goes up when a number really changes and stays put when the same value is
        // set again, so code comparing versions can skip needless work. Names are case-sensitive:
        // "_blend" is not "_Blend".
        int version = m.Version;
        m.SetNumber("_Blend", 0.5f);
        Assert.True(m.HasNumber("_Blend"));
        Assert.Equal(0.5f, m.GetNumber("_Blend"));
        Assert.False(m.HasNumber("_blend"));
        Assert.True(m.Version > version);
        version = m.Version;
        m.SetNumber("_Blend", 0.5f);
        Assert.Equal(version, m.Version);
        var copy = m.Copy("other");
        Assert.Equal(("other", 0.5f), (copy.Name, copy.GetNumber("_Blend")));
    }
}
