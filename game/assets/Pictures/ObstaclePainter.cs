using System.Numerics;
using Prismhop.Engine;

namespace Prismhop.Game.Assets;

/// <summary>
/// Obstacle pieces in white with a faint edge shade, to be tinted per segment, and the items
/// that touch them (star, switcher). All at <see cref="PixelsPerUnit"/> = 300.
/// </summary>
public static class ObstaclePainter
{
    public const float PixelsPerUnit = 300f;

    /// <summary>The ring the arcs make: radius of the band's middle and its thickness, in units.</summary>
    public const float RingRadius = 1.5f;
    public const float RingThickness = 0.25f;

    public const float BarLength = 2f;
    public const float BarThickness = 0.25f;

    /// <summary>Outer side of the square that four sides make.</summary>
    public const float SquareLength = 3f;
    public const float SquareThickness = 0.25f;

    public const float DotDiameter = 0.25f;
    public const float SwitcherDiameter = 0.5f;

    public const int ArcSize = 512;
    public const int ArcMargin = 12;
    public const int QuadrantSize = 96;
    public const int QuadrantMargin = 8;

    public static readonly Colour[] SwitcherColours =
        [Palette.Hex(0x2ee6d6), Palette.Hex(0xffd23f), Palette.Hex(0xff3f8e), Palette.Hex(0x8a4dff)];

    /// <summary>White with a slight grey towards the edges, by how deep inside the shape a pixel is.</summary>
    readonly struct EdgeShade<T>(T shape, float depth) : IPaint where T : IShape
    {
        public Colour At(Vector2 p)
        {
            var inside = Math.Clamp(-shape.Distance(p) / depth, 0f, 1f);
            return Palette.Grey(0.84f + 0.16f * MathF.Sqrt(inside));
        }
    }

    /// <summary>
    /// A quarter ring from pointing right to pointing up (world space), centre at the texture's
    /// bottom-left corner plus a margin; the pivot sits on that centre.
    /// </summary>
    public static PaintCanvas Arc()
    {
        var c = new PaintCanvas(ArcSize, ArcSize);
        var centre = new Vector2(ArcMargin, ArcSize - ArcMargin);
        var arc = new Arc(centre, RingRadius * PixelsPerUnit, RingThickness * PixelsPerUnit * 0.5f, -MathF.PI / 2, MathF.PI / 2);
        c.Fill(arc, new EdgeShade<Arc>(arc, 18));
        return c;
    }

    public static Vector2 ArcPivot => new(ArcMargin / (float)ArcSize, ArcMargin / (float)ArcSize);

    public static PaintCanvas Bar()
    {
        var half = new Vector2(BarLength, BarThickness) * PixelsPerUnit * 0.5f;
        var c = new PaintCanvas((int)(half.X * 2) + 16, (int)(half.Y * 2) + 16);
        var bar = new RoundRect(c.Centre, half, half.Y);
        c.Fill(bar, new EdgeShade<RoundRect>(bar, 16));
        return c;
    }

    /// <summary>A side with its ends cut at 45°, outer edge on top: the long edge faces away from the square's centre.</summary>
    public static PaintCanvas SquareSide()
    {
        var l = SquareLength * PixelsPerUnit;
        var t = SquareThickness * PixelsPerUnit;
        var c = new PaintCanvas((int)l + 8, (int)t + 8);
        var x0 = 4f;
        var y0 = 4f;
        var side = new Polygon([new Vector2(x0, y0), new Vector2(x0 + l, y0), new Vector2(x0 + l - t, y0 + t), new Vector2(x0 + t, y0 + t)]);
        c.Fill(side, new EdgeShade<Polygon>(side, 16));
        return c;
    }

    public static PaintCanvas Dot()
    {
        var r = DotDiameter * PixelsPerUnit * 0.5f;
        var size = (int)(r * 2) + 12;
        var c = new PaintCanvas(size, size);
        var dot = new Circle(c.Centre, r);
        c.Fill(dot, new EdgeShade<Circle>(dot, r * 0.8f));
        return c;
    }

    public static PaintCanvas Star()
    {
        var c = new PaintCanvas(160, 160);
        var centre = c.Centre + new Vector2(0, 4);
        var star = new Grown<Polygon>(Polygon.Star(centre, 50, 22, 5), 5);
        c.Glow(new Circle(c.Centre, 30), Palette.Hex(0xffe066, 0.55f), 50);
        c.Glow(star, Palette.Hex(0xfff2a0, 0.7f), 16);
        c.Fill(new Grown<Polygon>(Polygon.Star(centre, 50, 22, 5), 9), Palette.Hex(0xe07a00));
        c.Fill(star, new RadialGradient(centre - new Vector2(6, 10), 58, Palette.Hex(0xfffff0), Palette.Hex(0xffc21a)));
        c.Fill(new Ellipse(centre + new Vector2(-12, -16), new Vector2(10, 5), -0.5f), Colour.White.WithAlpha(0.9f), 3);
        return c;
    }

    /// <summary>The switcher circle with its four quadrants in <see cref="SwitcherColours"/>, top right first, clockwise.</summary>
    public static PaintCanvas Switcher()
    {
        var r = SwitcherDiameter * PixelsPerUnit * 0.5f;
        var size = (int)(r * 2) + 16;
        var c = new PaintCanvas(size, size);
        var centre = c.Centre;
        c.Fill(new Circle(centre, r), Palette.Grey(1f));
        for (var q = 0; q < 4; q++)
        {
            var piece = Quadrant(centre, r, q);
            var lit = SwitcherColours[q];
            c.Fill(piece, new LitSphere(centre, r, lit, lit * Palette.Grey(0.7f)));
        }

        c.Fill(new Ellipse(centre + new Vector2(-r * 0.35f, -r * 0.45f), new Vector2(r * 0.28f, r * 0.14f), -0.6f), Colour.White.WithAlpha(0.6f), 5);
        return c;
    }

    /// <summary>One white quadrant (top right), circle centre at the bottom-left corner plus a margin.</summary>
    public static PaintCanvas SwitcherQuadrant()
    {
        var r = SwitcherDiameter * PixelsPerUnit * 0.5f;
        var c = new PaintCanvas(QuadrantSize, QuadrantSize);
        var centre = new Vector2(QuadrantMargin, QuadrantSize - QuadrantMargin);
        var piece = Quadrant(centre, r, 0);
        c.Fill(piece, new EdgeShade<Intersection<Circle, Field>>(piece, 10));
        return c;
    }

    public static Vector2 QuadrantPivot => new(QuadrantMargin / (float)QuadrantSize, QuadrantMargin / (float)QuadrantSize);

    /// <summary>Quadrant q of a circle (0 top right, then clockwise on screen), with a hairline gap to its neighbours.</summary>
    static Intersection<Circle, Field> Quadrant(Vector2 centre, float r, int q)
    {
        var sx = q is 0 or 1 ? 1 : -1;
        var sy = q is 1 or 2 ? 1 : -1;
        const float gap = 1.5f;
        return new Intersection<Circle, Field>(new Circle(centre, r), new Field(p =>
        {
            var d = p - centre;
            return MathF.Max(gap - d.X * sx, gap - d.Y * sy);
        }, BoxF.Around(centre, r)));
    }
}
