/*
 * Draws small scenes in a real window and checks the pixels read back, or, for the steady frame,
 * the memory allocated. Each test opens the window, takes a scene with a red sprite at its centre
 * from BuildScene, adds what it needs, and draws. Image rows count downwards, so a point below the
 * centre has the larger y, and one world unit covers 40 pixels. Each presenter is disposed inside
 * the test body, while the window that holds its GPU copies is still open.
 */
using System.Numerics;
using Prismhop.Engine;
using Prismhop.Game.Assets;
using static Prismhop.Desktop.Tests.WindowDrawingTests;

namespace Prismhop.Desktop.Tests;

/// <summary>Materials, texture updates, control looks and the steady frame, drawn in a real window.</summary>
public sealed class PresenterTests
{
    [SkippableTheory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void The_background_tint_shader_blends_the_texture_towards_the_tint_by_Blend(float blend)
    {
        using var window = TestWindow.Open(Width, Height);
        var scene = BuildScene();
        var quad = new SceneObject("background").Add<QuadView>(q =>
        {
            // Twenty units are 800 pixels, more than the window in both directions, so pixel 10,10
            // lies on the quad and clear of the sprite.
            q.Size = new Vector2(20f, 20f);
            q.SortingOrder = -10;
            q.Texture = Solid("blue", Colour.Blue);
            q.Material = new Material("tint", "background-tint") { Colour = Colour.Green };
            // The uniform is set by name; 0 should leave the texture's blue, 1 the full tint, and
            // 0.5 the colour halfway between.
            q.Material.SetNumber("_Blend", blend);
        });
        var image = DrawAndRead(scene);
        AssertNear(Colour.Lerp(Colour.Blue, Colour.Green, blend), image[10, 10], $"the background quad with _Blend {blend}");
        AssertNear(Colour.Red, image[Width / 2, Height / 2], "the red sprite in front of it");
        Assert.NotNull(quad);
        scene.Presenter.Dispose();
    }

    [SkippableFact]
    public void A_changed_texture_is_uploaded_again()
    {
        using var window = TestWindow.Open(Width, Height);
        var scene = BuildScene();
        // This first draw puts the red picture on the GPU, so the later one can pass only if the
        // picture is sent again.
        AssertNear(Colour.Red, DrawAndRead(scene)[Width / 2, Height / 2], "before the change");
        var pixels = scene.Red.Sprite!.Texture.Pixels;
        // Four bytes to a pixel: red, green and blue are overwritten in place and alpha is left as
        // it was.
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = 255;
            pixels[i + 1] = 255;
            pixels[i + 2] = 0;
        }
        // Writing into the array gives the texture no sign of a change, so it has to be told,
        // after the last byte is written.
        scene.Red.Sprite.Texture.MarkChanged();
        AssertNear(new Colour(1f, 1f, 0f), DrawAndRead(scene)[Width / 2, Height / 2], "after the change");
        scene.Presenter.Dispose();
    }

    [SkippableFact]
    public void A_picture_kept_on_the_gpu_only_has_one_copy_and_comes_back_whole_when_let_go()
    {
        using var window = TestWindow.Open(Width, Height);
        var scene = BuildScene();
        var texture = scene.Red.Sprite!.Texture;
        // A copy, because the texture gives up its own pixels below and the bytes that come back
        // need something to be compared with.
        var original = (byte[])texture.Pixels.Clone();
        texture.KeepOnGpuOnly = true;
        AssertNear(Colour.Red, DrawAndRead(scene)[Width / 2, Height / 2], "drawn from the GPU copy");
        Assert.False(texture.HasPixels, "the pixels stayed in memory beside the GPU copy");
        Assert.Throws<InvalidOperationException>(() => texture.Pixels);
        // By now there are no pixels in memory to upload, so this frame can come only from the GPU
        // copy.
        AssertNear(Colour.Red, DrawAndRead(scene)[Width / 2, Height / 2], "drawn again");
        // Disposing has to read the picture back before it frees the GPU copy, which at this point
        // is the only one.
        scene.Presenter.Dispose();
        Assert.True(texture.HasPixels, "the pixels were read back before the GPU copy went");
        Assert.Equal(original, texture.Pixels);

        // A new presenter uploads the picture again and draws it the same.
        var again = BuildScene();
        // Shares the sprite, and so the same texture object, with the first scene; its restored
        // pixels are what gets uploaded.
        again.Red.Sprite = scene.Red.Sprite;
        AssertNear(Colour.Red, DrawAndRead(again)[Width / 2, Height / 2], "after the trip back");
        again.Presenter.Dispose();
    }

