using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Prismhop.Engine;
using Prismhop.Game.Content;
using PrismhopGame;

namespace Prismhop.Bench;

/// <summary>
/// Plays the real game headless with the built-in player, one long session per mode and seed
/// (restarts included), and prints the score of every run with their medians, and what ended
/// each run. A measurement, not a test.
/// <code>
/// dotnet run -c Release --project bench/Prismhop.Bench -- bot-scores [--frames N] [--seeds A-B] [--modes M,M] [--frame-ms T,T | --frame-file F] [--restart-ms T,T] [--busy F] [--deaths] [--trace K]
/// dotnet run -c Release --project bench/Prismhop.Bench -- bot-cost [--frames N] [--seeds A-B] [--modes M,M] [--frame-ms T,T | --frame-file F] [--restart-ms T,T] [--busy F]
/// </code>
/// <c>--frames</c> is the length of each session (36000, ten minutes, by default), <c>--seeds</c> the
/// seeds played (1-10 by default, or 1-5 for bot-cost), <c>--modes</c> the modes (all four by default),
/// <c>--frame-ms</c> the frames' lengths in milliseconds, in turn (16.67 by default: one physics step a frame; a slow window's are longer),
/// <c>--frame-file</c> the same read from a file (a replay's or input script's <c>step</c> lines, or one length in milliseconds a line),
/// <c>--restart-ms</c> the lengths of the first frames of every run after the first (a window's frames while it builds the scene anew),
/// <c>--busy F</c> plays as a window on a machine where a core flies F flights a second does: each frame longer by the flights the bot flew on the game's thread in the one before, and a sweep's worker at that pace,
/// <c>--deaths</c> prints every death as it happens, <c>--trace K</c> also the K frames before it (or, with K negative, the ball and its plan every -K frames). bot-cost prints the bot's own time per decision and
/// per search and the frames per second of the whole game with it, the median over the sessions.
/// </summary>
public static class BotScores
{
    public const string Command = "bot-scores";
    public const string CostCommand = "bot-cost";

    sealed record Options(int Frames, int FirstSeed, int LastSeed, List<GameMode> Modes, bool Deaths, int Trace, FrameLengths Lengths, double Busy = 0);

