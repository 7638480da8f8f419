using Prismhop.Desktop;

namespace Prismhop.Desktop.Tests;

/// <summary>
/// Window tests need a display. Without one they are skipped, unless PRISMHOP_REQUIRE_DISPLAY is
/// set (CI sets it and starts Xvfb): then a missing display is a failure.
/// </summary>
internal static class DisplayRequirement
{
    public const string Variable = "PRISMHOP_REQUIRE_DISPLAY";

    public static void Check()
    {
        if (WindowHost.DisplayAvailable) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
        {
            Assert.Fail($"{Variable} is set but no display is available (DISPLAY is empty or does not answer): start Xvfb or run under xvfb-run -a.");
        }
        Skip.If(true, "No display (DISPLAY is not set or does not answer); run under xvfb-run -a to include the window tests.");
    }
}
