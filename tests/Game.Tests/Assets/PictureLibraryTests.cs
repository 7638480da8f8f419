/*
 * Checks the generated pictures for repeatability, size, colour and geometry by reading their
 * texture bytes. One set made from seed 1234 is shared by the tests, which must therefore only
 * read it; tests about seeds generate a second set to compare. Most pixel checks look a sprite up
 * by its label and then go through helpers that turn region coordinates into offsets in the
 * texture, since several sprites may share one sheet.
 */
using System.Numerics;
using Prismhop.Engine;
using Prismhop.Game.Assets;

namespace Prismhop.Game.Tests.Assets;

/// <summary>
/// xUnit builds a new test class instance for each case but only one fixture for the class, so the
/// costly generation is not repeated for every case.
/// </summary>
public sealed class PictureLibraryFixture
{
    public PictureSet Set { get; } = PictureLibrary.Generate(1234);
}

public class PictureLibraryTests(PictureLibraryFixture fixture) : IClassFixture<PictureLibraryFixture>
{
    readonly PictureSet _set = fixture.Set;

    [Fact]
    public void The_same_seed_gives_the_same_bytes()
    {
        var again = PictureLibrary.Generate(1234).All();
        var first = _set.All();
        Assert.Equal(first.Count, again.Count);
        for (var i = 0; i < first.Count; i++)
        {
            Assert.Equal(first[i].Sprite.Name, again[i].Sprite.Name);
            Assert.Equal(first[i].Sprite.Region, again[i].Sprite.Region);
            // Compares the entire texture, not just the sprite's region, and reduces it to one
            // bool so that a failure prints the label instead of a huge array.
            Assert.True(first[i].Sprite.Texture.Pixels.AsSpan().SequenceEqual(again[i].Sprite.Texture.Pixels), first[i].Label);
        }
    }

    [Fact]
    public void Another_seed_changes_the_seeded_pictures_only()
    {
        var other = PictureLibrary.Generate(99);
        // Frames share a sheet, so this compares the pixels of the whole explosion sheet, not of
        // frame 0 alone.
        Assert.False(_set.ExplosionFrames[0].Texture.Pixels.AsSpan().SequenceEqual(other.ExplosionFrames[0].Texture.Pixels));
        Assert.False(_set.Background.Texture.Pixels.AsSpan().SequenceEqual(other.Background.Texture.Pixels));
        // Pictures without randomness do not move.
        Assert.True(_set.Arc.Texture.Pixels.AsSpan().SequenceEqual(other.Arc.Texture.Pixels));
    }

    [Theory]
    [InlineData("BallsMeme[0]", 256, 256)]
    [InlineData("BallsPlain[3]", 256, 256)]
    [InlineData("Hitmark", 128, 128)]
    [InlineData("ScopeFlash", 512, 512)]
    [InlineData("Background", 512, 1024)]
    [InlineData("Sunburst", 512, 512)]
    [InlineData("White", 4, 4)]
    [InlineData("ExplosionFrames[7]", 128, 128)]
    [InlineData("Arc", 256, 256)]
    public void Sprites_have_their_sizes(string label, int width, int height)
    {
        var sprite = Find(label);
        Assert.Equal(width, sprite.Region.Width);
        Assert.Equal(height, sprite.Region.Height);
    }

    [Fact]
    public void The_sets_have_their_counts_and_skins_are_ball_sized()
    {
        Assert.Equal(4, _set.BallsMeme.Length);
        Assert.Equal(4, _set.BallsPlain.Length);
        Assert.True(_set.SkinIcons.Length >= 8);
        // Icons and names are parallel arrays, matched by index.
        Assert.Equal(_set.SkinIcons.Length, _set.SkinNames.Length);
        Assert.True(_set.ExplosionFrames.Length >= 8);
        foreach (var s in _set.SkinIcons) Assert.Equal((256, 256), (s.Region.Width, s.Region.Height));
        // Frames are distinct regions of one sheet.
        Assert.Equal(_set.ExplosionFrames.Length, _set.ExplosionFrames.Select(f => f.Region).Distinct().Count());
        Assert.Single(_set.ExplosionFrames.Select(f => f.Texture).Distinct());
    }

