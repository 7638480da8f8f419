using System.Diagnostics;
using System.Globalization;
using System.Text;
using Prismhop.Engine;
using Prismhop.Game.Content;

namespace Prismhop.Bench;

/// <summary>
/// Headless frames per second of a real run in a fresh process: the bot plays one run in this
/// process and its taps become an input script, which the built game then replays without the
/// bot in fresh processes (<c>--headless --input-script</c>); each prints how long its frame loop
/// took. Publish the game first, as it ships (ReadyToRun). A measurement, not a test:
/// <c>dotnet publish app -c Release &amp;&amp; dotnet run -c Release --project bench/Prismhop.Bench -- headless-fps [--runs N] [--seed S] [--mode M] [--max-frames N] [--app PATH] [--profile yes]</c>.
/// </summary>
public static class HeadlessFrameRate
{
    public const string Command = "headless-fps";

    const double BaselineFps = 21_900;

    /// <summary>The shipped build: ahead-of-time compiled (ReadyToRun), so a fresh process does not spend its first seconds compiling.</summary>
    public const string PublishCommand = "dotnet publish app -c Release";

    public static int Run(string[] args)
    {
        int runs = 5, seed = 3, maxFrames = 36_000;
        bool profile = false;
        string? app = null;
        var mode = GameMode.Default;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--runs": runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--mode": mode = Enum.Parse<GameMode>(args[i + 1], ignoreCase: true); break;
                case "--app": app = Path.GetFullPath(args[i + 1]); break;
                case "--profile": profile = args[i + 1] == "yes"; break;
                case "--max-frames": maxFrames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"{Command}: unknown option {args[i]}");
                    return 2;
            }
        }
        app ??= FindApp();
        if (app is null || !File.Exists(app))
        {
            Console.Error.WriteLine($"{Command}: the game is not published; run '{PublishCommand}' first (or give --app PATH).");
            return 1;
        }
        Log.ToStandardError = false;
        string work = Directory.CreateTempSubdirectory("prismhop-fps-").FullName;
        try
        {
            var (script, taps, frames, score) = RecordBotRun(mode, seed, maxFrames);
            string scriptPath = Path.Combine(work, "run.txt");
            File.WriteAllText(scriptPath, script);
            int replayed = Replay(mode, seed, scriptPath, frames, null);
            Console.WriteLine($"The run: {mode}, seed {seed}, {taps} taps, {frames} frames, score {score} (replayed without the bot: {replayed})");
            if (profile)
            {
                // Warm: more replays in this process, timed whole (the probe's own clock reads cost
                // a few tens of nanoseconds per piece, which the many small calls add up), then piece by piece.
                var whole = new List<double>();
                for (int w = 0; w < 3; w++)
                {
                    long began = Stopwatch.GetTimestamp();
                    Replay(mode, seed, scriptPath, frames, null);
                    whole.Add(Stopwatch.GetElapsedTime(began).TotalMilliseconds * 1000.0 / frames);
                }
                Console.WriteLine($"A warm frame, timed whole: {Median(whole):0.00} us (median of 3 replays; {1000 / Median(whole):0.0} k frames/s)");
                var places = new Dictionary<string, long>();
                Replay(mode, seed, scriptPath, frames, places);
                long all = places.Values.Sum();
                Console.WriteLine($"Where a warm frame's time goes ({all * 1e6 / Stopwatch.Frequency / frames:0.0} us a frame in all):");
                foreach (var (place, ticks) in places.OrderByDescending(p => p.Value).Take(40))
                    Console.WriteLine($"  {ticks * 1e6 / Stopwatch.Frequency / frames,8:0.00} us  {100.0 * ticks / all,5:0.0}%  {place}");
                return 0;
            }
            string data = Path.Combine(work, "data");
            // A first start makes the asset cache; the runs measured start warm, as a player's later starts do.
            Launch(app, data, mode, seed, scriptPath, 1);
            var rates = new List<double>();
            for (int r = 0; r < runs; r++)
            {
                var (ran, ms) = Launch(app, data, mode, seed, scriptPath, frames);
                double fps = ran / (ms / 1000.0);
                rates.Add(fps);
                Console.WriteLine($"  run {r + 1}: {ran} frames in {ms:0.0} ms, {fps / 1000:0.0} k frames/s");
            }
            double median = Median(rates);
            Console.WriteLine($"headless frames per second, fresh process: {median / 1000:0.0} k (median of {runs}); baseline {BaselineFps / 1000:0.0} k; goal >= 100 k");
            return 0;
        }
        finally
        {
            if (Environment.GetEnvironmentVariable("KEEP") != "1") Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>The bot's first run as an input script: each of its presses is seen in the frame after it, and let go a frame later.</summary>
    static (string Script, int Taps, int Frames, int Score) RecordBotRun(GameMode mode, int seed, int maxFrames)
    {
        GameSetup.ResetProcessState();
        var world = new World(seed);
        GameSetup.Install(world, mode, autoplay: true, withMusic: true);
        var script = new StringBuilder();
        int taps = 0;
        long lastPress = -1;
        var bot = Lookup.First<AutoplayBot>()!;
        var controller = Lookup.First<PrismhopGame.PHGGameController>()!;
        int frame = 0;
        while (frame < maxFrames && !controller.isGameOver)
        {
            world.Step(HeadlessHost.FrameSeconds);
            frame++;
            if (bot.LastPressFrame != lastPress)
            {
                lastPress = bot.LastPressFrame;
                script.Append(CultureInfo.InvariantCulture, $"{lastPress + 1} press Fire1\n{lastPress + 2} release Fire1\n");
                taps++;
            }
        }
        // A second past the end: the game-over screen is part of a run.
        return (script.ToString(), taps, frame + 60, BlorpManager.Instance.Score);
    }

    static int Replay(GameMode mode, int seed, string scriptPath, int frames, Dictionary<string, long>? places)
    {
        GameSetup.ResetProcessState();
        var world = new World(seed);
        GameSetup.Install(world, mode, autoplay: false, withMusic: true);
        // As the headless host runs it: nobody hears.
        world.Audio.Audible = false;
        var script = InputScript.Load(scriptPath);
        for (int f = 0; f < frames; f++)
        {
            script.Apply(world.Input, world.Clock.FrameCount + 1);
            if (places is null) world.Step(HeadlessHost.FrameSeconds);
            else FrameProbe.Step(world, places, Stopwatch.GetTimestamp);
        }
        return BlorpManager.Instance.Score;
    }

    static (int Frames, double Ms) Launch(string app, string data, GameMode mode, int seed, string script, int frames)
    {
        var start = new ProcessStartInfo(app)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "--headless", "--mode", mode.ToString(), "--seed", seed.ToString(CultureInfo.InvariantCulture), "--input-script", script, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data })
            start.ArgumentList.Add(a);
        start.Environment[HeadlessHost.LoopMarkerVariable] = "1";
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        string? line = output.Split('\n').FirstOrDefault(l => l.StartsWith(HeadlessHost.LoopMarker + " ", StringComparison.Ordinal));
        if (process.ExitCode != 0 || line is null) throw new InvalidOperationException($"the game failed (exit {process.ExitCode}): {errors.Result}");
        var words = line.Split(' ');
        return (int.Parse(words[1], CultureInfo.InvariantCulture), double.Parse(words[2], CultureInfo.InvariantCulture));
    }

    static string? FindApp()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Prismhop.sln"))) continue;
            // Published for this machine's runtime, in a folder named after it (linux-x64, ...).
            string built = Path.Combine(dir.FullName, "app", "bin", "Release", "net10.0");
            if (!Directory.Exists(built)) return null;
            return Directory.GetDirectories(built).Select(d => Path.Combine(d, "publish", "Prismhop")).FirstOrDefault(File.Exists);
        }
        return null;
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        int n = sorted.Count;
        return n == 0 ? 0 : n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2.0;
    }
}
