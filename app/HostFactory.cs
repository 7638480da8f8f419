using Prismhop.Desktop;
using Prismhop.Engine;

namespace Prismhop.App;

/// <summary>
/// Picks the host that runs the frame loop: <c>--headless</c> gets the headless host, anything
/// else the window host (which itself runs headless, saying so, when there is no display).
/// </summary>
public static class HostFactory
{
    public static IGameHost Create(GameOptions options) => options.Headless ? new HeadlessHost() : new WindowHost();
}
