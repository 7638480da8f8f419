using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Prismhop.Desktop.Tests;

/// <summary>
/// Points ALSA at its null device for the whole test run, before anything opens a sound device,
/// so tests never play through (or wait for) real hardware.
/// </summary>
internal static partial class NullSoundDevice
{
    public static string? ConfigPath { get; private set; }

    [ModuleInitializer]
    internal static void Install()
    {
        // This run's own file: one shared with a run beside it could be read while that run rewrites it.
        string path = Path.Combine(Prismhop.Testing.RunFolder.Of("prismhop-desktop-tests-sound"), "alsa-null.conf");
        File.WriteAllText(path, "pcm.!default { type null }\nctl.!default { type null }\n");
        Environment.SetEnvironmentVariable("ALSA_CONFIG_PATH", path);
        // The runtime keeps its own copy of the environment; ALSA reads the C library's.
        if (OperatingSystem.IsLinux()) SetNative("ALSA_CONFIG_PATH", path, 1);
        ConfigPath = path;
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNative(string name, string value, int overwrite);
}
