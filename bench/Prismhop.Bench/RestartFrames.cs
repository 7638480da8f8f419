using System.Diagnostics;
using Prismhop.Desktop;
using Prismhop.Engine;
using Prismhop.Game.Content;
using PrismhopGame;
using Raylib_cs;

namespace Prismhop.Bench;

/// <summary>
/// The main thread's time in the frames of a restart, headless: the bot plays a while, the ball
/// dies (as if it touched a block), the bot restarts after its wait, and every frame from the
/// death to well into the new run is timed, phase by phase and component type by type. Prints
/// per mode the first restart alone (it may still compile code), then the median over the later
/// restarts of the slowest frame, the frames over 4 ms, where the slowest frames spent their time
/// and where one restart's bytes were allocated, and apart from them the slowest frame between
/// the death and the load (the game over's). A measurement, not a test:
/// With <c>--window yes</c> the frames are also drawn in a real window (as fast as it goes, each
/// still 1/60 s of game time) and the main thread's CPU time is measured instead of its wall time
/// (needs a display).
/// <c>dotnet run -c Release --project bench/Prismhop.Bench -- restart-frames [--restarts N] [--play N] [--modes M,M] [--seed S] [--window yes]</c>.
/// </summary>
public static class RestartFrames
{
    public const string Command = "restart-frames";

    const string BotCalls = "after frame AutoplayBot";

    /// <summary>Before the restart was made cheap: the window's books showed 17-37 ms of main-thread CPU in its frames.</summary>
    const string Baseline = "17-37 ms of main-thread CPU in the window";

