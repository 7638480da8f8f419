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
        if (level < (int)TraceLogLevel.Warning) return;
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
