using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Prismhop.Desktop;

/// <summary>
/// Counts mouse-button presses as the window library's events arrive. The drawing library only
/// keeps the button state after each poll, so a click whose press and release fall between two
/// polls (a quick click, a touchpad tap) would leave no trace. Its window library (built in, not
/// exported) takes a per-window button handler; on Linux we find the setter in the library
/// file's symbol table, check the address against an exported function, put our handler in front
/// and pass every event on to the drawing library's own. Where that cannot be done the counter
/// stays off and presses are found by comparing states, as before.
/// </summary>
internal static unsafe class MouseClickCounter
{
    const int GlfwPress = 1;
    const int Buttons = 8;

    static readonly int[] Pressed = new int[Buttons];
    static readonly System.Numerics.Vector2[] FirstAt = new System.Numerics.Vector2[Buttons];
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _next;
    static nint _window;
    static bool _failedReported;

    /// <summary>Whether the counter is in front of the open window's button handler.</summary>
    public static bool Installed => _window != 0 && _window == (nint)Raylib.GetWindowHandle();

    /// <summary>Puts the counter in front of the open window's button handler; false where it cannot be done.</summary>
    public static bool Install()
    {
        if (!Raylib.IsWindowReady()) return false;
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0) return false;
        var setter = FindSetter();
        if (setter is null) return false;
        delegate* unmanaged[Cdecl]<nint, int, int, int, void> ours = &OnButton;
        var previous = setter(window, ours);
        // Installed already (a second device on the same window): keep the handler found the first time.
        if ((nint)previous != (nint)ours) _next = previous;
        _window = window;
        Array.Clear(Pressed);
        return true;
    }

    /// <summary>
    /// Presses of a button since the last call and where the pointer was at the first of them (in
    /// the library's points), then starts counting again. A click is where it was pressed, even
    /// when the pointer moved on before the frame read it.
    /// </summary>
    public static int Take(int button, out System.Numerics.Vector2 firstAt)
    {
        firstAt = default;
        if ((uint)button >= Buttons) return 0;
        int n = Pressed[button];
        firstAt = FirstAt[button];
        Pressed[button] = 0;
        return n;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnButton(nint window, int button, int action, int mods)
    {
        if (action == GlfwPress && (uint)button < Buttons)
        {
            // Events come in order, so the library's pointer is where this press happened.
            if (Pressed[button] == 0) FirstAt[button] = Raylib.GetMousePosition();
            Pressed[button]++;
        }
        var next = _next;
        if (next is not null) next(window, button, action, mods);
    }

    static delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>> _setter;
    static bool _searched;

    static delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>> FindSetter()
    {
        if (_searched) return _setter;
        _searched = true;
        try
        {
            nint address = LibrarySymbols.Find("glfwSetMouseButtonCallback");
            if (address == 0) Engine.Log.Info("Quick mouse clicks are read from button states only on this platform.");
            _setter = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)address;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or DllNotFoundException or EntryPointNotFoundException or FormatException or OverflowException)
        {
            if (!_failedReported) Engine.Log.Info($"Quick mouse clicks are read from button states only: {e.Message}");
            _failedReported = true;
        }
        return _setter;
    }
}

/// <summary>Addresses of functions inside the loaded drawing library, also of those its export table leaves out (found on Linux only).</summary>
internal static class LibrarySymbols
{
    /// <summary>An exported function the file's symbol table also lists: it proves the file is the loaded library and gives its load address.</summary>
    const string Anchor = "InitWindow";

    /// <summary>The unexported functions the window code asks for: one read of the 2.4 MB file finds them all.</summary>
    static readonly string[] Known = ["glfwSetMouseButtonCallback", "glfwGetGamepadState", "glfwPollEvents", "glfwGetX11Window", "glfwInit", "_glfwInitGLX", "glfwTerminate"];

    static readonly Lock Gate = new();

    /// <summary>What the one read found for each known name (in the order of <see cref="Known"/>): its address, or why there is none.</summary>
    static (nint Address, string? Problem)[]? _known;

    /// <summary>How often a library file has been read for its symbols in this process.</summary>
    internal static int FileReads;

    /// <summary>The address of a function of the loaded library; 0 where this cannot be found safely.</summary>
    public static nint Find(string name)
    {
        var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        // A build of the library that exports its window functions needs no search.
        if (NativeLibrary.TryGetExport(library, name, out nint exported)) return exported;
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return 0;
        int known = Array.IndexOf(Known, name);
        lock (Gate)
        {
            var (address, problem) = known >= 0 ? (_known ??= Search(library, Known))[known] : Search(library, [name])[0];
            return problem is null ? address : throw new InvalidDataException(problem);
        }
    }