    [Fact]
    public void Every_sprite_has_opaque_pixels_and_more_than_one_colour()
    {
        foreach (var (label, sprite) in _set.All())
        {
            if (label == "White") continue; // one colour by design
            // Solid enough to see: the last smoke of the explosion is drawn half transparent on purpose.
            var opaque = 0;
            var colours = new HashSet<int>();
            ForEachPixel(sprite, (r, g, b, a) =>
            {
                if (a >= 100) opaque++;
                // Packs the four channels into one int as a set key. A high alpha makes the key
                // negative, which does no harm because it is only compared for equality.
                colours.Add(r | g << 8 | b << 16 | a << 24);
            });
            Assert.True(opaque > 0, $"{label} has no opaque pixels");
            Assert.True(colours.Count > 1, $"{label} is a single colour");
        }
    }

    [Fact]
    public void White_is_one_white_unit()
    {
        Assert.All(_set.White.Texture.Pixels, b => Assert.Equal(255, b));
        Assert.Equal(Vector2.One, _set.White.Size);
    }

    /// <summary>
    /// Each entry must equal the first word of a label in the set, or Find throws.
    /// </summary>
    public static TheoryData<string> TintedPictures => new()
    {
        "BallsMeme[0]", "BallsMeme[1]", "BallsMeme[2]", "BallsMeme[3]",
        "BallsPlain[0]", "BallsPlain[1]", "BallsPlain[2]", "BallsPlain[3]",
        "Arc", "Bar", "SquareSide", "Dot", "SwitcherQuadrant", "Sunburst", "Panel", "Button",
    };

