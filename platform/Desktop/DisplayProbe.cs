using System.Runtime.InteropServices;

namespace Prismhop.Desktop;

/// <summary>
/// Finds out whether a window can be opened before the drawing library tries: it does not
/// survive a display that is named but cannot be reached (the process dies inside it), so on
/// X11 the display is opened here first. That connection stays open for the life of the
/// process: an X server resets when its last client leaves and turns connections away while it
/// does, so closing it would leave the library's own connection, a moment later, to chance.
/// </summary>
internal static unsafe class DisplayProbe
{
    // A server that resets again and again (clients coming and going) can refuse for most of a second.
    const int Attempts = 20;
    const int PauseMilliseconds = 100;

    static bool? _answer;

    /// <summary>The size of the X screen the window opens on, once <see cref="CanOpenWindow"/> has found one; null elsewhere.</summary>
    public static (int Width, int Height)? ScreenSize { get; private set; }

    public static bool CanOpenWindow()
    {
        if (_answer is { } known) return known;
        return (_answer = Probe()).Value;
    }

    static (int, int)? ReadScreenSize(nint xlib, nint display)
    {
        if (!NativeLibrary.TryGetExport(xlib, "XDefaultScreen", out var defaultScreen)
            || !NativeLibrary.TryGetExport(xlib, "XDisplayWidth", out var width)
            || !NativeLibrary.TryGetExport(xlib, "XDisplayHeight", out var height))
        {
            return null;
        }
        int screen = ((delegate* unmanaged[Cdecl]<nint, int>)defaultScreen)(display);
        int w = ((delegate* unmanaged[Cdecl]<nint, int, int>)width)(display, screen);
        int h = ((delegate* unmanaged[Cdecl]<nint, int, int>)height)(display, screen);
        return w > 0 && h > 0 ? (w, h) : null;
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
            if (!NativeLibrary.TryGetExport(xlib, "XOpenDisplay", out var open)) return true;
            // A server in the middle of a reset turns a connection away; ask a few times before giving up.
            for (int attempt = 0; attempt < Attempts; attempt++)
            {
                var display = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(null);
                if (display != 0)
                {
                    ScreenSize = ReadScreenSize(xlib, display);
                    // Left open on purpose (see the summary), and the library with it.
                    xlib = 0;
                    return true;
                }
                Thread.Sleep(PauseMilliseconds);
            }
            return !string.IsNullOrEmpty(wayland);
        }
        finally
        {
            if (xlib != 0) NativeLibrary.Free(xlib);
        }
    }
}
