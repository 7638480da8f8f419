using Prismhop.Engine;
using Prismhop.Game.Content;

namespace Prismhop.Bench;

/// <summary>
/// An hour of simulated play per mode with the bot, its restarts included, headless as the
/// headless host runs it (nobody hears). At each minute it reports the scene objects alive, the
/// live heap after a full collection (made between frames) and the errors logged that minute; at
/// the end the growth from the first minute to the last. A measurement, not a test:
/// <c>dotnet run -c Release --project bench/Prismhop.Bench -- soak [--minutes N] [--modes M,M] [--seed S]</c>.
/// </summary>
public static class Soak
{
    public const string Command = "soak";

    public static int Run(string[] args)
    {
        int minutes = 60, seed = 11;
        var modes = Enum.GetValues<GameMode>().ToList();
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--minutes": minutes = int.Parse(args[i + 1]); break;
                case "--seed": seed = int.Parse(args[i + 1]); break;
                case "--modes": modes = [.. args[i + 1].Split(',').Select(m => Enum.Parse<GameMode>(m, ignoreCase: true))]; break;
                default:
                    Console.Error.WriteLine($"{Command}: unknown option {args[i]}");
                    return 2;
            }
        }
        Log.ToStandardError = false;
        var errors = new List<string>();
        void Listen(LogLevel level, string message)
        {
            if (level == LogLevel.Error) lock (errors) errors.Add(message);
        }
        Log.AddListener(Listen);
        bool flat = true;
        try
        {
            foreach (var mode in modes)
            {
                GameSetup.ResetProcessState();
                var world = new World(seed);
                GameSetup.Install(world, mode, autoplay: true, withMusic: true);
                world.Audio.Audible = false;
                Console.WriteLine($"{mode}: {minutes} minutes of bot play, seed {seed}");
                Console.WriteLine("  minute  objects  live heap    errors  runs");
                int runs = 1, firstObjects = 0, lastObjects = 0;
                long firstHeap = 0, lastHeap = 0;
                int allErrors = 0;
                BlorpManager? manager = BlorpManager.Instance;
                for (int minute = 1; minute <= minutes; minute++)
                {
                    for (int f = 0; f < 3600; f++)
                    {
                        world.Step(HeadlessHost.FrameSeconds);
                        if (!ReferenceEquals(manager, BlorpManager.Instance))
                        {
                            manager = BlorpManager.Instance;
                            runs++;
                        }
                    }
                    long heap = GC.GetTotalMemory(forceFullCollection: true);
                    int objects = world.Objects.Count;
                    int logged;
                    lock (errors)
                    {
                        logged = errors.Count;
                        foreach (var e in errors.Take(3)) Console.WriteLine($"          error: {e}");
                        errors.Clear();
                    }
                    allErrors += logged;
                    if (minute == 1)
                    {
                        firstHeap = heap;
                        firstObjects = objects;
                    }
                    lastHeap = heap;
                    lastObjects = objects;
                    Console.WriteLine($"  {minute,6}  {objects,7}  {heap / 1048576.0,7:0.00} MB  {logged,6}  {runs,4}");
                }
                double growth = (lastHeap - firstHeap) / 1048576.0;
                // Flat: the heap within 1 MB of the first minute's and no errors.
                bool modeFlat = Math.Abs(growth) < 1.0 && allErrors == 0;
                flat &= modeFlat;
                Console.WriteLine($"{mode}: live heap {firstHeap / 1048576.0:0.00} MB after the first minute, {lastHeap / 1048576.0:0.00} MB after the last ({growth:+0.00;-0.00} MB); "
                    + $"scene objects {firstObjects} -> {lastObjects}; {allErrors} errors; {runs} runs; {(modeFlat ? "flat" : "NOT flat")}");
            }
        }
        finally
        {
            Log.RemoveListener(Listen);
        }
        Console.WriteLine(flat ? "Goal met: flat, and no errors, in every mode." : "Goal missed in at least one mode.");
        return 0;
    }
}
