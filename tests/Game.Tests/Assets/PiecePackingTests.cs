using Prismhop.Engine;
using Prismhop.Game.Content;

namespace Prismhop.Game.Tests.Assets;

/// <summary>Pieces painted at run time are held packed, and stay packed while their patterns are made from them.</summary>
public sealed class PiecePackingTests
{
    public static TheoryData<string> PieceNames() => ["arc", "bar", "dot", "ball"];

    static Sprite Piece(string piece) => piece switch
    {
        "arc" => ShapeArt.Arc("packed-arc", Templates.RingRadius, Templates.Thickness, 90f),
        "bar" => ShapeArt.Bar("packed-bar", 1.6f, Templates.Thickness),
        "dot" => ShapeArt.Disc("packed-dot", 0.25f),
        _ => ShapeArt.Tinted(ShapeArt.Disc("packed-ball-source", 0.5f), Palette.Magenta, "packed-ball"),
    };

    [Theory]
    [MemberData(nameof(PieceNames))]
    public void A_piece_is_held_packed_in_a_fraction_of_its_pixels_and_its_patterns_leave_it_so(string piece)
    {
        var sprite = Piece(piece);
        var texture = sprite.Texture;
        Assert.True(texture.IsPacked);

        for (int pattern = 0; pattern < ColourPatterns.Names.Length; pattern++) ShapeArt.Ink(sprite, pattern);
        Assert.True(texture.IsPacked, "making its patterns unpacked the piece for good");

        // Something was painted: the piece covers part of its picture, not none or all of it.
        using var view = texture.Read();
        var pixels = view.Pixels;
        int covered = 0;
        for (int o = 3; o < pixels.Length; o += 4) if (pixels[o] > 0) covered++;
        Assert.InRange(covered, 1, pixels.Length / 4 - 1);
    }

    [Fact]
    public void A_coloured_copy_of_a_packed_picture_is_packed_too()
    {
        var source = ShapeArt.Disc("copied-dot", 0.3f);
        var tinted = ShapeArt.Tinted(source, Palette.Cyan, "copied-dot-cyan");
        Assert.True(source.Texture.IsPacked);
        Assert.True(tinted.Texture.IsPacked);
    }
}
