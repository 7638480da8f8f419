/*
 * Checks that TextureCache stores a picture in one, two or four bytes a pixel according to its
 * content, and that nothing seen or read back changes by it. Picture makes test images in memory,
 * and the shared scene helpers draw them in a window and read the frame back. GreyTextures.Enabled
 * is a static switch, so Draw turns it back on when it is done. The last two tests follow one
 * picture through its life: off the CPU and back, and from grey to coloured.
 */
using Prismhop.Engine;
using Raylib_cs;
using static Prismhop.Desktop.Tests.WindowDrawingTests;

namespace Prismhop.Desktop.Tests;

/// <summary>Grey pictures held on the GPU in one or two bytes a pixel draw exactly as their four-byte copies.</summary>
public sealed class GreyTextureTests
{
    /// <summary>A picture whose pixels differ everywhere: grey (or coloured) levels and, unless opaque, alpha running across it.</summary>
    static Texture Picture(string name, bool grey, bool opaque, int size = 16)
    {
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                // The sum reaches 340 at the far corner of a 16-pixel picture and wraps to 84 in
                // the byte. That does no harm, as a grey pixel takes the same wrapped level in all
                // three channels.
                byte level = (byte)(40 + 13 * x + 7 * y);
                pixels[i] = level;
                pixels[i + 1] = grey ? level : (byte)(255 - level);
                pixels[i + 2] = grey ? level : (byte)(x * 16);
                // Alpha falls from 255 in the top row to 30 in row 15, so no pixel vanishes
                // entirely at the default size.
                pixels[i + 3] = opaque ? (byte)255 : (byte)(255 - 15 * y);
            }
        }
        return new Texture(name, size, size, pixels);
    }

    [SkippableTheory]
    [InlineData(true, true, PixelFormat.UncompressedGrayscale, 1)]
    [InlineData(true, false, PixelFormat.UncompressedGrayAlpha, 2)]
    [InlineData(false, true, PixelFormat.UncompressedR8G8B8A8, 4)]
    [InlineData(false, false, PixelFormat.UncompressedR8G8B8A8, 4)]
    public void A_grey_picture_takes_the_fewest_bytes_that_hold_it(bool grey, bool opaque, PixelFormat expected, int bytesPerPixel)
    {
        // The window must exist before the cache uploads anything, and since using disposes in
        // reverse order, the cache frees its textures while the window is still open.
        using var window = TestWindow.Open(Width, Height);
        using var cache = new TextureCache();
        var gpu = cache.Get(Picture("p", grey, opaque));
        Assert.Equal(expected, gpu.Format);
        // The cache holds this one picture, so its total is 256, 512 or 1024 bytes for one, two or
        // four bytes a pixel.
        Assert.Equal(16 * 16 * bytesPerPixel, cache.GpuBytes);
    }

    [SkippableFact]
    public void Grey_pictures_draw_the_same_pixels_as_their_four_byte_copies()
    {
        using var window = TestWindow.Open(Width, Height);
        var wide = Draw(narrow: false);
        var narrow = Draw(narrow: true);
        Assert.Equal(wide.Rgba.Length, narrow.Rgba.Length);
        int differ = 0;
        for (int i = 0; i < wide.Rgba.Length; i++) differ += wide.Rgba[i] != narrow.Rgba[i] ? 1 : 0;
        Assert.Equal(0, differ);
        // The pictures are there to compare: neither is the background alone.
        Assert.NotEqual(narrow[Width / 2, Height / 2], narrow[Width / 2, Height / 2 - 100]);
    }

    static ScreenImage Draw(bool narrow)
    {
        // Set before the scene is drawn, because the format is chosen at upload. Each call makes
        // new pictures, so no texture from the other setting is reused.
        GreyTextures.Enabled = narrow;
        try
        {
            var scene = BuildScene();
            // Magnified and tinted, so filtering between texels and the tint are both in play.
            scene.Red.Sprite = new Sprite("grey-see-through", Picture("grey-see-through", grey: true, opaque: false), null, null, 4f);
            scene.Red.Tint = new Colour(1f, 0.6f, 0.3f);
            scene.Green.Sprite = new Sprite("grey-opaque", Picture("grey-opaque", grey: true, opaque: true), null, null, 8f);
            var image = DrawAndRead(scene, narrow ? "grey-narrow.png" : "grey-wide.png");
            scene.Presenter.Dispose();
            return image;
        }
        finally
        {
            // Runs even when drawing fails, or later tests would go on with the switch off.
            GreyTextures.Enabled = true;
        }
    }

    [SkippableFact]
    public void A_grey_picture_on_the_gpu_only_is_read_back_whole()
    {
        using var window = TestWindow.Open(Width, Height);
        var scene = BuildScene();
        var picture = Picture("grey", grey: true, opaque: false);
        // Copied before the draw, since the picture gives up its own pixels once it is on the GPU.
        var pixels = (byte[])picture.Pixels.Clone();
        picture.KeepOnGpuOnly = true;
        scene.Green.Sprite = new Sprite("grey", picture, null, null, 16f);
        DrawAndRead(scene);
        Assert.False(picture.HasPixels);
        scene.Presenter.Dispose();
        // Compared after the presenter is gone, so the pixels must have come back by then, widened
        // from two bytes to the four they started with.
        Assert.Equal(pixels, picture.Pixels);
    }

    [SkippableFact]
    public void A_grey_picture_painted_over_in_colour_is_uploaded_again_in_four_bytes()
    {
        using var window = TestWindow.Open(Width, Height);
        var scene = BuildScene();
        var picture = Solid("turns", Colour.White);
        scene.Green.Sprite = new Sprite("turns", picture, null, null, 16f);
        AssertNear(Colour.White, DrawAndRead(scene)[Width / 2, Height / 2 - 100], "grey first");
        // The new colours go into the same array, which the cache cannot notice by itself, so
        // MarkChanged has to follow. A texture still held in one grey byte could not show green,
        // so the second reading shows that the format was chosen anew.
        Solid("green", Colour.Green).Pixels.CopyTo(picture.Pixels, 0);
        picture.MarkChanged();
        AssertNear(Colour.Green, DrawAndRead(scene)[Width / 2, Height / 2 - 100], "coloured after");
        scene.Presenter.Dispose();
    }
}
