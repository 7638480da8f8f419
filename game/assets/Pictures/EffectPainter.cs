using System.Numerics;
using Prismhop.Engine;

namespace Prismhop.Game.Assets;

/// <summary>The overlay's effect pictures: hit-marker, explosion frames, scope, READY? and GO!.</summary>
public static class EffectPainter
{
    public const int ExplosionFrameCount = 8;
    public const int ExplosionFrameSize = 256;
    public const int ExplosionColumns = 4;

    /// <summary>Four diagonal white strokes around an empty middle, each with a dark outline.</summary>
    public static PaintCanvas Hitmark()
    {
        var c = new PaintCanvas(128, 128);
        var centre = c.Centre;
        var strokes = new Capsule[4];
        for (var i = 0; i < 4; i++)
        {
            var d = Geometry.Direction(MathF.PI / 4 + i * MathF.PI / 2);
            strokes[i] = new Capsule(centre + d * 18, centre + d * 52, 5.5f);
        }

        var all = new Group<Capsule>(strokes);
        c.Fill(new Grown<Group<Capsule>>(all, 6), Palette.Grey(0.08f, 0.35f), 4);
        c.Fill(new Grown<Group<Capsule>>(all, 4), Palette.Grey(0.08f));
        c.Fill(all, Palette.Grey(1f));
        return c;
    }

    /// <summary>
    /// The explosion as one sheet of <see cref="ExplosionFrameCount"/> frames, left to right, top
    /// to bottom: a white flash, a puffy fireball with a dark outline, sparks and a shock ring,
    /// then smoke that drifts up and thins out.
    /// </summary>
    public static PaintCanvas ExplosionSheet(PictureRandom random)
    {
        var plan = PlanExplosion(random);
        var frames = new PaintCanvas[ExplosionFrameCount];
        for (var f = 0; f < frames.Length; f++) frames[f] = ExplosionFrame(plan, f);
        return ExplosionSheet(frames);
    }

    /// <summary>Lays finished frames out on one sheet, left to right, top to bottom.</summary>
    public static PaintCanvas ExplosionSheet(PaintCanvas[] frames)
    {
        var rows = (frames.Length + ExplosionColumns - 1) / ExplosionColumns;
        var sheet = new PaintCanvas(ExplosionColumns * ExplosionFrameSize, rows * ExplosionFrameSize);
        for (var f = 0; f < frames.Length; f++)
            sheet.Draw(frames[f], f % ExplosionColumns * ExplosionFrameSize, f / ExplosionColumns * ExplosionFrameSize);
        return sheet;
    }

    /// <summary>Where the puffs, sparks and smoke go: one layout for all frames, so they animate one explosion.</summary>
    public sealed record ExplosionPlan((Vector2 Dir, float Reach, float Size)[] Puffs, (Vector2 Dir, float Speed)[] Sparks, (Vector2 Dir, float Reach, float Size)[] Smoke);

    public static ExplosionPlan PlanExplosion(PictureRandom random)
    {
        var puffs = new (Vector2 Dir, float Reach, float Size)[11];
        for (var i = 0; i < puffs.Length; i++)
            puffs[i] = (Geometry.Direction(i * MathF.Tau / puffs.Length + random.Range(-0.25f, 0.25f)), random.Range(0.55f, 1f), random.Range(0.7f, 1.1f));
        var sparks = new (Vector2 Dir, float Speed)[14];
        for (var i = 0; i < sparks.Length; i++)
            sparks[i] = (Geometry.Direction(i * MathF.Tau / sparks.Length + random.Range(-0.2f, 0.2f)), random.Range(0.75f, 1.15f));
        var smoke = new (Vector2 Dir, float Reach, float Size)[9];
        for (var i = 0; i < smoke.Length; i++)
            smoke[i] = (Geometry.Direction(i * MathF.Tau / smoke.Length + random.Range(-0.3f, 0.3f)), random.Range(0.5f, 1f), random.Range(0.8f, 1.2f));
        return new ExplosionPlan(puffs, sparks, smoke);
    }

