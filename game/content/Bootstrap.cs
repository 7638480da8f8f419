using Prismhop.Engine;
using Prismhop.Game.Content;

/// <summary>Wires the game into a world for a host: the launch options become the game's start.</summary>
public static class GameBootstrap
{
    /// <summary>
    /// Starts making the game's assets on another thread for a headless run, whose
    /// <see cref="Install"/> waits for them. A window's first frame comes first: its loading
    /// screen begins them once that frame is shown.
    /// </summary>
    public static void BeginLoading(GameOptions options)
    {
        // The frame loop's hottest code is compiled on a worker meanwhile.
        HotCode.CompileAhead(typeof(World).Assembly, typeof(Prismhop.Services.HouseAds).Assembly, typeof(GameBootstrap).Assembly);
        if (options.Headless) AssetLoader.BeginLoad(withMusic: true, CacheFolder(options));
    }

    /// <summary>The fonts and sizes of the first frame's text (the loading screen's), to be rasterised ahead.</summary>
    public static IEnumerable<(Font? Font, float Pixels)> FirstFrameText() => LoadingScreen.Text();

    /// <param name="replay">A replay to play back instead of a run of the player's; the game quits when it is over.</param>
    public static void Install(World world, GameOptions options, ReplayFile? replay = null)
    {
        // A window's frames must never wait for the bot's thinking; a headless run's must play the same every time.
        SweepTiming.TakeWhenReady = !options.Headless;
        GameMode? mode = options.Mode is { } name && Enum.TryParse<GameMode>(name, ignoreCase: true, out var parsed) ? parsed : null;
        ReplaySession.Configure(options.ReplayFolder);
        if (replay is not null)
        {
            GameSetup.Install(world, replay.Mode, autoplay: false, withMusic: true, cacheFolder: CacheFolder(options), showLoading: !options.Headless, beforeFirstScene: () => ReplaySession.PlayFromCommandLine(replay, options.ReplayPath ?? "replay"));
            return;
        }
        GameSetup.Install(world, mode, options.Autoplay, withMusic: true, cacheFolder: CacheFolder(options), showLoading: !options.Headless);
    }

    static string? CacheFolder(GameOptions options) => options.CacheFolder;
}
