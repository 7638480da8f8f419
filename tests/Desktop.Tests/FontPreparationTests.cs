/*
 * Checks that a font rasterised through FontPreparation.Begin and fetched from a FontCache matches
 * one Raylib loads itself from the same bytes, size and codepoints. The comparison covers glyph
 * metrics, measured text and pixels; for the pixels, WhiteAndCoverage draws each atlas into a
 * render target and reads it back as a Sampled grid. Two further tests cover the character sets of
 * the caption fonts and the fallback for bytes that are no font. Each test opens its window first,
 * because loading textures needs a live GL context.
 */
using Prismhop.Engine;
using Prismhop.Game.Assets;
using Raylib_cs;

namespace Prismhop.Desktop.Tests;

/// <summary>A font rasterised ahead on a worker draws as the font the library itself would have made: same glyphs, same pixels of each, same measures, in a smaller atlas.</summary>
public sealed class FontPreparationTests
{
    /// <summary>
    /// Each row gives a font file, a pixel size and a character set. Rows without a fifth value run
    /// with one-byte glyphs, the last with them off.
    /// </summary>
    [SkippableTheory]
    [InlineData(FontLibrary.CaptionFile, 96f, FontCharacters.Ascii)]
    [InlineData(FontLibrary.CaptionFile, 34f, FontCharacters.Ascii)]
    [InlineData(FontLibrary.CaptionFile, 96f, FontCharacters.Latin1)]
    [InlineData(FontLibrary.BodyFile, 20f, FontCharacters.Latin1)]
    // Where the GL cannot make one byte sample as white and coverage, the atlas takes the library's two-byte form.
    [InlineData(FontLibrary.CaptionFile, 34f, FontCharacters.Ascii, false)]
    public unsafe void A_font_rasterised_ahead_matches_the_librarys_own(string file, float pixels, FontCharacters characters, bool oneByte = true)
    {
        using var window = TestWindow.Open(WindowDrawingTests.Width, WindowDrawingTests.Height);
        // This switch is static, so it is set before any rasterising begins and put back in the
        // finally, or the two-byte form would leak into later tests.
        GlyphAtlas.OneByteGlyphs = oneByte;
        try
        {
            Rasterised_ahead_matches(file, pixels, characters);
        }
        finally
        {
            GlyphAtlas.OneByteGlyphs = true;
        }
    }

    /// <summary>
    /// Being a separate method, it disposes its FontCache on return, while the window is still open
    /// and before the caller resets the switch.
    /// </summary>
    static unsafe void Rasterised_ahead_matches(string file, float pixels, FontCharacters characters)
    {
        var font = FontLibrary.LoadOne(FontLibrary.DefaultFolder, file, file, characters);
        Assert.NotNull(font);
        // The cache draws from a fixed list of sizes, so the library's font must be loaded at the
        // listed size chosen for these pixels, not at the pixels themselves, for the metrics to be
        // comparable.
        int size = FontCache.Sizes[FontCache.SizeIndexFor(pixels)];
        FontPreparation.Begin(font, pixels);
        using var fonts = new FontCache();
        var ahead = fonts.Get(font, pixels);

        var data = font.Data!;
        // The file type goes to native code as a C string, hence the closing zero byte.
        byte* type = stackalloc byte[] { (byte)'.', (byte)'t', (byte)'t', (byte)'f', 0 };
        Raylib_cs.Font own;
        var points = FontCache.CodepointsOf(font);
        fixed (byte* bytes = data)
        fixed (int* codepoints = points)
        {
            own = Raylib.LoadFontFromMemory((sbyte*)type, bytes, data.Length, size, codepoints, points.Length);
        }
        try
        {
            Assert.Equal(own.BaseSize, ahead.BaseSize);
            Assert.Equal(own.GlyphCount, ahead.GlyphCount);
            // The pixel loop below uses one padding for both fonts, so the two must agree first.
            Assert.Equal(own.GlyphPadding, ahead.GlyphPadding);
            // Multiplied as long so that large atlases cannot overflow int.
            Assert.True((long)ahead.Texture.Width * ahead.Texture.Height < (long)own.Texture.Width * own.Texture.Height,
                $"the atlas is {ahead.Texture.Width}x{ahead.Texture.Height} beside the library's {own.Texture.Width}x{own.Texture.Height}");
            var ownAtlas = WhiteAndCoverage(own.Texture);
            var aheadAtlas = WhiteAndCoverage(ahead.Texture);
            for (int i = 0; i < own.GlyphCount; i++)
            {
                Assert.Equal(own.Glyphs[i].Value, ahead.Glyphs[i].Value);
                Assert.Equal(own.Glyphs[i].AdvanceX, ahead.Glyphs[i].AdvanceX);
                Assert.Equal((own.Glyphs[i].OffsetX, own.Glyphs[i].OffsetY), (ahead.Glyphs[i].OffsetX, ahead.Glyphs[i].OffsetY));
                Assert.Equal((own.Recs[i].Width, own.Recs[i].Height), (ahead.Recs[i].Width, ahead.Recs[i].Height));
                // What text draws of a glyph is its rectangle and the padding round it: the same pixels in both atlases.
                int pad = own.GlyphPadding;
                // Glyphs sit at different places in the two atlases, so pixels are compared by
                // offset from each rectangle's corner. With a padding of 4 and a width of 10, x
                // runs from -4 to 13.
                for (int y = -pad; y < own.Recs[i].Height + pad; y++)
                    for (int x = -pad; x < own.Recs[i].Width + pad; x++)
                    {
                        var expected = ownAtlas.At((int)own.Recs[i].X + x, (int)own.Recs[i].Y + y);
                        var got = aheadAtlas.At((int)ahead.Recs[i].X + x, (int)ahead.Recs[i].Y + y);
                        if (expected != got) Assert.Fail($"glyph {own.Glyphs[i].Value} differs at ({x}, {y}): {got} instead of {expected}");
                    }
            }
            Assert.Equal(Raylib.MeasureTextEx(own, "PRISMHOP 123", pixels, 2), Raylib.MeasureTextEx(ahead, "PRISMHOP 123", pixels, 2));
        }
        finally
        {
            // Only the library's font is unloaded by hand; the other belongs to the cache, which
            // is disposed on leaving.
            Raylib.UnloadFont(own);
        }
    }

