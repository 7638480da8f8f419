using System.Numerics;
using Prismhop.Engine;

namespace Prismhop.Game.Assets;

/// <summary>The two backgrounds and the plain UI pieces.</summary>
public static class BackgroundPainter
{
    public const int SunburstRays = 24;

    /// <summary>The shade of the sunburst's dark rays; the light ones are white.</summary>
    public const float SunburstDark = 0.8f;

    /// <summary>Radius of the sunburst's white middle, as a part of its width.</summary>
    public const float SunburstGlow = 0.22f;

    /// <summary>
    /// A material that lets the window draw the sunburst by the same rule as <see cref="Sunburst"/>
    /// in one pass with the background under it, rather than as a second full-screen layer.
    /// </summary>
    public static Material SunburstMaterial(string name)
    {
        var material = new Material(name, "sunburst");
        material.SetNumber("_Rays", SunburstRays);
        material.SetNumber("_Dark", SunburstDark);
        material.SetNumber("_Glow", SunburstGlow);
        return material;
    }

    /// <summary>Dark violet to near-black, a faint grid of dots that drifts in size, fine grain and a vignette.</summary>
    public static PaintCanvas Background(PictureRandom random)
    {
        const int w = 512, h = 1024;
        var c = new PaintCanvas(w, h);
        var noise = new ValueNoise(random.Range(0, int.MaxValue));
        var clouds = new ValueNoise(random.Range(0, int.MaxValue));
        var top = Palette.Hex(0x24124a);
        var bottom = Palette.Hex(0x070914);
        var centre = new Vector2(w * 0.5f, h * 0.45f);
        c.FillAll(new PaintBy(p =>
        {
            var baseColour = Colour.Lerp(top, bottom, p.Y / h);
            // Slow nebula-like swirls, very faint.
            var cloud = clouds.Fractal(p.X * 0.006f, p.Y * 0.006f, 4);
            baseColour = Colour.Lerp(baseColour, Palette.Hex(0x3a1f7a), Geometry.SmoothStep(0.5f, 0.8f, cloud) * 0.35f);
            // Dots on a diagonal lattice.
            const float step = 32f;
            var u = (p.X + p.Y * 0.5f) / step;
            var v = p.Y / step;
            var du = u - MathF.Round(u);
            var dv = v - MathF.Round(v);
            var dist = MathF.Sqrt(du * du + dv * dv) * step;
            var radius = 1.6f + 1.2f * MathF.Sin(p.Y * 0.01f);
            var dot = Math.Clamp(radius + 0.5f - dist, 0f, 1f) * 0.09f;
            baseColour = Colour.Lerp(baseColour, Palette.Hex(0xb9a4ff), dot);
            var grain = (noise.Sample(p.X * 0.7f, p.Y * 0.7f) - 0.5f) * 0.025f;
            var vignette = 1 - 0.45f * Geometry.SmoothStep(0.35f, 1f, Vector2.Distance(p / new Vector2(w, h), centre / new Vector2(w, h)) * 1.6f);
            return new Colour((baseColour.R + grain) * vignette, (baseColour.G + grain) * vignette, (baseColour.B + grain) * vignette, 1);
        }));
        return c;
    }

    /// <summary>
    /// Rays alternating white and light grey around the centre, filling the whole square so it
    /// still covers the view while it turns; a soft white glow at the middle.
    /// </summary>
    public static PaintCanvas Sunburst()
    {
        const int size = 1024;
        var c = new PaintCanvas(size, size);
        var centre = c.Centre;
        const float sector = MathF.Tau / SunburstRays;
        c.FillAll(new PaintBy(p =>
        {
            var d = p - centre;
            var r = d.Length();
            var a = MathF.Atan2(d.Y, d.X) + MathF.PI;
            var k = a / sector;
            var index = (int)MathF.Floor(k) % SunburstRays;
            var f = k - MathF.Floor(k);
            // Pixel distance to the nearest ray edge, for a one-pixel soft edge.
            var edge = MathF.Min(f, 1 - f) * sector * r;
            var light = index % 2 == 0;
            var own = light ? 1f : SunburstDark;
            var other = light ? SunburstDark : 1f;
            var v = edge < 0.5f ? (own + other) * 0.5f + (own - other) * edge : own;
            var glow = 1 - Geometry.SmoothStep(0, size * SunburstGlow, r);
            v += (1 - v) * glow;
            return Palette.Grey(v);
        }));
        return c;
    }

    public static PaintCanvas White()
    {
        var c = new PaintCanvas(4, 4);
        c.FillAll(new Solid(Colour.White));
        return c;
    }

    /// <summary>A white rounded panel with a faint grey rim.</summary>
    public static PaintCanvas Panel()
    {
        var c = new PaintCanvas(128, 128);
        var panel = new RoundRect(c.Centre, new Vector2(60, 60), 22);
        c.Fill(panel, Palette.Grey(0.78f));
        c.Fill(new Grown<RoundRect>(panel, -3), new LinearGradient(new Vector2(0, 8), new Vector2(0, 120), Palette.Grey(1f), Palette.Grey(0.93f)));
        return c;
    }

    /// <summary>A white pill button with a grey lip below it and a highlight on top.</summary>
    public static PaintCanvas Button()
    {
        var c = new PaintCanvas(256, 112);
        var face = new RoundRect(new Vector2(128, 50), new Vector2(120, 40), 36);
        c.Fill(new Moved<RoundRect>(face, new Vector2(0, 10)), Palette.Grey(0.62f));
        c.Fill(face, new LinearGradient(new Vector2(0, 12), new Vector2(0, 90), Palette.Grey(1f), Palette.Grey(0.9f)));
        c.Fill(new RoundRect(new Vector2(128, 28), new Vector2(100, 8), 8), Colour.White.WithAlpha(0.7f), 3);
        return c;
    }
}
