using Prismhop.Engine;
using Prismhop.Game.Content;

namespace Prismhop.App;

/// <summary>
/// The executable: reads the command line, opens the data folder (log and preferences), builds
/// the world and the game, and hands them to a host. <see cref="Run(string[])"/> is the whole
/// program and returns the exit code, so tests call it in-process.
/// </summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    public const string LogFileName = "prismhop.log";

    public const string CacheFolderName = "cache";

    public static int Main(string[] args)
    {
        // The window library starts on a worker while the command line is read and the game is built.
        if (MayOpenWindow(args)) Desktop.WindowWarmUp.Begin();
        try
        {
            using var signals = StopSignals.Listen();
            return Run(args, Console.Out, Console.Error, signals);
        }
        finally
        {
            // However the run ends (a bad command line, say), the process never exits while the
            // worker is inside the window library or the GL driver.
            Desktop.WindowWarmUp.Wait();
        }
    }

    /// <summary>
    /// Whether this command line may open a window: not when it asks for a headless run or for the
    /// help. A word read wrongly here (a folder named -h) only costs the warm-up.
    /// </summary>
    internal static bool MayOpenWindow(IReadOnlyList<string> args)
    {
        foreach (string arg in args)
        {
            if (arg is "--headless" or "--help" or "-h") return false;
        }
        return true;
    }

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter errors, StopSignals? signals = null)
    {
        GameOptions options;
        ReplayFile? replay = null;
        try
        {
            var commandLine = CommandLineParser.Parse(args);
            if (commandLine.ShowHelp)
            {
                output.Write(CommandLineParser.HelpText());
                return ExitOk;
            }
            options = commandLine.Options;
            if (options.InputScriptPath is { } scriptPath) options = options with { InputScript = InputScript.Load(scriptPath) };
            if (options.ReplayPath is { } replayPath) replay = ReplayFile.Load(replayPath);
        }
        catch (Exception e) when (e is UsageException or InputScriptException or ReplayFileException)
        {
            errors.WriteLine($"prismhop: {LogText.Printable(e.Message)}");
            return ExitUsage;
        }

        StartMarkers.Report(StartMarkers.CommandLine);
        var folder = DataFolder.Resolve(options.DataFolder);
        var access = DataFolder.Prepare(folder.Path, out string? folderProblem);
        if (access == DataFolder.Access.Writable) Log.OpenFile(Path.Combine(folder.Path, LogFileName));
        if (folder.Problem is { } problem) Log.Error($"Data folder: {problem}");
        // One line for a folder that cannot be used, instead of one from every file that would go there.
        if (access == DataFolder.Access.Unusable)
            Log.Error($"The data folder {folder.Path} cannot be used ({folderProblem}): nothing is kept this run (no preferences, log file, cache or window place).");
        else if (access == DataFolder.Access.ReadOnly)
            Log.Error($"The data folder {folder.Path} cannot be written ({folderProblem}): preferences are read but not saved, and there is no log file, cache or window place this run.");

        // A bot's run must not touch the player's records; with --data-dir it keeps its own.
        bool botOnPlayersData = options.Autoplay && options.DataFolder is null;
        options = options with
        {
            CacheFolder = access == DataFolder.Access.Writable ? UsableCacheFolder(folder.Path) : null,
            LeavesDataAlone = botOnPlayersData || access != DataFolder.Access.Writable,
        };
        options = options with { ReplayFolder = options.LeavesDataAlone ? null : Path.Combine(folder.Path, ReplayShelf.FolderName) };
        if (replay is not null)
        {
            // A replay runs until its run is over (the game then quits), in a window of the size it was played in.
            options = options with
            {
                Frames = options.Frames ?? (options.Headless ? int.MaxValue : null),
                Window = options.Window ?? new WindowSize(
                    Math.Clamp((int)MathF.Round(replay.ScreenWidth / Math.Max(replay.Density, 0.1f)), 1, 16384),
                    Math.Clamp((int)MathF.Round(replay.ScreenHeight / Math.Max(replay.Density, 0.1f)), 1, 16384)),
            };
        }

        PreferencesStore? preferences = null;
        WavRecorder? recorder = null;
        var stop = signals?.Token ?? CancellationToken.None;
        try
        {
            int seed = options.Seed ?? System.Random.Shared.Next();
            options = options with { Seed = seed };
            Log.Info($"Prismhop starting: data folder {folder.Path}, seed {seed}{(options.Mode is null ? "" : ", mode " + options.Mode)}.");

            // The first frame's text is rasterised on a worker while the window opens.
            if (!options.Headless) ThreadPool.UnsafeQueueUserWorkItem(static _ => PrepareFirstFrameText(), null);
            var host = HostFactory.Create(options);
            // A window takes a while to open, on this thread; the game is built meanwhile on a worker.
            // Headless, nothing would overlap, so all is done here, in order.
            var game = options.Headless ? Task.FromResult(BuildGame(folder.Path, access, botOnPlayersData, options, replay)) : Task.Run(() => BuildGame(folder.Path, access, botOnPlayersData, options, replay));
            BuiltGame? built = null;
            try
            {
                host.Prepare(options);
            }
            finally
            {
                // Whatever became of the window, the worker is waited for, so what it opened is closed on the way out.
                built = WaitForGame(game);
                preferences = built?.Preferences;
                recorder = built?.Recorder;
            }
            // A build that failed throws its own exception here.
            var world = (built ?? game.GetAwaiter().GetResult()).World;

            // The one ending of every run: after the last frame, or from inside the window library when the display is lost.
            int Finish(int code, string? why)
            {
                world.Quit();
                if (options.RecordAudioPath is not null && !FinishRecording(recorder)) code = Math.Max(code, ExitFailed);
                recorder = null;
                if (signals?.ExitCode is { } signalled)
                {
                    code = signalled;
                    why = $"stopped by {signals.SignalName}";
                }
                Log.Info($"Prismhop stopped after {LogText.Count(world.Clock.FrameCount, "frame")} ({host.Name}{(why is null ? "" : ", " + why)}).");
                return code;
            }

            if (host is Desktop.WindowHost window)
            {
                window.DisplayLostEnding = () =>
                {
                    Finish(Desktop.WindowHost.ExitDisplayLost, "the display was lost");
                    preferences?.Dispose();
                    // The process ends straight after this: scores still being written are waited for.
                    ServicesBootstrap.Shutdown();
                    Log.CloseFile();
                };
            }
            int code = host.Run(world, options, stop);
            if (replay is not null && ReplaySession.Outcome == ReplayOutcome.Differed) code = Math.Max(code, ExitFailed);
            return Finish(code, null);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Prismhop");
            return ExitFailed;
        }
        finally
        {
            recorder?.Dispose();
            preferences?.Dispose();
            ServicesBootstrap.Shutdown();
            Log.CloseFile();
        }
    }

    sealed record BuiltGame(World World, PreferencesStore Preferences, WavRecorder? Recorder);

    /// <summary>The services, the world with the player's preferences and the game's first scene: all that needs no window.</summary>
    static BuiltGame BuildGame(string folder, DataFolder.Access access, bool botOnPlayersData, GameOptions options, ReplayFile? replay)
    {
        ServicesBootstrap.Install(folder, options);
        // The game's pictures and sounds are made while the rest starts up and the window opens.
        GameBootstrap.BeginLoading(options);
        var world = new World(options.Seed ?? 0);
        PreferencesStore preferences;
        if (botOnPlayersData)
        {
            Log.Info("Autoplay without --data-dir: the player's preferences are not read or changed; this run's are kept in memory.");
            preferences = PreferencesStore.InMemory();
        }
        else
        {
            preferences = access switch
            {
                DataFolder.Access.Writable => PreferencesStore.Open(folder),
                DataFolder.Access.ReadOnly => PreferencesStore.OpenReadOnly(folder),
                _ => PreferencesStore.InMemory(),
            };
        }
        world.Preferences = preferences;
        if (options.InputScript is { HasSteps: true } steps) world.Clock.StepOverride = (frame, seconds) => steps.StepAt(frame) ?? seconds;
        WavRecorder? recorder = null;
        try
        {
            // The recording hears the game from its first sound on.
            if (options.RecordAudioPath is { } wav)
            {
                recorder = WavRecorder.TryOpen(wav, world.Audio.SampleRate);
                if (recorder is not null) world.Audio.Output = recorder;
            }
            GameBootstrap.Install(world, options, replay);
        }
        catch
        {
            recorder?.Dispose();
            preferences.Dispose();
            throw;
        }
        StartMarkers.Report(StartMarkers.GameBuilt);
        return new BuiltGame(world, preferences, recorder);
    }

    /// <summary>The built game once the worker is done, or null when it failed (the failure itself comes out of the task).</summary>
    static BuiltGame? WaitForGame(Task<BuiltGame> game)
    {
        try
        {
            return game.GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            return null;
        }
    }

    static void PrepareFirstFrameText()
    {
        foreach (var (font, pixels) in GameBootstrap.FirstFrameText()) Desktop.FontPreparation.Begin(font, pixels);
    }

    /// <summary>Free space below which the asset cache (about 110 MB) is not kept, so that it cannot crowd out the player's saves.</summary>
    public const long CacheRoomBytes = 256L << 20;

    /// <summary>The cache folder in the data folder, or null (said once) when it cannot be written or the disk is nearly full.</summary>
    static string? UsableCacheFolder(string dataFolder)
    {
        string cache = Path.Combine(dataFolder, CacheFolderName);
        if (DataFolder.Prepare(cache, out string? problem) != DataFolder.Access.Writable)
        {
            Log.Error($"The asset cache {cache} cannot be used ({problem}); pictures and sounds are made afresh and not kept.");
            return null;
        }
        if (DataFolder.FreeBytes(cache) is { } free && free < CacheRoomBytes)
        {
            Log.Error($"Only {free >> 20} MB are free on the disk of {cache}; the asset cache is not used, leaving the room for preferences and scores (pictures and sounds are made afresh).");
            return null;
        }
        return cache;
    }

    /// <summary>Closes the recording; false when none could be made or it stopped early (both logged).</summary>
    static bool FinishRecording(WavRecorder? recorder)
    {
        if (recorder is null) return false;
        recorder.Close();
        if (recorder.Failed) return false;
        Log.Info($"Recorded {recorder.Seconds:0.000} s of audio to {recorder.Path}.");
        return true;
    }
}
