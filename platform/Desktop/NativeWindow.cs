using Raylib_cs;

namespace Prismhop.Desktop;

/// <summary>The open window as the window system knows it, for tools that address it from outside (tests driving it with synthetic input).</summary>
internal static unsafe class NativeWindow
{
    /// <summary>The X11 window id of the open window; null without one or off X11.</summary>
    public static ulong? X11Id()
    {
        if (!Raylib.IsWindowReady()) return null;
        nint getter;
        try
        {
            getter = LibrarySymbols.Find("glfwGetX11Window");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or DllNotFoundException or EntryPointNotFoundException or FormatException or OverflowException)
        {
            return null;
        }
        if (getter == 0) return null;
        ulong id = ((delegate* unmanaged[Cdecl]<nint, ulong>)getter)((nint)Raylib.GetWindowHandle());
        return id == 0 ? null : id;
    }
}
