/*
 * Checks with weak references that the physics lets go of colliders once their objects are
 * destroyed. Both tests fill a world through MakeAndDestroy, then hand its weak references to
 * AssertGoneAfterFrames, which runs frames, collects garbage and expects every target to be dead.
 * One test has only idle colliders, the other a kinematic body whose collider overlaps them all.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using static Prismhop.Engine.Tests.Physics.PhysicsTestKit;

namespace Prismhop.Engine.Tests.Physics;

public class PhysicsLeakTests
{
    [Fact]
    public void Destroyed_colliders_and_their_parents_are_not_kept_reachable_by_the_physics()
    {
        var world = new World();
        var kept = Box("kept", new Vector2(5, 0), Vector2.One);
        AssertGoneAfterFrames(world, MakeAndDestroy(world));
        GC.KeepAlive(kept);
    }

    [Fact]
    public void Destroyed_colliders_near_a_moving_body_and_their_parents_are_not_kept_reachable_by_the_physics()
    {
        var world = new World();
        // A body whose collider covers every ring: each step takes their poses, and their parents'
        // maps. It keeps no log of whom it touched.
        var cover = new SceneObject("cover");
        cover.Transform.Position = new Vector3(0, 60, 0);
        cover.Add<Body2D>(b => b.Kind = BodyKind.Kinematic);
        cover.Add<CircleTrigger>(c => c.Radius = 200f);
        AssertGoneAfterFrames(world, MakeAndDestroy(world));
        GC.KeepAlive(cover);
    }

    static void AssertGoneAfterFrames(World world, WeakReference[] gone)
    {
        world.RunFrames(3);
        // The second collection takes what the finalizers run after the first one had still held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(gone, w => Assert.False(w.IsAlive, "a destroyed object is still reachable"));
    }

    /// <summary>
    /// Not inlined, so that no local of this method can keep a parent alive while the caller
    /// collects; only weak references leave it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference[] MakeAndDestroy(World world)
    {
        var refs = new List<WeakReference>();
        for (int i = 0; i < 40; i++)
        {
            // Pieces under one parent, as the arcs of a ring: the physics remembers parents' maps.
            var parent = new SceneObject("ring" + i);
            parent.Transform.Position = new Vector3(0, i * 3, 0);
            Box("piece", Vector2.Zero, new Vector2(1, 0.2f), parent.Transform);
            Box("piece", new Vector2(0, 0.5f), new Vector2(1, 0.2f), parent.Transform, 90);
            refs.Add(new WeakReference(parent));
            refs.Add(new WeakReference(parent.Transform));
        }
        world.RunFrames(2);
        // Each parent has two entries, itself and its transform; the cast gives null for the
        // transform, so Destroy runs once per parent.
        foreach (var r in refs) (r.Target as SceneObject)?.Destroy();
        return [.. refs];
    }
}
