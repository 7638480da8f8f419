using System.Numerics;
using System.Runtime.CompilerServices;
using Prismhop.Engine;

namespace Prismhop.Game.Content;

/// <summary>
/// White obstacle pieces drawn from the same numbers their colliders use, so what the player sees
/// is exactly what can hit the ball. Tinting gives each segment its colour.
/// </summary>
internal static class ShapeArt
{
    public const float PixelsPerUnit = 128f;

    /// <summary>A band between two radii over <paramref name="degrees"/> from angle 0, pivot at the ring centre.</summary>
    public static Sprite Arc(string name, float radius, float thickness, float degrees)
    {
        float outer = radius + thickness / 2f, inner = radius - thickness / 2f;
        int size = (int)MathF.Ceiling(outer * PixelsPerUnit) + 2;
        float sweep = degrees * MathF.PI / 180f;
        // The picture covers the quadrant the arc lies in; the pivot is the ring centre at its corner.
        return Draw(name, size, size, new Vector2(1f / size, 1f / size), ArcDistance, originPixel: new Vector2(1, size - 1), (x, y) =>
        {
            // Patterns run along the band and across it, so they bend with the ring.
            float angle = MathF.Atan2(y, x);
            if (angle < 0) angle += 2 * MathF.PI;
            return new PatternPoint(angle * radius, MathF.Sqrt(x * x + y * y) - radius, Round: false);
        });

        float ArcDistance(float x, float y)
        {
            float d = MathF.Sqrt(x * x + y * y);
            float band = MathF.Max(inner - d, d - outer);
            float angle = MathF.Atan2(y, x);
            if (angle < 0) angle += 2 * MathF.PI;
            // Distance to the two straight ends of the band.
            float ends = angle <= sweep ? -MathF.Min(angle, sweep - angle) * d : MathF.Min(MathF.Abs(angle - sweep), 2 * MathF.PI - angle) * d;
            return MathF.Max(band, ends);
        }
    }

    /// <summary>A rounded bar of the given size, pivot at its centre.</summary>
    public static Sprite Bar(string name, float width, float height)
    {
        int w = (int)MathF.Ceiling(width * PixelsPerUnit) + 4, h = (int)MathF.Ceiling(height * PixelsPerUnit) + 4;
        float r = MathF.Min(width, height) * 0.45f;
        float hx = width / 2f - r, hy = height / 2f - r;
        return Draw(name, w, h, new Vector2(0.5f, 0.5f), (x, y) =>
        {
            float qx = MathF.Abs(x) - hx, qy = MathF.Abs(y) - hy;
            float outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
            return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
        }, originPixel: new Vector2(w / 2f, h / 2f), (x, y) => width >= height ? new PatternPoint(x, y, Round: false) : new PatternPoint(y, x, Round: false));
    }

    /// <summary>A filled disc, pivot at its centre.</summary>
    public static Sprite Disc(string name, float radius)
    {
        int size = (int)MathF.Ceiling(radius * 2 * PixelsPerUnit) + 4;
        return Draw(name, size, size, new Vector2(0.5f, 0.5f), (x, y) => MathF.Sqrt(x * x + y * y) - radius, originPixel: new Vector2(size / 2f, size / 2f), (x, y) => new PatternPoint(x, y, Round: true));
    }

    /// <summary>
    /// Fills a white picture from a signed distance (world units, negative inside), anti-aliased over
    /// one pixel. Held packed: the GPU gets it unpacked when it is drawn, patterns read it unpacked
    /// for a moment, and no whole copy stays in memory.
    /// </summary>
    static Sprite Draw(string name, int w, int h, Vector2 pivot, Func<float, float, float> distance, Vector2 originPixel, Func<float, float, PatternPoint> frame)
    {
        var texture = Texture.Painted(name, w, h, pixels =>
        {
            float px = 1f / PixelsPerUnit;
            for (int j = 0; j < h; j++)
            {
                for (int i = 0; i < w; i++)
                {
                    // Pixel centre in units, y up, relative to the shape's origin.
                    float x = (i + 0.5f - originPixel.X) * px;
                    float y = (originPixel.Y - (j + 0.5f)) * px;
                    float d = distance(x, y);
                    float a = Math.Clamp(0.5f - d / px, 0f, 1f);
                    // A soft darker rim gives the flat pieces some depth once tinted.
                    float rim = Math.Clamp(1f + d / (px * 6f), 0f, 1f);
                    byte shade = (byte)(255 - 40 * rim * rim);
                    int o = (j * w + i) * 4;
                    pixels[o] = shade;
                    pixels[o + 1] = shade;
                    pixels[o + 2] = shade;
                    pixels[o + 3] = (byte)(a * 255f);
                }
            }
        });
        var sprite = new Sprite(name, texture, null, pivot, PixelsPerUnit);
        lock (Outlines) Outlines.AddOrUpdate(sprite, new Outline(originPixel, frame));
        return sprite;
    }