    [SkippableFact]
    public void A_selected_button_gets_a_bright_rounded_outline_and_a_disabled_one_is_greyed()
    {
        using var window = TestWindow.Open(Width, Height);
        var scene = BuildScene();
        var canvas = new SceneObject("canvas").Add<Canvas>(c => c.ReferenceSize = new Vector2(Width, Height));
        var obj = new SceneObject("button", canvas.Transform);
        // 100 x 40 pixels centred 120 pixels below the screen centre: x 50..150, y 300..340.
        obj.Add<UiRect>(r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 40), new Vector2(0, -120)));
        obj.Add<UiImage>(i => i.Colour = new Colour(0.9f, 0.2f, 0.9f));
        var button = obj.Add<UiButton>();

        var plain = DrawAndRead(scene);
        AssertNear(Background, plain[Width / 2, 297], "above the unselected button");

        scene.World.Ui.Select(button);
        var selected = DrawAndRead(scene, "selected-button.png");
        var ring = UiSelectionFrame.Default.Colour;
        // The button's top edge is at y 300 and its right edge at x 150, so these two points lie 4
        // and 3 pixels outside it.
        AssertNear(ring, selected[Width / 2, 296], "the outline just above the selected button");
        AssertNear(ring, selected[153, 320], "the outline just right of the selected button");
        // The same band at the corner: a square outline would light it, a rounded one passes inside it.
        var corner = selected[46, 296];
        // Sums the differences of the three channels; the sampled point is 4 pixels out from the
        // button's top left corner both ways, where a rounded band should leave something other
        // than the ring's colour.
        float d = MathF.Abs(ring.R - corner.R) + MathF.Abs(ring.G - corner.G) + MathF.Abs(ring.B - corner.B);
        Assert.True(d > 0.3f, $"the outline's corner is round: {corner} at the corner of its band");

        // Selection is cleared first, so the next frame shows the disabled look alone.
        scene.World.Ui.Select(null);
        button.Interactable = false;
        var disabled = DrawAndRead(scene);
        var c = disabled[Width / 2, 320];
        var normal = plain[Width / 2, 320];
        // Grey has equal channels, so the gap between red and green measures how much colour is
        // left. The button's own gap is 0.9 - 0.2 = 0.7, so a disabled one must come in under
        // about 0.42.
        Assert.True(MathF.Abs(c.R - c.G) < MathF.Abs(normal.R - normal.G) * 0.6f, $"a disabled button is greyed: {normal} became {c}");
        scene.Presenter.Dispose();
    }

    [SkippableFact]
    public void A_steady_frame_of_sprites_text_and_a_tinted_quad_allocates_nothing()
    {
        using var window = TestWindow.Open(Width, Height);
        var scene = BuildScene();
        var font = FontLibrary.LoadOne(FontLibrary.DefaultFolder, FontLibrary.BodyFile, "Body");
        var canvas = new SceneObject("canvas").Add<Canvas>(c => c.ReferenceSize = new Vector2(Width, Height));
        // One label each for plain, outlined and shadowed text, at sizes 20, 40 and 60, so all
        // three ways of drawing text are measured.
        for (int i = 0; i < 3; i++)
        {
            var label = new SceneObject("label " + i, canvas.Transform);
            label.Add<UiRect>(r => r.Place(new Vector2(0.5f, 1f), new Vector2(Width, 40), new Vector2(0, -30 - 40 * i)));
            label.Add<UiText>(t =>
            {
                t.Text = "Score " + i;
                t.FontSize = 20 + 20 * i;
                t.Font = font;
                t.Outline = i == 1;
                t.Shadow = i == 2;
            });
        }
        new SceneObject("background").Add<QuadView>(q =>
        {
            q.Size = new Vector2(20f, 20f);
            q.SortingOrder = -10;
            q.Material = new Material("tint", "background-tint") { Colour = Colour.Green };
        });
        // Runs unmeasured, so that work done only in the first frames, such as texture uploads, is
        // over before counting starts.
        scene.World.RunFrames(30);
        // Frame by frame, so that a frame during which another thread set off a collection is left out.
        long allocated = Prismhop.Testing.AllocationMeter.Bytes(60, _ => scene.World.RunFrames(1));
        Assert.Equal(0, allocated);
        // The 30 warm-up frames and 60 measured ones were all presented, so the zero above does
        // not come from frames that drew nothing.
        Assert.Equal(90, scene.Presenter.FramesPresented);
        scene.Presenter.Dispose();
    }
}

/// <summary>Draws a horizontal line through the world's origin as its gizmo.</summary>
public sealed class OriginLineGizmo : Component
{
    /// <summary>
    /// The line lies 3 units below the origin and the circle's lowest point 3 units above it, so
    /// both cross the window's middle column 120 pixels from the centre.
    /// </summary>
    protected override void OnDrawGizmos(Gizmos gizmos)
    {
        gizmos.Colour = Colour.Yellow;
        gizmos.DrawLine(new Vector3(-3f, -3f, 0f), new Vector3(3f, -3f, 0f));
        gizmos.DrawWireSphere(new Vector3(0f, 3.5f, 0f), 0.5f);
    }
}

/// <summary>
/// Compares the same pixel with the overlay off and on, which shows that gizmos stay hidden until
/// ShowGizmos is set.
/// </summary>
public sealed class GizmoOverlayTests
{
    [SkippableFact]
    public void The_gizmo_overlay_draws_lines_and_circles_through_the_camera_only_when_shown()
    {
        using var window = TestWindow.Open(Width, Height);
        var scene = BuildScene();
        new SceneObject("gizmo").Add<OriginLineGizmo>();
        var yellow = new Colour(1f, 0.92f, 0.016f);

        // World y = -3 is 120 pixels below the centre; the circle of radius 0.5 at y = 3.5 has its bottom 120 pixels above it.
        AssertNear(Background, DrawAndRead(scene)[Width / 2, Height / 2 + 120], "no overlay by default");
        scene.Presenter.ShowGizmos = true;
        var image = DrawAndRead(scene, "gizmos.png");
        AssertNear(yellow, image[Width / 2, Height / 2 + 120], "the line 3 units below the origin");
        AssertNear(yellow, image[Width / 2 + 50, Height / 2 + 120], "further along the line");
        bool circle = false;
        // The curved edge may land a pixel or so off the computed row, so five rows are searched
        // and one yellow enough is accepted.
        for (int dy = -2; dy <= 2 && !circle; dy++)
        {
            var c = image[Width / 2, Height / 2 - 120 + dy];
            circle = c.R > 0.8f && c.G > 0.8f && c.B < 0.3f;
        }
        Assert.True(circle, "the wire circle's bottom edge is drawn");
        scene.Presenter.Dispose();
    }
}
