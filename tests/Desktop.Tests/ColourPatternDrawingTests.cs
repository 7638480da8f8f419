using System.Numerics;
using Prismhop.Engine;
using Prismhop.Game.Content;

namespace Prismhop.Desktop.Tests;

/// <summary>
/// The colour-blind patterns as the window draws them: a bar of the game's thickness in each
/// obstacle colour, read back and turned grey. Each colour's marks must differ from every other's
/// wherever the pattern happens to start, and two bars of one colour must still look alike.
/// </summary>
public sealed class ColourPatternDrawingTests
{
    const int Width = 400;
    const int Height = 600;

    // 600 pixels over 8 units: 75 pixels a unit, about what a phone held upright shows.
    const float View = 4f;
    const float PixelsPerUnit = Height / (2 * View);

    static readonly float[] Rows = [3f, 1.5f, 0f, -1.5f, -3f];

    /// <summary>Draws the five bars (the four colours, then the first again, moved by a fraction of its marks) and reads the frame.</summary>
    static ScreenImage Draw(bool patterns, string png)
    {
        Log.ToStandardError = false;
        var world = new World(1);
        world.Screen.Resize(Width, Height);
        world.Preferences.WriteInt(ColourPatterns.PreferenceKey, patterns ? 1 : 0);
        using var presenter = new RaylibPresenter();
        world.Presenter = presenter;
        var camera = new SceneObject("camera") { Tag = Camera.MainTag };
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.Add<Camera>(c =>
        {
            c.OrthographicSize = View;
            c.Background = Palette.Backdrop;
        });
        var bar = ShapeArt.Bar("test-bar", 2.4f, Templates.Thickness);
        var colours = Palette.Obstacles;
        for (int i = 0; i < Rows.Length; i++)
        {
            var piece = new SceneObject("bar" + i);
            // The last bar starts its marks elsewhere: a third of a period along, off the pixel grid.
            piece.Transform.Position = new Vector3(i == 4 ? ColourPatterns.Period / 3f : 0f, Rows[i], 0f);
            var view = piece.Add<SpriteView>(v =>
            {
                v.Sprite = bar;
                v.Tint = colours[i % colours.Length];
            });
            ColourPatternViews.Mark(piece);
        }
        world.RunFrames(2);
        presenter.CaptureNextFrame(Path.Combine(WindowDrawingTests.PictureFolder, png), readPixels: true);
        world.Step(1 / 60.0);
        world.Presenter = null;
        return presenter.LastCapture!;
    }

    /// <summary>The grey values of a strip down the middle of a bar, scaled to mean 0 and spread 1 (a flat strip stays 0).</summary>
    static float[,] Strip(ScreenImage image, float row)
    {
        const int halfWidth = 64, halfHeight = 9;
        int cx = Width / 2, cy = (int)MathF.Round(Height / 2f - row * PixelsPerUnit);
        var grey = new float[2 * halfWidth + 1, 2 * halfHeight + 1];
        float sum = 0, squares = 0;
        int n = grey.Length;
        for (int y = -halfHeight; y <= halfHeight; y++)
        {
            for (int x = -halfWidth; x <= halfWidth; x++)
            {
                var c = image[cx + x, cy + y];
                float g = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
                grey[x + halfWidth, y + halfHeight] = g;
                sum += g;
                squares += g * g;
            }
        }
        float mean = sum / n;
        float spread = MathF.Sqrt(MathF.Max(squares / n - mean * mean, 0f));
        // Below a grey level or so of spread there is no pattern to speak of.
        float scale = spread < 0.01f ? 0f : 1f / spread;
        for (int x = 0; x < grey.GetLength(0); x++)
            for (int y = 0; y < grey.GetLength(1); y++) grey[x, y] = (grey[x, y] - mean) * scale;
        return grey;
    }

    /// <summary>How unlike two strips are at their best match over shifts of up to a pattern's repeat along the bar.</summary>
    static float Unlike(float[,] a, float[,] b)
    {
        const int innerX = 40, innerY = 5, shiftX = 20, shiftY = 2;
        int ax = a.GetLength(0) / 2, ay = a.GetLength(1) / 2;
        float best = float.MaxValue;
        for (int sy = -shiftY; sy <= shiftY; sy++)
        {
            for (int sx = -shiftX; sx <= shiftX; sx++)
            {
                float d = 0;
                for (int y = -innerY; y <= innerY; y++)
                {
                    for (int x = -innerX; x <= innerX; x++)
                    {
                        float e = a[ax + x, ay + y] - b[ax + x + sx, ay + y + sy];
                        d += e * e;
                    }
                }
                best = MathF.Min(best, d / ((2 * innerX + 1) * (2 * innerY + 1)));
            }
        }
        return best;
    }

    [SkippableFact]
    public void Every_colour_keeps_a_pattern_of_its_own_in_greyscale()
    {
        using var window = TestWindow.Open(Width, Height);
        var image = Draw(patterns: true, "colour-patterns.png");
        var strips = Rows.Select(r => Strip(image, r)).ToArray();
        var names = ColourPatterns.Names;
        for (int i = 0; i < 4; i++)
        {
            for (int j = i + 1; j < 4; j++)
            {
                float unlike = Unlike(strips[i], strips[j]);
                Assert.True(unlike > 0.6f, $"{names[i]} and {names[j]} look alike in grey ({unlike:0.00})");
            }
        }
        // The same colour drawn elsewhere is still recognisably the same.
        float same = Unlike(strips[0], strips[4]);
        Assert.True(same < 0.3f, $"two {names[0]} bars look different ({same:0.00})");
    }

    [SkippableFact]
    public void Without_the_setting_the_bars_are_plain_and_two_colours_are_nearly_one_grey()
    {
        using var window = TestWindow.Open(Width, Height);
        var image = Draw(patterns: false, "colour-patterns-off.png");
        var strips = Rows.Select(r => Strip(image, r)).ToArray();
        // No marks at all: every strip is flat, so nothing tells the colours apart but their grey.
        for (int i = 0; i < 4; i++) Assert.True(Unlike(strips[i], strips[(i + 1) % 4]) < 0.05f, $"bar {i} carries marks with the setting off");
        static float Grey(Colour c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
        var pink = image[Width / 2, (int)(Height / 2f - Rows[1] * PixelsPerUnit)];
        var purple = image[Width / 2, (int)(Height / 2f - Rows[3] * PixelsPerUnit)];
        Assert.True(MathF.Abs(Grey(pink) - Grey(purple)) < 0.12f, "pink and purple should be close in grey: that is what the patterns are for");
    }
}