    public static int Run(string[] args)
    {
        int restarts = 6, play = 900, seed = 3;
        bool window = false;
        var modes = Enum.GetValues<GameMode>().ToList();
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--restarts": restarts = int.Parse(args[i + 1]); break;
                case "--play": play = int.Parse(args[i + 1]); break;
                case "--seed": seed = int.Parse(args[i + 1]); break;
                case "--window": window = args[i + 1] == "yes"; break;
                case "--modes": modes = [.. args[i + 1].Split(',').Select(m => Enum.Parse<GameMode>(m, ignoreCase: true))]; break;
                default:
                    Console.Error.WriteLine($"{Command}: unknown option {args[i]}");
                    return 2;
            }
        }
        Log.ToStandardError = false;
        RaylibPresenter? presenter = null;
        if (window)
        {
            if (!WindowHost.DisplayAvailable)
            {
                Console.Error.WriteLine($"{Command}: no display to open a window on");
                return 1;
            }
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(540, 960, "Prismhop restart frames");
            presenter = new RaylibPresenter();
        }
        // The main thread's CPU time, in Stopwatch ticks: on a loaded machine wall time mostly measures the wait for a core.
        Func<long> meter = static () => (long)(CpuClock.ThreadSeconds() * Stopwatch.Frequency);
        Console.WriteLine($"Main-thread CPU time, {(window ? "in a window" : "headless")}, in the frames of a restart: {restarts} restarts per mode after {play} frames of bot play each, seed {seed}");
        foreach (var mode in modes)
        {
            GameSetup.ResetProcessState();
            var world = new World(seed);
            if (presenter is not null)
            {
                world.Screen.Resize(540, 960);
                world.Presenter = presenter;
            }
            GameSetup.Install(world, mode, autoplay: true, withMusic: true);
            world.Audio.Audible = false;
            var slowest = new List<double>();
            var slowestBesideBot = new List<double>();
            var bytes = new List<double>();
            var overs = new List<int>();
            var playTimes = new List<double>();
            var places = new Dictionary<string, long>();
            var slowestEnd = new List<double>();
            var endPlaces = new Dictionary<string, long>();
            var bytePlaces = new Dictionary<string, long>();
            string first = "";
            // One restart more than counted, measured for bytes by place; the first is shown alone.
            for (int r = 0; r <= restarts + 1; r++)
            {
                bool byBytes = r == restarts + 1;
                for (int f = 0; f < play; f++)
                {
                    long t = meter();
                    world.Step(HeadlessHost.FrameSeconds);
                    if (r > 0 && f > 300) playTimes.Add((meter() - t) * 1000.0 / Stopwatch.Frequency);
                }
                PHGPlayer.instance?.Die();
                int loads = world.Scenes.LoadCount;
                double worst = 0, worstBesideBot = 0;
                int worstAt = 0, over = 0;
                long allocated = 0;
                var frame = new Dictionary<string, long>();
                var worstFrame = new Dictionary<string, long>();
                // The death, the game-over wait and the bot's restart, then the new run's first four seconds.
                int after = -1;
                double worstEnd = 0;
                int worstEndAt = 0;
                var worstEndFrame = new Dictionary<string, long>();
                for (int f = 0; f < 60 * 30 && after < 240; f++)
                {
                    frame.Clear();
                    long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
                    long start = meter();
                    if (byBytes) FrameProbe.Step(world, frame, static () => GC.GetAllocatedBytesForCurrentThread());
                    else FrameProbe.Step(world, frame, meter);
                    double ms = (meter() - start) * 1000.0 / Stopwatch.Frequency;
                    if (world.Scenes.LoadCount != loads || after >= 0) after++;
                    if (after < 0)
                    {
                        // From the death to the load: the game over's frames.
                        if (!byBytes && ms > worstEnd)
                        {
                            (worstEnd, worstEndAt) = (ms, f);
                            worstEndFrame = new Dictionary<string, long>(frame);
                        }
                        continue;
                    }
                    allocated += GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
                    if (byBytes)
                    {
                        foreach (var (place, n) in frame) bytePlaces[place] = bytePlaces.GetValueOrDefault(place) + n;
                        continue;
                    }
                    if (ms > 4) over++;
                    worstBesideBot = Math.Max(worstBesideBot, ms - frame.GetValueOrDefault(BotCalls) * 1000.0 / Stopwatch.Frequency);
                    if (ms > worst)
                    {
                        (worst, worstAt) = (ms, after);
                        worstFrame = new Dictionary<string, long>(frame);
                    }
                }
                if (byBytes) continue;
                string where = Where(worstFrame);
                string whereEnd = Where(worstEndFrame);
                if (r == 0)
                {
                    first = $"slowest frame {worst:0.00} ms (frame {worstAt} of the new run: {where}), {over} over 4 ms, {allocated / 1024.0:0.0} KB; "
                        + $"game over's slowest {worstEnd:0.00} ms (frame {worstEndAt} after the death: {whereEnd})";
                    continue;
                }
                slowestEnd.Add(worstEnd);
                foreach (var (place, ticks) in worstEndFrame) endPlaces[place] = endPlaces.GetValueOrDefault(place) + ticks;
                slowest.Add(worst);
                slowestBesideBot.Add(worstBesideBot);
                bytes.Add(allocated);
                overs.Add(over);
                foreach (var (place, ticks) in worstFrame) places[place] = places.GetValueOrDefault(place) + ticks;
            }
            slowest.Sort();
            slowestEnd.Sort();
            slowestBesideBot.Sort();
            bytes.Sort();
            playTimes.Sort();
            Console.WriteLine($"  {mode}");
            Console.WriteLine($"    first restart: {first}");
            Console.WriteLine($"    later ones: slowest frame median {slowest[slowest.Count / 2]:0.00} ms ({slowest[0]:0.00} to {slowest[^1]:0.00}); frames over 4 ms {string.Join(" ", overs)}; bytes from the load to 4 s in, median {bytes[bytes.Count / 2] / 1024:0.0} KB");
            Console.WriteLine($"    the slowest restart frame beside the bot's own calls: median {slowestBesideBot[slowestBesideBot.Count / 2]:0.00} ms ({slowestBesideBot[0]:0.00} to {slowestBesideBot[^1]:0.00})");
            Console.WriteLine($"    the slowest frame from the death to the load (the game over): median {slowestEnd[slowestEnd.Count / 2]:0.00} ms ({slowestEnd[0]:0.00} to {slowestEnd[^1]:0.00}); its time, mean: {string.Join(", ", endPlaces.OrderByDescending(p => p.Value).Take(4).Select(p => $"{p.Key} {p.Value * 1000.0 / Stopwatch.Frequency / restarts:0.00}"))}");
            Console.WriteLine($"    in play, frames 300 on: 99.9th percentile {playTimes[playTimes.Count * 999 / 1000]:0.00} ms, slowest {playTimes[^1]:0.00} ms");
            Console.WriteLine("    the slowest restart frames' time, mean:");
            foreach (var (place, ticks) in places.OrderByDescending(p => p.Value).Take(8))
            {
                Console.WriteLine($"      {ticks * 1000.0 / Stopwatch.Frequency / restarts,8:0.00} ms  {place}");
            }
            Console.WriteLine("    bytes of one restart, from the load to 4 s in:");
            foreach (var (place, n) in bytePlaces.OrderByDescending(p => p.Value).Take(8)) Console.WriteLine($"      {n / 1024.0,8:0.0} KB  {place}");
        }
        if (presenter is not null)
        {
            presenter.Dispose();
            Raylib.CloseWindow();
        }
        Console.WriteLine($"Goal: every restart frame <= 4 ms of main-thread time; baseline {Baseline}.");
        return 0;
    }

    static string Where(Dictionary<string, long> frame) =>
        string.Join(", ", frame.OrderByDescending(p => p.Value).Take(3).Select(p => $"{p.Key} {p.Value * 1000.0 / Stopwatch.Frequency:0.00}"));
}
