/*
 * Renders a world through RaylibPresenter into the shared test window and compares colours read
 * back at chosen pixels. BuildScene makes a red square at the origin and a green one above it,
 * DrawAndRead steps the world by one frame and returns the image, and AssertNear compares colours
 * with some tolerance. Image rows count from the top, while world y points up. The window must be
 * open at Width by Height before a scene is drawn, and each test disposes its presenter. Other
 * test classes borrow these helpers.
 */
using System.Numerics;
using Prismhop.Engine;
using Prismhop.Game.Assets;

namespace Prismhop.Desktop.Tests;

/// <summary>Draws small scenes in a real window and checks the pixels read back from it.</summary>
public sealed class WindowDrawingTests
{
    /// <summary>
    /// With Height, the size of both the window and the engine's screen; the pixel positions in the
    /// tests follow from the pair.
    /// </summary>
    internal const int Width = 200;
    internal const int Height = 400;

    // 16-pixel textures at 16 pixels per unit; the camera shows 10 units over 400 pixels: 40 pixels a unit.
    internal static readonly Colour Background = new(0.1f, 0.2f, 0.6f);

    internal static Texture Solid(string name, Colour colour, int size = 16)
    {
        // Four bytes a pixel in the order red, green, blue, alpha, so the default size takes 1024.
        // Channels are clamped and rounded to the nearest step: 0.5 becomes 0.5 * 255 + 0.5 = 128.
        var pixels = new byte[size * size * 4];
        static byte B(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = B(colour.R);
            pixels[i + 1] = B(colour.G);
            pixels[i + 2] = B(colour.B);
            pixels[i + 3] = B(colour.A);
        }
        return new Texture(name, size, size, pixels);
    }

    /// <summary>
    /// The parts of a built scene that tests change or inspect. The presenter belongs to the test,
    /// which disposes it.
    /// </summary>
    internal sealed class Scene
    {
        public required World World;
        public required RaylibPresenter Presenter;
        public required Transform Camera;
        public required SpriteView Red;
        public required SpriteView Green;
    }

    /// <summary>
    /// The world is created before the objects, which are not handed one and yet are drawn by it;
    /// keep that order.
    /// </summary>
    internal static Scene BuildScene()
    {
        var world = new World(1);
        // Matches the engine's screen to the window, so that the camera's 10 units fill exactly
        // 400 rows.
        world.Screen.Resize(Width, Height);
        var presenter = new RaylibPresenter();
        // Stepping the world draws through this presenter, which is how DrawAndRead gets its
        // frame.
        world.Presenter = presenter;
        var camera = new SceneObject("camera") { Tag = Engine.Camera.MainTag };
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.Add<Camera>(c =>
        {
            c.OrthographicSize = 5f;
            c.Background = Background;
        });
        var red = new SceneObject("red").Add<SpriteView>(v => v.Sprite = new Sprite("red", Solid("red", Colour.Red), null, null, 16f));
        var greenObject = new SceneObject("green");
        // 2.5 units at 40 pixels each put the green square's centre 100 pixels above the middle,
        // in rows 80 to 120.
        greenObject.Transform.Position = new Vector3(0f, 2.5f, 0f);
        var green = greenObject.Add<SpriteView>(v => v.Sprite = new Sprite("green", Solid("green", Colour.Green), null, null, 16f));
        return new Scene { World = world, Presenter = presenter, Camera = camera.Transform, Red = red, Green = green };
    }

    /// <summary>Where the tests leave their pictures, for a person to look at: a folder per run, the last few kept.</summary>
    internal static string PictureFolder => Pictures.Value;

    /// <summary>
    /// Lazy, so a run that saves no picture makes no folder.
    /// </summary>
    static readonly Lazy<string> Pictures = new(() => Prismhop.Testing.RunFolder.Of("prismhop-desktop-tests", keepEnded: 3));

    internal static ScreenImage DrawAndRead(Scene scene, string? png = null)
    {
        // The capture is asked for before the step, because it applies to the next frame drawn.
        // Without a file name the pixels are read back and nothing is written.
        scene.Presenter.CaptureNextFrame(png is null ? null : Path.Combine(PictureFolder, png), readPixels: true);
        scene.World.Step(1 / 60.0);
        var image = scene.Presenter.LastCapture;
        Assert.NotNull(image);
        return image;
    }

