using System.Runtime.InteropServices;

namespace Prismhop.Desktop;

/// <summary>
/// Finds out whether a window can be opened before the drawing library tries: it does not
/// survive a display that is named but cannot be reached, so on X11 the display is opened once
/// and closed again first.
/// </summary>
internal static unsafe class DisplayProbe
{
    const int Attempts = 5;

    static bool? _answer;

    public static bool CanOpenWindow()
    {
        if (_answer is { } known) return known;
        return (_answer = Probe()).Value;
    }

    static bool Probe()
    {
        if (!OperatingSystem.IsLinux()) return true;
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x)) return !string.IsNullOrEmpty(wayland);
        // Without Xlib here the library could not use X11 either; trust the variable then.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var xlib)) return true;
        try
        {
            if (!NativeLibrary.TryGetExport(xlib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(xlib, "XCloseDisplay", out var close)) return true;
            // A busy X server now and then turns a connection away; ask a few times before giving up.
            for (int attempt = 0; attempt < Attempts; attempt++)
            {
                var display = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(null);
                if (display != 0)
                {
                    ((delegate* unmanaged[Cdecl]<nint, int>)close)(display);
                    return true;
                }
                Thread.Sleep(50);
            }
            return !string.IsNullOrEmpty(wayland);
        }
        finally
        {
            NativeLibrary.Free(xlib);
        }
    }
}
