using System.Diagnostics;
using Prismhop.Engine;
using Prismhop.Game.Content;
using PrismhopGame;

namespace Prismhop.Bench;

/// <summary>
/// Plays the real game headless with the bot, one long session per mode and seed, and prints the
/// score of every run and their medians. A measurement, not a test: run it with
/// <c>dotnet run -c Release --project bench/Prismhop.Bench -- bot-scores [--frames N] [--seeds A-B] [--modes M,M]</c>.
/// </summary>
public static class BotScores
{
    public const string Command = "bot-scores";

    public static int Run(string[] args)
    {
        int frames = 36000, firstSeed = 1, lastSeed = 10;
        bool explain = false;
        bool trace = false;
        bool surprises = false;
        var modes = Enum.GetValues<GameMode>().ToList();
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--frames": frames = int.Parse(args[i + 1]); break;
                case "--seeds":
                    var range = args[i + 1].Split('-');
                    firstSeed = int.Parse(range[0]);
                    lastSeed = int.Parse(range[^1]);
                    break;
                case "--explain": explain = args[i + 1] == "yes"; break;
                case "--trace": trace = args[i + 1] == "yes"; break;
                case "--surprises": surprises = args[i + 1] == "yes"; break;
                case "--modes": modes = [.. args[i + 1].Split(',').Select(Enum.Parse<GameMode>)]; break;
                default:
                    Console.Error.WriteLine($"bot-scores: unknown option {args[i]}");
                    return 2;
            }
        }
        Log.ToStandardError = false;
        Console.WriteLine($"{frames} frames ({frames / 3600.0:0.#} min) per session, seeds {firstSeed}-{lastSeed}");
        foreach (var mode in modes)
        {
            var firsts = new List<int>();
            var all = new List<int>();
            double worstFrame = 0, totalMs = 0;
            for (int seed = firstSeed; seed <= lastSeed; seed++)
            {
                var session = Play(mode, seed, frames, explain, trace, surprises);
                firsts.Add(session.Runs[0].Score);
                all.AddRange(session.Runs.Select(r => r.Score));
                worstFrame = Math.Max(worstFrame, session.WorstFrameMs);
                totalMs += session.TotalMs;
                string runs = string.Join(" ", session.Runs.Select(r => r.Alive ? $"{r.Score}+" : $"{r.Score}@{r.Frames}"));
                Console.WriteLine($"  {mode,-9} seed {seed,2}: {runs}");
            }
            Console.WriteLine($"{mode,-9} median first run {Median(firsts),6:0.#}   median of all {all.Count} runs {Median(all),6:0.#}   "
                + $"mean frame {totalMs / (frames * (lastSeed - firstSeed + 1)):0.000} ms, worst {worstFrame:0.00} ms");
        }
        return 0;
    }

    sealed record Session(List<(int Score, int Frames, bool Alive)> Runs, double WorstFrameMs, double TotalMs);

    static Session Play(GameMode mode, int seed, int frames, bool explain, bool trace, bool surprises)
    {
        GameSetup.ResetProcessState();
        var world = new World(seed);
        GameSetup.Install(world, mode, autoplay: true, withMusic: false);
        var runs = new List<(int, int, bool)>();
        BlorpManager? manager = null;
        PHGGameController? controller = null;
        int runStart = 0;
        bool ended = false;
        (System.Numerics.Vector3 Position, int Colour, float Velocity) lastBall = default;
        double worst = 0;
        int lastBest = 0, lastColour = -1;
        var clock = Stopwatch.StartNew();
        long last = 0;
        for (int f = 1; f <= frames; f++)
        {
            world.Step(HeadlessHost.FrameSeconds);
            long now = clock.ElapsedTicks;
            if (f > 10) worst = Math.Max(worst, (now - last) * 1000.0 / Stopwatch.Frequency);
            last = now;
            if (!ReferenceEquals(manager, BlorpManager.Instance))
            {
                manager = BlorpManager.Instance;
                controller = Lookup.First<PHGGameController>();
                runStart = f;
                ended = false;
            }
            if (trace && PHGPlayer.instance is { } tr && tr.IsLive() && !tr.isDead && Lookup.First<AutoplayBot>() is { } tracer)
            {
                var hits = new List<TriggerShape>();
                var p = tr.Transform.Position;
                world.Physics2D.OverlapCircle(new System.Numerics.Vector2(0, p.Y), 0.3f, hits);
                Console.WriteLine($"      f{f - runStart} y {p.Y:0.000} v {tr.Object.Get<Body2D>()!.Velocity.Y:0.00} c {tr.colorIndex} fire {world.Input.WentDown("Fire1")} blocked0 {tracer.Forecast.Blocked(0, p.Y, tr.colorIndex)} next {tracer.Forecast.Blocked(0, p.Y + 0.166f, tr.colorIndex)} {tracer.Forecast.Blocked(0, p.Y + 0.166f, 7)} {tracer.Forecast.Blocked(0, 12.56f, 7)} depths {tracer.LastDepths} overl {string.Join(",", hits.Select(h => h.Object.Name))}");
            }
            if (surprises && f % 240 == 0 && PHGPlayer.instance is { } at && at.IsLive() && Lookup.First<AutoplayBot>() is { } looker)
            {
                Console.WriteLine($"      at f{f - runStart}: y {at.Transform.Position.Y:0.00} colour {at.colorIndex} depths {looker.LastDepths} {looker.Forecast}");
            }
            if (surprises && PHGPlayer.instance is { } sp && sp.IsLive() && !sp.isDead && Lookup.First<AutoplayBot>() is { } watcher)
            {
                int best = Math.Max(watcher.LastDepths.Tap, watcher.LastDepths.Wait);
                if (lastBest >= 119 && best < 119)
                {
                    var p = sp.Transform.Position;
                    Console.WriteLine($"      surprise f{f - runStart}: depths {watcher.LastDepths}, y {p.Y:0.00} v {sp.Object.Get<Body2D>()!.Velocity.Y:0.0} colour {lastColour}->{sp.colorIndex}, sections {watcher.Forecast.SectionCount} ({watcher.Forecast}), resets {watcher.Forecast.Resets}, over budget {watcher.OverBudget}");
                }
                lastBest = best;
                lastColour = sp.colorIndex;
            }
            if (PHGPlayer.instance is { } live && live.IsLive() && !live.isDead) lastBall = (live.Transform.Position, live.colorIndex, live.Object.Get<Body2D>()!.Velocity.Y);
            if (!ended && controller is { isGameOver: true })
            {
                if (explain) Console.WriteLine($"    died at frame {f - runStart}: {Explain(world, lastBall)}; following {Lookup.First<AutoplayBot>()?.Forecast}");
                ended = true;
                runs.Add((manager!.Score, f - runStart, false));
            }
        }
        if (!ended && manager is not null) runs.Add((manager.Score, frames - runStart, true));
        if (explain && Lookup.First<AutoplayBot>() is { } bot) Console.WriteLine($"    {bot.Decisions} decisions, {bot.FlightsTried / Math.Max(1, bot.Decisions)} flights each, {bot.OverBudget} over budget, {bot.Forecast.Resets} forecast resets");
        return new Session(runs, worst, clock.Elapsed.TotalMilliseconds);
    }

    static string Explain(World world, (System.Numerics.Vector3 Position, int Colour, float Velocity) ball)
    {
        var hits = new List<TriggerShape>();
        world.Physics2D.OverlapCircle(new System.Numerics.Vector2(ball.Position.X, ball.Position.Y), 1.5f, hits);
        var camera = Camera.FindMain()!.Transform.Position.Y;
        var parts = hits.Select(h => h.Object.Get<PHGBlock>() is { } b
            ? $"{Root(h.Transform).Object.Name}/{h.Object.Name}(colour {b.colorIndex} at {h.Transform.Position.Y:0.00})"
            : h.Object.Name);
        return $"ball y {ball.Position.Y:0.00} (camera {camera:0.00}) v {ball.Velocity:0.0} colour {ball.Colour}; touching {string.Join(", ", parts)}";
    }

    static Transform Root(Transform t)
    {
        while (t.Parent is not null) t = t.Parent;
        return t;
    }

    static double Median(List<int> values)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2.0;
    }
}
