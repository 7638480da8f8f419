/*
 * Checks rotation angles, world poses, parenting, path lookup and change tracking of transforms.
 * Near compares points by distance and SameAngles compares angles around the circle, since
 * rounding and the wrap at 360 make plain equality too strict; exact equality is kept for values
 * that must not drift. The pose tests build small parent chains by hand and compare world values
 * with results worked out from the local ones.
 */
using System.Numerics;

namespace Prismhop.Engine.Tests.Core;

public class TransformTests : CoreTest
{
    const float Tol = 1e-4f;

    static void Near(Vector3 expected, Vector3 actual, float tolerance = Tol) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Takes the shorter way round: 359.5 and 0.5 differ by 359 after normalizing, so the result is
    /// 360 - 359 = 1.
    /// </summary>
    static float AngleDiff(float a, float b)
    {
        float d = Math.Abs(Euler.Normalize(a) - Euler.Normalize(b));
        return Math.Min(d, 360f - d);
    }

    /// <summary>
    /// Compares axis by axis, so two different angle triples for one rotation do not count as the
    /// same here.
    /// </summary>
    static void SameAngles(Vector3 expected, Vector3 actual, float tolerance = 1e-2f) =>
        Assert.True(AngleDiff(expected.X, actual.X) <= tolerance && AngleDiff(expected.Y, actual.Y) <= tolerance && AngleDiff(expected.Z, actual.Z) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 0, 90)]
    [InlineData(0, 0, -180)]
    [InlineData(0, 0, 180)]
    [InlineData(0, 0, 270)]
    [InlineData(0, 0, 359.5)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(-40, 170, -100)]
    [InlineData(89, 10, 20)]
    public void Euler_angles_survive_a_round_trip(float x, float y, float z)
    {
        var q = Euler.ToQuaternion(x, y, z);
        var back = Euler.FromQuaternion(q);
        // Negative input reads back in the range from 0 up to 360, such as -40 as 320, which
        // SameAngles accepts as equal.
        SameAngles(new Vector3(x, y, z), back);
        // Whatever the angles read back as, they mean the same rotation.
        var again = Euler.ToQuaternion(back);
        // A quaternion and its negation are the same rotation, so the dot product may be near 1 or
        // -1; hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(q, again)) > 0.99999f);
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 359.99999f));
    }

    [Fact]
    public void Euler_applies_z_first_then_x_then_y()
    {
        var q = Euler.ToQuaternion(90, 90, 90);
        // The innermost call acts first: z takes X to Y, x takes Y to Z, and y brings Z back onto
        // the X axis. Another order would end elsewhere.
        var stepwise = Vector3.Transform(Vector3.Transform(Vector3.Transform(Vector3.UnitX, Euler.ToQuaternion(0, 0, 90)), Euler.ToQuaternion(90, 0, 0)), Euler.ToQuaternion(0, 90, 0));
        Near(stepwise, Vector3.Transform(Vector3.UnitX, q));
    }

    [Fact]
    public void Pure_z_angles_read_back_with_exact_zero_x_and_y()
    {
        var obj = new SceneObject("spinner");
        obj.Transform.LocalEulerAngles = new Vector3(0, 0, -180);
        var e = obj.Transform.LocalEulerAngles;
        // Exact comparison on purpose: a tiny error in x or y would show up in code that adds to
        // the angles frame after frame.
        Assert.Equal(0f, e.X);
        Assert.Equal(0f, e.Y);
        Assert.Equal(180f, e.Z, 3);
        // Negative zero equals zero, so the check above would let it through; the sign needs its
        // own test.
        Assert.False(float.IsNegative(e.X));
    }

    [Fact]
    public void Adding_to_z_every_frame_turns_smoothly_through_the_wrap()
    {
        var obj = new SceneObject("spinner");
        var t = obj.Transform;
        float previous = 0;
        for (int frame = 1; frame <= 1000; frame++)
        {
            // Reads the angles and writes them back, so a small conversion error could pile up
            // over the thousand frames.
            t.LocalEulerAngles += new Vector3(0, 0, 1.7f);
            var e = t.LocalEulerAngles;
            Assert.Equal(0f, e.X);
            Assert.Equal(0f, e.Y);
            Assert.True(AngleDiff(previous + 1.7f, e.Z) < 1e-2f, $"frame {frame}: {previous} + 1.7 -> {e.Z}");
            previous = e.Z;
        }
        // 1000 * 1.7 = 1700, which is four full turns plus 260 degrees; the looser limit leaves
        // room for accumulated rounding.
        Assert.True(AngleDiff(1700f, previous) < 0.1f);
    }

    [Fact]
    public void World_rotation_is_the_parent_rotation_applied_after_the_local_one()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalRotation = Euler.ToQuaternion(90, 0, 0);
        var child = new SceneObject("child", parent.Transform);
        child.Transform.LocalRotation = Euler.ToQuaternion(0, 0, 90);
        // Local turns X to Y, the parent then turns Y to Z.
        Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitX, child.Transform.Rotation));
        // TransformPoint includes the position, so subtracting it leaves the turned direction
        // alone.
        Near(Vector3.UnitZ, child.Transform.TransformPoint(Vector3.UnitX) - child.Transform.Position);
    }

    [Fact]
    public void Child_world_position_follows_rotated_and_scaled_parents()
    {
        var root = new SceneObject("root");
        root.Transform.LocalPosition = new Vector3(10, 0, 0);
        root.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        root.Transform.LocalScale = new Vector3(2, 2, 1);
        var mid = new SceneObject("mid", root.Transform);
        mid.Transform.LocalPosition = new Vector3(1, 0, 0);
        mid.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var leaf = new SceneObject("leaf", mid.Transform);
        leaf.Transform.LocalPosition = new Vector3(0, 3, 0);
        leaf.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);

        // (1,0) scaled by 2 is (2,0), turned by 90 is (0,2), and moved by the root's (10,0) is
        // (10,2).
        Near(new Vector3(10, 2, 0), mid.Transform.Position);
        // (0,3) turned 90 by mid -> (-3,0); +mid (1,0) -> (-2,0); scaled 2 -> (-4,0); turned 90 -> (0,-4); + (10,0).
        Near(new Vector3(10, -4, 0), leaf.Transform.Position);
        SameAngles(new Vector3(0, 0, 180), leaf.Transform.EulerAngles);
        // The root's scale of 2 times the leaf's 0.5 gives 1 in x and y.
        Near(new Vector3(1, 1, 1), leaf.Transform.WorldScale);
        // Going back through the parent must return the local position set above.
        Near(new Vector3(0, 3, 0), leaf.Transform.Parent!.InverseTransformPoint(leaf.Transform.Position));

        // From here on the setters take world values and must work out the local ones through both
        // rotated parents.
        leaf.Transform.Position = new Vector3(0, 0, 0);
        Near(Vector3.Zero, leaf.Transform.Position);
        leaf.Transform.EulerAngles = new Vector3(0, 0, 45);
        SameAngles(new Vector3(0, 0, 45), leaf.Transform.EulerAngles);
        // The parents add up to 180 degrees, so a world angle of 45 needs a local one of 45 - 180
        // = -135, read back as 225.
        SameAngles(new Vector3(0, 0, 225), leaf.Transform.LocalEulerAngles);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Re_parenting_keeps_the_world_pose_or_the_local_one(bool keepWorld)
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(5, 5, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var obj = new SceneObject("obj");
        obj.Transform.LocalPosition = new Vector3(1, 2, 0);
        obj.Transform.LocalEulerAngles = new Vector3(0, 0, 10);

        // With keepWorld the local values are recomputed to hold the pose; without it they stay
        // and the world pose changes.
        obj.Transform.SetParent(parent.Transform, keepWorld);

        Assert.Same(parent.Transform, obj.Transform.Parent);
        Assert.Contains(obj.Transform, parent.Transform.Children);
        if (keepWorld)
        {
            Near(new Vector3(1, 2, 0), obj.Transform.Position);
            SameAngles(new Vector3(0, 0, 10), obj.Transform.EulerAngles);
            Near(Vector3.One, obj.Transform.WorldScale);
            // The parent is turned by 30, so holding a world angle of 10 takes 10 - 30 = -20, read
            // back as 340.
            SameAngles(new Vector3(0, 0, 340), obj.Transform.LocalEulerAngles);
        }
        else
        {
            Near(new Vector3(1, 2, 0), obj.Transform.LocalPosition);
            // The untouched local angle of 10 now adds to the parent's 30.
            SameAngles(new Vector3(0, 0, 40), obj.Transform.EulerAngles);
            Near(new Vector3(2, 2, 2), obj.Transform.WorldScale);
        }

        // Detaching must clear both ends of the link, whichever way the object was attached.
        obj.Transform.SetParent(null, keepWorld: true);
        Assert.Null(obj.Transform.Parent);
        Assert.Empty(parent.Transform.Children);
    }

    [Fact]
    public void Re_parenting_refuses_cycles_templates_and_destroyed_parents()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", a.Transform);
        // b is already below a, so this would close a loop; the next line tries the shortest loop,
        // an object under itself.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
        var template = SceneObject.CreateTemplate("t");
        Assert.Throws<InvalidOperationException>(() => b.Transform.SetParent(template.Transform));
        // The refused calls must leave the existing link as it was.
        Assert.Same(a.Transform, b.Transform.Parent);
        Assert.Throws<InvalidOperationException>(() => new SceneObject("c", template.Transform));
        var gone = new SceneObject("gone");
        // Destroys within the call, so no step is needed before the object counts as gone.
        World.DestroyNow(gone);
        // Assert.Throws demands the exact exception type, so a destroyed parent must be told apart
        // from the other refusals.
        Assert.Throws<DestroyedObjectException>(() => b.Transform.SetParent(gone.Transform));
        Assert.Throws<DestroyedObjectException>(() => gone.Transform.LocalPosition = Vector3.One);
    }

    [Fact]
    public void A_descendant_is_found_by_path()
    {
        var root = new SceneObject("Canvas");
        var b = new SceneObject("Base", root.Transform);
        var texts = new SceneObject("Texts", b.Transform);
        var score = new SceneObject("TextScore", texts.Transform);
        // The path starts below the transform it is asked on, so "Canvas" itself is not part of
        // it.
        Assert.Same(score.Transform, root.Transform.Descendant("Base/Texts/TextScore"));
        Assert.Same(texts.Transform, root.Transform.Descendant("Base/Texts"));
        // A missing middle part ends the search with null, although TextScore exists elsewhere in
        // the tree.
        Assert.Null(root.Transform.Descendant("Base/Nope/TextScore"));
        Assert.Same(root.Transform, root.Transform.Descendant(""));
    }

    [Fact]
    public void A_broken_rotation_becomes_the_identity_instead_of_nan()
    {
        var obj = new SceneObject("obj");
        // The default quaternion has all four parts zero, so it has no length to normalize by and
        // stands for no rotation.
        obj.Transform.LocalRotation = default;
        Assert.Equal(Quaternion.Identity, obj.Transform.LocalRotation);
        obj.Transform.LocalRotation = new Quaternion(float.NaN, 0, 0, 1);
        Assert.Equal(Quaternion.Identity, obj.Transform.LocalRotation);
    }

    [Fact]
    public void World_version_changes_when_any_parent_moves()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root.Transform);
        var leaf = new SceneObject("leaf", mid.Transform);
        long v = leaf.Transform.WorldVersion;
        // Reading the version must not change it, or users comparing versions would see movement
        // where there was none.
        Assert.Equal(v, leaf.Transform.WorldVersion);
        root.Transform.LocalPosition = Vector3.One;
        // Arguments are evaluated left to right: the old v is passed first, then the assignment
        // stores the new one for the next check.
        Assert.NotEqual(v, v = leaf.Transform.WorldVersion);
        // The leaf keeps its own parent here; its version must change because an ancestor was
        // moved to another place in the tree.
        mid.Transform.SetParent(null);
        Assert.NotEqual(v, v = leaf.Transform.WorldVersion);
        leaf.Transform.LocalScale = new Vector3(2);
        Assert.NotEqual(v, leaf.Transform.WorldVersion);
    }
}
