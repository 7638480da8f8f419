using System.Diagnostics;
using Prismhop.Engine;
using Raylib_cs;

namespace Prismhop.Desktop;

/// <summary>
/// Runs the game in a resizable native window: the frame loop against the real clock at 60
/// frames per second with vsync, drawing through <see cref="RaylibPresenter"/>, the devices through
/// <see cref="RaylibInputDevice"/>, sound through <see cref="RaylibAudioOutput"/>. F11 or Alt+Enter
/// switch borderless fullscreen, F3 the gizmo overlay. Closing the window quits the game.
/// Without a display it says so and runs headless.
/// </summary>
public sealed class WindowHost : IGameHost
{
    public const string Title = "Prismhop";

    /// <summary>Set to 1 to print <see cref="FirstFrameMarker"/> with the time since process start when the first frame is shown.</summary>
    public const string FirstFrameMarkerVariable = "PRISMHOP_FIRST_FRAME_MARKER";

    public const string FirstFrameMarker = "prismhop-first-frame-ms";

    /// <summary>Printed beside <see cref="FirstFrameMarker"/> when the window has opened, so the wait between the two can be measured.</summary>
    public const string WindowOpenMarker = "prismhop-window-open-ms";

    /// <summary>Printed, with the time it was done at, when a <see cref="WindowWarmUp"/> had started the window library before the window was asked for.</summary>
    public const string WarmUpMarker = "prismhop-window-warm-up-ms";

    public const int DefaultFrameRate = 60;

    /// <summary>Set to 1 to let the drawing library's own timer hold the frame rate (for comparing the two).</summary>
    public const string LibraryLimiterVariable = "PRISMHOP_LIBRARY_LIMITER";

    /// <summary>Set to 1 to draw the background and its rays as separate layers, as before they shared a pass (for comparing the two).</summary>
    public const string SeparateBackdropVariable = "PRISMHOP_SEPARATE_BACKDROP";

    /// <summary>Set to 1 to work out the background's rays at every pixel, as before faint ones were drawn as triangles (for comparing the two).</summary>
    public const string RaysPerPixelVariable = "PRISMHOP_RAYS_PER_PIXEL";

    /// <summary>Set to 1 to show each frame as soon as it is drawn rather than when it is due (for comparing the two).</summary>
    public const string ShowAtOnceVariable = "PRISMHOP_SHOW_AT_ONCE";

    /// <summary>Names layers to leave undrawn, comma-separated ("backdrop", "world", "ui"), to measure what each costs.</summary>
    public const string SkipLayersVariable = "PRISMHOP_SKIP_LAYERS";

    public string Name => _ranHeadless ? "headless" : "window";

    bool _ranHeadless;

    /// <summary>Whether a window can be opened here at all (on Linux: a display is named and, for X11, answers).</summary>
    public static bool DisplayAvailable => DisplayProbe.CanOpenWindow();

    /// <summary>The presenter of the running window (null outside <see cref="Run"/>).</summary>
    public RaylibPresenter? Presenter { get; private set; }

    bool _opened;
    bool _ownsWindow;
    Task<RaylibAudioOutput?>? _audioOpening;
    WindowPlacement? _saved;

    /// <summary>Opens the window early, so the game can make its assets while the window comes up.</summary>
    public void Prepare(GameOptions options)
    {
        TakeWarmUp();
        if (!_opened && DisplayAvailable) Open(options);
    }

    /// <summary>Waits for a warm-up of the window library begun at the process's start: nothing else may touch the library while it runs.</summary>
    static void TakeWarmUp()
    {
        if (WindowWarmUp.Take(out long finishedAt) && Environment.GetEnvironmentVariable(FirstFrameMarkerVariable) == "1")
            Report(WarmUpMarker, Stopwatch.GetElapsedTime(finishedAt).TotalMilliseconds);
    }

    /// <summary>
    /// Runs on the main thread when the display is lost, after the world has quit and the window's
    /// place was saved; the process then exits with code 3. The app finishes its log here.
    /// </summary>
    public Action? DisplayLostEnding { get; set; }

    /// <summary>The exit code of a run whose display went away.</summary>
    public const int ExitDisplayLost = X11Errors.ExitDisplayLost;

