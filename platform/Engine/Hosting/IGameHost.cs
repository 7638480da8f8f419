namespace Prismhop.Engine;

/// <summary>
/// Runs a world's frame loop. The headless host steps exact frames; a window host steps against
/// the real clock and draws. The app builds the world and the game, then hands both to a host.
/// </summary>
public interface IGameHost
{
    /// <summary>A short name for the log ("headless", "window"); after a run, the kind it really ran as.</summary>
    string Name { get; }

    /// <summary>Gets ready before the game is installed (a window host opens its window), so that slow set-up overlaps.</summary>
    void Prepare(GameOptions options)
    {
    }

    /// <summary>
    /// Steps frames until the frame limit of <paramref name="options"/>, until the world quits or
    /// until <paramref name="stop"/> is cancelled (then it quits the world itself); returns the exit code.
    /// </summary>
    int Run(World world, GameOptions options, CancellationToken stop);
}
