using System.Collections.Concurrent;
using Raylib_cs;
using EngineFont = Prismhop.Engine.Font;
using RayFont = Raylib_cs.Font;

namespace Prismhop.Desktop;

/// <summary>
/// Rasterises fonts ahead of the frame that first draws them: the glyphs and their atlas are made
/// on a worker (the font library's rasteriser needs no GL), so the window's first frame only
/// uploads the atlas. Whoever asks first does the work; a frame that asks while the worker is at
/// it waits for that one result rather than making it twice.
/// </summary>
public static unsafe class FontPreparation
{
    static readonly ConcurrentDictionary<(EngineFont Font, int Size), Lazy<Rasterised?>> Pending = new();

    /// <summary>Starts rasterising <paramref name="font"/> at the size <see cref="FontCache"/> draws text of <paramref name="pixels"/> from.</summary>
    public static void Begin(EngineFont? font, float pixels)
    {
        if (font?.Data is not { Length: > 0 }) return;
        var job = Job(font, FontCache.Sizes[FontCache.SizeIndexFor(pixels)]);
        ThreadPool.UnsafeQueueUserWorkItem(static j => _ = j.Value, job, preferLocal: false);
    }

    /// <summary>
    /// Whether <paramref name="font"/> at <paramref name="size"/> can be loaded without rasterising
    /// on the caller's thread: a worker has done it, or it is not a font at all (nothing to wait for).
    /// </summary>
    internal static bool IsRasterised(EngineFont font, int size) =>
        font.Data is not { Length: > 0 } || (Pending.TryGetValue((font, size), out var job) && job.IsValueCreated);

    /// <summary>Waits until <paramref name="font"/> at <paramref name="size"/> is rasterised, doing it here if no worker has begun.</summary>
    internal static void WaitFor(EngineFont font, int size)
    {
        if (font.Data is { Length: > 0 }) _ = Job(font, size).Value;
    }

    /// <summary>The font at <paramref name="size"/> with its atlas on the GPU; default when it is not a font (the caller says so).</summary>
    internal static RayFont Load(EngineFont font, int size)
    {
        var job = Job(font, size);
        var rasterised = job.Value;
        // Taken once: a later load (another window) rasterises afresh.
        Pending.TryRemove(new KeyValuePair<(EngineFont, int), Lazy<Rasterised?>>((font, size), job));
        return rasterised?.Upload() ?? default;
    }

    /// <summary>Lets go what was rasterised and never drawn (a window of another size draws from other sizes).</summary>
    internal static void DiscardUnused()
    {
        foreach (var (key, job) in Pending)
        {
            if (!Pending.TryRemove(new KeyValuePair<(EngineFont, int), Lazy<Rasterised?>>(key, job))) continue;
            job.Value?.Free();
        }
    }

    static Lazy<Rasterised?> Job(EngineFont font, int size) =>
        Pending.GetOrAdd((font, size), static key => new Lazy<Rasterised?>(() => Rasterise(key.Font, key.Size), LazyThreadSafetyMode.ExecutionAndPublication));

    // The padding the library itself gives glyphs of TrueType fonts, so text measures as it would have.
    const int Padding = 4;

    static Rasterised? Rasterise(EngineFont font, int size)
    {
        if (font.Data is not { Length: > 0 } data) return null;
        var codepoints = FontCache.CodepointsOf(font);
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(bytes, data.Length, size, points, codepoints.Length, FontType.Default);
        }
        if (glyphs == null) return null;
        var atlas = GlyphAtlas.Pack(glyphs, codepoints.Length, Padding, out var recs);
        // The glyphs' own pictures are only for drawing text into images, which the game never does.
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        return new Rasterised(size, codepoints.Length, glyphs, recs, atlas);
    }

    /// <summary>A font's glyphs and atlas in memory, waiting for the GL thread to upload the atlas.</summary>
    sealed class Rasterised(int size, int count, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
    {
        public void Free()
        {
            Raylib.UnloadImage(atlas);
            Raylib.UnloadFontData(glyphs, count);
            Raylib.MemFree(recs);
        }

        public RayFont Upload()
        {
            var texture = GlyphAtlas.Upload(atlas);
            Raylib.UnloadImage(atlas);
            if (texture.Id == 0)
            {
                Raylib.UnloadFontData(glyphs, count);
                Raylib.MemFree(recs);
                return default;
            }
            return new RayFont
            {
                BaseSize = size,
                GlyphCount = count,
                GlyphPadding = Padding,
                Texture = texture,
                Recs = recs,
                Glyphs = glyphs,
            };
        }
    }
}
