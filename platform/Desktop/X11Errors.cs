using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Prismhop.Engine;

namespace Prismhop.Desktop;

/// <summary>
/// Keeps X11's default handlers from ending the process. By default Xlib exits with code 1 on any
/// protocol error (as when another program destroys our window: every later drawing call fails)
/// and on a lost connection (the X server went away). Here a protocol error about our window
/// only marks the window as gone, so the frame loop ends the game the normal way; a lost
/// connection cannot be returned from, so <see cref="ConnectionLost"/> runs the ending there and
/// then the process exits with <see cref="ExitDisplayLost"/>.
/// </summary>
internal static unsafe class X11Errors
{
    /// <summary>The exit code of a game whose display went away.</summary>
    public const int ExitDisplayLost = 3;

    // Xlib's error codes for a window or drawable that no longer exists.
    const byte BadWindow = 3;
    const byte BadDrawable = 9;

    static delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, XErrorEvent*, int>, nint> _setErrorHandler;
    static delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int>, nint> _setIOErrorHandler;
    static bool _loaded;
    static int _windowGone;
    static int _otherErrors;

    /// <summary>Runs on the main thread inside Xlib when the display is lost; the process exits when it returns.</summary>
    public static Action? ConnectionLost { get; set; }

    /// <summary>Whether a protocol error said our window no longer exists.</summary>
    public static bool WindowGone => Volatile.Read(ref _windowGone) != 0;

    [StructLayout(LayoutKind.Sequential)]
    internal struct XErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    /// <summary>
    /// Puts our handlers in place; call it before the window opens and once a frame, since the
    /// window library swaps in handlers of its own around some calls.
    /// </summary>
    public static void Install()
    {
        if (!_loaded)
        {
            _loaded = true;
            if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out var xlib)) return;
            if (NativeLibrary.TryGetExport(xlib, "XSetErrorHandler", out var set)) _setErrorHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, XErrorEvent*, int>, nint>)set;
            if (NativeLibrary.TryGetExport(xlib, "XSetIOErrorHandler", out var setIO)) _setIOErrorHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int>, nint>)setIO;
        }
        if (_setErrorHandler != null) _setErrorHandler(&OnError);
        if (_setIOErrorHandler != null) _setIOErrorHandler(&OnConnectionLost);
    }

    /// <summary>Forgets a window that was gone, for the next window.</summary>
    public static void Reset() => Volatile.Write(ref _windowGone, 0);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OnError(nint display, XErrorEvent* e)
    {
        try
        {
            if (e->ErrorCode is BadWindow or BadDrawable)
            {
                if (Interlocked.Exchange(ref _windowGone, 1) == 0) Log.Error("The window was destroyed from outside; the game stops.");
                // The drawing calls that follow fail on it too (as GLX errors); they say nothing new.
            }
            else if (!WindowGone && Interlocked.Increment(ref _otherErrors) == 1)
            {
                Log.Error($"X11 error {e->ErrorCode} (request {e->RequestCode}.{e->MinorCode}); the game goes on.");
            }
        }
        catch (Exception)
        {
            // Nothing may escape into Xlib.
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OnConnectionLost(nint display)
    {
        try
        {
            Log.Error("The connection to the display was lost; the game stops.");
            ConnectionLost?.Invoke();
        }
        catch (Exception e)
        {
            try
            {
                Log.Exception(e, "Ending after the display was lost");
            }
            catch (Exception)
            {
                // Nothing may escape into Xlib.
            }
        }
        Environment.Exit(ExitDisplayLost);
        return 0;
    }
}
