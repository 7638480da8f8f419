using Prismhop.Engine;
using Prismhop.Game.Content;

namespace Prismhop.Game.Tests.Assets;

/// <summary>The inks of the colour-blind patterns: marks inside the piece's own outline only, in a fair share of it, and made once.</summary>
public sealed class PatternInkTests
{
    public static TheoryData<string, int> Pieces()
    {
        var data = new TheoryData<string, int>();
        foreach (var piece in new[] { "arc", "bar", "dot", "ball" })
            for (int p = 0; p < ColourPatterns.Names.Length; p++) data.Add(piece, p);
        return data;
    }

    static Sprite Piece(string piece) => piece switch
    {
        "arc" => ShapeArt.Arc("ink-arc", Templates.RingRadius, Templates.Thickness, 90f),
        "bar" => ShapeArt.Bar("ink-bar", 1.6f, Templates.Thickness),
        "dot" => ShapeArt.Disc("ink-dot", 0.25f),
        // A picture made elsewhere, coloured: its marks follow its own alpha.
        _ => ShapeArt.Tinted(ShapeArt.Disc("ink-ball-source", 0.5f), Palette.Magenta, "ink-ball"),
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void The_marks_stay_inside_the_piece_and_cover_a_fair_share_of_it(string piece, int pattern)
    {
        var plain = Piece(piece);
        var ink = ShapeArt.Ink(plain, pattern, piece == "ball" ? 0.68f : 1f);
        Assert.Equal(plain.Texture.Width, ink.Texture.Width);
        Assert.Equal(plain.Texture.Height, ink.Texture.Height);
        Assert.Equal(plain.Pivot, ink.Pivot);
        var a = plain.Texture.Pixels;
        var b = ink.Texture.Pixels;
        double shape = 0, marks = 0;
        for (int o = 3; o < a.Length; o += 4)
        {
            Assert.True(b[o] <= a[o], $"ink outside the {piece} at pixel {o / 4}");
            shape += a[o];
            marks += b[o] / ColourPatterns.InkStrength;
        }
        double share = marks / shape;
        Assert.InRange(share, 0.15, 0.7);
        Assert.Same(ink, ShapeArt.Ink(plain, pattern, piece == "ball" ? 0.68f : 1f));
    }

    [Fact]
    public void Only_the_four_obstacle_colours_have_a_pattern_and_each_its_own()
    {
        Assert.Equal([0, 1, 2, 3], Palette.Obstacles.Select(ColourPatterns.Of));
        Assert.Equal(-1, ColourPatterns.Of(Colour.White));
        Assert.Equal(-1, ColourPatterns.Of(Palette.Backdrop));
        // A tinted picture carries its colour in its pixels; the ball's pattern is read from it.
        var ball = ShapeArt.Tinted(ShapeArt.Disc("of-ball", 0.3f), Palette.Yellow, "of-ball-yellow");
        Assert.Equal(2, ColourPatterns.Of(ShapeArt.BakedColour(ball)));
    }
}
