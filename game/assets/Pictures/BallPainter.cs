/*
 * Paints round ball pictures in code, pixel by pixel, onto square canvases. Meme, Plain and Skin
 * are the entry points: each makes a fresh canvas, picks one design by index and returns the
 * finished picture. A design works from back to front, since a later fill covers an earlier one:
 * usually the ink disc, the shaded body, the pattern or face, then the highlight. Positions are
 * offsets from the ball's centre, with y growing downwards. No canvas is kept between calls, and
 * random numbers are drawn before or between fills, never inside a per-pixel paint, so the order
 * of those draws decides the picture.
 */
using System.Numerics;
using Prismhop.Engine;

namespace Prismhop.Game.Assets;

/// <summary>A sphere lit from the top left: the shade colour away from the light, the lit colour facing it.</summary>
public readonly struct LitSphere(Vector2 centre, float radius, Colour lit, Colour shade) : IPaint
{
    /// <summary>
    /// Points from the ball towards the light: left, up (negative y) and out of the picture towards
    /// the viewer. It must stay unit length, or the dot product in At is no longer a plain cosine.
    /// </summary>
    static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.45f, -0.6f, 0.65f));

    public Colour At(Vector2 p)
    {
        // The pixel's place on a unit disc; the radius must not be zero.
        var q = (p - centre) / radius;
        // The soft rim of a disc can ask for pixels just outside the radius. Without the cap, 1 -
        // r2 would go negative there and the square root would give NaN.
        var r2 = MathF.Min(q.LengthSquared(), 1f);
        var n = new Vector3(q.X, q.Y, MathF.Sqrt(1 - r2));
        var diffuse = MathF.Max(Vector3.Dot(n, Light), 0);
        // A quarter of the lit colour is mixed in even where no light falls, so the pure shade
        // colour never appears. At the centre the normal is (0, 0, 1), diffuse is about 0.655 and
        // t about 0.74.
        var t = 0.25f + 0.75f * diffuse;
        return Colour.Lerp(shade, lit, t);
    }
}

/// <summary>
/// Balls: the meme faces, the plain substitutes and the shop skins. All are 256x256 with the ball
/// 240 px across (ink edge included), so at <see cref="PixelsPerUnit"/> = 400 it is 0.6 units wide.
/// </summary>
public static class BallPainter
{
    /// <summary>
    /// With an outer radius of 120 around 128, 8 px stay free between the ink edge and each side of
    /// the canvas.
    /// </summary>
    public const int Size = 256;
    public const float PixelsPerUnit = 400f;
    public const float OuterRadius = 120f;
    public const float InkWidth = 7f;
    /// <summary>
    /// 113 px, the edge of the body inside an ink ring of the default width. Patterns are clipped
    /// to it so that the ring stays whole.
    /// </summary>
    public const float BodyRadius = OuterRadius - InkWidth;

    /// <summary>
    /// Written as numbers, so a change of Size must move it to the new middle by hand.
    /// </summary>
    static readonly Vector2 C = new(128, 128);
    static readonly Colour Ink = Palette.Ink;

    /// <summary>
    /// The order matches the cases of Skin: entry i names the picture that Skin(i, ...) paints,
    /// with Tennis, the last, as its default case. Add or move both together.
    /// </summary>
    public static readonly string[] SkinNames =
        ["Classic", "EightBall", "Basketball", "Smiley", "Cool", "Watermelon", "Planet", "Disco", "Pizza", "Tennis"];

    // ---- shared ball body ----

    /// <summary>An ink disc with a lit body inside it and a soft specular highlight.</summary>
    static void Body(PaintCanvas c, Colour lit, Colour shade, Colour? ink = null, float inkWidth = InkWidth, bool shine = true)
    {
        // A null ink means the shared Ink, which is not a constant and so cannot be the
        // parameter's default value.
        c.Fill(new Circle(C, OuterRadius), ink ?? Ink);
        // The paint gets the same reduced radius as the disc, so the shading reaches its rim
        // exactly at the ink.
        c.Fill(new Circle(C, OuterRadius - inkWidth), new LitSphere(C, OuterRadius - inkWidth, lit, shade));
        // Designs with something on the body pass shine: false and call Shine themselves at the
        // point in the order where the highlight belongs.
        if (shine) Shine(c, 1f);
    }