    /// <summary>A copy of a picture with every pixel multiplied by a colour, for balls that show their colour by their picture; held packed like the pieces.</summary>
    public static Sprite Tinted(Sprite source, Colour colour, string name)
    {
        var src = source.Texture;
        var texture = Texture.Painted(name, src.Width, src.Height, pixels =>
        {
            using (var view = src.Read()) view.Pixels.CopyTo(pixels);
            for (int o = 0; o < pixels.Length; o += 4)
            {
                pixels[o] = (byte)(pixels[o] * colour.R);
                pixels[o + 1] = (byte)(pixels[o + 1] * colour.G);
                pixels[o + 2] = (byte)(pixels[o + 2] * colour.B);
            }
        });
        var tinted = new Sprite(name, texture, source.Region, source.Pivot, source.PixelsPerUnit);
        lock (Outlines) Baked.AddOrUpdate(tinted, new StrongBox<Colour>(colour));
        return tinted;
    }

    /// <summary>The colour a picture carries in its own pixels: the tint of <see cref="Tinted"/>, white for everything else.</summary>
    public static Colour BakedColour(Sprite sprite)
    {
        lock (Outlines) return Baked.TryGetValue(sprite, out var box) ? box.Value : Colour.White;
    }

    // ---- Patterns ----------------------------------------------------------------------

    /// <summary>Where a pixel lies for a pattern: along the piece, across it, and whether rings go round a centre or along a spine.</summary>
    internal readonly record struct PatternPoint(float Along, float Across, bool Round);

    sealed record Outline(Vector2 OriginPixel, Func<float, float, PatternPoint> Frame);

    static readonly ConditionalWeakTable<Sprite, Outline> Outlines = new();
    static readonly ConditionalWeakTable<Sprite, StrongBox<Colour>> Baked = new();
    static readonly ConditionalWeakTable<Sprite, Dictionary<(int, int), Sprite>> Inks = new();

    /// <summary>
    /// The ink of one pattern for a picture: dark marks inside the picture's own outline, to be drawn
    /// over it. <paramref name="worldScale"/> is how large the picture is shown (world units per unit
    /// of the sprite), so every piece gets marks of one size on the screen. Made once and kept.
    /// </summary>
    public static Sprite Ink(Sprite plain, int pattern, float worldScale = 1f)
    {
        var key = (pattern, (int)MathF.Round(worldScale * 1000f));
        Outline? outline;
        lock (Outlines)
        {
            var made = Inks.GetOrCreateValue(plain);
            if (made.TryGetValue(key, out var ink)) return ink;
            Outlines.TryGetValue(plain, out outline);
        }
        var sprite = MakeInk(plain, pattern, worldScale, outline);
        lock (Outlines)
        {
            var made = Inks.GetOrCreateValue(plain);
            if (made.TryGetValue(key, out var other)) return other;
            made[key] = sprite;
        }
        return sprite;
    }

    static Sprite MakeInk(Sprite plain, int pattern, float worldScale, Outline? outline)
    {
        var src = plain.Texture;
        var region = plain.Region;
        int w = region.Width, h = region.Height;
        var pixels = new byte[w * h * 4];
        using var view = src.Read();
        var source = view.Pixels;
        // World units per pixel, for the marks' size and their soft edges.
        float px = worldScale / plain.PixelsPerUnit;
        var origin = outline?.OriginPixel ?? new Vector2(plain.Pivot.X * w, (1f - plain.Pivot.Y) * h);
        for (int j = 0; j < h; j++)
        {
            for (int i = 0; i < w; i++)
            {
                int o = ((region.Y + j) * src.Width + region.X + i) * 4;
                byte alpha = source[o + 3];
                if (alpha == 0) continue;
                // In the shape's own units when it has an outline, in world units otherwise: the frame of a shape is in its units.
                float x = (i + 0.5f - origin.X) / plain.PixelsPerUnit;
                float y = (origin.Y - (j + 0.5f)) / plain.PixelsPerUnit;
                var p = outline is null ? new PatternPoint(x, y, Round: true) : outline.Frame(x, y);
                float cover = ColourPatterns.Cover(pattern, p.Along * worldScale, p.Across * worldScale, p.Round, px);
                int d = (j * w + i) * 4;
                pixels[d + 3] = (byte)(alpha * cover * ColourPatterns.InkStrength);
            }
        }
        string name = $"{plain.Name}-{ColourPatterns.Names[pattern]}";
        // Never read again: once uploaded, the GPU holds the only copy.
        return new Sprite(name, new Texture(name, w, h, pixels) { KeepOnGpuOnly = true }, null, plain.Pivot, plain.PixelsPerUnit);
    }
}
