using Prismhop.Engine;
using Prismhop.Game.Content;

namespace Prismhop.Bench;

/// <summary>
/// The live heap over a long session of bot play, headless, with the music streaming: the heap
/// after a full collection once the game has settled and at the end, and how many of the scene
/// objects seen along the way are destroyed yet still reachable. A measurement, not a test:
/// <c>dotnet run -c Release --project bench/Prismhop.Bench -- heap [--frames N]</c>.
/// </summary>
public static class HeapGrowth
{
    public const string Command = "heap";

    public static int Run(string[] args)
    {
        int frames = 48000;
        if (args.Length == 2 && args[0] == "--frames") frames = int.Parse(args[1]);
        else if (args.Length != 0)
        {
            Console.Error.WriteLine("heap: the only option is --frames N");
            return 2;
        }
        Log.ToStandardError = false;
        GameSetup.ResetProcessState();
        var world = new World(7);
        GameSetup.Install(world, GameMode.Default, autoplay: true, withMusic: true);
        var seen = new List<WeakReference<SceneObject>>();
        var known = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        const int settle = 3600, sample = 300;
        long settled = 0;
        for (int f = 1; f <= frames; f++)
        {
            world.Step(HeadlessHost.FrameSeconds);
            if (f % sample == 0)
            {
                foreach (var o in world.Objects)
                    if (known.Add(o)) seen.Add(new WeakReference<SceneObject>(o));
                // The set only finds new objects; the weak list is what is counted.
                known.Clear();
                foreach (var w in seen)
                    if (w.TryGetTarget(out var o) && !o.IsDestroyed) known.Add(o);
            }
            if (f == settle) settled = Collect();
        }
        known.Clear();
        long end = Collect();
        // A destroyed clone kept by the world to be handed out again is meant to stay; it is counted apart.
        int kept = seen.Count(w => w.TryGetTarget(out var o) && o.IsDestroyed && !o.IsKeptForReuse);
        int waiting = seen.Count(w => w.TryGetTarget(out var o) && o.IsKeptForReuse);
        Console.WriteLine($"{frames} frames of bot play: live heap {settled / 1024.0 / 1024.0:0.00} MB after {settle} frames, {end / 1024.0 / 1024.0:0.00} MB at the end "
            + $"({(end - settled) / 1024.0 / 1024.0:+0.00;-0.00} MB); {kept} of {seen.Count} scene objects seen are destroyed yet reachable, "
            + $"besides {waiting} in {world.Shelf.Count} kept clones waiting to be handed out again.");
        return 0;
    }

    static long Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
