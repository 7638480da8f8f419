using System.Diagnostics;

namespace Prismhop.Desktop;

/// <summary>
/// Does the first, window-independent half of opening a window on a worker at the very start of
/// the process, while the main thread reads the command line and builds the game: loading the
/// drawing library, asking whether the display answers, and starting the window library on that
/// display (its connection and input method, then its GL loader with the display's GL driver).
/// That half takes longer than everything the main thread does before it asks for the window;
/// the library then finds itself started and only makes the window and its context. Where any of
/// it cannot be done the library is left as it was, and the window opens the usual way.
/// </summary>
public static unsafe class WindowWarmUp
{
    static readonly Lock Gate = new();
    static Thread? _worker;
    static bool _started;
    static long _finishedAt;

    /// <summary>Starts a warm-up on a thread of its own, unless one is under way or waits to be used.</summary>
    public static void Begin()
    {
        lock (Gate)
        {
            if (_worker is not null) return;
            _started = false;
            _worker = new Thread(Run) { IsBackground = true, Name = "Window warm-up" };
            _worker.Start();
        }
    }

    /// <summary>
    /// Waits for the warm-up begun (at once when there is none); true when it started the window
    /// library. Nothing else may call into the window library while a warm-up runs.
    /// </summary>
    public static bool Wait()
    {
        Thread? worker;
        lock (Gate) worker = _worker;
        worker?.Join();
        return worker is not null && _started;
    }

    /// <summary>
    /// Waits for the warm-up and hands it to the window about to open: true when it started the
    /// library, with the timestamp (<see cref="Stopwatch.GetTimestamp"/>) it was done at. A later
    /// window (after this one has closed the library) gets a warm-up only if one is begun again.
    /// </summary>
    internal static bool Take(out long finishedAt)
    {
        bool started = Wait();
        finishedAt = _finishedAt;
        lock (Gate) _worker = null;
        return started;
    }

    static void Run()
    {
        try
        {
            _started = StartLibrary();
        }
        catch (Exception)
        {
            // A warm-up must never take the game down: the window opens the usual way and says
            // what is wrong there, if anything is.
            _started = false;
        }
        _finishedAt = Stopwatch.GetTimestamp();
    }

    static bool StartLibrary()
    {
        // The symbols are only searched for on Linux; elsewhere the library starts with its window.
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess || !DisplayProbe.CanOpenWindow()) return false;
        NativeHeap.KeepLean();
        // The library's start talks to the display: a display lost meanwhile is ours to report.
        X11Errors.Install();
        nint start = LibrarySymbols.Find("glfwInit");
        nint startGl = LibrarySymbols.Find("_glfwInitGLX");
        nint stop = LibrarySymbols.Find("glfwTerminate");
        if (start == 0 || startGl == 0 || stop == 0) return false;
        // Both return 1 on success. The window's own opening calls the first again, which then
        // returns at once, and calls the second as it makes the window, which returns at once too.
        if (((delegate* unmanaged[Cdecl]<int>)start)() != 1) return false;
        if (((delegate* unmanaged[Cdecl]<int>)startGl)() == 1) return true;
        // Half started would leave the GL loader marked as loaded: back to the start, so that the
        // window's opening starts afresh and reports why it fails.
        ((delegate* unmanaged[Cdecl]<void>)stop)();
        return false;
    }
}
