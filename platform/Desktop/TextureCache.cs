using System.Runtime;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Prismhop.Engine;
using Raylib_cs;
using EngineTexture = Prismhop.Engine.Texture;

namespace Prismhop.Desktop;

/// <summary>
/// The GPU copies of the engine's textures: uploaded on first use, uploaded again when the
/// texture's version changes, let go once the texture itself is gone, and on shutdown. A texture
/// kept on the GPU only lets its pixels go once uploaded and keeps its GPU copy while it lives,
/// so there is always exactly one copy and no round trip through memory; before that copy is
/// unloaded at shutdown the pixels are read back. A texture that keeps its pixels anyway loses its
/// GPU copy after going undrawn for a while, unless it is kept (<see cref="Keep"/>).
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    /// <summary>Frames a texture that still has its pixels may go undrawn before its GPU copy is let go.</summary>
    public const int UnusedFrames = 300;

    const int SweepInterval = 120;

    /// <summary>Bytes of pixels let go after their upload beyond which the next sweep compacts the managed heap once.</summary>
    public const long CompactAfterBytes = 4L << 20;

    sealed class Entry(EngineTexture texture, Texture2D gpu)
    {
        // Weak, so that the cache keeps no picture (nor the scene that made it) alive.
        public readonly WeakReference<EngineTexture> Owner = new(texture);
        public Texture2D Gpu = gpu;
        public int Version = texture.Version;
        public long LastUsed;
        public bool Opaque;
        public CoverageGrid? Coverage;

        /// <summary>Kept while the texture lives, drawn or not: the game said it will show it again.</summary>
        public bool Kept;

        /// <summary>Every pixel the same: any part of it, stretched any way, draws the same colour.</summary>
        public bool Plain;
    }

    readonly ConditionalWeakTable<EngineTexture, Entry> _lookup = [];
    readonly List<Entry> _entries = [];
    long _frame;
    long _releasedSinceCompaction;
    Texture2D _white;

    /// <summary>The GPU copies held now.</summary>
    public int Count => _entries.Count;

    /// <summary>Bytes of pixels the GPU copies hold.</summary>
    public long GpuBytes { get; private set; }

    /// <summary>A 1x1 white texture, for plain-coloured quads drawn through a shader.</summary>
    public Texture2D White
    {
        get
        {
            if (_white.Id == 0)
            {
                var image = Raylib.GenImageColor(1, 1, Color.White);
                _white = Raylib.LoadTextureFromImage(image);
                Raylib.UnloadImage(image);
            }
            return _white;
        }
    }

    /// <summary>Pictures uploaded so far, the time it took (stopwatch ticks) and the latest one's name.</summary>
    public long Uploads { get; private set; }

    public long UploadTicks { get; private set; }

    public string? LastUploaded { get; private set; }

    /// <summary>How often the heap was compacted after pixels were let go.</summary>
    public int Compactions { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        if (_frame % SweepInterval != 0) return;
        Sweep(_frame - UnusedFrames);
        // The first pictures on screen let go of megabytes of pixels at once; without a compaction
        // the large-object heap would keep their room, and the process its size, for good.
        if (_releasedSinceCompaction >= CompactAfterBytes)
        {
            _releasedSinceCompaction = 0;
            Compactions++;
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        }
    }

    public Texture2D Get(EngineTexture texture)
    {
        if (!_lookup.TryGetValue(texture, out var entry))
        {
            bool release = texture.KeepOnGpuOnly && texture.HasPixels;
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            var gpu = Upload(texture, out bool opaque, out bool plain, out var coverage);
            entry = Add(texture, gpu, opaque, plain, coverage, release, started);
        }
        else if (entry.Version != texture.Version && texture.HasPixels)
        {
            var changed = texture.Pixels;
            if (entry.Gpu.Format == PixelFormat.UncompressedR8G8B8A8 && GreyTextures.FormatFor(changed) == PixelFormat.UncompressedR8G8B8A8)
            {
                fixed (byte* pixels = changed) Raylib.UpdateTexture(entry.Gpu, pixels);
            }
            else
            {
                // Held in fewer bytes, or now fit for them: made again in the form its pixels need.
                GpuBytes -= Bytes(entry.Gpu);
                Raylib.UnloadTexture(entry.Gpu);
                fixed (byte* pixels = changed) entry.Gpu = Upload(texture, pixels);
                GpuBytes += Bytes(entry.Gpu);
            }
            entry.Version = texture.Version;
            entry.Opaque = IsOpaque(texture.Pixels);
            entry.Plain = IsPlain(texture.Pixels);
            entry.Coverage = CoverageGrid.Of(texture.Pixels, texture.Width, texture.Height);
        }
        entry.LastUsed = _frame;
        return entry.Gpu;
    }

    Entry Add(EngineTexture texture, Texture2D gpu, bool opaque, bool plain, CoverageGrid? coverage, bool release, long started)
    {
        UploadTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        Uploads++;
        LastUploaded = texture.Name;
        var entry = new Entry(texture, gpu) { Opaque = opaque, Plain = plain, Coverage = coverage };
        if (release && !texture.HasPixels) _releasedSinceCompaction += (long)texture.Width * texture.Height * 4;
        _lookup.Add(texture, entry);
        _entries.Add(entry);
        GpuBytes += Bytes(entry.Gpu);
        return entry;
    }

    /// <summary>
    /// A texture's pixels made ready off the GL thread (<see cref="Unpack"/>): unpacked where the
    /// texture holds them packed, and looked over for what the drawing needs to know of them.
    /// </summary>
    public sealed class Unpacked : IDisposable
    {
        internal byte* Pixels;
        internal bool Owned;
        internal bool Opaque;
        internal bool Plain;
        internal CoverageGrid? Coverage;
        internal int Version;
        internal byte[]? Held;

        public void Dispose()
        {
            if (Owned && Pixels != null) NativeMemory.Free(Pixels);
            Pixels = null;
            Held = null;
        }
    }

    /// <summary>
    /// Does the work of an upload that needs no GL, for any thread: the unpacking and the look over
    /// the pixels. Null when the texture has no pixels to read (the GPU holds them alone).
    /// </summary>
    public static Unpacked? Unpack(EngineTexture texture)
    {
        int version = texture.Version;
        if (texture.IsPacked)
        {
            nuint length = (nuint)texture.Width * (nuint)texture.Height * 4;
            var unpacked = (byte*)NativeMemory.Alloc(length);
            var span = new ReadOnlySpan<byte>(unpacked, (int)length);
            texture.UnpackInto(new Span<byte>(unpacked, (int)length));
            return new Unpacked { Pixels = unpacked, Owned = true, Opaque = IsOpaque(span), Plain = IsPlain(span), Coverage = CoverageGrid.Of(span, texture.Width, texture.Height), Version = version };
        }
        if (!texture.HasPixels) return null;
        var bytes = texture.Pixels;
        return new Unpacked { Held = bytes, Opaque = IsOpaque(bytes), Plain = IsPlain(bytes), Coverage = CoverageGrid.Of(bytes, texture.Width, texture.Height), Version = version };
    }

    /// <summary>
    /// Uploads a texture from pixels made ready by <see cref="Unpack"/> and keeps it (see
    /// <see cref="Keep"/>); false, and nothing done, when they no longer fit it (it changed meanwhile).
    /// A texture the GPU holds already is only kept.
    /// </summary>
    public bool Keep(EngineTexture texture, Unpacked ready)
    {
        ArgumentNullException.ThrowIfNull(ready);
        if (_lookup.TryGetValue(texture, out var held))
        {
            held.Kept = true;
            return true;
        }
        if (ready.Version != texture.Version || (ready.Pixels == null && ready.Held is null)) return false;
        bool release = texture.KeepOnGpuOnly && texture.HasPixels;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        Texture2D gpu;
        if (ready.Held is { } bytes)
        {
            fixed (byte* pixels = bytes) gpu = Upload(texture, pixels);
        }
        else
        {
            gpu = Upload(texture, ready.Pixels);
        }
        var entry = Add(texture, gpu, ready.Opaque, ready.Plain, ready.Coverage, release, started);
        entry.Kept = true;
        entry.LastUsed = _frame;
        return true;
    }

    /// <summary>Whether the texture has a GPU copy now.</summary>
    public bool Holds(EngineTexture texture) => _lookup.TryGetValue(texture, out _);

    /// <summary>
    /// Uploads the texture now if it has no GPU copy, and keeps the copy while the texture lives,
    /// drawn or not: uploading it again when it next shows would cost that frame the unpacking.
    /// </summary>
    public void Keep(EngineTexture texture)
    {
        Get(texture);
        if (_lookup.TryGetValue(texture, out var entry)) entry.Kept = true;
    }

    /// <summary>Where the texture has anything to show, when most of it is clear; null for a texture worth drawing whole.</summary>
    public CoverageGrid? CoverageOf(EngineTexture texture) => _lookup.TryGetValue(texture, out var entry) ? entry.Coverage : null;

    /// <summary>Whether every pixel of the texture drawn last with <see cref="Get"/> is fully opaque.</summary>
    public bool IsOpaque(EngineTexture texture) => _lookup.TryGetValue(texture, out var entry) && entry.Opaque && entry.Gpu.Id != 0;

    /// <summary>Whether every pixel of the texture drawn last with <see cref="Get"/> is the same, and opaque.</summary>
    public bool IsPlainAndOpaque(EngineTexture texture) => _lookup.TryGetValue(texture, out var entry) && entry.Plain && entry.Opaque && entry.Gpu.Id != 0;

    static bool IsPlain(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length < 4) return false;
        var pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba);
        uint first = pixels[0];
        for (int i = 1; i < pixels.Length; i++)
        {
            if (pixels[i] != first) return false;
        }
        return true;
    }

    static bool IsOpaque(ReadOnlySpan<byte> rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] != 255) return false;
        }
        return rgba.Length >= 4;
    }

    static long Bytes(Texture2D gpu) => gpu.Id == 0 ? 0 : Raylib.GetPixelDataSize(gpu.Width, gpu.Height, gpu.Format);

    static Texture2D Upload(EngineTexture texture, out bool opaque, out bool plain, out CoverageGrid? coverage)
    {
        if (texture.IsPacked)
        {
            // Unpacked for the GPU alone, outside the managed heap, and given back at once.
            nuint length = (nuint)texture.Width * (nuint)texture.Height * 4;
            var unpacked = (byte*)NativeMemory.Alloc(length);
            try
            {
                texture.UnpackInto(new Span<byte>(unpacked, (int)length));
                opaque = IsOpaque(new ReadOnlySpan<byte>(unpacked, (int)length));
                plain = IsPlain(new ReadOnlySpan<byte>(unpacked, (int)length));
                coverage = CoverageGrid.Of(new ReadOnlySpan<byte>(unpacked, (int)length), texture.Width, texture.Height);
                return Upload(texture, unpacked);
            }
            finally
            {
                NativeMemory.Free(unpacked);
            }
        }
        var bytes = texture.Pixels;
        opaque = IsOpaque(bytes);
        plain = IsPlain(bytes);
        coverage = CoverageGrid.Of(bytes, texture.Width, texture.Height);
        fixed (byte* pixels = bytes) return Upload(texture, pixels);
    }

    static Texture2D Upload(EngineTexture texture, byte* pixels)
    {
        var rgba = new ReadOnlySpan<byte>(pixels, texture.Width * texture.Height * 4);
        var format = GreyTextures.FormatFor(rgba);
        var narrow = format == PixelFormat.UncompressedR8G8B8A8 ? null : GreyTextures.Narrow(rgba, format);
        var image = new Image
        {
            Data = narrow != null ? narrow : pixels,
            Width = texture.Width,
            Height = texture.Height,
            Mipmaps = 1,
            Format = format,
        };
        Texture2D gpu;
        try
        {
            gpu = Raylib.LoadTextureFromImage(image);
        }
        finally
        {
            if (narrow != null) NativeMemory.Free(narrow);
        }
        if (gpu.Id == 0) Log.Error($"Could not upload {texture} to the GPU; it draws as nothing.");
        else Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        if (gpu.Id != 0) texture.ReleasePixels();
        return gpu;
    }

    /// <summary>Unloads a GPU copy, first reading the pixels back when it was the only copy of a texture still in use.</summary>
    static void Unload(EngineTexture? texture, Texture2D gpu)
    {
        if (gpu.Id == 0) return;
        if (texture is { HasPixels: false })
        {
            var image = Raylib.LoadImageFromTexture(gpu);
            try
            {
                if (GreyTextures.Widen(image, texture.Width, texture.Height) is { } pixels) texture.RestorePixels(pixels);
                else Log.Error($"Could not read {texture} back from the GPU; it will draw as nothing after this.");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        Raylib.UnloadTexture(gpu);
    }

    /// <summary>
    /// Lets go the GPU copies of textures that are gone, and of those undrawn since
    /// <paramref name="olderThan"/> that have their pixels anyway. The only copy of a living
    /// picture stays: reading it back and uploading it again would hold it twice on the way.
    /// </summary>
    void Sweep(long olderThan)
    {
        int kept = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            bool alive = entry.Owner.TryGetTarget(out var texture);
            if (alive && (entry.LastUsed >= olderThan || !texture!.HasPixels || entry.Kept))
            {
                _entries[kept++] = entry;
                continue;
            }
            if (alive) _lookup.Remove(texture!);
            GpuBytes -= Bytes(entry.Gpu);
            Raylib.UnloadTexture(entry.Gpu);
        }
        _entries.RemoveRange(kept, _entries.Count - kept);
    }

    public void Dispose()
    {
        foreach (var entry in _entries)
        {
            entry.Owner.TryGetTarget(out var texture);
            if (texture is not null) _lookup.Remove(texture);
            Unload(texture, entry.Gpu);
        }
        _entries.Clear();
        GpuBytes = 0;
        if (_white.Id != 0) Raylib.UnloadTexture(_white);
        _white = default;
    }
}
