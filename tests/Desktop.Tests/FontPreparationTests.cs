using Prismhop.Engine;
using Prismhop.Game.Assets;
using Raylib_cs;

namespace Prismhop.Desktop.Tests;

/// <summary>A font rasterised ahead on a worker is the font the library itself would have made: same glyphs, same places in the atlas, same measures.</summary>
public sealed class FontPreparationTests
{
    [SkippableTheory]
    [InlineData(FontLibrary.CaptionFile, 96f)]
    [InlineData(FontLibrary.CaptionFile, 34f)]
    [InlineData(FontLibrary.BodyFile, 20f)]
    public unsafe void A_font_rasterised_ahead_matches_the_librarys_own(string file, float pixels)
    {
        using var window = TestWindow.Open(WindowDrawingTests.Width, WindowDrawingTests.Height);
        var font = FontLibrary.LoadOne(FontLibrary.DefaultFolder, file, file);
        Assert.NotNull(font);
        int size = FontCache.Sizes[FontCache.SizeIndexFor(pixels)];
        FontPreparation.Begin(font, pixels);
        using var fonts = new FontCache();
        var ahead = fonts.Get(font, pixels);

        var data = font.Data!;
        byte* type = stackalloc byte[] { (byte)'.', (byte)'t', (byte)'t', (byte)'f', 0 };
        Raylib_cs.Font own;
        fixed (byte* bytes = data)
        fixed (int* codepoints = FontCache.Codepoints)
        {
            own = Raylib.LoadFontFromMemory((sbyte*)type, bytes, data.Length, size, codepoints, FontCache.Codepoints.Length);
        }
        try
        {
            Assert.Equal(own.BaseSize, ahead.BaseSize);
            Assert.Equal(own.GlyphCount, ahead.GlyphCount);
            Assert.Equal(own.GlyphPadding, ahead.GlyphPadding);
            Assert.Equal((own.Texture.Width, own.Texture.Height), (ahead.Texture.Width, ahead.Texture.Height));
            for (int i = 0; i < own.GlyphCount; i++)
            {
                Assert.Equal(own.Glyphs[i].Value, ahead.Glyphs[i].Value);
                Assert.Equal(own.Glyphs[i].AdvanceX, ahead.Glyphs[i].AdvanceX);
                Assert.Equal((own.Glyphs[i].OffsetX, own.Glyphs[i].OffsetY), (ahead.Glyphs[i].OffsetX, ahead.Glyphs[i].OffsetY));
                Assert.Equal(own.Recs[i], ahead.Recs[i]);
            }
            Assert.Equal(Raylib.MeasureTextEx(own, "PRISMHOP 123", pixels, 2), Raylib.MeasureTextEx(ahead, "PRISMHOP 123", pixels, 2));
        }
        finally
        {
            Raylib.UnloadFont(own);
        }
    }

    [SkippableFact]
    public void A_file_that_is_no_font_falls_back_to_the_built_in_font_when_rasterised_ahead()
    {
        using var window = TestWindow.Open(WindowDrawingTests.Width, WindowDrawingTests.Height);
        Log.ToStandardError = false;
        var notAFont = new Prismhop.Engine.Font("Broken", [0, 1, 0, 0, .. new byte[60]]);
        FontPreparation.Begin(notAFont, 40f);
        using var fonts = new FontCache();
        Assert.Equal(Raylib.GetFontDefault().Texture.Id, fonts.Get(notAFont, 40f).Texture.Id);
    }
}
