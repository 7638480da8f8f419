/*
 * Draws into small render textures in an open window and reads the pixels back to check what
 * ColourTarget.Load made. A depth id of 0 stands for no depth buffer, and a target id of 0 for no
 * target at all. The last test checks the same of the outline that TextCache bakes. Image and
 * target are released in finally blocks, before the window closes.
 */
using Raylib_cs;

namespace Prismhop.Desktop.Tests;

/// <summary>The render textures the presenter draws into hold their colour and no depth buffer.</summary>
public sealed class ColourTargetTests
{
    [SkippableFact]
    public unsafe void A_colour_target_has_no_depth_buffer_and_holds_what_is_drawn_into_it()
    {
        using var window = TestWindow.Open(64, 48);
        var target = ColourTarget.Load(40, 24);
        try
        {
            Assert.True(ColourTarget.IsValid(target));
            Assert.Equal(0u, target.Depth.Id);
            Assert.Equal((40, 24), (target.Texture.Width, target.Texture.Height));

            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            Raylib.DrawRectangle(0, 0, 20, 24, new Color(255, 0, 0, 255));
            // Red fills the left half and blue the upper right quarter; the lower right stays
            // clear. The uneven layout makes a flip in either direction show.
            Raylib.DrawRectangle(20, 0, 20, 12, new Color(0, 0, 255, 255));
            Raylib.EndTextureMode();

            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                // Checked first because the reader below counts on four bytes a pixel in this
                // order.
                Assert.Equal(PixelFormat.UncompressedR8G8B8A8, image.Format);
                var rgba = (byte*)image.Data;
                // A texture target is stored bottom row first.
                (byte R, byte G, byte B, byte A) At(int x, int y)
                {
                    // Row 0 at the top is the last row in memory: (30, 3) reads row 20, so byte
                    // (20 * 40 + 30) * 4 = 3320.
                    int o = ((24 - 1 - y) * 40 + x) * 4;
                    return (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]);
                }
                Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), At(5, 20));
                Assert.Equal(((byte)0, (byte)0, (byte)255, (byte)255), At(30, 3));
                Assert.Equal(((byte)0, (byte)0, (byte)0, (byte)0), At(30, 20));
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

    /// <summary>
    /// Zero in either direction or a negative width gives an empty target rather than an exception.
    /// </summary>
    [SkippableTheory]
    [InlineData(0, 10)]
    [InlineData(10, 0)]
    [InlineData(-4, 4)]
    public void A_target_without_pixels_is_not_made(int width, int height)
    {
        using var window = TestWindow.Open(64, 48);
        var target = ColourTarget.Load(width, height);
        Assert.Equal(0u, target.Id);
        Assert.False(ColourTarget.IsValid(target));
    }

    [SkippableFact]
    public void A_baked_text_outline_is_drawn_into_a_colour_only_target()
    {
        using var window = TestWindow.Open(64, 48);
        using var cache = new TextCache();
        var font = Raylib.GetFontDefault();
        var owner = new object();
        cache.BeginFrame();
        var entry = cache.Get(owner, "HOP", font, 20, 1);
        // A text is baked once it has held still for a frame.
        cache.BeginFrame();
        // The same owner, text, font and sizes as in the frame before; that repeat is what makes
        // the text count as still.
        entry = cache.Get(owner, "HOP", font, 20, 1);
        Assert.True(cache.Bake(entry, font, 2f));
        Assert.True(ColourTarget.IsValid(entry.Outline));
        Assert.Equal(0u, entry.Outline.Depth.Id);
    }
}
