using Prismhop.Engine;
using Prismhop.Game.Content;

/// <summary>Wires the game into a world for a host: the launch options become the game's start.</summary>
public static class GameBootstrap
{
    public static void Install(World world, GameOptions options)
    {
        GameMode? mode = options.Mode is { } name && Enum.TryParse<GameMode>(name, ignoreCase: true, out var parsed) ? parsed : null;
        string cache = Path.Combine(DataFolder.Resolve(options.DataFolder).Path, "cache", "sounds");
        GameSetup.Install(world, mode, options.Autoplay, withMusic: true, cacheFolder: cache);
    }
}
