using System.Numerics;
using Prismhop.Engine;
using static Prismhop.Desktop.Tests.WindowDrawingTests;

namespace Prismhop.Desktop.Tests;

/// <summary>
/// Panels under a big opaque picture (the house ad's poster over the dimmed game over) leave out
/// what the picture covers, and the frame looks exactly as with every layer drawn whole.
/// </summary>
public sealed class HiddenLayerTests
{
    /// <summary>An opaque picture with a different colour at every pixel, so a seam or an edge drawn wrong shows.</summary>
    static Texture Poster(byte cornerAlpha = 255)
    {
        const int w = 44, h = 62;
        var pixels = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                pixels[i] = (byte)(x * 5);
                pixels[i + 1] = (byte)(y * 4);
                pixels[i + 2] = (byte)((x + y) % 16 * 16);
                pixels[i + 3] = 255;
            }
        }
        pixels[3] = cornerAlpha;
        return new Texture("poster", w, h, pixels);
    }

    sealed record Layers(Scene Scene, UiRawImage Poster);

    /// <summary>The scene's world under a dim panel, a white-picture backdrop, the poster, a text and a panel over them.</summary>
    static Layers Build(Texture poster, float angle, float alpha, Vector2 size)
    {
        var scene = BuildScene();
        var white = new Sprite("white", new Texture("white", 4, 4, Enumerable.Repeat((byte)255, 64).ToArray()), null, null, 4f);
        var canvas = new SceneObject("canvas").Add<Canvas>(c => c.ReferenceSize = new Vector2(Width, Height));
        var dim = new SceneObject("dim", canvas.Transform);
        dim.Add<UiRect>(r => r.Stretch());
        dim.Add<UiImage>(i => i.Colour = new Colour(0.05f, 0.02f, 0.08f, 0.72f));
        var backdrop = new SceneObject("backdrop", canvas.Transform);
        backdrop.Add<UiRect>(r => r.Stretch());
        backdrop.Add<UiImage>(i =>
        {
            i.Sprite = white;
            i.Colour = new Colour(0.3f, 0.1f, 0.5f, 0.94f);
        });
        // Off the middle by a fraction of a pixel, so its edges fall between pixels.
        var picture = new SceneObject("poster", canvas.Transform);
        picture.Add<UiRect>(r => r.Place(new Vector2(0.5f, 0.5f), size, new Vector2(3.4f, -7.7f)));
        picture.Transform.EulerAngles = new Vector3(0f, 0f, angle);
        var raw = picture.Add<UiRawImage>(r =>
        {
            r.Texture = poster;
            r.Colour = Colour.White.WithAlpha(alpha);
        });
        var band = new SceneObject("band", picture.Transform);
        band.Add<UiRect>(r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(size.X, 40), Vector2.Zero));
        band.Add<UiImage>(i => i.Colour = new Colour(0.05f, 0.02f, 0.1f, 0.55f));
        return new Layers(scene, raw);
    }

    static int Differing(ScreenImage a, ScreenImage b)
    {
        int n = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (a[x, y] != b[x, y]) n++;
            }
        }
        return n;
    }

    [SkippableFact]
    public void Panels_under_an_opaque_poster_leave_it_out_and_the_frame_is_the_same()
    {
        using var window = TestWindow.Open(Width, Height);
        var layers = Build(Poster(), 0f, 1f, new Vector2(140, 220));
        var presenter = layers.Scene.Presenter;
        presenter.CutHiddenLayers = false;
        var whole = DrawAndRead(layers.Scene, "layers-whole.png");
        Assert.Equal(0, presenter.HiddenPixelsLeftOut);
        presenter.CutHiddenLayers = true;
        var cut = DrawAndRead(layers.Scene, "layers-cut.png");
        // Both panels under it, each less a pixel round the poster's edge.
        Assert.InRange(presenter.HiddenPixelsLeftOut, 2 * 137 * 217, 2 * 139 * 219);
        presenter.Dispose();
        Assert.Equal(0, Differing(whole, cut));
    }

    [SkippableTheory]
    [InlineData(255, 12f, 1f, 140f, 220f)]
    [InlineData(255, 0f, 0.98f, 140f, 220f)]
    [InlineData(254, 0f, 1f, 140f, 220f)]
    [InlineData(255, 0f, 1f, 60f, 90f)]
    public void Under_a_poster_that_is_turned_see_through_or_small_every_panel_is_drawn_whole(byte cornerAlpha, float angle, float alpha, float width, float height)
    {
        using var window = TestWindow.Open(Width, Height);
        var layers = Build(Poster(cornerAlpha), angle, alpha, new Vector2(width, height));
        var presenter = layers.Scene.Presenter;
        var cut = DrawAndRead(layers.Scene);
        presenter.CutHiddenLayers = false;
        var whole = DrawAndRead(layers.Scene);
        Assert.Equal(0, presenter.HiddenPixelsLeftOut);
        presenter.Dispose();
        Assert.Equal(0, Differing(whole, cut));
    }
}
