/*
 * Checks the drawing primitives with cases small enough to work out by hand. Shapes answer with a
 * signed distance, paints answer with a colour at a point, and the canvas turns the two into
 * pixels that the tests read back through Get. The remaining tests cover a stamp's packed texture,
 * the seeded random source and the block letter layout. Each test builds its own objects, so no
 * state passes between them.
 */
using System.Numerics;
using Prismhop.Engine;
using Prismhop.Game.Assets;

namespace Prismhop.Game.Tests.Assets;

public class PictureCanvasTests
{
    [Fact]
    public void A_filled_circle_is_solid_inside_clear_outside_and_soft_at_its_edge()
    {
        var c = new PaintCanvas(64, 64);
        c.Fill(new Circle(new Vector2(32, 32), 20), Colour.White);
        Assert.Equal(1f, c.Get(32, 32).A);
        Assert.Equal(0f, c.Get(2, 2).A);
        var partial = 0;
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
            {
                var a = c.Get(x, y).A;
                // The limits leave out fully clear and fully solid pixels, with a margin for
                // rounding, so only the soft rim is counted.
                if (a is > 0.05f and < 0.95f) partial++;
            }

        // An anti-aliased edge: roughly one ring of partly covered pixels (circumference ~126).
        Assert.InRange(partial, 60, 200);
    }

    [Theory]
    [InlineData(10f, 0f)]
    [InlineData(20f, 0.5f)]
    [InlineData(30f, 1f)]
    public void A_linear_gradient_runs_from_start_to_end(float x, float expected)
    {
        // The axis is horizontal, so a point's y of 5 must not matter: x = 20 gives (20 - 10) /
        // (30 - 10) = 0.5.
        var paint = new LinearGradient(new Vector2(10, 0), new Vector2(30, 0), Colour.Black, Colour.White);
        Assert.Equal(expected, paint.At(new Vector2(x, 5)).R, 3);
    }

    [Fact]
    public void Signed_distances_are_negative_inside_and_exact_outside()
    {
        // The size is given as half extents: the right side lies at x = 10, so a point at x = 13
        // is 3 away.
        var box = new RoundRect(Vector2.Zero, new Vector2(10, 5), 0);
        Assert.True(box.Distance(Vector2.Zero) < 0);
        Assert.Equal(3f, box.Distance(new Vector2(13, 0)), 3);
        var triangle = new Polygon([new Vector2(0, 0), new Vector2(10, 0), new Vector2(0, 10)]);
        Assert.True(triangle.Distance(new Vector2(2, 2)) < 0);
        // The nearest point is (0, 5) on the left edge, hence 2.
        Assert.Equal(2f, triangle.Distance(new Vector2(-2, 5)), 3);
        var ring = new Ring(Vector2.Zero, 10, 2);
        Assert.True(ring.Distance(new Vector2(10, 0)) < 0);
        // The 2 reaches to either side of the radius, so the centre is |0 - 10| - 2 = 8 from the
        // band.
        Assert.Equal(8f, ring.Distance(Vector2.Zero), 3);
    }

    [Fact]
    public void A_stamp_held_packed_unpacks_to_the_very_bytes_of_its_canvas()
    {
        var canvas = OverlayPainter.Stamp("WOW", Palette.Hex(0xff3fd2), Colour.White, Palette.Hex(0xffe14d));
        var packed = canvas.ToPackedTexture("stamp");
        Assert.True(packed.IsPacked);
        Assert.Equal((canvas.Width, canvas.Height), (packed.Width, packed.Height));
        var whole = canvas.ToBytes();
        var unpacked = new byte[whole.Length];
        packed.UnpackInto(unpacked);
        Assert.Equal(whole, unpacked);
    }

    [Fact]
    public void Erase_cuts_a_hole()
    {
        var c = new PaintCanvas(32, 32);
        c.FillAll(new Solid(Colour.Black));
        c.Erase(new Circle(new Vector2(16, 16), 8));
        Assert.Equal(0f, c.Get(16, 16).A);
        Assert.Equal(1f, c.Get(1, 1).A);
    }

    [Fact]
    public void The_picture_random_source_repeats_for_a_seed()
    {
        var a = new PictureRandom(5);
        var b = new PictureRandom(5);
        var c = new PictureRandom(6);
        // Drawing moves the source on, so ToArray fixes these eight values for the later
        // comparisons.
        var sa = Enumerable.Range(0, 8).Select(_ => a.Value()).ToArray();
        Assert.Equal(sa, Enumerable.Range(0, 8).Select(_ => b.Value()).ToArray());
        Assert.NotEqual(sa, Enumerable.Range(0, 8).Select(_ => c.Value()).ToArray());
        Assert.All(sa, v => Assert.InRange(v, 0f, 0.9999999f));
    }

    [Fact]
    public void Block_letters_lay_out_with_a_cell_between_them_and_unknown_characters_as_a_question_mark()
    {
        // "GO!": 5 + 1 + 5 + 1 + 3 (the ! is trimmed to its inked columns).
        Assert.Equal(15, BlockFont.Layout("GO!").GetLength(0));
        var unknown = BlockFont.Layout("~");
        var question = BlockFont.Layout("?");
        // Cast flattens each two-dimensional grid into a sequence of cells for the comparison.
        Assert.Equal(question.Cast<bool>(), unknown.Cast<bool>());
    }
}