    bool Open(GameOptions options)
    {
        RaylibLog.Install();
        NativeHeap.KeepLean();
        X11Errors.Install();
        X11Errors.Reset();
        string placementPath = WindowPlacement.PathIn(DataFolder.Resolve(options.DataFolder).Path);
        _saved = options.Window is null ? WindowPlacement.Load(placementPath) : null;
        if (_saved is not null && DisplayProbe.ScreenSize is var (screenWidth, screenHeight))
        {
            // A window far larger than the screen can take the X server or the GL driver down with it.
            var fitted = _saved.FitTo(0, 0, screenWidth, screenHeight);
            if (fitted != _saved)
            {
                string repair = options.LeavesDataAlone ? "" : " and the file is repaired";
                Log.Info($"Window placement {placementPath} holds a window of {_saved.Width}x{_saved.Height} at ({_saved.X}, {_saved.Y}), off the {screenWidth}x{screenHeight} screen; it opens at {fitted.Width}x{fitted.Height} at ({fitted.X}, {fitted.Y}){repair}.");
                if (!options.LeavesDataAlone) fitted.Save(placementPath);
                _saved = fitted;
            }
        }
        int width = options.Window?.Width ?? _saved?.Width ?? WindowPlacement.DefaultWidth;
        int height = options.Window?.Height ?? _saved?.Height ?? WindowPlacement.DefaultHeight;

        // A window opened already (by a test, say) is used as it is and left open afterwards.
        _ownsWindow = !Raylib.IsWindowReady();
        if (_ownsWindow)
        {
            // The window takes a while to come up; the sound device and the window code's symbol
            // search need no window, so they are done on workers meanwhile.
            _audioOpening ??= Task.Run(RaylibAudioOutput.TryOpen);
            ThreadPool.UnsafeQueueUserWorkItem(static _ => LibrarySymbols.Prefetch(), null);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow);
            Raylib.InitWindow(Math.Max(1, width), Math.Max(1, height), Title);
            if (!Raylib.IsWindowReady()) return false;
            if (Environment.GetEnvironmentVariable(FirstFrameMarkerVariable) == "1") Report(WindowOpenMarker);
            Raylib.SetExitKey(KeyboardKey.Null);
            Place(_saved, options.Window is not null);
        }
        else if (options.Window is { } size)
        {
            Resize(size.Width, size.Height);
        }
        _opened = true;
        return true;
    }

    /// <summary>Where the pad is read from instead of the window library (for tests: no pad can be plugged in there).</summary>
    internal IPadSource? PadSource { get; init; }

    public int Run(World world, GameOptions options) => Run(world, options, CancellationToken.None);

    public int Run(World world, GameOptions options, CancellationToken stop)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        _ranHeadless = false;
        TakeWarmUp();
        if (!DisplayAvailable)
        {
            Log.Error("No display to open a window on (DISPLAY is not set or does not answer); running headless.");
            _ranHeadless = true;
            return new HeadlessHost().Run(world, options, stop);
        }

        if (!_opened && !Open(options))
        {
            Log.Error("The window could not be opened; running headless.");
            // A run without a window plays to nobody.
            (_audioOpening?.GetAwaiter().GetResult())?.Dispose();
            _audioOpening = null;
            _ranHeadless = true;
            return new HeadlessHost().Run(world, options, stop);
        }
        bool ownsWindow = _ownsWindow;
        var saved = _saved;
        string placementPath = WindowPlacement.PathIn(DataFolder.Resolve(options.DataFolder).Path);

        var presenter = new RaylibPresenter
        {
            MergeBackdrop = Environment.GetEnvironmentVariable(SeparateBackdropVariable) != "1",
            RaysAsTriangles = Environment.GetEnvironmentVariable(RaysPerPixelVariable) != "1",
            SkippedLayers = ParseLayers(Environment.GetEnvironmentVariable(SkipLayersVariable)),
        };
        var device = PadSource is null ? new RaylibInputDevice() : new RaylibInputDevice(PadSource);
        var previousOutput = world.Audio.Output;
        var audio = _audioOpening is { } opening ? opening.GetAwaiter().GetResult() : RaylibAudioOutput.TryOpen();
        _audioOpening = null;
        IAudioOutput sink = audio is null ? new SilentAudioOutput() : audio;
        // The device mixes for itself unless a recording must get the very blocks the frames make.
        if (previousOutput is null && audio is not null) world.Audio.Device = audio;
        else
        {
            world.Audio.Output = previousOutput is null ? sink
                : previousOutput.SampleRate == sink.SampleRate ? new SplitAudioOutput(previousOutput, sink)
                : previousOutput;
        }
        Presenter = presenter;
        world.Presenter = presenter;
        world.Input.Device = device;
        if (Environment.GetEnvironmentVariable(FirstFrameMarkerVariable) == "1") presenter.FramePresented += ReportFirstFrame;

        var statistics = FrameStatistics.FromEnvironment();
        presenter.Statistics = statistics;
        var limiter = Environment.GetEnvironmentVariable(LibraryLimiterVariable) == "1" ? null : FrameLimiter.TryCreate();
        if (limiter is not null) limiter.Sampler = device.Pad;
        // Each frame is drawn, then shown when it is due, so frames that take longer or shorter to
        // draw are still shown a period apart; the world steps by the time between two showings.
        presenter.HoldFrames = limiter is not null && Environment.GetEnvironmentVariable(ShowAtOnceVariable) != "1";
        long previousDue = 0;
        var clock = Stopwatch.StartNew();
        world.Clock.RealTimeSource = () => clock.Elapsed.TotalSeconds;
        var screenshots = options.Screenshots.OrderBy(s => s.Frame).ToArray();
        var script = options.InputScript;
        script?.Rewind();
        int? limit = options.Frames;
        int frames = 0;
        int targetFps = 0;
        var windowed = CurrentPlacement();
        var lastSeen = windowed;
        bool SaveLastSeen() => options.Window is null && !options.LeavesDataAlone && (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? windowed : lastSeen).Save(placementPath);
        X11Errors.ConnectionLost = () =>
        {
            world.Quit();
            SaveLastSeen();
            DisplayLostEnding?.Invoke();
        };
        double last = -1;
        try
        {
            while (!world.HasQuit && (limit is null || frames < limit))
            {
                X11Errors.Install();
                if (Raylib.WindowShouldClose() || X11Errors.WindowGone || stop.IsCancellationRequested)
                {
                    world.Quit();
                    break;
                }
                if (KeepOnScreen()) continue;
                lastSeen = CurrentPlacement();
                int wantFps = world.Clock.TargetFrameRate > 0 ? world.Clock.TargetFrameRate : DefaultFrameRate;
                if (wantFps != targetFps)
                {
                    targetFps = wantFps;
                    // With our own limiter the library must not wait as well.
                    Raylib.SetTargetFPS(limiter is null ? wantFps : 0);
                    limiter?.SetFrameRate(wantFps);
                }
                HandleWindowKeys(presenter, ref windowed);

                FollowWindowSize(world, presenter, device);

                long frame = world.Clock.FrameCount + 1;
                for (int i = 0; i < screenshots.Length; i++)
                {
                    if (screenshots[i].Frame == frames + 1) presenter.CaptureNextFrame(screenshots[i].Path);
                }
                script?.Apply(world.Input, frame);

                double now = clock.Elapsed.TotalSeconds;
                double step = last < 0 ? 1.0 / wantFps : now - last;
                last = now;
                if (presenter.HoldFrames)
                {
                    long due = limiter!.PlanNextFrame();
                    if (previousDue != 0) step = (due - previousDue) * 1e-9;
                    previousDue = due;
                    statistics?.FrameLead(limiter.LeadNanoseconds * 1e-9);
                    limiter.WaitToBegin();
                }
                statistics?.FrameStarts();
                world.Step(step);
                if (presenter.HoldFrames) limiter!.FrameMade();
                frames++;
                // A window destroyed from outside gets no more calls; the loop ends at its top.
                if (limiter is not null && !X11Errors.WindowGone)
                {
                    long waitStarted = Stopwatch.GetTimestamp();
                    double cpu = statistics is null ? 0 : CpuClock.ThreadSeconds();
                    if (presenter.HoldFrames)
                    {
                        // The library takes the window's events itself after the swap; a poll of
                        // ours before that would have them cleared as the last frame's.
                        limiter.WaitUntilDue(statistics, pollEvents: false);
                        statistics?.FrameEnd(Stopwatch.GetElapsedTime(waitStarted).TotalSeconds, CpuClock.ThreadSeconds() - cpu);
                        presenter.ShowHeldFrame();
                        limiter.EventsTaken();
                    }
                    else
                    {
                        limiter.WaitForNextFrame(statistics);
                        statistics?.FrameEnd(Stopwatch.GetElapsedTime(waitStarted).TotalSeconds, CpuClock.ThreadSeconds() - cpu);
                    }
                }
            }
        }
        finally
        {
            foreach (var s in screenshots)
            {
                if (s.Frame > frames) Log.Error($"Screenshot {s.Path} at frame {s.Frame} was not taken: the window ran {frames} frames.");
            }
            X11Errors.ConnectionLost = null;
            // A window destroyed from outside has no place to ask for; the last one seen is kept.
            if (!X11Errors.WindowGone) lastSeen = CurrentPlacement();
            SaveLastSeen();
            statistics?.Save(audio?.Figures());
            world.Presenter = null;
            world.Input.Device = null;
            world.Audio.Device = null;
            world.Audio.Output = previousOutput;
            presenter.FramePresented -= ReportFirstFrame;
            presenter.Dispose();
            audio?.Dispose();
            Presenter = null;
            // Tearing down a window that another program destroyed makes the GL driver and the
            // window library work on X resources that are gone, which can corrupt the heap; the
            // process is ending, so it is left to the system.
            if (ownsWindow && !X11Errors.WindowGone) Raylib.CloseWindow();
            _opened = false;
        }
        return 0;
    }

    /// <summary>
    /// Shrinks a window that was made larger than the screen (another program can ask for 32767
    /// pixels a side) before anything is drawn at that size, which the GL driver may not survive;
    /// true when it did, so the frame is skipped while the window system catches up.
    /// </summary>
    static bool KeepOnScreen()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var (sw, sh) = DisplayProbe.ScreenSize ?? (MaxWindowSide, MaxWindowSide);
        if (w <= sw && h <= sh && w <= MaxWindowSide && h <= MaxWindowSide) return false;
        var fitted = new WindowPlacement(0, 0, w, h).FitTo(0, 0, Math.Min(sw, MaxWindowSide), Math.Min(sh, MaxWindowSide));
        if (Interlocked.Exchange(ref _shrinkLogged, 1) == 0)
            Log.Info($"The window was made {w}x{h}, larger than the {sw}x{sh} screen; it is brought back to {fitted.Width}x{fitted.Height}.");
        Raylib.SetWindowSize(fitted.Width, fitted.Height);
        Raylib.SetWindowPosition(fitted.X, fitted.Y);
        Raylib.PollInputEvents();
        return true;
    }

    static int _shrinkLogged;

    /// <summary>The largest window side the game draws at, whatever the screen: beyond it the drawing buffers get unreasonably large.</summary>
    const int MaxWindowSide = 8192;

    /// <summary>Hands the window's render size and density to the engine's screen (so cameras and canvases follow a resize), the presenter and the devices.</summary>
    internal static void FollowWindowSize(World world, RaylibPresenter presenter, RaylibInputDevice device)
    {
        var scale = Raylib.GetWindowScaleDPI();
        float density = scale.X > 0f && float.IsFinite(scale.X) ? scale.X : 1f;
        presenter.Density = density;
        device.Density = density;
        world.Screen.Resize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), density);
    }

    /// <summary>Puts the window where it was last time if that fits the monitor now; else centres a default-sized one.</summary>
    static void Place(WindowPlacement? saved, bool sizeGiven)
    {
        int monitor = Raylib.GetCurrentMonitor();
        var origin = Raylib.GetMonitorPosition(monitor);
        int mw = Raylib.GetMonitorWidth(monitor);
        int mh = Raylib.GetMonitorHeight(monitor);
        if (saved is not null && saved.FitsOn((int)origin.X, (int)origin.Y, mw, mh))
        {
            Raylib.SetWindowPosition(saved.X, saved.Y);
            return;
        }
        if (sizeGiven || mw <= 0 || mh <= 0) return;
        var (w, h) = WindowPlacement.DefaultSizeFor(mw, mh);
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((int)origin.X + (mw - w) / 2, (int)origin.Y + (mh - h) / 2);
    }

    /// <summary>
    /// Resizes the open window and waits (two seconds at most) for the window system to carry it
    /// out: the drawing surface has its new size once the library's resize callback has run.
    /// </summary>
    internal static void Resize(int width, int height)
    {
        Raylib.SetWindowSize(width, height);
        for (int i = 0; i < 200 && (Raylib.GetRenderWidth() != width || Raylib.GetRenderHeight() != height); i++)
        {
            Raylib.WaitTime(0.01);
            Raylib.PollInputEvents();
        }
    }

    static WindowPlacement CurrentPlacement()
    {
        var p = Raylib.GetWindowPosition();
        return new WindowPlacement((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    static void HandleWindowKeys(RaylibPresenter presenter, ref WindowPlacement windowed)
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
        {
            // Leaving fullscreen the library puts back the size and place it noted on entering.
            if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) windowed = CurrentPlacement();
            Raylib.ToggleBorderlessWindowed();
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) presenter.ShowGizmos = !presenter.ShowGizmos;
    }

    /// <summary>The layers named in a comma-separated list; unknown names are said once and ignored.</summary>
    internal static DrawLayers ParseLayers(string? names)
    {
        var layers = DrawLayers.None;
        if (string.IsNullOrWhiteSpace(names)) return layers;
        foreach (var name in names.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (Enum.TryParse<DrawLayers>(name, ignoreCase: true, out var layer) && Enum.IsDefined(layer) && layer != DrawLayers.None) layers |= layer;
            else Log.Warning($"{SkipLayersVariable}: '{name}' is not a layer (backdrop, world, ui); it is drawn.");
        }
        if (layers != DrawLayers.None) Log.Info($"Layers left undrawn for measuring: {layers}.");
        return layers;
    }

    static void ReportFirstFrame(RaylibPresenter presenter)
    {
        presenter.FramePresented -= ReportFirstFrame;
        Report(FirstFrameMarker);
    }

    /// <param name="agoMilliseconds">How long before now the moment marked was.</param>
    static void Report(string marker, double agoMilliseconds = 0)
    {
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds - agoMilliseconds;
        Console.Out.WriteLine($"{marker} {ms.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)}");
        Console.Out.Flush();
    }

}
