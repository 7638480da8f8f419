namespace Prismhop.Game.Content;

/// <summary>How this process was asked to play: a mode to start at once, and whether the bot plays.</summary>
public static class GameSession
{
    static GameMode? _launchMode;

    public static bool Autoplay { get; private set; }

    /// <summary>Whether the bot is playing a demo that the start screen began after a while without input.</summary>
    public static bool Demo { get; private set; }

    /// <summary>Sets the launch options; the mode starts the next game scene (every one, when the bot plays).</summary>
    public static void Configure(GameMode? mode, bool autoplay)
    {
        _launchMode = mode;
        Autoplay = autoplay;
        Demo = false;
    }

    /// <summary>The next game scene is a demo run of the bot in <paramref name="mode"/>.</summary>
    internal static void StartDemo(GameMode mode)
    {
        Demo = true;
        _launchMode = mode;
    }

    /// <summary>The next game scene starts a run of <paramref name="mode"/> at once, as a one-press restart asks.</summary>
    internal static void Relaunch(GameMode mode) => _launchMode = mode;

    /// <summary>The demo is over; a person picks the next run.</summary>
    internal static void EndDemo()
    {
        Demo = false;
        if (!Autoplay) _launchMode = null;
    }

    /// <summary>The mode to start now, if any. Without the bot it is used once; a person picks the next run.</summary>
    internal static GameMode? TakeLaunchMode()
    {
        var mode = _launchMode;
        if (!Autoplay && !Demo) _launchMode = null;
        return mode;
    }
}
