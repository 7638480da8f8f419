using Prismhop.Engine;
using Prismhop.Game.Content;

/// <summary>Wires the game into a world for a host: the launch options become the game's start.</summary>
public static class GameBootstrap
{
    /// <summary>Starts making the game's assets on another thread; <see cref="Install"/> waits for them.</summary>
    public static void BeginLoading(GameOptions options) => AssetLoader.BeginLoad(withMusic: true, CacheFolder(options));

    public static void Install(World world, GameOptions options)
    {
        GameMode? mode = options.Mode is { } name && Enum.TryParse<GameMode>(name, ignoreCase: true, out var parsed) ? parsed : null;
        GameSetup.Install(world, mode, options.Autoplay, withMusic: true, cacheFolder: CacheFolder(options), showLoading: !options.Headless);
    }

    static string? CacheFolder(GameOptions options) => options.CacheFolder;
}
