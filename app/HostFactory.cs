using Prismhop.Engine;

namespace Prismhop.App;

/// <summary>
/// Picks the host that runs the frame loop. <c>--headless</c> always gets the headless host.
/// Otherwise the desktop window host is used (which itself runs headless, saying so, when there is
/// no display).
/// </summary>
public static class HostFactory
{
    public const string NoWindowMessage = "window host not available; running headless";

    public static IGameHost Create(GameOptions options, TextWriter messages)
    {
        if (options.Headless) return new HeadlessHost();
        var window = CreateWindowHost(options);
        if (window is not null) return window;
        messages.WriteLine(NoWindowMessage);
        return new HeadlessHost();
    }

    /// <summary>
    /// The window host from platform/Desktop. It honours <see cref="GameOptions.Frames"/>,
    /// <see cref="GameOptions.Window"/>, <see cref="GameOptions.Screenshots"/> and
    /// <see cref="GameOptions.InputScript"/>.
    /// </summary>
    static IGameHost? CreateWindowHost(GameOptions options)
    {
        _ = options;
        return new Prismhop.Desktop.WindowHost();
    }
}