    /// <summary>
    /// Both spots sit up and to the left, on the side that LitSphere lights; strength only scales
    /// their opacity.
    /// </summary>
    static void Shine(PaintCanvas c, float strength)
    {
        c.Fill(new Ellipse(C + new Vector2(-44, -58), new Vector2(30, 16), -0.6f), Colour.White.WithAlpha(0.75f * strength), 10f);
        c.Fill(new Circle(C + new Vector2(-72, -30), 7), Colour.White.WithAlpha(0.8f * strength), 2f);
    }

    /// <summary>
    /// Takes offsets from the ball's centre and a full width; Capsule wants absolute points and
    /// half the width, so a width of 10 becomes 5.
    /// </summary>
    static void Stroke(PaintCanvas c, Vector2 a, Vector2 b, float width, Colour? colour = null) =>
        c.Fill(new Capsule(C + a, C + b, width * 0.5f), colour ?? Ink);

    /// <summary>
    /// Shares its name with the shape type: Curve(...) calls this method, while new Curve(...) and
    /// type arguments mean the shape. The method takes offsets and a full width, the shape absolute
    /// points and half the width.
    /// </summary>
    static void Curve(PaintCanvas c, Vector2 a, Vector2 control, Vector2 b, float width, Colour? colour = null) =>
        c.Fill(new Curve(C + a, C + control, C + b, width * 0.5f), colour ?? Ink);

    // ---- the meme set ----

    public static PaintCanvas Meme(int index, PictureRandom random)
    {
        var c = new PaintCanvas(Size, Size);
        // Shine first, so the face's ink stays solid over it.
        Body(c, Palette.Grey(1f), Palette.Grey(0.78f), shine: false);
        Shine(c, 0.8f);
        // The mask keeps the two lowest bits, so every index lands on one of the four faces: 5
        // gives 1 and -1 gives 3. Only case 2 draws from random.
        switch (index & 3)
        {
            case 0: SmugShades(c); break;
            case 1: Shouting(c); break;
            case 2: Derp(c, random); break;
            default: DealWithIt(c); break;
        }

        return c;
    }

    /// <summary>Smug: black aviators with a glint, one raised eyebrow, a lopsided smirk.</summary>
    static void SmugShades(PaintCanvas c)
    {
        var lensL = new Polygon([C + new Vector2(-92, -44), C + new Vector2(-10, -44), C + new Vector2(-16, -8), C + new Vector2(-38, 6), C + new Vector2(-76, 2), C + new Vector2(-90, -18)]);
        var lensR = new Polygon([C + new Vector2(10, -44), C + new Vector2(92, -44), C + new Vector2(90, -18), C + new Vector2(76, 2), C + new Vector2(38, 6), C + new Vector2(16, -8)]);
        // Both lenses are grown by 6 px for the frame, while the glints below are clipped to the
        // lenses as first drawn, which leaves a black rim around the shine.
        var glasses = new Union<Grown<Polygon>, Grown<Polygon>>(new Grown<Polygon>(lensL, 6), new Grown<Polygon>(lensR, 6));
        c.Fill(glasses, Ink);
        Stroke(c, new Vector2(-100, -46), new Vector2(100, -46), 10);
        // Glints: two diagonal bands across each lens, the mirror-shade look.
        var glint = Palette.Grey(0.9f, 0.92f);
        // dx is the middle of each lens: the left one runs from -92 to -10 along its top, so -51.
        // The bands lean the same way in both lenses instead of being mirrored.
        foreach (var (lens, dx) in new[] { (lensL, -51f), (lensR, 51f) })
        {
            c.Fill(new Intersection<Polygon, Capsule>(lens, new Capsule(C + new Vector2(dx - 30, -2), C + new Vector2(dx + 2, -50), 6)), glint);
            c.Fill(new Intersection<Polygon, Capsule>(lens, new Capsule(C + new Vector2(dx - 6, 4), C + new Vector2(dx + 24, -44), 3)), glint);
        }

        // One eyebrow cocked above the glasses.
        Curve(c, new Vector2(30, -66), new Vector2(58, -86), new Vector2(88, -68), 10);
        // Smirk: rising to the right, with a dimple.
        Curve(c, new Vector2(-42, 46), new Vector2(10, 64), new Vector2(52, 30), 10);
        Curve(c, new Vector2(46, 22), new Vector2(58, 30), new Vector2(56, 42), 7);
    }

