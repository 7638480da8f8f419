namespace Prismhop.Engine;

/// <summary>
/// Runs a world's frame loop. The headless host steps exact frames; a window host steps against
/// the real clock and draws. The app builds the world and the game, then hands both to a host.
/// </summary>
public interface IGameHost
{
    /// <summary>A short name for the log ("headless", "window").</summary>
    string Name { get; }

    /// <summary>Gets ready before the game is installed (a window host opens its window), so that slow set-up overlaps.</summary>
    void Prepare(GameOptions options)
    {
    }

    /// <summary>Steps frames until the frame limit of <paramref name="options"/> or until the world quits; returns the exit code.</summary>
    int Run(World world, GameOptions options);
}
