using Prismhop.Engine;
using Prismhop.Game.Content;

namespace Prismhop.Bench;

/// <summary>
/// Garbage collections during the frames of a 10-minute bot run per mode, counted from after
/// the assets have loaded, with the longest pause: headless as the headless host runs it
/// (nobody hears), and heard (the music rendered as a window plays it). A measurement, not a test:
/// <c>dotnet run -c Release --project bench/Prismhop.Bench -- frame-gcs [--minutes N] [--seeds A-B]</c>.
/// </summary>
public static class FrameCollections
{
    public const string Command = "frame-gcs";

    public static int Run(string[] args)
    {
        int minutes = 10, firstSeed = 1, lastSeed = 3;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--minutes": minutes = int.Parse(args[i + 1]); break;
                case "--seeds": (firstSeed, lastSeed) = SeedRange.Parse(args[i + 1]); break;
                default:
                    Console.Error.WriteLine($"{Command}: unknown option {args[i]}");
                    return 2;
            }
        }
        Log.ToStandardError = false;
        Console.WriteLine($"Collections during the frames of {minutes}-minute bot runs (gen0/gen1/gen2, longest pause), median over seeds {firstSeed}-{lastSeed}");
        foreach (bool heard in new[] { false, true })
        {
            foreach (var mode in Enum.GetValues<GameMode>())
            {
                var counts = new List<int>();
                var summary = new List<string>();
                double worst = 0;
                for (int seed = firstSeed; seed <= lastSeed; seed++)
                {
                    var (g0, g1, g2, longest) = Measure(mode, seed, minutes * 3600, heard);
                    counts.Add(g0 + g1 + g2);
                    summary.Add($"{g0}/{g1}/{g2}");
                    worst = Math.Max(worst, longest);
                }
                counts.Sort();
                Console.WriteLine($"  {(heard ? "heard" : "headless"),-8} {mode,-9} median {counts[counts.Count / 2],3} collections ({string.Join(", ", summary)}), longest pause {worst:0.00} ms");
            }
        }
        Console.WriteLine("Goal 0 collections during frames, none over 1 ms; baseline 0 (all 2/2/2 while the assets load).");
        return 0;
    }

    static (int Gen0, int Gen1, int Gen2, double LongestMs) Measure(GameMode mode, int seed, int frames, bool heard)
    {
        GameSetup.ResetProcessState();
        var world = new World(seed);
        GameSetup.Install(world, mode, autoplay: true, withMusic: true);
        world.Audio.Audible = heard;
        // Loading leaves garbage behind; its collection is not the frames'.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int c0 = GC.CollectionCount(0), c1 = GC.CollectionCount(1), c2 = GC.CollectionCount(2);
        long lastIndex = GC.GetGCMemoryInfo(GCKind.Any).Index;
        double longest = 0;
        for (int f = 0; f < frames; f++)
        {
            world.Step(HeadlessHost.FrameSeconds);
            var info = GC.GetGCMemoryInfo(GCKind.Any);
            if (info.Index != lastIndex)
            {
                lastIndex = info.Index;
                foreach (var pause in info.PauseDurations) longest = Math.Max(longest, pause.TotalMilliseconds);
            }
        }
        int g2 = GC.CollectionCount(2) - c2;
        int g1 = GC.CollectionCount(1) - c1 - g2;
        int g0 = GC.CollectionCount(0) - c0 - g1 - g2;
        return (g0, g1, g2, longest);
    }
}
