/*
 * Draws one small scene in several ways through the same presenter and compares the pixels read
 * back. Build makes the scene, Draw steps it once and returns the picture, and Difference sums up
 * how far two pictures are apart. The presenter's switches MergeBackdrop and RaysAsTriangles
 * choose the way of drawing, and its counters BackdropLayers, BackdropTriangles and
 * ScreenBackground prove which way was taken, so that two pictures cannot agree merely because
 * both were drawn alike. Each test opens its window first and disposes the presenter while that
 * window is still open.
 */
using System.Numerics;
using Prismhop.Engine;
using Prismhop.Game.Assets;

namespace Prismhop.Desktop.Tests;

/// <summary>
/// The background and its rays drawn in one pass look as the two layers did, and the first
/// layer skips the clear only where it hides every pixel.
/// </summary>
public sealed class BackdropPassTests
{
    const int Width = 540, Height = 960;
    static readonly Colour CameraBackground = new(0.1f, 0.6f, 0.2f);
    static readonly Lazy<Texture> SunburstPicture = new(() => BackgroundPainter.Sunburst().ToTexture("Sunburst"));

    sealed record Fixture(World World, RaylibPresenter Presenter, QuadView Backdrop, SpriteView Rays);

    /// <summary>A camera 24 units tall over 960 pixels, a backdrop quad, and a sunburst sprite over it.</summary>
    static Fixture Build(Texture backdrop, Vector2 backdropSize, float raysTurn, Colour raysTint, bool mirrored)
    {
        var world = new World(3);
        world.Screen.Resize(Width, Height);
        var presenter = new RaylibPresenter();
        world.Presenter = presenter;
        var camera = new SceneObject("camera") { Tag = Camera.MainTag };
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.Add<Camera>(c =>
        {
            c.OrthographicSize = 12f;
            c.Background = CameraBackground;
        });
        var quad = new SceneObject("backdrop").Add<QuadView>(q =>
        {
            q.Size = backdropSize;
            q.SortingOrder = -100;
            q.Texture = backdrop;
            q.Material = new Material("Backdrop", MaterialShaders.BackgroundTint) { Colour = new Colour(0.85f, 0.18f, 0.62f) };
            q.Material.SetNumber(MaterialShaders.BlendNumber, 0.4f);
        });
        var raysObject = new SceneObject("rays");
        // Off the centre and, in some cases, turned or mirrored, so that a mistake in placing the
        // rays within the backdrop moves them visibly.
        raysObject.Transform.Position = new Vector3(1.5f, -2f, 0f);
        raysObject.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, raysTurn * MathF.PI / 180f);
        raysObject.Transform.LocalScale = new Vector3(mirrored ? -1f : 1f, 1f, 1f);
        var rays = raysObject.Add<SpriteView>(v =>
        {
            // 1024 pixels over 30 units: about 1.2 screen pixels to a picture pixel, as in the game.
            v.Sprite = new Sprite("Sunburst", SunburstPicture.Value, null, null, 1024f / 30f);
            v.SortingOrder = -95;
            v.Tint = raysTint;
            v.Material = BackgroundPainter.SunburstMaterial("Rays");
        });
        return new Fixture(world, presenter, quad, rays);
    }

    /// <summary>Opaque, with detail in both directions, so a wrong mapping of its coordinates shows.</summary>
    static Texture Gradient(byte alpha = 255)
    {
        const int w = 64, h = 128;
        var pixels = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // Never red enough to pass for the red frames of the clear test.
                pixels[i] = (byte)x;
                pixels[i + 1] = (byte)(64 + y);
                // Reads as ((x + y) % 32) * 8: a diagonal ramp from 0 to 248 that starts again
                // every 32 pixels. At x = 40, y = 0 it gives 64. Red stays at 63 or below and
                // green at 64 or above.
                pixels[i + 2] = (byte)((x + y) % 32 * 8);
                pixels[i + 3] = alpha;
            }
        }
        return new Texture("gradient", w, h, pixels);
    }

    /// <summary>
    /// The capture must be asked for before the step, because the step draws the frame it reads.
    /// Each call also moves the world on by a sixtieth of a second.
    /// </summary>
    static ScreenImage Draw(Fixture f)
    {
        f.Presenter.CaptureNextFrame(readPixels: true);
        f.World.Step(1 / 60.0);
        return f.Presenter.LastCapture!;
    }

    [SkippableTheory]
    [InlineData(0f, 1f, false)]
    [InlineData(33f, 1f, false)]
    [InlineData(200f, 0.35f, false)]
    [InlineData(71f, 1f, true)]
    public void The_rays_drawn_into_the_background_look_as_the_two_layers_did(float turn, float alpha, bool mirrored)
    {
        using var window = TestWindow.Open(Width, Height);
        Log.ToStandardError = false;
        var f = Build(Gradient(), new Vector2(14f, 25f), turn, new Colour(1f, 0.6f, 0.9f, alpha), mirrored);
        f.Presenter.MergeBackdrop = false;
        var layers = Draw(f);
        // Zero layers means the pass was not used, so this picture is a true reference for the
        // merged one.
        Assert.Equal(0, f.Presenter.BackdropLayers);
        f.Presenter.MergeBackdrop = true;
        var merged = Draw(f);
        Assert.Equal(2, f.Presenter.BackdropLayers);
        f.Presenter.Dispose();

        // Off the rays' edges the two agree to rounding; along them the picture's filtering and
        // the exact edge differ a little, on a thin line.
        long total = 0;
        int far = 0;
        for (int i = 0; i < layers.Rgba.Length; i += 4)
        {
            // A pixel's difference is that of its worst colour channel; alpha is left out.
            int d = Math.Max(Math.Abs(layers.Rgba[i] - merged.Rgba[i]), Math.Max(Math.Abs(layers.Rgba[i + 1] - merged.Rgba[i + 1]), Math.Abs(layers.Rgba[i + 2] - merged.Rgba[i + 2])));
            total += d;
            if (d > 12) far++;
        }
        int pixels = Width * Height;
        double mean = (double)total / pixels;
        Assert.True(mean < 1.0, $"mean difference {mean:0.###} of 255");
        // One pixel in 200 is 2592 of the 518400, room for the thin lines along the rays' edges.
        Assert.True(far < pixels / 200, $"{far} of {pixels} pixels differ by more than 12 of 255");
    }

    /// <summary>
    /// Gives the mean over pixels of the worst channel's difference, and the number of pixels
    /// strictly above the limit. For (10, 20, 30) against (12, 15, 30) the difference is 5, which a
    /// limit of 6 does not count. Both pictures must have the same size.
    /// </summary>
    static (double Mean, int Far) Difference(ScreenImage a, ScreenImage b, int far)
    {
        Assert.Equal(a.Rgba.Length, b.Rgba.Length);
        long total = 0;
        int count = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
        {
            int d = Math.Max(Math.Abs(a.Rgba[i] - b.Rgba[i]), Math.Max(Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]), Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2])));
            total += d;
            if (d > far) count++;
        }
        return ((double)total / (a.Rgba.Length / 4), count);
    }

    /// <summary>
    /// An alpha of 0.2 is faint enough for triangles, while 0.5 is not, as the test of strong rays
    /// shows. Raising it could turn the triangle tests into per-pixel ones, which their counts
    /// would catch.
    /// </summary>
    static readonly Colour FaintRays = new(1f, 0.6f, 0.9f, 0.2f);

    [SkippableTheory]
    [InlineData(0f, false)]
    [InlineData(33f, false)]
    [InlineData(71f, true)]
    public void Faint_rays_drawn_as_triangles_look_as_worked_out_at_every_pixel(float turn, bool mirrored)
    {
        using var window = TestWindow.Open(Width, Height);
        Log.ToStandardError = false;
        var f = Build(Gradient(), new Vector2(14f, 25f), turn, FaintRays, mirrored);
        f.Presenter.RaysAsTriangles = false;
        var perPixel = Draw(f);
        Assert.Equal((2, 0), (f.Presenter.BackdropLayers, f.Presenter.BackdropTriangles));
        f.Presenter.RaysAsTriangles = true;
        var triangles = Draw(f);
        Assert.Equal(2, f.Presenter.BackdropLayers);
        // The lower bound shows that triangles were really used, the upper one keeps their number
        // modest.
        Assert.InRange(f.Presenter.BackdropTriangles, 24, 2000);
        f.Presenter.Dispose();

        // Faint, the soft edges differ from hard ones by a few steps on a thin line, and the glow's
        // rings by less; the vertices' 8-bit light rounds once more than the per-pixel sum.
        var (mean, far) = Difference(perPixel, triangles, 6);
        Assert.True(mean < 1.0, $"mean difference {mean:0.###} of 255");
        Assert.True(far < Width * Height / 1000, $"{far} pixels differ by more than 6 of 255");
    }

    [SkippableFact]
    public void Strong_rays_keep_their_soft_edges_worked_out_at_every_pixel()
    {
        using var window = TestWindow.Open(Width, Height);
        Log.ToStandardError = false;
        var f = Build(Gradient(), new Vector2(14f, 25f), 10f, FaintRays.WithAlpha(0.5f), false);
        Draw(f);
        Assert.Equal((2, 0), (f.Presenter.BackdropLayers, f.Presenter.BackdropTriangles));
        // Only the tint changes, on the same presenter: the choice between the two ways follows
        // the alpha of the frame being drawn.
        f.Rays.Tint = FaintRays;
        Draw(f);
        Assert.True(f.Presenter.BackdropTriangles > 0);
        f.Presenter.Dispose();
    }

    [SkippableFact]
    public void The_screen_sized_background_is_drawn_again_for_a_move_that_shows_not_for_a_rounding()
    {
        using var window = TestWindow.Open(Width, Height);
        Log.ToStandardError = false;
        var f = Build(Gradient(), new Vector2(14f, 25f), 20f, FaintRays, false);
        Draw(f);
        // The third number counts how often the stored background has been drawn; the first two
        // are its size in pixels.
        Assert.Equal((Width, Height, 1), f.Presenter.ScreenBackground);
        // A camera that follows the ball places the backdrop a ten-thousandth of a pixel off now and then.
        var backdrop = f.Backdrop.Transform;
        // Six rounds pair each remainder of i by 2 with each by 3, so the shifts in x and y come
        // alone, together and not at all. At 40 pixels a unit, 3e-6 units is about 0.0001 pixel.
        // The last round puts everything back in place, so the next move is measured from there.
        for (int i = 0; i < 6; i++)
        {
            backdrop.Position = new Vector3(i % 2 == 0 ? 2e-6f : 0f, i % 3 == 0 ? -3e-6f : 0f, 0f);
            f.Backdrop.Size = new Vector2(14f, i % 2 == 0 ? 25.000002f : 25f);
            Draw(f);
        }
        Assert.Equal((Width, Height, 1), f.Presenter.ScreenBackground);

        // A tenth of a pixel (24 units over 960 pixels) shows on its edges and texels: drawn again.
        backdrop.Position = new Vector3(0.1f * 24f / Height, 0f, 0f);
        var moved = Draw(f);
        Assert.Equal((Width, Height, 2), f.Presenter.ScreenBackground);
        // A size change counts as well as a move: 0.05 units more is two pixels.
        f.Backdrop.Size = new Vector2(14.05f, 25f);
        Draw(f);
        Assert.Equal((Width, Height, 3), f.Presenter.ScreenBackground);
        f.Presenter.Dispose();
        Assert.Equal((Width, Height), (moved.Width, moved.Height));
    }

    [SkippableFact]
    public void The_screen_sized_background_follows_a_resize_and_covers_the_whole_window()
    {
        using var window = TestWindow.Open(Width, Height);
        Log.ToStandardError = false;
        var f = Build(Gradient(), new Vector2(14f, 25f), 20f, FaintRays, false);
        Draw(f);
        Draw(f);
        // Two frames, one drawing: the second frame used the stored background again.
        Assert.Equal((Width, Height, 1), f.Presenter.ScreenBackground);

        const int w = 480, h = 1000;
        using var resized = TestWindow.Open(w, h);
        // The world's screen has to be told the new size too; opening the window alone does not
        // pass it to this world.
        f.World.Screen.Resize(w, h);
        var triangles = Draw(f);
        Assert.Equal((w, h, 2), f.Presenter.ScreenBackground);
        Assert.True(f.Presenter.BackdropTriangles > 0);
        // The per-pixel way at the new size serves as the reference, so a stale or stretched
        // triangle picture would show as a difference.
        f.Presenter.RaysAsTriangles = false;
        var perPixel = Draw(f);
        Assert.Equal(0, f.Presenter.BackdropTriangles);
        f.Presenter.Dispose();

        Assert.Equal((w, h), (triangles.Width, triangles.Height));
        var (mean, far) = Difference(perPixel, triangles, 6);
        Assert.True(mean < 1.0, $"mean difference {mean:0.###} of 255");
        Assert.True(far < w * h / 1000, $"{far} pixels differ by more than 6 of 255");
    }

    [SkippableTheory]
    [InlineData(255, 14f, 25f, 1)]
    [InlineData(128, 14f, 25f, 0)]
    [InlineData(255, 10f, 25f, 0)]
    [InlineData(255, 14f, 20f, 0)]
    public void Only_an_opaque_first_layer_over_the_whole_screen_goes_without_the_clear(byte alpha, float width, float height, int layers)
    {
        using var window = TestWindow.Open(Width, Height);
        Log.ToStandardError = false;
        var f = Build(Gradient(alpha), new Vector2(width, height), 0f, Colour.White, false);
        // Without the rays the count can only be 1, where the backdrop replaces the clear, or 0,
        // where the clear is still needed.
        f.Rays.Object.SetActive(false);
        // Frames of plain red first: whatever the clear does not cover shows red afterwards.
        var red = WindowDrawingTests.Solid("red", Colour.Red);
        var backdrop = f.Backdrop.Texture;
        f.Backdrop.Texture = red;
        f.Backdrop.Size = new Vector2(30f, 30f);
        Draw(f);
        // Two red frames, so that with a double-buffered window both buffers hold red before the
        // frame under test.
        Draw(f);
        f.Backdrop.Texture = backdrop;
        f.Backdrop.Size = new Vector2(width, height);
        var image = Draw(f);
        Assert.Equal(layers, f.Presenter.BackdropLayers);
        f.Presenter.Dispose();
        // The narrow backdrop leaves 70 pixels bare at each side and the low one 80 above and
        // below, so points two pixels in from the corners lie where only a clear can remove the
        // red.
        foreach (var (x, y) in new[] { (2, 2), (Width - 3, 2), (2, Height - 3), (Width - 3, Height - 3), (Width / 2, Height / 2) })
        {
            var c = image[x, y];
            Assert.False(c.R - c.G > 0.4f, $"the red of an earlier frame shows at ({x}, {y}): {c}");
        }
    }
}
