using System.Diagnostics;
using Prismhop.Engine;

namespace Prismhop.Game.Assets;

/// <summary>
/// Draws all of the game's pictures at start-up. Deterministic: the same seed gives the same bytes,
/// because every picture draws from its own fork of one <see cref="PictureRandom"/>, forked in a
/// fixed order before anything runs, so pictures can be drawn in parallel.
///
/// Sizes in the world: balls and skins 0.6 units across (400 px a unit); obstacle pieces at 300 px
/// a unit (ring of radius 1.5 and thickness 0.25 from four arcs, bar 2 x 0.25, square of side 3,
/// dot 0.25, switcher 0.5); effects at 200; full-screen pictures at 100 (they are fitted to the
/// screen anyway). The white 4x4 sprite is one unit across.
/// </summary>
public static class PictureLibrary
{
    public const int BallCount = 4;

    /// <summary>
    /// How many times smaller than painted the world's small pictures are kept: obstacle pieces,
    /// items and the explosion are drawn at well under half their painted size even in a
    /// full-screen window, so they are painted large and shrunk. The balls stay large: the menus
    /// show them big.
    /// </summary>
    public const int Shrink = 2;
    public const float EffectPixelsPerUnit = 200f;
    public const float ScreenPixelsPerUnit = 100f;

    /// <summary>How long the last <see cref="Generate"/> took, in milliseconds (for the start-up log).</summary>
    public static double LastGenerateMilliseconds { get; private set; }