    public static PaintCanvas ExplosionFrame(ExplosionPlan plan, int frame)
    {
        var c = new PaintCanvas(ExplosionFrameSize, ExplosionFrameSize);
        ExplosionFrame(c, frame / (float)(ExplosionFrameCount - 1), plan.Puffs, plan.Sparks, plan.Smoke);
        return c;
    }

    static void ExplosionFrame(PaintCanvas c, float t, (Vector2 Dir, float Reach, float Size)[] puffs, (Vector2 Dir, float Speed)[] sparks, (Vector2 Dir, float Reach, float Size)[] smoke)
    {
        var centre = c.Centre;

        // Smoke: grey puffs, rising, from a third of the way in.
        if (t > 0.3f)
        {
            var s = (t - 0.3f) / 0.7f;
            var alpha = 1 - 0.55f * s * s;
            var lift = new Vector2(0, -14 * s);
            var clouds = new Circle[smoke.Length + 1];
            clouds[^1] = new Circle(centre + lift, 40 + 22 * s);
            for (var i = 0; i < smoke.Length; i++)
                clouds[i] = new Circle(centre + lift + smoke[i].Dir * (36 + 34 * s) * smoke[i].Reach, (20 + 16 * s) * smoke[i].Size);
            var cloud = new Group<Circle>(clouds);
            c.Fill(new Grown<Group<Circle>>(cloud, 4), Palette.Grey(0.2f, 0.8f * alpha));
            c.Fill(cloud, new LinearGradient(centre + new Vector2(0, -90), centre + new Vector2(0, 80), Palette.Grey(0.72f, alpha), Palette.Grey(0.42f, alpha)));
        }

        // Shock ring.
        if (t < 0.6f)
        {
            var s = t / 0.6f;
            c.Fill(new Ring(centre, 30 + 90 * s, 6 * (1 - s) + 1), Palette.Hex(0xfff4c0, 1 - s));
        }

        // Sparks: short streaks flying out and shrinking.
        if (t < 0.75f)
        {
            var s = t / 0.75f;
            foreach (var (dir, speed) in sparks)
            {
                var head = centre + dir * (30 + 72 * s) * speed;
                var tail = head - dir * (34 * (1 - s) + 6);
                var streak = new Capsule(tail, head, 5 * (1 - s) + 1.5f);
                c.Fill(new Grown<Capsule>(streak, 2), Palette.Hex(0xff7a1a, 1 - s * 0.5f));
                c.Fill(streak, Palette.Hex(0xfff2a0));
            }
        }

        // Fireball: puffs around the middle, growing then shrinking, outlined like a cartoon.
        if (t < 0.9f)
        {
            var grow = t < 0.25f ? t / 0.25f : 1 - 0.7f * (t - 0.25f) / 0.65f;
            var spread = (22 + 48 * MathF.Min(t / 0.3f, 1f)) * (t > 0.3f ? 1 - 0.4f * (t - 0.3f) / 0.6f : 1);
            var size = 16 + 34 * grow;
            var fade = t < 0.55f ? 1 : 1 - (t - 0.55f) / 0.35f;
            var blobs = new Circle[puffs.Length + 1];
            for (var i = 0; i < puffs.Length; i++)
                blobs[i] = new Circle(centre + puffs[i].Dir * spread * puffs[i].Reach, size * puffs[i].Size);
            blobs[^1] = new Circle(centre, size * 1.3f);
            var ball = new Group<Circle>(blobs);
            c.Fill(new Grown<Group<Circle>>(ball, 5), Palette.Hex(0x5a1206, fade));
            c.Fill(ball, new RadialGradient(centre, spread + size, Palette.Hex(0xffb52e, fade), Palette.Hex(0xe8341c, fade)));
            var core = new Grown<Group<Circle>>(ball, -size * 0.45f);
            c.Fill(core, new RadialGradient(centre, spread + size * 0.6f, Palette.Hex(0xfffbe0, fade), Palette.Hex(0xffd23a, fade)), 3);
        }

        // The first instant: a white flash over everything.
        if (t < 0.2f)
        {
            var s = t / 0.2f;
            c.Glow(new Circle(centre, 40 + 40 * s), Palette.Hex(0xffffff, 0.9f * (1 - s)), 60);
        }
    }