    static Options? Parse(string command, string[] args, int lastSeed)
    {
        int frames = 36000, first = 1, last = lastSeed;
        bool deaths = false;
        int trace = 0;
        var modes = Enum.GetValues<GameMode>().ToList();
        double[] frameSeconds = [HeadlessHost.FrameSeconds];
        double[] restartSeconds = [];
        double busy = 0;
        for (int i = 0; i < args.Length; i++)
        {
            string option = args[i];
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            try
            {
                switch (option)
                {
                    case "--frames" when value is not null:
                        frames = int.Parse(value, CultureInfo.InvariantCulture);
                        i++;
                        break;
                    case "--seeds" when value is not null:
                        (first, last) = SeedRange.Parse(value);
                        i++;
                        break;
                    case "--modes" when value is not null:
                        modes = [.. value.Split(',').Select(m => Enum.Parse<GameMode>(m, ignoreCase: true))];
                        i++;
                        break;
                    case "--frame-ms" when value is not null:
                        frameSeconds = [.. value.Split(',').Select(v => double.Parse(v, CultureInfo.InvariantCulture) / 1000.0)];
                        if (frameSeconds.Any(v => !(v > 0 && v < 1))) throw new FormatException();
                        i++;
                        break;
                    case "--frame-file" when value is not null:
                        frameSeconds = FrameLengths.Read(value);
                        i++;
                        break;
                    case "--restart-ms" when value is not null:
                        restartSeconds = [.. value.Split(',').Select(v => double.Parse(v, CultureInfo.InvariantCulture) / 1000.0)];
                        if (restartSeconds.Any(v => !(v > 0 && v < 1))) throw new FormatException();
                        i++;
                        break;
                    case "--busy" when value is not null:
                        busy = double.Parse(value, CultureInfo.InvariantCulture);
                        if (!(busy > 0)) throw new FormatException();
                        i++;
                        break;
                    case "--deaths" when command == Command:
                        deaths = true;
                        break;
                    case "--trace" when command == Command && value is not null:
                        trace = int.Parse(value, CultureInfo.InvariantCulture);
                        deaths = true;
                        i++;
                        break;
                    default:
                        Console.Error.WriteLine($"{command}: unknown option or missing value: {option}");
                        return null;
                }
            }
            catch (Exception e) when (e is FormatException or ArgumentException or OverflowException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"{command}: bad value for {option}: {value}");
                return null;
            }
        }
        if (frames <= 0 || last < first)
        {
            Console.Error.WriteLine($"{command}: --frames must be positive and --seeds a rising range");
            return null;
        }
        return new Options(frames, first, last, modes, deaths, trace, new FrameLengths(frameSeconds, restartSeconds), busy);
    }

    public static int Run(string[] args)
    {
        var options = Parse(Command, args, lastSeed: 10);
        if (options is null) return 2;
        Log.ToStandardError = false;
        Console.WriteLine($"{options.Frames} frames ({options.Frames / 3600.0:0.#} min) per session, seeds {options.FirstSeed}-{options.LastSeed}");
        foreach (var mode in options.Modes)
        {
            var firsts = new List<int>();
            var all = new List<int>();
            var causes = new Dictionary<string, int>();
            for (int seed = options.FirstSeed; seed <= options.LastSeed; seed++)
            {
                var session = Play(mode, seed, options.Frames, timed: false, options.Deaths, options.Trace, options.Lengths, options.Busy);
                firsts.Add(session.Runs[0].Score);
                all.AddRange(session.Runs.Select(r => r.Score));
                foreach (var r in session.Runs)
                {
                    if (r.Cause is { } cause) causes[cause] = causes.GetValueOrDefault(cause) + 1;
                }
                string runs = string.Join(" ", session.Runs.Select(r => r.Alive ? $"{r.Score}+" : $"{r.Score}@{r.Frames}"));
                Console.WriteLine($"  {mode,-9} seed {seed,2}: {runs}");
            }
            Console.WriteLine($"{mode,-9} median first run {Median(firsts),6:0.#}   median of all {all.Count} runs {Median(all),6:0.#}");
            foreach (var (cause, count) in causes.OrderByDescending(c => c.Value)) Console.WriteLine($"    {count,3} x {cause}");
        }
        return 0;
    }

    public static int RunCost(string[] args)
    {
        var options = Parse(CostCommand, args, lastSeed: 5);
        if (options is null) return 2;
        Log.ToStandardError = false;
        Console.WriteLine($"{options.Frames} frames per session, seeds {options.FirstSeed}-{options.LastSeed}; medians over the sessions");
        // The first session of a process also pays for compiling the game: one short one, not counted, first.
        Play(options.Modes[0], options.FirstSeed, Math.Min(options.Frames, 1800), timed: true, deaths: false, trace: 0, options.Lengths, options.Busy);
        foreach (var mode in options.Modes)
        {
            var perDecision = new List<double>();
            var perSearch = new List<double>();
            var forecastShare = new List<double>();
            var searchShare = new List<double>();
            var framesPerSecond = new List<double>();
            var flownPerSearch = new List<double>();
            for (int seed = options.FirstSeed; seed <= options.LastSeed; seed++)
            {
                var s = Play(mode, seed, options.Frames, timed: true, deaths: false, trace: 0, options.Lengths, options.Busy);
                perDecision.Add(s.BotMs / Math.Max(1, s.Decisions));
                perSearch.Add(s.SearchMs / Math.Max(1, s.Searches));
                forecastShare.Add(s.ForecastMs / Math.Max(1e-9, s.BotMs));
                searchShare.Add((double)s.Searches / Math.Max(1, s.Decisions));
                framesPerSecond.Add(options.Frames / (s.TotalMs / 1000.0));
                flownPerSearch.Add((double)s.Flown / Math.Max(1, s.Searches));
            }
            Console.WriteLine($"{mode,-9} per decision {Median(perDecision) * 1000,7:0.0} us ({Median(forecastShare):P0} of it the forecast)   per search {Median(perSearch) * 1000,7:0.0} us"
                + $" ({Median(searchShare):P0} of decisions search, {Median(flownPerSearch):0} frames flown each)   whole game {Median(framesPerSecond) / 1000,6:0.0} k frames/s");
        }
        return 0;
    }

    sealed record RunResult(int Score, int Frames, bool Alive, string? Cause);

    sealed record Session(List<RunResult> Runs, double TotalMs, double BotMs, double SearchMs, double ForecastMs, long Decisions, long Searches, long Flown);

    /// <param name="busy">
    /// Flights a core flies in a second, to play as a window on a machine that busy does: each
    /// frame is then longer by the flights the bot flew on the game's thread in the one before, and
    /// a sweep's worker flies at that pace too (0: frames as <paramref name="lengths"/> gives them).
    /// </param>
    static Session Play(GameMode mode, int seed, int frames, bool timed, bool deaths, int trace, FrameLengths lengths, double busy)
    {
        GameSetup.ResetProcessState();
        if (busy > 0) SweepTiming.FlightsPerFrame = Math.Max(1, (int)(busy / 60));
        var world = new World(seed);
        GameSetup.Install(world, mode, autoplay: true, withMusic: false);
        var runs = new List<RunResult>();
        BlorpManager? manager = null;
        PHGGameController? controller = null;
        AutoplayBot? bot = null;
        int runStart = 0;
        bool ended = false;
        Ball last = default;
        long botTicks = 0, searchTicks = 0, forecastTicks = 0, decisions = 0, searches = 0, flown = 0;
        var recent = new Queue<string>();
        var clock = Stopwatch.StartNew();
        int sinceRestart = int.MaxValue;
        double thinking = 0;
        for (int f = 1; f <= frames; f++)
        {
            long flownBefore = bot?.FlownHere ?? 0;
            world.Step(thinking + (sinceRestart < lengths.Restart.Length ? lengths.Restart[sinceRestart] : lengths.Steady[(f - 1) % lengths.Steady.Length]));
            thinking = busy > 0 && bot is not null && ReferenceEquals(bot, Lookup.First<AutoplayBot>()) ? (bot.FlownHere - flownBefore) / busy : 0;
            if (sinceRestart < int.MaxValue) sinceRestart++;
            if (trace != 0 && bot is not null && PHGPlayer.instance is { } traced && traced.IsLive())
            {
                var p = traced.Transform.Position;
                if (trace < 0 && (f - runStart) % -trace == 0) Console.WriteLine($"      f{f - runStart} y {p.Y:0.000} v {traced.Object.Get<Body2D>()?.Velocity.Y:0.00} colour {traced.colorIndex} plan {bot.PlanValue} flown {bot.LastSpent} score {manager?.Score} objects {world.Objects.Count} {bot.Situation} {bot.Forecast}");
                recent.Enqueue($"      f{f - runStart} y {p.Y:0.000} v {traced.Object.Get<Body2D>()?.Velocity.Y:0.00} colour {traced.colorIndex} tap {bot.LastPressFrame == world.Clock.FrameCount} plan {bot.PlanValue} flown {bot.LastSpent} camera {Camera.FindMain()?.Transform.Position.Y:0.00} {bot.Situation}");
                while (recent.Count > Math.Max(0, trace)) recent.Dequeue();
            }
            if (!ReferenceEquals(manager, BlorpManager.Instance))
            {
                if (bot is not null) Count(bot);
                manager = BlorpManager.Instance;
                controller = Lookup.First<PHGGameController>();
                bot = Lookup.First<AutoplayBot>();
                if (timed && bot is not null) bot.Ticks = Stopwatch.GetTimestamp;
                // The first run begins in a fresh process; later ones after a scene was built anew.
                if (runStart > 0 || runs.Count > 0) sinceRestart = 0;
                runStart = f;
                ended = false;
            }
            if (PHGPlayer.instance is { } live && live.IsLive() && !live.isDead) last = new Ball(live.Transform.Position, live.colorIndex, live.Object.Get<Body2D>()!.Velocity.Y, f);
            if (!ended && controller is { isGameOver: true })
            {
                ended = true;
                string cause = Cause(world, last, bot, f);
                foreach (var line in recent) Console.WriteLine(line);
                recent.Clear();
                if (deaths) Console.WriteLine($"    {mode} seed {seed}: died at frame {f - runStart} with {manager!.Score}: {cause}; ball y {last.Position.Y:0.00} v {last.Velocity:0.0} colour {last.Colour}; following {bot?.Forecast}; {bot?.DeathNote}");
                runs.Add(new RunResult(manager!.Score, f - runStart, false, cause));
            }
        }
        double total = clock.Elapsed.TotalMilliseconds;
        if (bot is not null) Count(bot);
        if (!ended && manager is not null) runs.Add(new RunResult(manager.Score, frames - runStart, true, null));
        double ms = 1000.0 / Stopwatch.Frequency;
        return new Session(runs, total, botTicks * ms, searchTicks * ms, forecastTicks * ms, decisions, searches, flown);

        void Count(AutoplayBot b)
        {
            botTicks += b.TicksSpent;
            searchTicks += b.SearchTicks;
            forecastTicks += b.ForecastTicks;
            decisions += b.Decisions;
            searches += b.Searches;
            flown += b.FramesFlown;
        }
    }

    /// <summary>The frames' lengths in seconds: in turn, and instead for the first frames of each run after the first.</summary>
    sealed record FrameLengths(double[] Steady, double[] Restart)
    {
        /// <summary>
        /// Frame lengths from a file: a replay's or input script's "F step SECONDS" lines (the frames
        /// between them last 1/60 s), or else one length in milliseconds a line.
        /// </summary>
        public static double[] Read(string path)
        {
            var lines = File.ReadAllLines(path);
            var steps = new SortedDictionary<long, double>();
            var plain = new List<double>();
            foreach (var raw in lines)
            {
                string line = raw.Trim();
                if (line.Length == 0 || line.StartsWith('#')) continue;
                var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (words.Length == 3 && words[1] == "step") steps[long.Parse(words[0], CultureInfo.InvariantCulture)] = double.Parse(words[2], CultureInfo.InvariantCulture);
                else if (words.Length == 1) plain.Add(double.Parse(words[0], CultureInfo.InvariantCulture) / 1000.0);
            }
            double[] lengths;
            if (steps.Count > 0)
            {
                long last = steps.Keys.Max();
                lengths = new double[last];
                Array.Fill(lengths, HeadlessHost.FrameSeconds);
                foreach (var (frame, seconds) in steps)
                {
                    if (frame >= 1) lengths[frame - 1] = seconds;
                }
            }
            else
            {
                lengths = [.. plain];
            }
            if (lengths.Length == 0 || lengths.Any(v => !(v > 0 && v < 1))) throw new FormatException($"{path} holds no frame lengths between 0 and 1 s");
            return lengths;
        }
    }

    readonly record struct Ball(Vector3 Position, int Colour, float Velocity, int Frame);

    /// <summary>
    /// What ended a run: the section and colour of the block touched (or the bottom of the view),
    /// which way the ball was going, and whether the bot saw it coming: "unforeseen" when its plan
    /// still held at rest a moment before (the forecast was wrong), else "cornered" with how long it
    /// had gone without a plan that holds.
    /// </summary>
    static string Cause(World world, Ball ball, AutoplayBot? bot, int frame)
    {
        var hits = new List<TriggerShape>();
        world.Physics2D.OverlapCircle(new Vector2(ball.Position.X, ball.Position.Y), 0.3f + MathF.Abs(ball.Velocity) / 60f + 0.05f, hits);
        string what = "the bottom of the view";
        foreach (var h in hits)
        {
            if (h.Object.Get<PHGBlock>() is not { } block || block.colorIndex == ball.Colour || h.Object.Get<KillFloor>() is not null) continue;
            string side = h.Transform.Position.Y > ball.Position.Y ? "from below" : "from above";
            what = $"{Root(h.Transform).Object.Name} colour {block.colorIndex} {side}";
            break;
        }
        string going = ball.Velocity > 0 ? "rising" : "falling";
        string seen = bot is null ? "" : bot.LastRestingFrame >= world.Clock.FrameCount - (frame - ball.Frame) - 3 ? ", unforeseen" : ", cornered";
        return $"{what}, {going}{seen}";
    }

    static Transform Root(Transform t)
    {
        while (t.Parent is not null) t = t.Parent;
        return t;
    }

    static double Median(List<int> values) => Median(values.Select(v => (double)v).ToList());

    static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2.0;
    }
}