    /// <summary>Shouting: furious brows, squeezed-shut eyes, a huge open mouth with teeth and tongue.</summary>
    static void Shouting(PaintCanvas c)
    {
        // The inner ends lie lower (-40) than the outer ones (-62), which makes the scowl.
        Stroke(c, new Vector2(-78, -62), new Vector2(-22, -40), 13);
        Stroke(c, new Vector2(78, -62), new Vector2(22, -40), 13);
        // Eyes squeezed shut: > and <.
        Stroke(c, new Vector2(-66, -30), new Vector2(-34, -18), 9);
        Stroke(c, new Vector2(-34, -18), new Vector2(-66, -4), 9);
        Stroke(c, new Vector2(66, -30), new Vector2(34, -18), 9);
        Stroke(c, new Vector2(34, -18), new Vector2(66, -4), 9);
        // The mouth: a tall rounded D, teeth along the top, tongue at the bottom.
        var mouth = new Ellipse(C + new Vector2(0, 52), new Vector2(50, 44));
        var mouthCut = new Intersection<Ellipse, RoundRect>(mouth, new RoundRect(C + new Vector2(0, 70), new Vector2(70, 62), 0));
        // One fill inks both the open mouth and a 4 px lip around it. Teeth and tongue are then
        // clipped to the shape before growing, so they cannot cover the lip.
        c.Fill(new Grown<Intersection<Ellipse, RoundRect>>(mouthCut, 4), Ink);
        c.Fill(new Intersection<Intersection<Ellipse, RoundRect>, RoundRect>(mouthCut, new RoundRect(C + new Vector2(0, 16), new Vector2(60, 8), 0)), Palette.Grey(0.97f));
        c.Fill(new Intersection<Intersection<Ellipse, RoundRect>, Ellipse>(mouthCut, new Ellipse(C + new Vector2(0, 100), new Vector2(40, 26))), new LinearGradient(C + new Vector2(0, 76), C + new Vector2(0, 100), Palette.Grey(0.62f), Palette.Grey(0.8f)));
        Stroke(c, new Vector2(0, 82), new Vector2(0, 94), 4, Palette.Grey(0.45f));
        // An anger vein on the forehead.
        var vein = C + new Vector2(56, -84);
        for (var i = 0; i < 4; i++)
        {
            // Four arcs, one per diagonal: 45, 135, 225 and 315 degrees. d points out from the
            // vein's middle and side runs across it. For the first, the arc goes from about (-2,
            // 12) to (12, -2) and bows out towards (12, 12).
            var a = MathF.PI / 4 + i * MathF.PI / 2;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-d.Y, d.X);
            c.Fill(new Curve(vein + d * 7 + side * 10, vein + d * 17, vein + d * 7 - side * 10, 4f), Ink);
        }
    }

    /// <summary>Derp: googly eyes of two sizes looking two ways, a wonky grin and the tongue out.</summary>
    static void Derp(PaintCanvas c, PictureRandom random)
    {
        // One draw shifts the left pupil sideways and the right one up or down. At +4, the worst
        // case, the pupils reach about 36.6 and 47.5 px from their eyes' centres, still inside the
        // ink rims at 40 and 50; a much wider range would push them out.
        var jitter = random.Range(-4f, 4f);
        GooglyEye(c, C + new Vector2(-44, -28), 34, C + new Vector2(-30 + jitter, -16), 15);
        // Painted second because the two eyes overlap: the larger one lies in front.
        GooglyEye(c, C + new Vector2(36, -40), 44, C + new Vector2(22, -62 - jitter), 18);
        // Tongue first, so the grin line crosses over its root.
        var tongue = new Union<RoundRect, Circle>(new RoundRect(C + new Vector2(20, 66), new Vector2(20, 18), 4, -0.2f), new Circle(C + new Vector2(24, 82), 20));
        c.Fill(new Grown<Union<RoundRect, Circle>>(tongue, 5), Ink);
        c.Fill(tongue, new LinearGradient(C + new Vector2(0, 56), C + new Vector2(0, 100), Palette.Grey(0.93f), Palette.Grey(0.76f)));
        Stroke(c, new Vector2(22, 64), new Vector2(26, 86), 4, Palette.Grey(0.55f));
        Curve(c, new Vector2(-56, 34), new Vector2(-4, 86), new Vector2(60, 42), 10);
        // A lone buck tooth.
        var tooth = new RoundRect(C + new Vector2(-16, 60), new Vector2(9, 10), 3, 0.25f);
        c.Fill(new Grown<RoundRect>(tooth, 4), Ink);
        c.Fill(tooth, Palette.Grey(1f));
    }

    static void GooglyEye(PaintCanvas c, Vector2 centre, float radius, Vector2 pupil, float pupilRadius)
    {
        // The pupil may run over the white's edge, as this rim is 6 px wide and of the same ink.
        c.Fill(new Circle(centre, radius + 6), Ink);
        c.Fill(new Circle(centre, radius), new LitSphere(centre, radius, Palette.Grey(1f), Palette.Grey(0.82f)));
        c.Fill(new Circle(pupil, pupilRadius), Ink);
        c.Fill(new Circle(pupil + new Vector2(-pupilRadius * 0.35f, -pupilRadius * 0.35f), pupilRadius * 0.3f), Palette.Grey(1f));
    }

    /// <summary>"Deal with it": pixel shades with square glints, a calm confident grin.</summary>
    static void DealWithIt(PaintCanvas c)
    {
        string[] shades =
        [
            "###################",
            ".#ww####...#ww####.",
            ".#w#####...#w#####.",
            "..######....######.",
        ];
        const float cell = 11.5f;
        // Centred by the length of the first row: 19 cells of 11.5 px are 218.5 px, so the left
        // edge is at -109.25. The rows should keep equal lengths.
        var origin = C + new Vector2(-shades[0].Length * cell * 0.5f, -54);
        // The top corners of the glasses lie about 122 px from the centre, beyond the ball, so
        // each square is cut to a disc just inside the outline.
        var clip = new Circle(C, OuterRadius - 1);
        for (var y = 0; y < shades.Length; y++)
        {
            for (var x = 0; x < shades[y].Length; x++)
            {
                var ch = shades[y][x];
                // A dot is a gap, w a white glint, and any other character ink.
                if (ch == '.') continue;
                var centre = origin + new Vector2((x + 0.5f) * cell, (y + 0.5f) * cell);
                // Squares are 12.7 px wide on an 11.5 px pitch, so neighbours overlap and no
                // soft-edged seams show between them.
                var square = new RoundRect(centre, new Vector2(cell * 0.5f + 0.6f), 0);
                c.Fill(new Intersection<RoundRect, Circle>(square, clip), ch == 'w' ? Palette.Grey(1f) : Ink);
            }
        }

        Curve(c, new Vector2(-40, 44), new Vector2(6, 70), new Vector2(50, 34), 10);
        Curve(c, new Vector2(-46, 36), new Vector2(-48, 44), new Vector2(-38, 50), 6);
    }

    // ---- the plain set ----

    public static PaintCanvas Plain(int index)
    {
        var c = new PaintCanvas(Size, Size);
        var edge = Palette.Grey(0.42f);
        Body(c, Palette.Grey(1f), Palette.Grey(0.8f), edge, 5f, shine: false);
        // The 5 here repeats the ink width given to Body above; change both together, or the
        // patterns stop short of the rim or run over it.
        var inner = new Circle(C, OuterRadius - 5);
        var pattern = Palette.Grey(0.82f);
        // Wraps like Meme, so any index gives one of the four patterns.
        switch (index & 3)
        {
            case 0:
                c.Fill(new Ring(C, OuterRadius - 22, 3), Palette.Grey(0.9f));
                break;
            case 1:
                // A band that bends with the sphere.
                c.Fill(new Intersection<Circle, Field>(inner, new Field(p =>
                {
                    // The value is a distance, negative inside the band, which is 40 px tall. Its
                    // middle line sags with x: 17.2 px below the ball's centre at x = 0, but only
                    // 10 px at x = 1 or -1.
                    var x = (p.X - C.X) / BodyRadius;
                    var bend = 18 * (1 - x * x);
                    return MathF.Abs(p.Y - (C.Y + 10 + bend * 0.4f)) - 20;
                }, BoxF.Around(C, OuterRadius))), pattern);
                break;
            case 2:
                Vector2[] dots = [new(0, 0), new(-58, -40), new(56, -44), new(-50, 52), new(54, 50), new(0, -84), new(0, 88), new(-92, 4), new(92, 4)];
                // The middle dot is known by its exact zero offset, and only that one gets radius
                // 20.
                foreach (var d in dots)
                    c.Fill(new Intersection<Circle, Circle>(new Circle(C + d, d == Vector2.Zero ? 20 : 15), inner), pattern);
                break;
            default:
                c.Fill(new Grown<Polygon>(Polygon.Star(C + new Vector2(0, 6), 60, 26, 5), 6), pattern);
                break;
        }

        Shine(c, 1f);
        return c;
    }

    // ---- the shop skins ----

    public static PaintCanvas Skin(int index, PictureRandom random)
    {
        var c = new PaintCanvas(Size, Size);
        // Unlike Meme and Plain this does not wrap: any index outside 0 to 8, negative ones
        // included, paints Tennis.
        switch (index)
        {
            case 0: Body(c, Palette.Grey(1f), Palette.Grey(0.76f)); break;
            case 1: EightBall(c); break;
            case 2: Basketball(c); break;
            case 3: Smiley(c); break;
            case 4: CoolFace(c); break;
            case 5: Watermelon(c, random); break;
            case 6: Planet(c, random); break;
            case 7: Disco(c, random); break;
            case 8: Pizza(c, random); break;
            default: Tennis(c, random); break;
        }

        return c;
    }

    static void EightBall(PaintCanvas c)
    {
        Body(c, Palette.Hex(0x3a3a46), Palette.Hex(0x08080c), shine: false);
        var disc = C + new Vector2(-6, -10);
        c.Fill(new Circle(disc, 50), Palette.Grey(0.97f));
        // Measured at the same scale as it is drawn; half the size is taken off because the text
        // is placed by its corner, not its middle.
        var size = BlockFont.Measure("8", 10);
        c.Fill(new BlockText("8", disc - size * 0.5f, 10), Ink);
        Shine(c, 0.6f);
    }

    static void Basketball(PaintCanvas c)
    {
        Body(c, Palette.Hex(0xff9a3c), Palette.Hex(0xc4501a), shine: false);
        var inner = new Circle(C, BodyRadius);
        // Half a line's width, so the seams are 7 px wide, like the outline. They start and end
        // beyond the body and are cut off by inner, which hides their ends.
        const float w = 3.5f;
        c.Fill(new Intersection<Capsule, Circle>(new Capsule(C + new Vector2(0, -130), C + new Vector2(0, 130), w), inner), Ink);
        c.Fill(new Intersection<Curve, Circle>(new Curve(C + new Vector2(-130, 0), C + new Vector2(0, 24), C + new Vector2(130, 0), w), inner), Ink);
        c.Fill(new Intersection<Curve, Circle>(new Curve(C + new Vector2(-70, -110), C + new Vector2(-10, 0), C + new Vector2(-70, 110), w), inner), Ink);
        c.Fill(new Intersection<Curve, Circle>(new Curve(C + new Vector2(70, -110), C + new Vector2(10, 0), C + new Vector2(70, 110), w), inner), Ink);
        Shine(c, 0.6f);
    }

    static void Smiley(PaintCanvas c)
    {
        Body(c, Palette.Hex(0xffe45c), Palette.Hex(0xf0a020), shine: false);
        c.Fill(new Ellipse(C + new Vector2(-36, -26), new Vector2(13, 22)), Ink);
        c.Fill(new Ellipse(C + new Vector2(36, -26), new Vector2(13, 22)), Ink);
        Curve(c, new Vector2(-62, 26), new Vector2(0, 92), new Vector2(62, 26), 12);
        c.Fill(new Ellipse(C + new Vector2(-70, 22), new Vector2(16, 10)), Palette.Hex(0xff7a5c, 0.5f), 4);
        c.Fill(new Ellipse(C + new Vector2(70, 22), new Vector2(16, 10)), Palette.Hex(0xff7a5c, 0.5f), 4);
        Shine(c, 0.8f);
    }

    static void CoolFace(PaintCanvas c)
    {
        Body(c, Palette.Hex(0xffd84a), Palette.Hex(0xe88a18), shine: false);
        var lensL = new RoundRect(C + new Vector2(-46, -24), new Vector2(38, 22), 18);
        var lensR = new RoundRect(C + new Vector2(46, -24), new Vector2(38, 22), 18);
        c.Fill(new Union<RoundRect, RoundRect>(lensL, lensR), Ink);
        Stroke(c, new Vector2(-104, -40), new Vector2(104, -40), 10);
        c.Fill(new Intersection<RoundRect, Capsule>(lensL, new Capsule(C + new Vector2(-76, -20), C + new Vector2(-50, -46), 6)), Palette.Hex(0x6a6aff, 0.8f));
        // The left glint moved by 92 px, the distance between the lens centres, so both lenses
        // catch the light at the same place.
        c.Fill(new Intersection<RoundRect, Capsule>(lensR, new Capsule(C + new Vector2(16, -20), C + new Vector2(42, -46), 6)), Palette.Hex(0x6a6aff, 0.8f));
        // The rectangle starts at y = 36 and cuts the ellipse there, giving a flat top lip over a
        // round bottom at y = 80.
        var grin = new Intersection<Ellipse, RoundRect>(new Ellipse(C + new Vector2(0, 40), new Vector2(54, 40)), new RoundRect(C + new Vector2(0, 70), new Vector2(80, 34), 0));
        c.Fill(new Grown<Intersection<Ellipse, RoundRect>>(grin, 5), Ink);
        c.Fill(grin, Palette.Grey(1f));
        // At y = 54 the grin is about 50.6 px wide to either side, so this line between the teeth
        // ends right at its edge.
        Stroke(c, new Vector2(-50, 54), new Vector2(50, 54), 4);
        Shine(c, 0.6f);
    }

    static void Watermelon(PaintCanvas c, PictureRandom random)
    {
        var noise = new ValueNoise(random.Range(0, int.MaxValue));
        // White to grey serves as a brightness factor: the stripe colour is multiplied by it,
        // about 0.88 at the centre and 0.66 where no light falls.
        var sphere = new LitSphere(C, BodyRadius, Colour.White, Palette.Grey(0.55f));
        c.Fill(new Circle(C, OuterRadius), Ink);
        c.Fill(new Circle(C, BodyRadius), new PaintBy(p =>
        {
            var q = (p - C) / BodyRadius;
            // Stripes run pole to pole: bend them with x so they wrap the sphere, wobble them with noise.
            var u = MathF.Asin(Math.Clamp(q.X / MathF.Sqrt(MathF.Max(1 - q.Y * q.Y, 0.05f)), -1f, 1f));
            var wobble = (noise.Fractal(p.X * 0.03f, p.Y * 0.05f, 3) - 0.5f) * 0.9f;
            // u is the longitude in radians, so a light and dark pair spans about 1.05 and three
            // pairs fit the visible half. Leaving out the wobble, u = 0 gives 1, dark green, and q
            // = (0.5, 0) gives u = 0.52 and -1, light green.
            var stripe = MathF.Cos((u + wobble) * 6f);
            var dark = Geometry.SmoothStep(0.15f, 0.35f, stripe);
            var baseColour = Colour.Lerp(Palette.Hex(0x8fdc5a), Palette.Hex(0x1d6b2a), dark);
            return baseColour * sphere.At(p);
        }));
        Shine(c, 0.7f);
    }

    static void Planet(PaintCanvas c, PictureRandom random)
    {
        var noise = new ValueNoise(random.Range(0, int.MaxValue));
        const float r = 80f;
        var tilt = -0.35f;
        var ring = new Border<Ellipse>(new Ellipse(C, new Vector2(122, 34), tilt), 9);
        var ringPaint = new LinearGradient(C + new Vector2(-120, 0), C + new Vector2(120, 0), Palette.Hex(0xffe7a8), Palette.Hex(0xd98a4a));
        // The back half of the ring, the planet, then the front half over it.
        var back = new Intersection<Border<Ellipse>, Field>(ring, new Field(p => Geometry.Rotate(p - C, -tilt).Y, BoxF.Everything));
        var front = new Intersection<Border<Ellipse>, Field>(ring, new Field(p => -Geometry.Rotate(p - C, -tilt).Y, BoxF.Everything));
        c.Fill(new Grown<Intersection<Border<Ellipse>, Field>>(back, 5), Ink);
        c.Fill(back, ringPaint);
        c.Fill(new Circle(C, r + InkWidth), Ink);
        var sphere = new LitSphere(C, r, Colour.White, Palette.Grey(0.45f));
        c.Fill(new Circle(C, r), new PaintBy(p =>
        {
            var y = (p.Y - C.Y) / r + (noise.Fractal(p.X * 0.02f, p.Y * 0.02f, 3) - 0.5f) * 0.35f;
            // Brings the sine from -1..1 to 0..1 for the blend: y = 0 is halfway, y = 0.17 nearly
            // pure light blue. The noise in y makes the bands wavy.
            var band = MathF.Sin(y * 9f) * 0.5f + 0.5f;
            return Colour.Lerp(Palette.Hex(0x7b5cff), Palette.Hex(0x4cc9ff), band) * sphere.At(p);
        }));
        c.Fill(new Grown<Intersection<Border<Ellipse>, Field>>(front, 5), Ink);
        c.Fill(front, ringPaint);
        // Not Shine, whose small spot lies 78 px from the centre and would sit on the rim of this
        // 80 px planet.
        c.Fill(new Ellipse(C + new Vector2(-30, -42), new Vector2(22, 11), -0.6f), Colour.White.WithAlpha(0.6f), 8f);
    }

    static void Disco(PaintCanvas c, PictureRandom random)
    {
        var seed = random.Range(0, int.MaxValue);
        c.Fill(new Circle(C, OuterRadius), Ink);
        var sphere = new LitSphere(C, BodyRadius, Colour.White, Palette.Grey(0.35f));
        c.Fill(new Circle(C, BodyRadius), new PaintBy(p =>
        {
            var q = (p - C) / BodyRadius;
            // The depth of the sphere's surface; the floor of 0 covers rim pixels just outside the
            // radius.
            var z = MathF.Sqrt(MathF.Max(1 - q.LengthSquared(), 0));
            // Tiles in latitude and longitude, so they shrink towards the rim like a real mirror ball.
            var lat = MathF.Asin(Math.Clamp(q.Y, -1f, 1f));
            var lon = MathF.Atan2(q.X, z);
            var tu = lon / 0.2f;
            var tv = lat / 0.2f;
            var fu = tu - MathF.Floor(tu);
            var fv = tv - MathF.Floor(tv);
            // Closeness to the nearest tile edge, as a part of a tile. Tiles narrow towards the
            // poles, so the sideways part is scaled by cos(lat), which keeps the lines equally
            // thick all over the ball.
            var grout = MathF.Min(MathF.Min(fu, 1 - fu) * MathF.Cos(lat), MathF.Min(fv, 1 - fv));
            // Mixes the tile's column and row with the seed, so each pixel of a tile gets the same
            // shade without a table. Columns and rows left of or above the middle are negative;
            // unchecked lets such a result become a uint by keeping its bits.
            var h = unchecked((uint)((int)MathF.Floor(tu) * 73856093 ^ (int)MathF.Floor(tv) * 19349663 ^ seed));
            h ^= h >> 13;
            h *= 0x5bd1e995;
            // From 0.55 up to just under 1: a remainder of 500 gives 0.775.
            var shade = 0.55f + (h % 1000) / 1000f * 0.45f;
            var tile = Colour.Lerp(Palette.Hex(0x9fb4d8), Palette.Hex(0xf4f8ff), shade) * sphere.At(p);
            return grout < 0.06f ? Palette.Grey(0.25f) : tile;
        }));
        Sparkle(c, C + new Vector2(-46, -52), 30);
        Sparkle(c, C + new Vector2(52, 34), 18);
        Sparkle(c, C + new Vector2(-20, 60), 12);
    }

    static void Sparkle(PaintCanvas c, Vector2 at, float size)
    {
        c.Glow(new Circle(at, size * 0.15f), Colour.White.WithAlpha(0.8f), size * 0.6f);
        // Eight points in turn: four tips at the full size and four notches at 0.16 of it. At size
        // 30 the notches are only about 7 px from the middle, which makes the rays thin.
        c.Fill(new Polygon([at + new Vector2(0, -size), at + new Vector2(size * 0.16f, -size * 0.16f), at + new Vector2(size, 0), at + new Vector2(size * 0.16f, size * 0.16f), at + new Vector2(0, size), at + new Vector2(-size * 0.16f, size * 0.16f), at + new Vector2(-size, 0), at + new Vector2(-size * 0.16f, -size * 0.16f)]), Colour.White);
    }

    static void Pizza(PaintCanvas c, PictureRandom random)
    {
        var noise = new ValueNoise(random.Range(0, int.MaxValue));
        c.Fill(new Circle(C, OuterRadius), Ink);
        c.Fill(new Circle(C, BodyRadius), new RadialGradient(C, BodyRadius, Palette.Hex(0xf2b45c), Palette.Hex(0xb86b2a)));
        // Leaves a 16 px ring of crust; toppings stay inside its radius of 97.
        var cheese = new Circle(C, BodyRadius - 16);
        c.Fill(cheese, new PaintBy(p =>
        {
            var n = noise.Fractal(p.X * 0.05f, p.Y * 0.05f, 3);
            return Colour.Lerp(Palette.Hex(0xffc93c), Palette.Hex(0xfff0a0), Geometry.SmoothStep(0.4f, 0.7f, n));
        }));
        c.Fill(new Border<Circle>(cheese, 2), Palette.Hex(0xd9892a));
        for (var i = 0; i < 7; i++)
        {
            var a = i * MathF.Tau / 7 + random.Range(-0.2f, 0.2f);
            // The first six slices lie 44 to 62 px out, and the last goes near the middle. With a
            // radius of 17 they reach 79 px at most.
            var d = i == 6 ? 0 : random.Range(44f, 62f);
            var at = i == 6 ? C + new Vector2(random.Range(-6f, 6f), random.Range(-6f, 6f)) : C + new Vector2(MathF.Cos(a), MathF.Sin(a)) * d;
            c.Fill(new Circle(at, 17), Palette.Hex(0x9e1b1b));
            c.Fill(new Circle(at, 14), Palette.Hex(0xd8342c));
            c.Fill(new Circle(at + new Vector2(-4, -5), 4), Palette.Hex(0xff8a70, 0.8f), 2);
        }

        for (var i = 0; i < 6; i++)
        {
            // Comes after the slices, so the green pieces lie on top of them; at most 78 + 8 = 86
            // px out, they also stay on the cheese.
            var at = C + Geometry.Direction(i * MathF.Tau / 6 + 0.5f) * random.Range(20f, 78f);
            c.Fill(new Ellipse(at, new Vector2(8, 4), random.Range(0f, MathF.PI)), Palette.Hex(0x2f9a3a));
        }

        Shine(c, 0.4f);
    }

    static void Tennis(PaintCanvas c, PictureRandom random)
    {
        var noise = new ValueNoise(random.Range(0, int.MaxValue));
        c.Fill(new Circle(C, OuterRadius), Ink);
        var sphere = new LitSphere(C, BodyRadius, Colour.White, Palette.Grey(0.6f));
        c.Fill(new Circle(C, BodyRadius), new PaintBy(p =>
        {
            // A much finer noise than the melon's stripes use, so it reads as felt rather than as
            // patches.
            var fuzz = noise.Fractal(p.X * 0.25f, p.Y * 0.25f, 2);
            return Colour.Lerp(Palette.Hex(0xc8e83a), Palette.Hex(0xe6ff6a), fuzz) * sphere.At(p);
        }));
        var inner = new Circle(C, BodyRadius);
        // The seams start outside the ball, and the clip cuts them at the body's edge so they
        // never cross the ink ring.
        c.Fill(new Intersection<Curve, Circle>(new Curve(C + new Vector2(-120, -70), C + new Vector2(-10, 0), C + new Vector2(-120, 70), 6), inner), Palette.Grey(0.97f));
        c.Fill(new Intersection<Curve, Circle>(new Curve(C + new Vector2(120, -70), C + new Vector2(10, 0), C + new Vector2(120, 70), 6), inner), Palette.Grey(0.97f));
        Shine(c, 0.6f);
    }
}
