using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace Prismhop.Desktop.Tests;

/// <summary>
/// Real input through the X server, sent with xdotool. Each call waits for the tool to finish, so
/// what it sends is queued for the window before the game polls again: a click or key tap sent in
/// one call falls between two frames, press and release both.
/// </summary>
internal static class Xdo
{
    /// <summary>The open window's X id; skips (or, where a display is required, fails) without xdotool or X11.</summary>
    public static string Window()
    {
        if (!Installed())
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(DisplayRequirement.Variable))) Assert.Fail("xdotool is needed for the input tests (apt-get install xdotool).");
            Skip.If(true, "xdotool is not installed.");
        }
        var id = NativeWindow.X11Id();
        Assert.True(id is not null, "the window has no X11 id");
        return id!.Value.ToString(CultureInfo.InvariantCulture);
    }

    public static void Run(params object[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in arguments) start.ArgumentList.Add(Convert.ToString(a, CultureInfo.InvariantCulture)!);
        using var process = Process.Start(start)!;
        string errors = process.StandardError.ReadToEnd();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', start.ArgumentList)} failed: {errors}");
    }

    static bool Installed()
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("xdotool", "version") { RedirectStandardOutput = true, RedirectStandardError = true })!;
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (Win32Exception)
        {
            return false;
        }
    }
}