    [Theory]
    [MemberData(nameof(TintedPictures))]
    public void Tinted_pictures_are_grey_and_mostly_light(string label)
    {
        var sprite = Find(label);
        var light = 0;
        var count = 0;
        var maxChroma = 0;
        ForEachPixel(sprite, (r, g, b, a) =>
        {
            // Pixels less than half opaque are left out of both counts, so soft edges do not sway
            // the result.
            if (a < 128) return;
            count++;
            // The weights add up to 1, so a grey keeps its own value: 179 / 255 is about 0.702 and
            // counts as light, 178 / 255 is about 0.698 and does not.
            if ((0.299 * r + 0.587 * g + 0.114 * b) / 255.0 >= 0.7) light++;
            // Chroma is the gap between the strongest and weakest channel: (200, 200, 190) gives
            // 10 and passes the limit of 12, which leaves room for slight rounding but not for a
            // visible hue.
            maxChroma = Math.Max(maxChroma, Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)));
        });
        // Mostly light: black ink for faces and outlines, the rest white and light greys.
        Assert.True(light > count * 0.6, $"{label}: only {light * 100 / count}% of it is light");
        Assert.True(maxChroma <= 12, $"{label} has colour (chroma {maxChroma}), so a tint would not multiply cleanly");
    }

    [Fact]
    public void The_ball_is_six_tenths_of_a_unit_across_with_its_pivot_in_the_middle()
    {
        // Of the skins only the first is measured; the others are held to the picture size alone.
        foreach (var ball in _set.BallsMeme.Concat(_set.BallsPlain).Concat(_set.SkinIcons.Take(1)))
        {
            Assert.Equal(new Vector2(0.5f, 0.5f), ball.Pivot);
            var (first, last) = OpaqueSpanOfRow(ball, ball.Region.Height / 2);
            // Both end columns belong to the ball, hence the + 1: columns 10 to 19 are ten pixels.
            // Dividing by the pixels per unit gives world units, allowed to be 0.02 off from 0.6.
            var diameter = (last - first + 1) / ball.PixelsPerUnit;
            Assert.InRange(diameter, 0.58f, 0.62f);
        }
    }

    [Fact]
    public void Four_turned_arcs_make_the_ring_around_the_arc_pivot()
    {
        var arc = _set.Arc;
        // A pivot is a fraction of the region with Y counted from the bottom, while rows count
        // from the top, so Y is flipped: 0.25 in a picture 256 high is row 192.
        var pivotPx = new Vector2(arc.Pivot.X * arc.Region.Width, (1 - arc.Pivot.Y) * arc.Region.Height);
        var radiusPx = ObstaclePainter.RingRadius * arc.PixelsPerUnit;
        var halfBandPx = ObstaclePainter.RingThickness * arc.PixelsPerUnit * 0.5f;
        // The angles lie near both ends and in the middle of one quarter turn, so an arc that
        // stops short or is mirrored is caught. Four such quarters close the ring.
        foreach (var degrees in new[] { 5f, 45f, 85f })
        {
            // World angles turn counter-clockwise from +x; picture rows grow downwards.
            var a = degrees * MathF.PI / 180;
            var dir = new Vector2(MathF.Cos(a), -MathF.Sin(a));
            Assert.True(Alpha(arc, pivotPx + dir * radiusPx) > 250, $"band middle at {degrees}°");
            // Three pixels beyond the band's edge clears its soft rim, so alpha should be almost
            // zero here.
            Assert.True(Alpha(arc, pivotPx + dir * (radiusPx + halfBandPx + 3)) < 5, $"outside the band at {degrees}°");
            Assert.True(Alpha(arc, pivotPx + dir * (radiusPx - halfBandPx - 3)) < 5, $"inside the band at {degrees}°");
        }

        Assert.True(Alpha(arc, pivotPx) < 5);
    }

    [Fact]
    public void The_switcher_quadrant_sits_top_right_of_its_pivot()
    {
        var q = _set.SwitcherQuadrant;
        var pivotPx = new Vector2(q.Pivot.X * q.Region.Width, (1 - q.Pivot.Y) * q.Region.Height);
        var r = ObstaclePainter.SwitcherDiameter * q.PixelsPerUnit * 0.5f;
        // Steps right and up, by half the radius each way: the point is about 0.71 r from the
        // pivot and so inside the disc. The next one, at 0.8 each way, is about 1.13 r away and
        // outside, though still within the square around the quadrant.
        Assert.True(Alpha(q, pivotPx + new Vector2(r * 0.5f, -r * 0.5f)) > 250);
        Assert.True(Alpha(q, pivotPx + new Vector2(r * 0.8f, -r * 0.8f)) < 5);
    }

    [Fact]
    public void Explosion_frames_start_bright_and_end_thin()
    {
        // Adds up alpha as whole pixels, so two half transparent pixels weigh as much as one solid
        // one.
        static double Coverage(Sprite s)
        {
            double sum = 0;
            ForEachPixel(s, (_, _, _, a) => sum += a / 255.0);
            return sum;
        }

        var frames = _set.ExplosionFrames;
        // Both ends must be strictly below the maximum, so the fullest frame has to lie somewhere
        // between them.
        var peak = frames.Max(Coverage);
        Assert.True(Coverage(frames[0]) < peak);
        Assert.True(Coverage(frames[^1]) < peak);
    }

    /// <summary>
    /// A label may carry more text after a space; only its first word is compared. Single throws
    /// when no picture matches or when two do.
    /// </summary>
    Sprite Find(string label) => _set.All().Single(x => x.Label.Split(' ')[0] == label).Sprite;

    static void ForEachPixel(Sprite sprite, Action<int, int, int, int> visit)
    {
        var t = sprite.Texture;
        var r = sprite.Region;
        for (var y = r.Y; y < r.Y + r.Height; y++)
            for (var x = r.X; x < r.X + r.Width; x++)
            {
                // Rows run the width of the whole texture, not of the region, at four bytes a
                // pixel in RGBA order: in a texture 512 wide, pixel (3, 2) starts at (2 * 512 + 3)
                // * 4 = 4108.
                var i = (y * t.Width + x) * 4;
                visit(t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]);
            }
    }

    /// <summary>
    /// Takes a position relative to the region's top left and cuts off the fraction. The point must
    /// lie inside the region, because nothing here checks it and a shared sheet would answer with a
    /// neighbour's pixel.
    /// </summary>
    static int Alpha(Sprite sprite, Vector2 regionPixel)
    {
        var x = sprite.Region.X + (int)regionPixel.X;
        var y = sprite.Region.Y + (int)regionPixel.Y;
        return sprite.Texture.Pixels[(y * sprite.Texture.Width + x) * 4 + 3];
    }

    /// <summary>
    /// Gives the outermost columns at least half opaque, both inclusive and relative to the region.
    /// Gaps between them are ignored, and a row without such a pixel gives (-1, -1).
    /// </summary>
    static (int First, int Last) OpaqueSpanOfRow(Sprite sprite, int row)
    {
        int first = -1, last = -1;
        for (var x = 0; x < sprite.Region.Width; x++)
        {
            if (Alpha(sprite, new Vector2(x, row)) < 128) continue;
            if (first < 0) first = x;
            last = x;
        }

        return (first, last);
    }
}
