using Prismhop.Engine;

namespace Prismhop.App;

/// <summary>
/// Picks the host that runs the frame loop. <c>--headless</c> always gets the headless host.
/// Otherwise the window host is used; until the desktop backend provides one,
/// <see cref="CreateWindowHost"/> returns null and the run goes on headless, saying so once.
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
    /// The seam for the window host: return it here (built from platform/Desktop) once it exists.
    /// It must honour <see cref="GameOptions.Frames"/>, <see cref="GameOptions.Window"/>,
    /// <see cref="GameOptions.Screenshots"/> and <see cref="GameOptions.InputScript"/>.
    /// </summary>
    static IGameHost? CreateWindowHost(GameOptions options)
    {
        _ = options;
        return null;
    }
}
