using System.Runtime.InteropServices;
using Raylib_cs;

namespace Prismhop.Desktop;

/// <summary>
/// A font's glyphs packed into one texture of one byte a pixel, on shelves tallest first and no
/// taller than they need. The library's own atlas is square to a power of two with room to spare
/// and stores every pixel twice (a white grey level beside the coverage); the big caption sizes
/// were most of the window's texture memory. Glyphs keep the same padding round them, so text
/// draws and measures as before.
/// </summary>
internal static unsafe partial class GlyphAtlas
{
    /// <summary>
    /// Packs the glyphs' own pictures (one byte of coverage a pixel) into an atlas, and the place of
    /// each in <paramref name="recs"/> (allocated by the library, as its font unloading frees it).
    /// </summary>
    public static Image Pack(GlyphInfo* glyphs, int count, int padding, out Rectangle* recs)
    {
        var widths = new int[count];
        var heights = new int[count];
        long area = 0;
        int widest = 1;
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            bool drawn = image.Data != null && image.Format == PixelFormat.UncompressedGrayscale;
            widths[i] = drawn ? Math.Max(image.Width, 0) : 0;
            heights[i] = drawn ? Math.Max(image.Height, 0) : 0;
            area += (long)(widths[i] + 2 * padding) * (heights[i] + 2 * padding);
            widest = Math.Max(widest, widths[i] + 2 * padding);
        }
        // About square, in whole groups of four pixels.
        int width = Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area * 1.05) / 4.0) * 4);
        var order = new int[count];
        for (int i = 0; i < count; i++) order[i] = i;
        // Tallest first, and in their own order among equals, so the same font packs the same way.
        Array.Sort(order, (a, b) => heights[a] != heights[b] ? heights[b].CompareTo(heights[a]) : a.CompareTo(b));

        var places = new (int X, int Y)[count];
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            int w = widths[i] + 2 * padding, h = heights[i] + 2 * padding;
            if (x > 0 && x + w > width)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            places[i] = (x + padding, y + padding);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        int height = Math.Max(1, y + shelf);

        // The library's allocator, zeroed, so the library can free what it is handed.
        var data = (byte*)Raylib.MemAlloc((uint)(width * height));
        recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (int i = 0; i < count; i++)
        {
            var (px, py) = places[i];
            var source = (byte*)glyphs[i].Image.Data;
            for (int row = 0; row < heights[i]; row++)
                new ReadOnlySpan<byte>(source + row * widths[i], widths[i]).CopyTo(new Span<byte>(data + (py + row) * width + px, widths[i]));
            recs[i] = new Rectangle(px, py, widths[i], heights[i]);
        }
        return new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>
    /// Uploads an atlas of <see cref="Pack"/> so that it samples as white with the coverage as its
    /// alpha, as the library's own two-byte atlas does; where the GL cannot be told so, it is
    /// uploaded in the library's two-byte form instead.
    /// </summary>
    public static Texture2D Upload(Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayscale || atlas.Data == null) return Raylib.LoadTextureFromImage(atlas);
        if (OneByteGlyphs)
        {
            var texture = Raylib.LoadTextureFromImage(atlas);
            if (texture.Id == 0 || WhiteWithCoverage(texture.Id)) return texture;
            Raylib.UnloadTexture(texture);
        }
        return UploadTwoBytes(atlas);
    }

    /// <summary>Off only to compare the one-byte atlas with the two-byte form it stands in for.</summary>
    internal static bool OneByteGlyphs { get; set; } = true;

    static Texture2D UploadTwoBytes(Image atlas)
    {
        int pixels = atlas.Width * atlas.Height;
        var pairs = (byte*)Raylib.MemAlloc((uint)(pixels * 2));
        try
        {
            var coverage = (byte*)atlas.Data;
            for (int i = 0; i < pixels; i++)
            {
                pairs[2 * i] = 255;
                pairs[2 * i + 1] = coverage[i];
            }
            var image = new Image { Data = pairs, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            return Raylib.LoadTextureFromImage(image);
        }
        finally
        {
            Raylib.MemFree(pairs);
        }
    }

    const int GlTexture2D = 0x0DE1, GlTextureSwizzleRgba = 0x8E46, GlRed = 0x1903, GlOne = 1, GlNoError = 0;

    static bool _glMissing;

    /// <summary>Makes a one-channel texture sample as (1, 1, 1, coverage); false when the GL cannot be told so.</summary>
    static bool WhiteWithCoverage(uint id)
    {
        if (_glMissing) return false;
        try
        {
            Rlgl.EnableTexture(id);
            int* swizzle = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
            // Errors left by earlier calls are not this one's.
            for (int i = 0; i < 16 && Gl.GetError() != GlNoError; i++) { }
            Gl.TexParameteriv(GlTexture2D, GlTextureSwizzleRgba, swizzle);
            bool done = Gl.GetError() == GlNoError;
            Rlgl.DisableTexture();
            return done;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _glMissing = true;
            return false;
        }
    }

    static partial class Gl
    {
        [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteriv")]
        public static partial void TexParameteriv(int target, int name, int* values);

        [LibraryImport("libGL.so.1", EntryPoint = "glGetError")]
        public static partial int GetError();
    }
}