    /// <summary>A sniper scope: black beyond the lens, a vignette inside it, crosshair posts, fine lines, ticks and a red centre dot.</summary>
    public static PaintCanvas ScopeFlash()
    {
        var c = new PaintCanvas(512, 512);
        var centre = c.Centre;
        const float lens = 222f;
        var ink = Palette.Grey(0.02f);
        c.FillAll(new Solid(ink));
        c.Erase(new Circle(centre, lens), 1.5f);
        // Vignette: darker and a little blue towards the lens edge.
        c.Fill(new Circle(centre, lens + 1), new PaintBy(p =>
        {
            var r = Vector2.Distance(p, centre) / lens;
            var v = Geometry.SmoothStep(0.45f, 1f, r);
            return new Colour(0.02f, 0.04f, 0.08f, 0.08f + 0.8f * v * v);
        }));
        c.Fill(new Ring(centre, lens, 5), ink);
        c.Fill(new Ring(centre, lens - 12, 1.2f), Palette.Grey(0.05f, 0.6f));

        // Thick posts from the edge, thin lines across the middle.
        for (var i = 0; i < 4; i++)
        {
            var d = Geometry.Direction(i * MathF.PI / 2);
            c.Fill(new Capsule(centre + d * lens, centre + d * 92, 7), ink);
            c.Fill(new Capsule(centre + d * 92, centre + d * 10, 1.3f), ink);
            var side = new Vector2(-d.Y, d.X);
            for (var k = 1; k <= 4; k++)
            {
                var at = centre + d * (k * 20);
                var half = k % 2 == 0 ? 9 : 5;
                c.Fill(new Capsule(at - side * half, at + side * half, 1.3f), ink);
            }
        }

        c.Fill(new Circle(centre, 4), Palette.Hex(0xff2a2a));
        c.Glow(new Circle(centre, 3), Palette.Hex(0xff4040, 0.6f), 8);
        // A glare crescent on the glass.
        c.Fill(new Arc(centre, lens - 34, 6, -MathF.PI * 0.95f, MathF.PI * 0.3f, roundEnds: true), Colour.White.WithAlpha(0.22f), 5);
        return c;
    }

    /// <summary>Big slanted block letters with a drop shadow, a black outline, a gradient and a shine band.</summary>
    public static PaintCanvas Shout(string text, float cell, Colour top, Colour bottom)
    {
        const float slant = 0.18f;
        var outline = cell * 0.5f;
        var shadow = new Vector2(cell * 0.35f, cell * 0.45f);
        var size = BlockFont.Measure(text, cell);
        var pad = outline + MathF.Max(shadow.X, shadow.Y) + 8;
        var lean = slant * size.Y;
        var c = new PaintCanvas((int)MathF.Ceiling(size.X + lean + pad * 2), (int)MathF.Ceiling(size.Y + pad * 2));
        var origin = new Vector2(pad + lean * 0.5f, pad - shadow.Y * 0.5f);
        var reach = outline + 6;
        // Measured once: the text is filled five times.
        var letters = new DistanceMap(new BlockText(text, origin, cell, slant, reach), c.Width, c.Height, reach);
        c.Fill(new Moved<Grown<DistanceMap>>(new Grown<DistanceMap>(letters, outline), shadow), Palette.Grey(0f, 0.45f), 3);
        c.Fill(new Grown<DistanceMap>(letters, outline), Palette.Ink);
        c.Fill(new Grown<DistanceMap>(letters, outline * 0.35f), Palette.Grey(1f));
        c.Fill(letters, new LinearGradient(origin, origin + new Vector2(0, size.Y), top, bottom));
        var band = new RoundRect(origin + new Vector2(size.X * 0.5f, size.Y * 0.2f), new Vector2(size.X, size.Y * 0.11f), 0);
        c.Fill(new Intersection<DistanceMap, RoundRect>(letters, band), Colour.White.WithAlpha(0.4f));
        return c;
    }
}
