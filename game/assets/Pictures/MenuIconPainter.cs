using System.Numerics;
using Prismhop.Engine;

namespace Prismhop.Game.Assets;

/// <summary>
/// The menu's small pictures: the sound button's speaker, the shop's coin, the mark of the chosen
/// skin and the padlock of a locked one. Drawn in white (the coin in gold) so buttons tint them.
/// </summary>
public static class MenuIconPainter
{
    public const int Size = 128;

    static readonly Colour White = new(1, 1, 1);

    /// <summary>A speaker with two sound waves.</summary>
    public static Sprite Speaker()
    {
        var c = new PaintCanvas(Size, Size);
        c.Fill(new RoundRect(new Vector2(30, 64), new Vector2(12, 16), 4), White);
        c.Fill(new Polygon([new(36, 50), new(66, 26), new(66, 102), new(36, 78)]), White);
        c.Fill(new Arc(new Vector2(62, 64), 26, 5, -0.9f, 1.8f, roundEnds: true), White);
        c.Fill(new Arc(new Vector2(62, 64), 44, 5, -0.9f, 1.8f, roundEnds: true), White);
        return Make("icon-speaker", c);
    }

    /// <summary>A gold coin with a rim and a star stamped in it.</summary>
    public static Sprite Coin()
    {
        var c = new PaintCanvas(Size, Size);
        var centre = new Vector2(64, 64);
        c.Fill(new Circle(centre, 58), new Colour(0.55f, 0.33f, 0.02f));
        c.Fill(new Circle(centre, 52), new Colour(1f, 0.78f, 0.12f));
        c.Fill(new Ring(centre, 40, 3), new Colour(0.8f, 0.52f, 0.05f));
        c.Fill(new Polygon(Star(centre, 26, 11)), new Colour(1f, 0.93f, 0.55f));
        c.Fill(new Circle(new Vector2(46, 42), 9), new Colour(1f, 1f, 1f, 0.55f));
        return Make("icon-coin", c);
    }

    /// <summary>A thick ring that frames the chosen skin.</summary>
    public static Sprite SelectionRing()
    {
        var c = new PaintCanvas(Size, Size);
        c.Glow(new Ring(new Vector2(64, 64), 54, 5), new Colour(1, 1, 1, 0.6f), 8);
        c.Fill(new Ring(new Vector2(64, 64), 54, 5), White);
        return Make("icon-selection", c);
    }

    /// <summary>A padlock.</summary>
    public static Sprite Padlock()
    {
        var c = new PaintCanvas(Size, Size);
        c.Fill(new Arc(new Vector2(64, 56), 22, 7, MathF.PI, MathF.PI), White);
        c.Fill(new Capsule(new Vector2(42, 56), new Vector2(42, 64), 7), White);
        c.Fill(new Capsule(new Vector2(86, 56), new Vector2(86, 64), 7), White);
        c.Fill(new RoundRect(new Vector2(64, 84), new Vector2(34, 26), 8), White);
        c.Erase(new Circle(new Vector2(64, 80), 7));
        c.Erase(new Capsule(new Vector2(64, 82), new Vector2(64, 96), 3.5f));
        return Make("icon-padlock", c);
    }

    static Vector2[] Star(Vector2 centre, float outer, float inner)
    {
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = MathF.PI * (i / 5f) - MathF.PI / 2f;
            points[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return points;
    }

    static Sprite Make(string name, PaintCanvas canvas)
    {
        var texture = canvas.ToTexture(name);
        texture.KeepOnGpuOnly = true;
        return new(name, texture, null, new Vector2(0.5f, 0.5f), 100f);
    }
}
