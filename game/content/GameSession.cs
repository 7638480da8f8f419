namespace Prismhop.Game.Content;

/// <summary>How this process was asked to play: a mode to start at once, and whether the bot plays.</summary>
public static class GameSession
{
    static GameMode? _launchMode;

    public static bool Autoplay { get; private set; }

    /// <summary>Sets the launch options; the mode starts the next game scene (every one, when the bot plays).</summary>
    public static void Configure(GameMode? mode, bool autoplay)
    {
        _launchMode = mode;
        Autoplay = autoplay;
    }

    /// <summary>The mode to start now, if any. Without the bot it is used once; a person picks the next run.</summary>
    internal static GameMode? TakeLaunchMode()
    {
        var mode = _launchMode;
        if (!Autoplay) _launchMode = null;
        return mode;
    }
}
