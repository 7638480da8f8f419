using Prismhop.Engine;
using Prismhop.Game.Content;

namespace Prismhop.Game.Tests.Assets;

/// <summary>A coloured copy of a picture is its pixels times the colour, and a packed picture stays packed for it: no unpacked copy is kept beside the coloured one.</summary>
public sealed class TintedPictureTests
{
    static byte[] Painted(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 37 % 251);
        return pixels;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_copy_is_the_pixels_times_the_colour_and_a_packed_source_stays_packed(bool packed)
    {
        const int w = 24, h = 16;
        var painted = Painted(w, h);
        var texture = packed ? Texture.FromPacked("src", w, h, Texture.Pack(painted)) : new Texture("src", w, h, (byte[])painted.Clone());
        var source = new Sprite("src", texture, null, null, 100f);
        var colour = new Colour(0.5f, 0.25f, 1f, 1f);

        var tinted = ShapeArt.Tinted(source, colour, "tinted");

        Assert.Equal(packed, texture.IsPacked);
        var got = tinted.Texture.Pixels;
        for (int o = 0; o < got.Length; o += 4)
        {
            Assert.Equal((byte)(painted[o] * colour.R), got[o]);
            Assert.Equal((byte)(painted[o + 1] * colour.G), got[o + 1]);
            Assert.Equal((byte)(painted[o + 2] * colour.B), got[o + 2]);
            Assert.Equal(painted[o + 3], got[o + 3]);
        }
        // The source is left as it was painted.
        Assert.Equal(painted, texture.Pixels);
    }
}
