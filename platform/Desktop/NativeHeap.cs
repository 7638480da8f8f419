using System.Runtime.InteropServices;
using Prismhop.Engine;

namespace Prismhop.Desktop;

/// <summary>
/// Tells the C library's allocator to keep the window's process lean. By default every thread
/// that allocates may get an arena of its own (the software GL alone runs one thread a core),
/// and after the first large block is given back the allocator keeps every later large block in
/// its heap instead of mapping it, so the pictures unpacked for the GPU and the GL's own textures
/// leave megabytes resident after they are freed. Two arenas, and large blocks always mapped and
/// unmapped, keep what was given back out of the resident set.
/// </summary>
internal static partial class NativeHeap
{
    // mallopt's parameters in glibc's malloc.h.
    const int MmapThreshold = -3, ArenaMax = -8;

    /// <summary>Blocks of this size and more are mapped on their own, and given back to the system when freed.</summary>
    public const int LargeBlock = 128 * 1024;

    public const int Arenas = 2;

    static int _done;

    /// <summary>Sets the allocator up, once; where the C library has no such settings nothing changes.</summary>
    public static void KeepLean()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _done, 1) == 1) return;
        try
        {
            // Zero is mallopt's failure; musl, say, has none of these settings.
            if (MallOpt(ArenaMax, Arenas) == 0 || MallOpt(MmapThreshold, LargeBlock) == 0)
                Log.Info("The C library's allocator takes no arena or mapping settings; it runs as it is.");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its own allocator stands.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);
}