    /// <summary>Reads the file for the known names on the calling thread (a worker, while the window opens), so the window code later finds them at once.</summary>
    public static void Prefetch()
    {
        try
        {
            Find(Known[0]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or DllNotFoundException or EntryPointNotFoundException or FormatException or OverflowException)
        {
            // Each caller meets the same trouble again and says so in its own words.
        }
    }

    // Arrays rather than dictionaries and lists: this runs while the process starts, where every
    // generic instantiation the precompiled code lacks waits for the JIT.
    static (nint, string?)[] Search(nint library, string[] names)
    {
        nint anchor = NativeLibrary.GetExport(library, Anchor);
        var mappings = Mapping.All();
        var mapping = Mapping.Containing(mappings, anchor) ?? throw new InvalidDataException("the drawing library is not among the mapped files");
        var symbols = ElfSymbols.Read(mapping.Path, [Anchor, .. names]);
        Interlocked.Increment(ref FileReads);
        var result = new (nint, string?)[names.Length];
        ulong anchorValue = symbols[0];
        for (int i = 0; i < names.Length; i++)
        {
            string name = names[i];
            ulong value = symbols[i + 1];
            if (anchorValue == 0 || value == 0)
            {
                result[i] = (0, $"{Path.GetFileName(mapping.Path)} does not list {name}");
                continue;
            }
            nint loadBase = checked((nint)((ulong)anchor - anchorValue));
            nint address = checked((nint)((ulong)loadBase + value));
            // Only ever call into code of that same file.
            result[i] = Mapping.IsExecutableCodeOf(mappings, address, mapping.Path) ? (address, null) : (0, $"{name} is not in the library's code");
        }
        return result;
    }

    readonly record struct Mapping(ulong Start, ulong End, bool Executable, string Path)
    {
        public static Mapping? Containing(Mapping[] mappings, nint address)
        {
            foreach (var m in mappings)
            {
                if ((ulong)address >= m.Start && (ulong)address < m.End) return m;
            }
            return null;
        }

        public static bool IsExecutableCodeOf(Mapping[] mappings, nint address, string path)
        {
            foreach (var m in mappings)
            {
                if (m.Executable && m.Path == path && (ulong)address >= m.Start && (ulong)address < m.End) return true;
            }
            return false;
        }

        /// <summary>The process's mappings of files, read once for a whole search.</summary>
        public static Mapping[] All()
        {
            var lines = File.ReadAllLines("/proc/self/maps");
            var all = new Mapping[lines.Length];
            int count = 0;
            foreach (var line in lines)
            {
                // start-end perms offset dev inode path
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length < 6 || !parts[5].StartsWith('/')) continue;
                int dash = parts[0].IndexOf('-', StringComparison.Ordinal);
                if (dash < 0) continue;
                ulong start = ulong.Parse(parts[0].AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                ulong end = ulong.Parse(parts[0].AsSpan(dash + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                all[count++] = new Mapping(start, end, parts[1].Contains('x', StringComparison.Ordinal), parts[5].Trim());
            }
            Array.Resize(ref all, count);
            return all;
        }
    }
}

/// <summary>Reads function symbols from the full symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    const uint SymbolTable = 2;
    const int FunctionType = 2;

    /// <summary>The value of each wanted function symbol, in the order asked; 0 for one the file does not list.</summary>
    public static ulong[] Read(string path, string[] wanted)
    {
        var bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> f = bytes;
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
        {
            throw new InvalidDataException($"{Path.GetFileName(path)} is not a 64-bit little-endian ELF file");
        }
        ulong sectionsAt = U64(f, 0x28);
        int sectionSize = U16(f, 0x3A);
        int sectionCount = U16(f, 0x3C);
        if (sectionSize < 64) throw new InvalidDataException("bad section header size");
        var found = new ulong[wanted.Length];
        var wantedBytes = new byte[wanted.Length][];
        for (int w = 0; w < wanted.Length; w++) wantedBytes[w] = System.Text.Encoding.ASCII.GetBytes(wanted[w]);
        for (int i = 0; i < sectionCount; i++)
        {
            var section = Slice(f, sectionsAt + (ulong)(i * sectionSize), 64);
            if (U32(section, 4) != SymbolTable) continue;
            var table = Slice(f, U64(section, 0x18), U64(section, 0x20));
            ulong entry = U64(section, 0x38);
            uint link = U32(section, 0x28);
            if (entry < 24 || link >= sectionCount) throw new InvalidDataException("bad symbol table");
            var strings = Slice(f, sectionsAt + (ulong)(link * sectionSize), 64);
            var names = Slice(f, U64(strings, 0x18), U64(strings, 0x20));
            for (ulong at = 0; at + entry <= (ulong)table.Length; at += entry)
            {
                var symbol = table.Slice((int)at, 24);
                if ((symbol[4] & 0xF) != FunctionType) continue;
                ulong value = U64(symbol, 8);
                if (value == 0) continue;
                uint nameAt = U32(symbol, 0);
                if (nameAt >= names.Length) continue;
                var rest = names[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end <= 0) continue;
                for (int w = 0; w < wantedBytes.Length; w++)
                {
                    if (found[w] == 0 && rest[..end].SequenceEqual(wantedBytes[w])) found[w] = value;
                }
            }
        }
        return found;
    }

    static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> f, ulong offset, ulong length)
    {
        if (offset > (ulong)f.Length || length > (ulong)f.Length - offset) throw new InvalidDataException("a section lies outside the file");
        return f.Slice((int)offset, (int)length);
    }

    static ulong U64(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt64LittleEndian(s[at..]);

    static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);

    static int U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);
}