    /// <summary>An atlas read back from the GPU as it samples: (white, coverage) per pixel, clear outside it.</summary>
    sealed class Sampled(int width, int height, (byte Grey, byte Alpha)[] pixels)
    {
        /// <summary>
        /// Padding round a glyph at the edge can reach outside the atlas; that reads as white with
        /// no coverage, the same value a clear pixel gets.
        /// </summary>
        public (byte Grey, byte Alpha) At(int x, int y) => x < 0 || y < 0 || x >= width || y >= height ? ((byte)255, (byte)0) : pixels[y * width + x];
    }

    static unsafe Sampled WhiteAndCoverage(Texture2D texture)
    {
        // Drawn into a target through the default shader, so what is read is what text samples.
        var target = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            // The source replaces the target outright. Ordinary alpha blending would multiply
            // alpha by itself, turning a coverage of 128 into about 64.
            Rlgl.SetBlendFactorsSeparate(1, 0, 1, 0, 0x8006, 0x8006);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            Raylib.DrawTexture(texture, 0, 0, Color.White);
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                // The indexing below relies on four bytes a pixel.
                Assert.Equal(PixelFormat.UncompressedR8G8B8A8, image.Format);
                var rgba = (byte*)image.Data;
                var pixels = new (byte, byte)[texture.Width * texture.Height];
                for (int y = 0; y < texture.Height; y++)
                    for (int x = 0; x < texture.Width; x++)
                    {
                        // A texture target is stored bottom row first.
                        int o = ((texture.Height - 1 - y) * texture.Width + x) * 4;
                        byte alpha = rgba[o + 3];
                        // Colour matters only where there is coverage; clear pixels are stored as
                        // white whatever they held, so they compare equal.
                        Assert.True(alpha == 0 || (rgba[o] == 255 && rgba[o + 1] == 255 && rgba[o + 2] == 255), $"a glyph pixel at ({x}, {y}) is not white");
                        pixels[y * texture.Width + x] = ((byte)255, alpha);
                    }
                return new Sampled(texture.Width, texture.Height, pixels);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    [SkippableFact]
    public void The_game_shouts_in_ascii_at_half_the_atlas_and_keeps_accents_for_fetched_texts()
    {
        using var window = TestWindow.Open(WindowDrawingTests.Width, WindowDrawingTests.Height);
        var set = FontLibrary.Load();
        Assert.Equal(FontCharacters.Ascii, set.Caption!.Characters);
        Assert.Equal(FontCharacters.Latin1, set.FetchedCaption!.Characters);
        // Both fonts share one byte array and differ only in the characters asked for.
        Assert.Same(set.Caption.Data, set.FetchedCaption.Data);
        using var fonts = new FontCache();
        var shout = fonts.Get(set.Caption, 96f);
        var fetched = fonts.Get(set.FetchedCaption, 96f);
        Assert.Equal(95, shout.GlyphCount);
        // 191 glyphs against 95 is a ratio of about 2.01, so the factor 1.9 below leaves a little
        // room for uneven packing.
        Assert.Equal(191, fetched.GlyphCount);
        // About half: packed tight, the two atlases are in proportion to their glyphs, with no power of two between.
        Assert.True(1.9 * shout.Texture.Width * shout.Texture.Height <= (double)fetched.Texture.Width * fetched.Texture.Height,
            $"the ASCII atlas is {shout.Texture.Width}x{shout.Texture.Height} beside {fetched.Texture.Width}x{fetched.Texture.Height}");
    }

    [SkippableFact]
    public void A_file_that_is_no_font_falls_back_to_the_built_in_font_when_rasterised_ahead()
    {
        using var window = TestWindow.Open(WindowDrawingTests.Width, WindowDrawingTests.Height);
        Log.ToStandardError = false;
        var notAFont = new Prismhop.Engine.Font("Broken", [0, 1, 0, 0, .. new byte[60]]);
        FontPreparation.Begin(notAFont, 40f);
        using var fonts = new FontCache();
        // Equal texture ids show that the cache handed back the built-in font's own texture, not a
        // lookalike.
        Assert.Equal(Raylib.GetFontDefault().Texture.Id, fonts.Get(notAFont, 40f).Texture.Id);
    }
}
