using System.Numerics;
using System.Text;
using Prismhop.Engine;
using Raylib_cs;
using RayFont = Raylib_cs.Font;

namespace Prismhop.Desktop;

/// <summary>
/// The UTF-8 bytes (zero-terminated, ready for the native text calls) and the measured size of
/// each UI text, kept until its string, font or size changes, so drawing the same text frame after
/// frame encodes and measures nothing. An outlined text that holds still also keeps its outline
/// drawn once into a texture of its own (<see cref="Bake"/>), so a frame draws the outline as one
/// quad instead of the text eight times over.
/// </summary>
internal sealed unsafe class TextCache : IDisposable
{
    const int SweepInterval = 300;

    /// <summary>Outlines drawn into textures in one frame at most: a screen full of new texts spreads the work.</summary>
    public const int BakesPerFrame = 4;

    /// <summary>The largest side of an outline texture; a bigger text is outlined by drawing it over.</summary>
    public const int LargestBake = 2048;

    /// <summary>The eight copies an outline is made of, a step of its width each way.</summary>
    internal static readonly Vector2[] OutlineDirections =
    [
        new(-1, -1), new(0, -1), new(1, -1),
        new(-1, 0), new(1, 0),
        new(-1, 1), new(0, 1), new(1, 1),
    ];

    internal sealed class Entry
    {
        public string? Text;
        public byte[] Utf8 = [0];
        public uint FontTexture;
        public float FontSize;
        public float Spacing;
        public Vector2 Size;
        public long LastUsed;

        /// <summary>The frame the text, font or size last changed.</summary>
        public long ChangedAt;

        /// <summary>The outline drawn in white, its coverage in the alpha; none until baked.</summary>
        public RenderTexture2D Outline;

        /// <summary>Room round the text in <see cref="Outline"/>, in pixels.</summary>
        public int OutlinePad;

        public float OutlineWidth;

        /// <summary>The frame the outline was drawn; stale once the text changes after it.</summary>
        public long BakedAt = -1;

        public bool HasOutline(float width) => Outline.Id != 0 && BakedAt >= ChangedAt && OutlineWidth == width;
    }

    readonly Dictionary<object, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    long _frame;
    int _bakesThisFrame;

    public int Count => _entries.Count;

    /// <summary>Outlines drawn into textures so far.</summary>
    public int Bakes { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        _bakesThisFrame = 0;
        if (_frame % SweepInterval != 0) return;
        foreach (var (owner, entry) in _entries)
        {
            if (entry.LastUsed >= _frame - SweepInterval) continue;
            Release(entry);
            _entries.Remove(owner);
        }
    }

    /// <summary>
    /// Draws the entry's outline into its texture when the text has held still since the last
    /// frame and the outline is missing or stale; false when the outline is to be drawn over as before.
    /// Call outside any other texture target and before the frame's own drawing.
    /// </summary>
    public bool Bake(Entry entry, RayFont font, float width)
    {
        if (entry.HasOutline(width)) return true;
        if (entry.ChangedAt >= _frame || _bakesThisFrame >= BakesPerFrame || !(width > 0f) || !float.IsFinite(width)) return false;
        int pad = (int)MathF.Ceiling(width) + 1;
        int w = (int)MathF.Ceiling(entry.Size.X) + 2 * pad, h = (int)MathF.Ceiling(entry.Size.Y) + 2 * pad;
        if (w <= 2 * pad || h <= 2 * pad || w > LargestBake || h > LargestBake) return false;
        if (entry.Outline.Id == 0 || entry.Outline.Texture.Width != w || entry.Outline.Texture.Height != h)
        {
            Release(entry);
            entry.Outline = ColourTarget.Load(w, h);
            if (entry.Outline.Id == 0) return false;
            Raylib.SetTextureFilter(entry.Outline.Texture, TextureFilter.Bilinear);
            // Filtering must not wrap the bottom row round to the top.
            Raylib.SetTextureWrap(entry.Outline.Texture, TextureWrap.Clamp);
        }
        _bakesThisFrame++;
        Bakes++;
        Raylib.BeginTextureMode(entry.Outline);
        Raylib.ClearBackground(new Color(255, 255, 255, 0));
        // Coverage adds up as one layer over another does, in the alpha too.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.SetTextLineSpacing((int)MathF.Ceiling(entry.FontSize));
        fixed (byte* utf8 = entry.Utf8)
        {
            for (int i = 0; i < OutlineDirections.Length; i++)
            {
                Raylib.DrawTextEx(font, (sbyte*)utf8, new Vector2(pad, pad) + OutlineDirections[i] * width, entry.FontSize, entry.Spacing, Color.White);
            }
        }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        entry.OutlinePad = pad;
        entry.OutlineWidth = width;
        entry.BakedAt = _frame;
        return true;
    }

    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    static void Release(Entry entry)
    {
        if (entry.Outline.Id != 0) Raylib.UnloadRenderTexture(entry.Outline);
        entry.Outline = default;
        entry.BakedAt = -1;
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) Release(entry);
        _entries.Clear();
    }

    /// <summary>The cached bytes and size of <paramref name="text"/> drawn by <paramref name="owner"/> (a UI text) in <paramref name="font"/>.</summary>
    public Entry Get(object owner, string text, RayFont font, float fontSize, float spacing)
    {
        if (!_entries.TryGetValue(owner, out var entry))
        {
            entry = new Entry();
            _entries.Add(owner, entry);
        }
        entry.LastUsed = _frame;
        bool measure = false;
        if (!ReferenceEquals(entry.Text, text) && entry.Text != text)
        {
            entry.Text = text;
            int length = Encoding.UTF8.GetByteCount(text);
            if (entry.Utf8.Length < length + 1 || entry.Utf8.Length > 4 * (length + 16)) entry.Utf8 = new byte[length + 1];
            Encoding.UTF8.GetBytes(text, entry.Utf8);
            entry.Utf8[length] = 0;
            measure = true;
            entry.ChangedAt = _frame;
        }
        else if (!ReferenceEquals(entry.Text, text))
        {
            entry.Text = text;
        }
        if (measure || entry.FontTexture != font.Texture.Id || entry.FontSize != fontSize || entry.Spacing != spacing)
        {
            entry.ChangedAt = _frame;
            entry.FontTexture = font.Texture.Id;
            entry.FontSize = fontSize;
            entry.Spacing = spacing;
            // Lines are as far apart when measured as when drawn (the library keeps one setting for all texts).
            Raylib.SetTextLineSpacing((int)MathF.Ceiling(fontSize));
            fixed (byte* p = entry.Utf8) entry.Size = Raylib.MeasureTextEx(font, (sbyte*)p, fontSize, spacing);
        }
        return entry;
    }
}
