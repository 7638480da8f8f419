using System.Runtime.CompilerServices;
using Prismhop.Engine;
using Prismhop.Game.Content;

namespace Prismhop.Game.Tests.Gameplay;

/// <summary>
/// What the climb destroys (passed sections, their items and movers) is not kept reachable by
/// anything but the world's shelf of clones to hand out again, and not even by that once the
/// world lets its kept clones go.
/// </summary>
[Trait(TestKinds.Category, TestKinds.WholeGame)]
public sealed class DestroyedReachabilityTests : IDisposable
{
    public DestroyedReachabilityTests() => Log.ToStandardError = false;

    public void Dispose() => GameSetup.ResetProcessState();

    [MethodImpl(MethodImplOptions.NoInlining)]
    static (List<WeakReference<SceneObject>> Seen, int Destroyed, int Kept) Play(World world, int frames)
    {
        var seen = new List<WeakReference<SceneObject>>();
        var known = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        for (int f = 1; f <= frames; f++)
        {
            world.Step(HeadlessHost.FrameSeconds);
            if (f % 30 != 0) continue;
            foreach (var o in world.Objects)
            {
                if (known.Add(o)) seen.Add(new WeakReference<SceneObject>(o));
            }
        }
        int destroyed = 0, kept = 0;
        foreach (var w in seen)
        {
            if (!w.TryGetTarget(out var o) || !o.IsDestroyed) continue;
            destroyed++;
            if (o.IsKeptForReuse) kept++;
        }
        return (seen, destroyed, kept);
    }

    // Apart, so that no frame of the test holds the bot (a debug build keeps temporaries to the end of their method).
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void DestroyBot(World world)
    {
        Lookup.First<AutoplayBot>()!.Destroy();
        world.Step(HeadlessHost.FrameSeconds);
    }

    static int ReachableDestroyed(List<WeakReference<SceneObject>> seen, bool countKept)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int n = 0;
        foreach (var w in seen)
        {
            if (w.TryGetTarget(out var o) && o.IsDestroyed && (countKept || !o.IsKeptForReuse)) n++;
        }
        return n;
    }

    [Fact]
    public void Nothing_the_climb_destroyed_stays_reachable_but_the_clones_kept_to_hand_out_again()
    {
        GameSetup.ResetProcessState();
        var world = new World(7);
        GameSetup.Install(world, GameMode.Default, autoplay: true, withMusic: false);
        world.Audio.Audible = false;
        var (seen, destroyed, kept) = Play(world, 2400);
        Assert.True(destroyed > 50, $"only {destroyed} of {seen.Count} objects were destroyed on the way");
        Assert.True(kept > 0, "no destroyed clone was kept to be handed out again");

        Assert.Equal(0, ReachableDestroyed(seen, countKept: false));
        // The bot's forecast keeps the last sections it followed until their slots are used again; it goes first.
        DestroyBot(world);
        world.ReleaseKeptClones();
        Assert.Equal(0, ReachableDestroyed(seen, countKept: true));
        GC.KeepAlive(world);
    }
}
