using Prismhop.Engine;
using Prismhop.Game.Content;
using PrismhopGame;

namespace Prismhop.Bench;

/// <summary>
/// Managed bytes a frame of the real game allocates, with and without the bot, over a long run
/// in every mode, and where they come from: each frame is stepped phase by phase (the loop's own
/// list), and the every-frame, after-frame and physics-step calls one component at a time, so the
/// allocating component type is named. A measurement, not a test:
/// <c>dotnet run -c Release --project bench/Prismhop.Bench -- frame-bytes [--frames N] [--warmup N] [--seeds A-B] [--where yes]</c>.
/// A restart is a load: its frame and the new scene's first are warm-up, and the game over's frames
/// (from a death to the load) are not play; both are counted apart.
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
        _sampler = sampler;
        foreach (bool bot in new[] { false, true })
        {
            foreach (var mode in Enum.GetValues<GameMode>())
            {
                var perSeed = new List<double>();
                long worst = 0;
                _restartBytes = _gameOverBytes = _gameOverFrames = _gameOverWorst = _restarts = 0;
                long inPlay = 0, allBytes = 0;
                for (int seed = firstSeed; seed <= lastSeed; seed++)
                {
                    var (total, worstFrame, counted) = Measure(mode, bot, seed, warmup, frames, where ? sources : null);
                    perSeed.Add(counted == 0 ? 0 : (double)total / counted);
                    allBytes += total;
                    inPlay += counted;
                    worst = Math.Max(worst, worstFrame);
                }
                Console.WriteLine($"  {(bot ? "bot" : "no bot"),-7} {mode,-9} {Median(perSeed),8:0.0} B/frame   {allBytes} B in all   worst frame {worst} B   frames in play {inPlay}   sections handed out again {_handedOut}, made new {_madeNew}"
                    + (_gameOverFrames > 0 ? $"   apart: {_gameOverFrames} frames from a death on, {_gameOverBytes / 1024.0:0.0} KB (worst frame {_gameOverWorst} B)" : "")
                    + (_restarts > 0 ? $", {_restarts} restarts at {_restartBytes / 1024.0 / _restarts:0.0} KB a load (warm-up)" : ""));
            }
        }
        if (where)
        {
            Console.WriteLine("Where the bytes came from (all runs):");
            foreach (var (place, bytes) in sources.OrderByDescending(p => p.Value)) Console.WriteLine($"  {bytes,12} B  {place}");
            Console.WriteLine("The first frames in play that allocated:");
            foreach (var line in _frames) Console.WriteLine("  " + line);
            Console.WriteLine("Types allocated in the frames counted (samples of about 100 KB, so few or none):");
            lock (sampler!.Types)
            {
                foreach (var (type, n) in sampler.Types.OrderByDescending(p => p.Value).Take(40)) Console.WriteLine($"  {n,6}  {type}");
            }
        }
        Console.WriteLine($"Goal 0 B; baseline {Baseline}.");
        return 0;
    }

    /// <summary>
    /// Plays the frames and counts the bytes of those in play. A frame that loads the scene again
    /// (a restart) and the new scene's first frame are its warm-up, as the first load's are, and the
    /// frames from a death to that load are the game over's: both are counted apart.
    /// </summary>
    static (long Total, long Worst, int Counted) Measure(GameMode mode, bool bot, int seed, int warmup, int frames, Dictionary<string, long>? sources)
    {
        // Without the bot the ball is tapped from the input where the bot tapped in its own first run
        // of the seed: the same run, played as a player would.
        _taps = bot ? null : BotTaps(mode, seed, warmup + frames);
        GameSetup.ResetProcessState();
        var world = new World(seed);
        GameSetup.Install(world, mode, autoplay: bot, withMusic: true);
        // As the headless host runs it: nobody hears.
        world.Audio.Audible = false;
        for (int f = 0; f < warmup; f++) Frame(world, bot, null);
        long total = 0, worst = 0;
        int counted = 0;
        int loads = world.Scenes.LoadCount;
        bool firstOfScene = false;
        var sampler = _sampler;
        for (int f = 0; f < frames; f++)
        {
            bool over = PHGPlayer.instance is { IsDestroyed: true };
            bool load = firstOfScene;
            if (sampler is not null) sampler.Counting = !over && !load;
            var places = sources is null || over || load ? null : _framePlaces;
            places?.Clear();
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frame(world, bot, places);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (places is not null)
            {
                foreach (var (place, n) in places) sources![place] = sources.GetValueOrDefault(place) + n;
                if (bytes > 0 && _frames.Count < 60) _frames.Add($"{(bot ? "bot" : "no bot")} {mode} seed {seed} frame {world.Clock.FrameCount}: {bytes} B ({string.Join(", ", places.Select(p => $"{p.Key} {p.Value}"))})");
            }
            firstOfScene = world.Scenes.LoadCount != loads;
            loads = world.Scenes.LoadCount;
            if (firstOfScene || load)
            {
                _restartBytes += bytes;
                continue;
            }
            if (over)
            {
                _gameOverBytes += bytes;
                _gameOverFrames++;
                _gameOverWorst = Math.Max(_gameOverWorst, bytes);
                continue;
            }
            total += bytes;
            counted++;
            worst = Math.Max(worst, bytes);
        }
        if (sampler is not null) sampler.Counting = false;
        _handedOut = world.Shelf.HandedOut;
        _madeNew = world.Shelf.MadeNew;
        _restarts += world.Scenes.LoadCount - 1;
        return (total, worst, counted);
    }

    static long _handedOut, _madeNew, _restartBytes, _gameOverBytes, _gameOverFrames, _gameOverWorst, _restarts;
    static AllocationSampler? _sampler;

    static HashSet<long>? _taps;
    static readonly Dictionary<string, long> _framePlaces = [];
    static readonly List<string> _frames = [];

    /// <summary>The frames the bot's presses were seen in, over its first run of the seed (to its death).</summary>
    static HashSet<long> BotTaps(GameMode mode, int seed, int frames)
    {
        GameSetup.ResetProcessState();
        var world = new World(seed);
        GameSetup.Install(world, mode, autoplay: true, withMusic: true);
        world.Audio.Audible = false;
        var bot = Lookup.First<AutoplayBot>()!;
        var controller = Lookup.First<PHGGameController>()!;
        var taps = new HashSet<long>();
        for (int f = 0; f < frames && !controller.isGameOver; f++)
        {
            world.Step(HeadlessHost.FrameSeconds);
            if (bot.LastPressFrame >= 0) taps.Add(bot.LastPressFrame + 1);
        }
        return taps;
    }

    static void Frame(World world, bool bot, Dictionary<string, long>? sources)
    {
        if (_taps is { } taps)
        {
            long n = world.Clock.FrameCount + 1;
            if (taps.Contains(n)) world.Input.Press("Fire1");
            else if (taps.Contains(n - 1)) world.Input.Release("Fire1");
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

    /// <summary>Whether samples count now (the frames in play); the runtime reports them a little later, so it is near enough.</summary>
    public volatile bool Counting;

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (!Counting || e.EventName is not "GCAllocationTick_V4" || e.Payload is null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        string type = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (Types) Types[type] = Types.GetValueOrDefault(type) + 1;
    }
}
