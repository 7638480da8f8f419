/*
 * Checks what UiDrawList holds after CollectDrawList has walked a small scene: which graphics are
 * in it, their order, pixel rectangles, font sizes and tints. A test builds a World first, then
 * canvases and objects, and steps a frame only where input or animation has to act before the list
 * is collected. The expected rectangles assume a 540 x 960 screen with y measured from the top.
 * The last test keeps one list across many frames and measures the memory they allocate.
 */
using System.Numerics;
using Prismhop.Testing;
using static Prismhop.Engine.Tests.Ui.UiTestScene;

namespace Prismhop.Engine.Tests.Ui;

public class DrawListTests
{
    [Fact]
    public void The_draw_list_holds_visible_graphics_in_canvas_then_hierarchy_order()
    {
        var w = new World();
        // The front canvas is made before the back one, so creation order alone would put its
        // graphic first; the sorting order has to move it to the end.
        var front = Canvas("front", order: 1);
        var back = Canvas("back");
        var panel = new SceneObject("panel", back.Transform);
        panel.Add<UiRect>().Stretch();
        panel.Add<UiImage>(i => i.Colour = Colour.Red);
        var label = new SceneObject("label", panel.Transform);
        // Centred on 540 x 960, a 200 x 40 label starts at x (540 - 200) / 2 = 170 and y (960 -
        // 40) / 2 = 460.
        label.Add<UiRect>(r => r.Place(new(0.5f, 0.5f), new(200, 40)));
        label.Add<UiText>(t =>
        {
            t.Text = "SCORE";
            t.FontSize = 30;
            t.Alignment = TextAlign.Centre;
            t.Outline = true;
        });
        // An inactive object must add no entry, which is why the count below is 3 although four
        // graphics exist.
        var hidden = new SceneObject("hidden", panel.Transform);
        hidden.Add<UiImage>();
        hidden.SetActive(false);
        new SceneObject("top", front.Transform).Add<UiRawImage>();

        var list = new UiDrawList();
        w.Ui.CollectDrawList(list);
        Assert.Equal(3, list.Count);
        Assert.Equal("panel", list[0].Graphic.Name);
        Assert.Equal(Colour.Red, list[0].Colour);
        Assert.Equal(new RectF(0, 0, 540, 960), list[0].Rect);
        Assert.Equal(UiDrawKind.Text, list[1].Kind);
        Assert.Equal("SCORE", list[1].Text);
        Assert.Equal(30f, list[1].FontSize);
        Assert.Equal(TextAlign.Centre, list[1].Alignment);
        Assert.True(list[1].Outline);
        Assert.Equal(new RectF(170, 460, 200, 40), list[1].Rect);
        Assert.Equal(UiDrawKind.RawImage, list[2].Kind);
        Assert.Same(front, list[2].Canvas);
    }

    [Fact]
    public void Font_sizes_are_given_in_pixels_and_images_can_keep_their_aspect()
    {
        var w = new World();
        var canvas = new SceneObject("c").Add<Canvas>(c => c.ReferenceSize = new Vector2(1080, 1920));
        var text = new SceneObject("t", canvas.Transform);
        text.Add<UiText>(t => t.FontSize = 60);
        var picture = new SceneObject("p", canvas.Transform);
        picture.Add<UiRect>(r => r.Place(new(0.5f, 0.5f), new(400, 200)));
        var texture = new Texture("t", 2, 1, new byte[8]);
        picture.Add<UiImage>(i =>
        {
            i.Sprite = new Sprite("s", texture);
            i.PreserveAspect = true;
        });
        // The scale halves the height after the canvas has turned 400 x 200 units into 200 x 100
        // pixels. The hit rectangle keeps that full area, while the drawn one shrinks to the
        // sprite's aspect.
        picture.Transform.LocalScale = new Vector3(1, 0.5f, 1);

        var list = new UiDrawList();
        w.Ui.CollectDrawList(list);
        Assert.Equal(30f, list[0].FontSize);
        // 200 x 50 pixels, filled by a 2:1 picture 100 x 50, centred.
        Assert.Equal(new RectF(170, 455, 200, 50), list[1].HitRect);
        Assert.Equal(new RectF(220, 455, 100, 50), list[1].Rect);
    }

    [Fact]
    public void A_control_tints_its_graphic_by_its_state()
    {
        var w = new World();
        var button = Button(Canvas(), "b", Vector2.Zero);
        button.PressedTint = new Colour(0.5f, 0.5f, 0.5f, 1f);
        w.Input.SetPointer(Screen(Vector2.Zero), true);
        // The button's state changes in the step, so the press has to be processed before the list
        // is collected.
        w.Step(Frame);
        var list = new UiDrawList();
        w.Ui.CollectDrawList(list);
        Assert.Equal(UiControlState.Pressed, list[0].State);
        Assert.Equal(new Colour(0.5f, 0.5f, 0.5f, 1f), list[0].Colour);
        Assert.Same(button, list[0].Control);
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var w = new World();
        var canvas = Canvas();
        var grid = new SceneObject("grid", canvas.Transform);
        grid.Add<UiRect>().Stretch();
        grid.Add<UiGrid>(g => g.ConstraintCount = 3);
        for (int i = 0; i < 9; i++)
        {
            var b = Button(grid.Transform.Object.Get<UiRect>()!, $"b{i}", Vector2.Zero);
            new SceneObject("label", b.Transform).Add<UiText>(t => t.Text = "x");
        }
        // The empty path animates the grid itself and "b0" its child of that name, so a transform
        // and a colour keep changing while memory is measured.
        var clip = new Prismhop.Engine.AnimationClip("spin", 1f, ClipWrap.Loop)
            .AddCurve("", ClipProperty.LocalEulerZ, new Keyframe(0, 0), new Keyframe(1, 360))
            .AddCurve("b0", ClipProperty.ImageColourA, new Keyframe(0, 1), new Keyframe(1, 0));
        var player = grid.Add<ClipPlayer>();
        player.AddClip(clip);
        player.Play("spin");
        grid.Add<AutoAnimator>(a => a.Controller = AnimationController.Looping(clip));
        // One list serves all the frames, since a new one per frame would itself count as an
        // allocation.
        var list = new UiDrawList();
        w.Input.SetPointer(new Vector2(100, 100), false);
        // These unmeasured frames let buffers grow and code paths get compiled first. The axis
        // flips between 1 and -1, so no direction stays held from one frame to the next.
        for (int i = 0; i < 120; i++)
        {
            w.Input.Press("Horizontal", i % 2 == 0 ? 1 : -1);
            w.Step(Frame);
            w.Ui.CollectDrawList(list);
        }
        w.Ui.Select(grid.GetInChildren<UiButton>());
        long allocated = AllocationMeter.Bytes(120, i =>
        {
            w.Input.Press("Horizontal", i % 2 == 0 ? 1 : -1);
            w.Step(Frame);
            w.Ui.CollectDrawList(list);
        });
        Assert.Equal(0, allocated);
    }
}
