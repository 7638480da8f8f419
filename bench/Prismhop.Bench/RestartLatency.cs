using System.Diagnostics;
using Prismhop.Desktop;
using Prismhop.Engine;
using Prismhop.Game.Content;
using Prismhop.Services;
using PrismhopGame;
using Raylib_cs;

namespace Prismhop.Bench;

/// <summary>
/// The one-press restart in a real window: the real game runs against the real clock at 60 frames
/// a second; each run is lost, the restart is pressed on the game-over screen, and the time from
/// the start of the frame that takes the press to the presentation of the first frame of the new
/// run is measured. A measurement, not a test:
/// <c>dotnet run -c Release --project bench/Prismhop.Bench -- restart [--runs N]</c> (needs a display).
/// </summary>
public static class RestartLatency
{
    public const string Command = "restart";

    public static int Run(string[] args)
    {
        int runs = 20;
        if (args.Length == 2 && args[0] == "--runs") runs = int.Parse(args[1]);
        else if (args.Length != 0)
        {
            Console.Error.WriteLine("restart: the only option is --runs N");
            return 2;
        }
        if (!WindowHost.DisplayAvailable)
        {
            Console.Error.WriteLine("restart: no display to open a window on");
            return 1;
        }
        Log.ToStandardError = false;
        GameSetup.ResetProcessState();
        // No house ads: each would hold the game-over screen for its countdown.
        ServiceHub.Install(new ServiceSettings(new Dictionary<string, string> { ["ads.fill"] = "0" }));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "Prismhop restart bench");
        Raylib.SetTargetFPS(WindowHost.DefaultFrameRate);
        var world = new World(5);
        world.Screen.Resize(540, 960);
        var presenter = new RaylibPresenter();
        world.Presenter = presenter;
        var clock = Stopwatch.StartNew();
        world.Clock.RealTimeSource = () => clock.Elapsed.TotalSeconds;
        GameSetup.Install(world, GameMode.Reverse, autoplay: false, withMusic: false);

        double last = -1;
        void Frame()
        {
            double now = clock.Elapsed.TotalSeconds;
            world.Step(last < 0 ? 1.0 / WindowHost.DefaultFrameRate : now - last);
            last = now;
        }
        void Tap(string button)
        {
            world.Input.Press(button);
            Frame();
            world.Input.Release(button);
        }
        void Until(Func<bool> condition)
        {
            for (int i = 0; i < 60 * 30 && !condition(); i++) Frame();
            if (!condition()) throw new InvalidOperationException("the game did not get there in 30 s");
        }
        static bool Shown(string name) => Lookup.ByName(name) is { ActiveInHierarchy: true };

        var times = new List<double>();
        long pressed = -1;
        PHGGameController? old = null;
        presenter.FramePresented += _ =>
        {
            if (pressed < 0) return;
            var controller = Lookup.First<PHGGameController>();
            if (controller is null || ReferenceEquals(controller, old) || !Shown("GameUI") || Shown("MenuUI")) return;
            times.Add(Stopwatch.GetElapsedTime(pressed).TotalMilliseconds);
            pressed = -1;
        };

        for (int r = 0; r < runs; r++)
        {
            Until(() => Lookup.First<PHGGameController>() is { startDelay: <= 0 });
            Tap("Fire1");
            Until(() => Shown("GameOverCanvas"));
            for (int i = 0; i < 45; i++) Frame();
            old = Lookup.First<PHGGameController>();
            int before = times.Count;
            pressed = Stopwatch.GetTimestamp();
            Tap(QuickRestart.Button);
            Until(() => times.Count > before);
        }
        world.Presenter = null;
        presenter.Dispose();
        Raylib.CloseWindow();
        var sorted = times.Order().ToList();
        Console.WriteLine($"{sorted.Count} restarts, press to the first frame of the new run: median {sorted[sorted.Count / 2]:0.0} ms, "
            + $"best {sorted[0]:0.0} ms, worst {sorted[^1]:0.0} ms (from the start of the frame that takes the press; a key pressed mid-frame waits up to one frame more for it).");
        return 0;
    }
}
