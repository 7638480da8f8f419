using System.Runtime.InteropServices;

namespace Prismhop.Desktop;

/// <summary>
/// The GL's own wait for all drawing to be done. The drawing library has none; in the software
/// renderer it is what draws the frame's pixels, so calling it ahead of the buffer swap leaves the
/// swap only the copy to the screen.
/// </summary>
internal static partial class GlFinish
{
    static int _state;

    /// <summary>Whether the GL library could be reached (Linux only: elsewhere its name differs).</summary>
    public static bool Available => OperatingSystem.IsLinux() && _state >= 0;

    /// <summary>Waits for the current context's drawing to be done; false when the GL library cannot be called.</summary>
    public static bool Run()
    {
        if (!Available) return false;
        try
        {
            glFinish();
            _state = 1;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _state = -1;
            Engine.Log.Info($"Frames are shown as soon as they are drawn: {e.Message}");
            return false;
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glFinish();
}
