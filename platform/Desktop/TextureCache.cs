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
/// GPU copy after going undrawn for a while.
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
        public readonly Texture2D Gpu = gpu;
        public int Version = texture.Version;
        public long LastUsed;
        public bool Opaque;
        public CoverageGrid? Coverage;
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
            var gpu = Upload(texture, out bool opaque, out var coverage);
            UploadTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
            Uploads++;
            LastUploaded = texture.Name;
            entry = new Entry(texture, gpu) { Opaque = opaque, Coverage = coverage };
            if (release && !texture.HasPixels) _releasedSinceCompaction += (long)texture.Width * texture.Height * 4;
            _lookup.Add(texture, entry);
            _entries.Add(entry);
            GpuBytes += Bytes(entry.Gpu);
        }
        else if (entry.Version != texture.Version && texture.HasPixels)
        {
            fixed (byte* pixels = texture.Pixels) Raylib.UpdateTexture(entry.Gpu, pixels);
            entry.Version = texture.Version;
            entry.Opaque = IsOpaque(texture.Pixels);
            entry.Coverage = CoverageGrid.Of(texture.Pixels, texture.Width, texture.Height);
        }
        entry.LastUsed = _frame;
        return entry.Gpu;
    }

    /// <summary>Where the texture has anything to show, when most of it is clear; null for a texture worth drawing whole.</summary>
    public CoverageGrid? CoverageOf(EngineTexture texture) => _lookup.TryGetValue(texture, out var entry) ? entry.Coverage : null;

    /// <summary>Whether every pixel of the texture drawn last with <see cref="Get"/> is fully opaque.</summary>
    public bool IsOpaque(EngineTexture texture) => _lookup.TryGetValue(texture, out var entry) && entry.Opaque && entry.Gpu.Id != 0;

    static bool IsOpaque(ReadOnlySpan<byte> rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] != 255) return false;
        }
        return rgba.Length >= 4;
    }

    static long Bytes(Texture2D gpu) => gpu.Id == 0 ? 0 : (long)gpu.Width * gpu.Height * 4;

    static Texture2D Upload(EngineTexture texture, out bool opaque, out CoverageGrid? coverage)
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
        coverage = CoverageGrid.Of(bytes, texture.Width, texture.Height);
        fixed (byte* pixels = bytes) return Upload(texture, pixels);
    }

    static Texture2D Upload(EngineTexture texture, byte* pixels)
    {
        var image = new Image
        {
            Data = pixels,
            Width = texture.Width,
            Height = texture.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var gpu = Raylib.LoadTextureFromImage(image);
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
                if (image.Data != null && image.Format == PixelFormat.UncompressedR8G8B8A8 && image.Width == texture.Width && image.Height == texture.Height)
                    texture.RestorePixels(new ReadOnlySpan<byte>(image.Data, texture.Width * texture.Height * 4).ToArray());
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
            if (alive && (entry.LastUsed >= olderThan || !texture!.HasPixels))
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
