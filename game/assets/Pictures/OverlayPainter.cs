using System.Numerics;
using Prismhop.Engine;

namespace Prismhop.Game.Assets;

/// <summary>The overlay's own stamps and flashes: loud badges that slam onto the screen for a moment.</summary>
public static class OverlayPainter
{
    /// <summary>
    /// A jagged starburst badge in <paramref name="badge"/> with an ink rim and a hard drop
    /// shadow, a shouted word across it.
    /// </summary>
    public static PaintCanvas Stamp(string word, Colour badge, Colour top, Colour bottom, int points = 14)
    {
        var text = EffectPainter.Shout(word, 14f, top, bottom);
        float radius = MathF.Max(text.Width * 0.56f, 150f);
        int size = (int)MathF.Ceiling(radius * 2.2f);
        var c = new PaintCanvas(size, size);
        var centre = c.Centre;
        var burst = Polygon.Star(centre, radius, radius * 0.8f, points, 0.1f);
        c.Fill(new Moved<Polygon>(burst, new Vector2(radius * 0.05f, radius * 0.07f)), Palette.Grey(0f, 0.45f), 4);
        c.Fill(new Grown<Polygon>(burst, 7f), Palette.Ink);
        c.Fill(burst, badge);
        // A lighter inner burst and a few rays give the badge some punch without any picture.
        c.Fill(Polygon.Star(centre, radius * 0.72f, radius * 0.62f, points, 0.1f + MathF.PI / points), Colour.White.WithAlpha(0.22f));
        c.Fill(new Ring(centre, radius * 0.5f, 2.5f), Palette.Ink.WithAlpha(0.35f));
        c.Draw(text, (int)(centre.X - text.Width / 2f), (int)(centre.Y - text.Height / 2f));
        return c;
    }

    /// <summary>A soft white glow that fills the view from the centre out, for full-screen flashes.</summary>
    public static PaintCanvas Flash()
    {
        var c = new PaintCanvas(128, 128);
        var centre = c.Centre;
        c.FillAll(new PaintBy(p =>
        {
            float r = Vector2.Distance(p, centre) / 64f;
            float a = 0.55f + 0.45f * Geometry.SmoothStep(0.2f, 1.1f, r);
            return Colour.White.WithAlpha(a);
        }));
        return c;
    }
}
