using Prismhop.Engine;
using Raylib_cs;
using EngineFont = Prismhop.Engine.Font;
using RayFont = Raylib_cs.Font;

namespace Prismhop.Desktop;

/// <summary>
/// The engine's TrueType fonts rasterised at a few pixel sizes, loaded the first time a size is
/// needed; text is drawn from the nearest size at or above the one asked for, scaled.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    /// <summary>The sizes fonts are rasterised at, in pixels.</summary>
    public static readonly int[] Sizes = [32, 64, 128];

    // Printable ASCII, and Latin-1 for names and fetched texts.
    static readonly int[] Ascii = BuildCodepoints(latin1: false);
    static readonly int[] Latin1 = BuildCodepoints(latin1: true);

    /// <summary>The characters <paramref name="font"/> is rasterised with.</summary>
    internal static int[] CodepointsOf(EngineFont font) => font.Characters == FontCharacters.Ascii ? Ascii : Latin1;

    sealed class Entry
    {
        public readonly RayFont[] Loaded = new RayFont[Sizes.Length];
        public readonly bool[] Tried = new bool[Sizes.Length];
        public bool Failed;
    }

    readonly Dictionary<EngineFont, Entry> _entries = new(ReferenceEqualityComparer.Instance);

    /// <summary>Font sizes loaded so far and the time it took (stopwatch ticks).</summary>
    public long Loads { get; private set; }

    public long LoadTicks { get; private set; }

    static int[] BuildCodepoints(bool latin1)
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        if (latin1)
        {
            for (int c = 160; c < 256; c++) list.Add(c);
        }
        return [.. list];
    }

    /// <summary>The index in <see cref="Sizes"/> used for text of <paramref name="pixels"/>.</summary>
    public static int SizeIndexFor(float pixels)
    {
        for (int i = 0; i < Sizes.Length; i++)
        {
            if (pixels <= Sizes[i]) return i;
        }
        return Sizes.Length - 1;
    }

    /// <summary>The rasterised font for text of <paramref name="pixels"/>; the library's own font when there is none or it failed to load.</summary>
    public RayFont Get(EngineFont? font, float pixels)
    {
        if (font is null) return Raylib.GetFontDefault();
        if (!_entries.TryGetValue(font, out var entry))
        {
            entry = new Entry();
            _entries.Add(font, entry);
        }
        if (entry.Failed) return Raylib.GetFontDefault();
        int index = SizeIndexFor(pixels);
        if (!entry.Tried[index])
        {
            entry.Tried[index] = true;
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            entry.Loaded[index] = Load(font, Sizes[index]);
            LoadTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
            Loads++;
            if (entry.Loaded[index].Texture.Id == 0)
            {
                entry.Failed = true;
                Log.Error($"{font} could not be read as a TrueType font; its text is drawn in the built-in font.");
                return Raylib.GetFontDefault();
            }
        }
        return entry.Loaded[index];
    }

    static RayFont Load(EngineFont font, int size)
    {
        if (font.Data is not { Length: > 0 }) return default;
        var loaded = FontPreparation.Load(font, size);
        if (loaded.GlyphCount == 0 || loaded.Texture.Id == 0) return default;
        Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        return loaded;
    }

    public void Dispose()
    {
        uint defaultTexture = Raylib.GetFontDefault().Texture.Id;
        foreach (var entry in _entries.Values)
        {
            foreach (var f in entry.Loaded)
            {
                if (f.Texture.Id != 0 && f.Texture.Id != defaultTexture) Raylib.UnloadFont(f);
            }
        }
        _entries.Clear();
        FontPreparation.DiscardUnused();
    }
}
