using Prismhop.Engine;
using Prismhop.Game.Content;

/// <summary>Wires the game into a world for a host: the launch options become the game's start.</summary>
public static class GameBootstrap
{
    public static void Install(World world, GameOptions options)
    {
        GameMode? mode = options.Mode is { } name && Enum.TryParse<GameMode>(name, ignoreCase: true, out var parsed) ? parsed : null;
        GameSetup.Install(world, options.Seed ?? world.Random.Seed, mode, options.Autoplay, withMusic: true);
    }
}
