using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Prismhop.Engine;
using Raylib_cs;

namespace Prismhop.Desktop;

/// <summary>
/// Routes the drawing library's own log lines into ours, warnings and errors only, so the console
/// is not filled with its start-up chatter.
/// </summary>
public static unsafe class RaylibLog
{
    static bool _installed;

    // Per thread: the sound device may open on a worker while the window opens on the main thread,
    // and the window's lines must still be heard.
    [ThreadStatic]
    static int _quiet;

    /// <summary>Drops the library's lines on this thread until disposed: around a call whose failure we report ourselves, in one line.</summary>
    public static IDisposable Quiet()
    {
        _quiet++;
        return new QuietScope();
    }

    sealed class QuietScope : IDisposable
    {
        bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            _quiet--;
        }
    }

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLine);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnLine(int level, sbyte* format, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning || _quiet > 0) return;
        string text;
        try
        {
            text = Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
        }
        catch (Exception)
        {
            text = new string(format);
        }
        if (level >= (int)TraceLogLevel.Error) Log.Error("raylib: " + text);
        else Log.Info("raylib warning: " + text);
    }
}
