using System.Globalization;
using Prismhop.Engine;
using Prismhop.Game.Content;
using PrismhopGame;

namespace Prismhop.Bench;

/// <summary>
/// Managed bytes of spawning one section of each design in a game scene, made new (the first
/// clone, with no spare waiting) and handed out again (a destroyed one reused), each clone placed
/// and stepped through a frame as the game does. A measurement, not a test:
/// <c>dotnet run -c Release --project bench/Prismhop.Bench -- section-bytes [--rounds N]</c>.
/// </summary>
public static class SectionReuse
{
    public const string Command = "section-bytes";

    public static int Run(string[] args)
    {
        int rounds = 20;
        if (args.Length == 2 && args[0] == "--rounds") rounds = int.Parse(args[1], CultureInfo.InvariantCulture);
        else if (args.Length != 0)
        {
            Console.Error.WriteLine($"{Command}: the only option is --rounds N");
            return 2;
        }
        Log.ToStandardError = false;
        GameSetup.ResetProcessState();
        var world = new World(3);
        GameSetup.Install(world, GameMode.Default, autoplay: false, withMusic: false);
        world.Audio.Audible = false;
        world.RunFrames(5);
        var controller = Lookup.First<PHGGameController>()!;
        var designs = controller.Sections.SelectMany(m => m.sections).Select(s => s.spawnObject!.Object).Distinct().ToList();
        world.Shelf.Clear();
        Console.WriteLine($"Managed bytes per section clone, {designs.Count} designs, {rounds} rounds each (median of the rounds handed out again):");
        foreach (var design in designs)
        {
            long made = Spawn(world, design);
            var again = new List<long>();
            for (int r = 0; r < rounds; r++) again.Add(Spawn(world, design));
            again.Sort();
            Console.WriteLine($"  {design.Name,-14} made new {made,7} B   handed out again {again[again.Count / 2],6} B (worst {again[^1]} B)");
        }
        return 0;
    }

    // The bytes of one clone placed high above the run; then a frame for its first calls, its items
    // back to the pooler (as when their 40 s are over) and the clone destroyed, outside the count.
    static long Spawn(World world, SceneObject design)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clone = design.Clone();
        clone.Transform.Position = new System.Numerics.Vector3(0, 500f, 0);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        world.Step(HeadlessHost.FrameSeconds);
        foreach (var item in Lookup.ByName("ObjectPool")!.Transform.Children) item.Object.SetActive(false);
        clone.Destroy();
        world.Step(HeadlessHost.FrameSeconds);
        return bytes;
    }
}
