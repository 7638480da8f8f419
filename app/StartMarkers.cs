using System.Diagnostics;
using System.Globalization;
using Prismhop.Desktop;

namespace Prismhop.App;

/// <summary>
/// With <see cref="WindowHost.FirstFrameMarkerVariable"/> set, the stages of a start are printed
/// beside the window's own markers ("prismhop-STAGE-ms N", the time since the process started),
/// so a measurement can tell where a start's time goes.
/// </summary>
static class StartMarkers
{
    public const string CommandLine = "prismhop-command-line-ms";
    public const string GameBuilt = "prismhop-game-built-ms";

    static readonly bool On = Environment.GetEnvironmentVariable(WindowHost.FirstFrameMarkerVariable) == "1";

    public static void Report(string marker)
    {
        if (!On) return;
        using var self = Process.GetCurrentProcess();
        double ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
        Console.Out.WriteLine($"{marker} {ms.ToString("0.0", CultureInfo.InvariantCulture)}");
        Console.Out.Flush();
    }
}
