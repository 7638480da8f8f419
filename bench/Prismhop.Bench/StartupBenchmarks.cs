/*
 * Measures whole frames of a busy scene in a real raylib window. Setup opens the window, attaches
 * a presenter to the world and fills the scene with sprites, a background quad and a UI.
 * DrawBusyFrame turns the group that holds half the sprites and steps the world, which presents
 * through that presenter. Cleanup releases the presenter and the window once the runs are over.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Prismhop.Desktop;
using Prismhop.Engine;
using Prismhop.Game.Assets;
using Raylib_cs;
using Material = Prismhop.Engine.Material;
using Transform = Prismhop.Engine.Transform;

namespace Prismhop.Bench;

/// <summary>
/// One whole window frame of a busy scene: 500 sprites (half under a turning parent), a tinted
/// background quad and a UI of outlined texts and buttons, stepped and drawn and shown, with no
/// frame-rate cap. Needs a display (run under xvfb-run); the time from process start to the first
/// frame is measured by bench/startup.sh instead, since it needs fresh processes.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class DesktopFrameBenchmarks
{
    World _world = null!;
    RaylibPresenter _presenter = null!;
    Transform _group = null!;

    [Params(500)]
    public int Sprites;

    [GlobalSetup]
    public void Setup()
    {
        if (!WindowHost.DisplayAvailable) throw new InvalidOperationException("No display: run this benchmark under xvfb-run -a.");
        RaylibLog.Install();
        Raylib.InitWindow(540, 960, "Prismhop frame benchmark");
        // Zero turns raylib's frame cap off; with a cap, the wait for the next frame would be
        // timed too.
        Raylib.SetTargetFPS(0);
        _world = new World(1);
        _world.Screen.Resize(540, 960);
        _presenter = new RaylibPresenter();
        _world.Presenter = _presenter;

        var camera = new SceneObject("camera") { Tag = Camera.MainTag };
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.Add<Camera>(c => c.Background = new Colour(0.1f, 0.1f, 0.2f));
        var background = new SceneObject("background").Add<QuadView>(q =>
        {
            q.Size = new Vector2(12f, 20f);
            // Far below the sprites' orders of 0 to 4, which keeps the quad behind them.
            q.SortingOrder = -100;
            q.Material = new Material("tint", "background-tint") { Colour = new Colour(0.8f, 0.2f, 0.6f) };
            q.Material.SetNumber("_Blend", 0.7f);
        });
        _ = background;

        var sprites = new Sprite[8];
        for (int k = 0; k < sprites.Length; k++)
        {
            var pixels = new byte[64 * 64 * 4];
            for (int i = 0; i < pixels.Length; i += 4)
            {
                // Four bytes make a pixel, so i / 4 is the pixel's index, and x and y count from
                // the middle: byte 8320 is pixel 2080, column 32 of row 32, giving (0, 0).
                int x = i / 4 % 64 - 32, y = i / 4 / 64 - 32;
                bool inside = x * x + y * y < 30 * 30;
                pixels[i] = (byte)(40 * k);
                pixels[i + 1] = (byte)(255 - 30 * k);
                pixels[i + 2] = 200;
                // Pixels outside the radius of 30 are fully transparent, so each square texture
                // shows a disc.
                pixels[i + 3] = inside ? (byte)255 : (byte)0;
            }
            sprites[k] = new Sprite("ball " + k, new Texture("ball " + k, 64, 64, pixels), null, null, 100f);
        }
        _group = new SceneObject("group").Transform;
        for (int i = 0; i < Sprites; i++)
        {
            var obj = new SceneObject("s" + i, i % 2 == 0 ? _group : null);
            // Eleven columns half a unit apart, in 40 rows a quarter apart. From sprite 440 on the
            // rows start again from the bottom, so with 500 sprites the last 60 lie over earlier
            // places.
            obj.Transform.LocalPosition = new Vector3(i % 11 * 0.5f - 2.5f, i / 11 % 40 * 0.25f - 5f, 0f);
            obj.Add<SpriteView>(v =>
            {
                v.Sprite = sprites[i % sprites.Length];
                v.SortingOrder = i % 5;
            });
        }

        var font = FontLibrary.LoadOne(FontLibrary.DefaultFolder, FontLibrary.BodyFile, "Body");
        var canvas = new SceneObject("canvas").Add<Canvas>(c => c.ReferenceSize = new Vector2(540, 960));
        for (int i = 0; i < 10; i++)
        {
            var label = new SceneObject("label " + i, canvas.Transform);
            label.Add<UiRect>(r => r.Place(new Vector2(0.5f, 1f), new Vector2(500, 50), new Vector2(0, -40 - 60 * i)));
            label.Add<UiText>(t =>
            {
                t.Text = "SCORE " + (i * 1234);
                t.FontSize = 24 + 4 * i;
                t.Font = font;
                t.Outline = true;
                t.Alignment = TextAlign.Centre;
            });
        }
        for (int i = 0; i < 6; i++)
        {
            var button = new SceneObject("button " + i, canvas.Transform);
            // Three columns at -170, 0 and 170, in two rows at 60 and 130; button 4 sits at (0,
            // 130).
            button.Add<UiRect>(r => r.Place(new Vector2(0.5f, 0f), new Vector2(160, 60), new Vector2(i % 3 * 170 - 170, 60 + i / 3 * 70)));
            button.Add<UiImage>(img => img.Sprite = sprites[i]);
            button.Add<UiButton>();
        }
        // Gets the first frames' one-time work done before measuring starts.
        _world.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Goes before the window closes, since closing it ends the graphics context.
        _presenter.Dispose();
        Raylib.CloseWindow();
    }

    [Benchmark]
    public void DrawBusyFrame()
    {
        _group.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.01f);
        // Game time advances by a fixed 1/60 s, however long the frame really takes.
        _world.Step(1 / 60.0);
    }
}