    public static PictureSet Generate(int seed)
    {
        var watch = Stopwatch.StartNew();
        var root = new PictureRandom(seed);
        var skinCount = BallPainter.SkinNames.Length;

        // Fork every picture's random source up front, in a fixed order.
        var memeRandom = new PictureRandom[BallCount];
        for (var i = 0; i < BallCount; i++) memeRandom[i] = root.Fork(100 + i);
        var skinRandom = new PictureRandom[skinCount];
        for (var i = 0; i < skinCount; i++) skinRandom[i] = root.Fork(200 + i);
        var explosionPlan = EffectPainter.PlanExplosion(root.Fork(300));
        var backgroundRandom = root.Fork(400);

        // Each job turns its canvas into a texture at once, so the large float canvases do not
        // pile up: at most one per worker thread is alive.
        var memes = new Texture[BallCount];
        var plains = new Texture[BallCount];
        var skins = new Texture[skinCount];
        Texture arc = null!, bar = null!, side = null!, dot = null!, star = null!, switcher = null!, quadrant = null!;
        Texture hitmark = null!, scope = null!, ready = null!, go = null!, background = null!, sunburst = null!;
        Texture white = null!, panel = null!, button = null!;

        // The biggest pictures first, so they do not start last.
        var jobs = new List<Action>
        {
            () => background = BackgroundPainter.Background(backgroundRandom).ToTexture("Background"),
            // Shown only magnified, tinted and faint (the menu draws its rays by shader), so kept at half size.
            () => sunburst = BackgroundPainter.Sunburst().Downsample(Shrink).ToTexture("Sunburst"),
        };
        for (var i = 0; i < BallCount; i++)
        {
            var k = i;
            jobs.Add(() => memes[k] = BallPainter.Meme(k, memeRandom[k]).ToTexture($"BallMeme{k}"));
            jobs.Add(() => plains[k] = BallPainter.Plain(k).ToTexture($"BallPlain{k}"));
        }

        for (var i = 0; i < skinCount; i++)
        {
            var k = i;
            jobs.Add(() => skins[k] = BallPainter.Skin(k, skinRandom[k]).ToTexture($"Skin{BallPainter.SkinNames[k]}"));
        }

        jobs.Add(() => arc = ObstaclePainter.Arc().Downsample(Shrink).ToTexture("Arc"));
        jobs.Add(() => bar = ObstaclePainter.Bar().ToTexture("Bar"));
        jobs.Add(() => side = ObstaclePainter.SquareSide().ToTexture("SquareSide"));
        jobs.Add(() => dot = ObstaclePainter.Dot().ToTexture("Dot"));
        jobs.Add(() => star = ObstaclePainter.Star().Downsample(Shrink).ToTexture("Star"));
        jobs.Add(() => switcher = ObstaclePainter.Switcher().Downsample(Shrink).ToTexture("Switcher"));
        jobs.Add(() => quadrant = ObstaclePainter.SwitcherQuadrant().ToTexture("SwitcherQuadrant"));
        jobs.Add(() => hitmark = EffectPainter.Hitmark().ToTexture("Hitmark"));
        var explosionFrames = new PaintCanvas[EffectPainter.ExplosionFrameCount];
        for (var f = 0; f < explosionFrames.Length; f++)
        {
            var k = f;
            jobs.Add(() => explosionFrames[k] = EffectPainter.ExplosionFrame(explosionPlan, k));
        }

        jobs.Add(() => scope = EffectPainter.ScopeFlash().ToTexture("ScopeFlash"));
        jobs.Add(() => ready = EffectPainter.Shout("READY?", 18, Palette.Hex(0xfff36a), Palette.Hex(0xff8a1f)).ToTexture("Ready"));
        jobs.Add(() => go = EffectPainter.Shout("GO!", 30, Palette.Hex(0xc8ff5a), Palette.Hex(0x18c24a)).ToTexture("Go"));
        jobs.Add(() => white = BackgroundPainter.White().ToTexture("White"));
        jobs.Add(() => panel = BackgroundPainter.Panel().ToTexture("Panel"));
        jobs.Add(() => button = BackgroundPainter.Button().ToTexture("Button"));

        // Each job writes only its own canvas, so running them side by side changes no byte.
        // One job per work item: the big pictures would otherwise queue up behind each other.
        // All cores but one: on a first start the window's thread keeps drawing the loading screen meanwhile.
        var workers = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) };
        Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(0, jobs.Count, 1), workers, range =>
        {
            for (var i = range.Item1; i < range.Item2; i++) jobs[i]();
        });

        var explosionTexture = EffectPainter.ExplosionSheet(explosionFrames).Downsample(Shrink).ToTexture("Explosion");
        var frames = new Sprite[EffectPainter.ExplosionFrameCount];
        for (var f = 0; f < frames.Length; f++)
        {
            var size = EffectPainter.ExplosionFrameSize / Shrink;
            var region = new RectI(f % EffectPainter.ExplosionColumns * size, f / EffectPainter.ExplosionColumns * size, size, size);
            frames[f] = new Sprite($"Explosion{f}", explosionTexture, region, null, EffectPixelsPerUnit / Shrink);
        }

        var set = new PictureSet
        {
            BallsMeme = Sprites("BallMeme", memes, BallPainter.PixelsPerUnit),
            BallsPlain = Sprites("BallPlain", plains, BallPainter.PixelsPerUnit),
            SkinIcons = Sprites("Skin", skins, BallPainter.PixelsPerUnit, BallPainter.SkinNames),
            SkinNames = (string[])BallPainter.SkinNames.Clone(),
            Arc = Make("Arc", arc, ObstaclePainter.PixelsPerUnit / Shrink, ObstaclePainter.ArcPivot),
            Bar = Make("Bar", bar, ObstaclePainter.PixelsPerUnit),
            SquareSide = Make("SquareSide", side, ObstaclePainter.PixelsPerUnit),
            Dot = Make("Dot", dot, ObstaclePainter.PixelsPerUnit),
            Star = Make("Star", star, ObstaclePainter.PixelsPerUnit / Shrink),
            Switcher = Make("Switcher", switcher, ObstaclePainter.PixelsPerUnit / Shrink),
            SwitcherQuadrant = Make("SwitcherQuadrant", quadrant, ObstaclePainter.PixelsPerUnit, ObstaclePainter.QuadrantPivot),
            Hitmark = Make("Hitmark", hitmark, EffectPixelsPerUnit),
            ExplosionFrames = frames,
            ScopeFlash = Make("ScopeFlash", scope, ScreenPixelsPerUnit),
            Ready = Make("Ready", ready, ScreenPixelsPerUnit),
            Go = Make("Go", go, ScreenPixelsPerUnit),
            Background = Make("Background", background, ScreenPixelsPerUnit),
            Sunburst = Make("Sunburst", sunburst, ScreenPixelsPerUnit / Shrink),
            White = Make("White", white, 4f),
            Panel = Make("Panel", panel, ScreenPixelsPerUnit),
            Button = Make("Button", button, ScreenPixelsPerUnit),
        };

        LastGenerateMilliseconds = watch.Elapsed.TotalMilliseconds;
        return set;
    }

    static Sprite Make(string name, Texture texture, float pixelsPerUnit, System.Numerics.Vector2? pivot = null) =>
        new(name, texture, null, pivot, pixelsPerUnit);

    static Sprite[] Sprites(string prefix, Texture[] textures, float pixelsPerUnit, string[]? names = null)
    {
        var sprites = new Sprite[textures.Length];
        for (var i = 0; i < textures.Length; i++)
            sprites[i] = Make(names != null ? $"{prefix}{names[i]}" : $"{prefix}{i}", textures[i], pixelsPerUnit);
        return sprites;
    }
}
