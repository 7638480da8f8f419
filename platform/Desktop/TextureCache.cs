using Prismhop.Engine;
using Raylib_cs;
using EngineTexture = Prismhop.Engine.Texture;

namespace Prismhop.Desktop;

/// <summary>
/// The GPU copies of the engine's textures: uploaded on first use, uploaded again when the
/// texture's version changes, unloaded once unused for a while and on shutdown. A texture kept
/// on the GPU only lets its pixels go once uploaded; before its GPU copy is unloaded they are
/// read back, so there is always exactly one copy.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    /// <summary>Frames a texture may go undrawn before its GPU copy is let go.</summary>
    public const int UnusedFrames = 300;

    const int SweepInterval = 120;

    sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public long LastUsed;
    }

    readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    long _frame;
    Texture2D _white;

    public int Count => _entries.Count;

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

    public void BeginFrame()
    {
        _frame++;
        if (_frame % SweepInterval == 0) Sweep(_frame - UnusedFrames);
    }

    public Texture2D Get(EngineTexture texture)
    {
        if (!_entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry { Gpu = Upload(texture), Version = texture.Version };
            _entries.Add(texture, entry);
        }
        else if (entry.Version != texture.Version && texture.HasPixels)
        {
            fixed (byte* pixels = texture.Pixels) Raylib.UpdateTexture(entry.Gpu, pixels);
            entry.Version = texture.Version;
        }
        entry.LastUsed = _frame;
        return entry.Gpu;
    }

    static Texture2D Upload(EngineTexture texture)
    {
        fixed (byte* pixels = texture.Pixels)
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
    }

    /// <summary>Unloads a GPU copy, first reading the pixels back when it was the only copy.</summary>
    static void Unload(EngineTexture texture, Texture2D gpu)
    {
        if (gpu.Id == 0) return;
        if (!texture.HasPixels)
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

    void Sweep(long olderThan)
    {
        foreach (var (texture, entry) in _entries)
        {
            if (entry.LastUsed >= olderThan) continue;
            Unload(texture, entry.Gpu);
            _entries.Remove(texture);
        }
    }

    public void Dispose()
    {
        foreach (var (texture, entry) in _entries) Unload(texture, entry.Gpu);
        _entries.Clear();
        if (_white.Id != 0) Raylib.UnloadTexture(_white);
        _white = default;
    }
}
