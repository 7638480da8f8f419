using Prismhop.Engine;
using Prismhop.Game.Content;

namespace Prismhop.Bench;

/// <summary>
/// Managed bytes a frame of the real game allocates, with and without the bot, over a long run
/// in every mode, and where they come from: each frame is stepped phase by phase (the loop's own
/// list), and the every-frame, after-frame and physics-step calls one component at a time, so the
/// allocating component type is named. A measurement, not a test:
/// <c>dotnet run -c Release --project bench/Prismhop.Bench -- frame-bytes [--frames N] [--warmup N] [--seeds A-B] [--where yes]</c>.
/// </summary>
public static class FrameAllocations
{
    public const string Command = "frame-bytes";

    /// <summary>Before: 29-170 B a frame without the bot, 42-395 B with it (medians per mode, a first measurement).</summary>
    const string Baseline = "29-170 B without the bot, 42-395 B with it";

    public static int Run(string[] args)
    {
        int frames = 7200, warmup = 600, firstSeed = 1, lastSeed = 3;
        bool where = false;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--frames": frames = int.Parse(args[i + 1]); break;
                case "--warmup": warmup = int.Parse(args[i + 1]); break;
                case "--where": where = args[i + 1] == "yes"; break;
                case "--seeds": (firstSeed, lastSeed) = SeedRange.Parse(args[i + 1]); break;
                default:
                    Console.Error.WriteLine($"{Command}: unknown option {args[i]}");
                    return 2;
            }
        }
        Log.ToStandardError = false;
        Console.WriteLine($"Managed bytes per frame: {frames} frames after {warmup} of warm-up, seeds {firstSeed}-{lastSeed}, median over the seeds");
        var sources = new Dictionary<string, long>();
        using var sampler = where ? new AllocationSampler() : null;
        foreach (bool bot in new[] { false, true })
        {
            foreach (var mode in Enum.GetValues<GameMode>())
            {
                var perSeed = new List<double>();
                long worst = 0;
                for (int seed = firstSeed; seed <= lastSeed; seed++)
                {
                    var (total, worstFrame) = Measure(mode, bot, seed, warmup, frames, where ? sources : null);
                    perSeed.Add((double)total / frames);
                    worst = Math.Max(worst, worstFrame);
                }
                Console.WriteLine($"  {(bot ? "bot" : "no bot"),-7} {mode,-9} {Median(perSeed),8:0.0} B/frame   worst frame {worst} B   sections handed out again {_handedOut}, made new {_madeNew}");
            }
        }
        if (where)
        {
            Console.WriteLine("Where the bytes came from (all runs):");
            foreach (var (place, bytes) in sources.OrderByDescending(p => p.Value)) Console.WriteLine($"  {bytes,12} B  {place}");
            Console.WriteLine("Types allocated (samples of about 100 KB):");
            lock (sampler!.Types)
            {
                foreach (var (type, n) in sampler.Types.OrderByDescending(p => p.Value).Take(40)) Console.WriteLine($"  {n,6}  {type}");
            }
        }
        Console.WriteLine($"Goal 0 B; baseline {Baseline}.");
        return 0;
    }

    static (long Total, long Worst) Measure(GameMode mode, bool bot, int seed, int warmup, int frames, Dictionary<string, long>? sources)
    {
        GameSetup.ResetProcessState();
        var world = new World(seed);
        GameSetup.Install(world, mode, autoplay: bot, withMusic: true);
        // As the headless host runs it: nobody hears.
        world.Audio.Audible = false;
        // Without the bot the ball is tapped now and then from the input, as a player would.
        for (int f = 0; f < warmup; f++) Frame(world, bot, null);
        long total = 0, worst = 0;
        for (int f = 0; f < frames; f++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frame(world, bot, sources);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            worst = Math.Max(worst, bytes);
        }
        _handedOut = world.Shelf.HandedOut;
        _madeNew = world.Shelf.MadeNew;
        return (total, worst);
    }

    static long _handedOut, _madeNew;

    static void Frame(World world, bool bot, Dictionary<string, long>? sources)
    {
        if (!bot)
        {
            long n = world.Clock.FrameCount + 1;
            if (n % 23 == 0) world.Input.Press("Fire1");
            else if (n % 23 == 1) world.Input.Release("Fire1");
        }
        if (sources is null) world.Step(HeadlessHost.FrameSeconds);
        else FrameProbe.Step(world, sources, static () => GC.GetAllocatedBytesForCurrentThread());
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        int n = sorted.Count;
        return n == 0 ? 0 : n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2.0;
    }
}

/// <summary>Samples the types being allocated (the runtime reports one about every 100 KB) on the main thread.</summary>
sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    public readonly Dictionary<string, long> Types = [];

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName is not "GCAllocationTick_V4" || e.Payload is null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        string type = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (Types) Types[type] = Types.GetValueOrDefault(type) + 1;
    }
}