    internal static void AssertNear(Colour expected, Colour actual, string where)
    {
        // Adds up the differences of the three channels and leaves alpha out. The limit of 0.08 is
        // about 20 steps of 255 in total, enough for rounding but far less than the gap between
        // the scene's colours.
        float d = MathF.Abs(expected.R - actual.R) + MathF.Abs(expected.G - actual.G) + MathF.Abs(expected.B - actual.B);
        Assert.True(d < 0.08f, $"{where}: expected {expected}, got {actual}");
    }

    [SkippableFact]
    public void Draws_the_background_and_the_sprites_where_the_camera_puts_them()
    {
        using var window = TestWindow.Open(Width, Height);
        var scene = BuildScene();
        var image = DrawAndRead(scene);
        Assert.Equal(Width, image.Width);
        Assert.Equal(Height, image.Height);

        AssertNear(Colour.Red, image[Width / 2, Height / 2], "screen centre (red sprite at the origin)");
        AssertNear(Colour.Green, image[Width / 2, Height / 2 - 100], "100 pixels above the centre (green sprite 2.5 units up)");
        AssertNear(Background, image[5, 5], "top-left corner");
        AssertNear(Background, image[Width / 2, Height / 2 + 100], "below the centre");

        // 1 unit = 40 pixels: the red square spans 20 pixels either side of the centre.
        AssertNear(Colour.Red, image[Width / 2 + 17, Height / 2], "inside the red square's right edge");
        AssertNear(Background, image[Width / 2 + 23, Height / 2], "just outside the red square");
        scene.Presenter.Dispose();
    }

    [SkippableFact]
    public void A_camera_turned_minus_180_degrees_draws_the_world_upside_down()
    {
        using var window = TestWindow.Open(Width, Height);
        var scene = BuildScene();
        // Half a turn about the view axis leaves red in the middle and moves green from 100 pixels
        // above it to 100 below.
        scene.Camera.EulerAngles = new Vector3(0f, 0f, -180f);
        var image = DrawAndRead(scene, "upside-down.png");

        AssertNear(Colour.Red, image[Width / 2, Height / 2], "screen centre");
        AssertNear(Colour.Green, image[Width / 2, Height / 2 + 100], "below the centre (green is above in the world)");
        AssertNear(Background, image[Width / 2, Height / 2 - 100], "above the centre");
        scene.Presenter.Dispose();
    }

    [SkippableFact]
    public void Ui_text_is_drawn_inside_its_rectangle_with_its_outline()
    {
        using var window = TestWindow.Open(Width, Height);
        var scene = BuildScene();
        // A reference size equal to the window makes one canvas unit one pixel, so the label's
        // numbers can be read as pixels.
        var canvas = new SceneObject("canvas").Add<Canvas>(c => c.ReferenceSize = new Vector2(Width, Height));
        var label = new SceneObject("label", canvas.Transform);
        // A band across the top: 200 x 60 pixels, from y = 20 to 80.
        label.Add<UiRect>(r => r.Place(new Vector2(0.5f, 1f), new Vector2(Width, 60), new Vector2(0, -50)));
        label.Add<UiText>(t =>
        {
            t.Text = "HOP 42";
            t.FontSize = 40;
            t.Alignment = TextAlign.Centre;
            t.Colour = Colour.White;
            t.Outline = true;
            t.OutlineColour = Colour.Black;
            t.Font = FontLibrary.LoadOne(FontLibrary.DefaultFolder, FontLibrary.BodyFile, "Body");
        });
        var image = DrawAndRead(scene, "ui-text.png");

        int white = 0, black = 0;
        for (int y = 20; y < 80; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                var c = image[x, y];
                // The strict limits count solid pixels and pass over the blended ones at glyph
                // edges.
                if (c.R > 0.9f && c.G > 0.9f && c.B > 0.9f) white++;
                // The background's blue of 0.6 keeps it out of this count, so black pixels here
                // come from the outline.
                if (c.R < 0.1f && c.G < 0.1f && c.B < 0.1f) black++;
            }
        }
        Assert.True(white > 150, $"expected text pixels in the label's band, found {white} white");
        Assert.True(black > 100, $"expected outline pixels round the text, found {black} black");
        // Row 120 is the first below the green square, whose 40 rows are centred on row 100; a row
        // higher, the columns from 84 to 119 would hit green.
        for (int x = 0; x < Width; x += 7) AssertNear(Background, image[x, 120], $"({x}, 120) well below the label");
        scene.Presenter.Dispose();
    }
}
