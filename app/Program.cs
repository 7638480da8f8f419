using Prismhop.Engine;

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

    public static int Main(string[] args) => Run(args);

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        GameOptions options;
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
        }
        catch (Exception e) when (e is UsageException or InputScriptException)
        {
            errors.WriteLine($"prismhop: {e.Message}");
            return ExitUsage;
        }

        var folder = DataFolder.Resolve(options.DataFolder);
        Log.OpenFile(Path.Combine(folder.Path, LogFileName));
        if (folder.Problem is { } problem) Log.Error($"Data folder: {problem}");
        PreferencesStore? preferences = null;
        try
        {
            int seed = options.Seed ?? System.Random.Shared.Next();
            options = options with { Seed = seed };
            Log.Info($"Prismhop starting: data folder {folder.Path}, seed {seed}{(options.Mode is null ? "" : ", mode " + options.Mode)}.");

            ServicesBootstrap.Install(folder.Path, options);
            // The game's pictures and sounds are made while the rest starts up and the window opens.
            GameBootstrap.BeginLoading(options);
            var world = new World(seed);
            preferences = PreferencesStore.Open(folder.Path);
            world.Preferences = preferences;
            var host = HostFactory.Create(options, errors);
            host.Prepare(options);
            GameBootstrap.Install(world, options);

            int code = host.Run(world, options);
            world.Quit();
            Log.Info($"Prismhop stopped after {world.Clock.FrameCount} frames ({host.Name}).");
            return code;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Prismhop");
            return ExitFailed;
        }
        finally
        {
            preferences?.Dispose();
            ServicesBootstrap.Shutdown();
            Log.CloseFile();
        }
    }
}
