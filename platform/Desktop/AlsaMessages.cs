using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Prismhop.Desktop;

/// <summary>
/// Keeps ALSA's own complaints (a screenful when the machine has no sound card) off the console:
/// our audio output reports a missing device in one line instead. Does nothing where ALSA is not
/// installed.
/// </summary>
internal static unsafe class AlsaMessages
{
    static bool _done;

    public static void Silence()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler;
        set(&Ignore);
    }

    // ALSA declares the handler with a trailing "...": the fixed arguments are all it passes in
    // registers that matter here, and they are ignored.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }
}
