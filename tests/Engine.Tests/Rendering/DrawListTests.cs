/*
 * Checks how DrawList turns the active views of a world into ordered draw commands in screen
 * pixels. Fill finds the main camera, places each view through its transform and that camera, and
 * sorts the result; Filled makes a new list and does this once. Tests that change the scene call
 * Fill again on the same list, which must then hold only the new state. Later tests look at the
 * list through a RecordingPresenter, which receives it as frames run. The last two use BusyScene
 * to check that repeated frames allocate no memory.
 */
using System.Numerics;
using Prismhop.Testing;
using static Prismhop.Engine.Tests.Rendering.RenderTestKit;

namespace Prismhop.Engine.Tests.Rendering;

public class DrawListTests
{
    // Default screen 540 x 960, orthographic size 5: 96 pixels a unit, the centre at (270, 480).
    static readonly Vector2 ScreenCentre = new(270f, 480f);

    /// <summary>
    /// Fails with the view's name when it has no command, so a missing view is not mistaken for a
    /// wrongly placed one.
    /// </summary>
    static DrawCommand Command(DrawList list, DrawnView view)
    {
        Assert.True(list.TryFind(view, out var cmd), $"{view} is not in the draw list");
        return cmd;
    }

    static DrawList Filled(World world)
    {
        var list = new DrawList();
        list.Fill(world);
        return list;
    }

    [Fact]
    public void A_sprite_at_the_origin_lands_in_the_centre_of_the_screen()
    {
        var world = new World();
        var cam = MainCamera();
        cam.Background = Colour.Blue;
        var red = SpriteAt(0f, 0f);
        red.Tint = Colour.Red;
        var list = Filled(world);

        Assert.Same(cam, list.Camera);
        Assert.Equal(Colour.Blue, list.Background);
        Assert.Equal(new RectF(0, 0, 540, 960), list.PixelRect);
        var cmd = Assert.Single(list.Commands.ToArray());
        Assert.Same(red, cmd.View);
        Assert.Equal(DrawKind.Sprite, cmd.Kind);
        Assert.Same(red.Sprite!.Texture, cmd.Texture);
        // The whole 100 x 100 image is drawn. It covers 96 pixels on screen, one world unit, so
        // this sprite has 100 image pixels to the unit.
        Assert.Equal(new RectI(0, 0, 100, 100), cmd.Source);
        Assert.Equal(Colour.Red, cmd.Tint);
        Near(ScreenCentre, cmd.Centre);
        Near(new Vector2(96f, 96f), cmd.Size);
        Assert.Equal(0f, cmd.Rotation);
        Assert.Equal(Vector2.One, cmd.Mirror);
        Near(10f, cmd.Depth);
        Assert.True(cmd.Covers(ScreenCentre));
        // The sprite reaches 48 pixels from its centre, so a point 60 pixels to the right is
        // outside.
        Assert.False(cmd.Covers(ScreenCentre + new Vector2(60f, 0f)));
    }

    [Fact]
    public void With_the_camera_turned_180_degrees_a_sprite_above_it_is_drawn_below_the_centre()
    {
        var world = new World();
        var cam = MainCamera(0f, 1f, -180f);
        var above = SpriteAt(0f, 3f);
        var right = SpriteAt(1f, 1f);
        var list = Filled(world);

        var a = Command(list, above);
        // The sprite is two units above the camera, 192 pixels, and the half turn puts it that far
        // below the centre.
        Near(new Vector2(270f, 480f + 192f), a.Centre);
        Near(180f, a.Rotation);
        // A turned camera gives a rotation alone. Mirroring is kept for flips and negative scales.
        Assert.Equal(Vector2.One, a.Mirror);
        // This one stands level with the camera and one unit to its right, so it comes out 96
        // pixels to the left.
        Near(new Vector2(270f - 96f, 480f), Command(list, right).Centre);

        cam.Transform.EulerAngles = Vector3.Zero;
        list.Fill(world);
        Near(new Vector2(270f, 480f - 192f), Command(list, above).Centre);
        Assert.Equal(0f, Command(list, above).Rotation);
    }

    [Theory]
    // scale x, scale y, flip x, expected mirror x, expected rotation
    [InlineData(-1f, 1f, false, -1f, 0f)]
    [InlineData(1f, 1f, true, -1f, 0f)]
    [InlineData(-1f, 1f, true, 1f, 0f)]
    [InlineData(-1f, -1f, false, 1f, 180f)]
    [InlineData(1f, -1f, false, -1f, 180f)]
    public void Negative_scale_and_flips_draw_the_image_mirrored(float sx, float sy, bool flipX, float mirrorX, float rotation)
    {
        var world = new World();
        MainCamera();
        var view = SpriteAt(0f, 0f);
        view.Transform.LocalScale = new Vector3(sx, sy, 1f);
        view.FlipX = flipX;
        var cmd = Command(Filled(world), view);
        // The size stays positive whatever the signs of the scale; the sign goes into Mirror and
        // Rotation.
        Near(new Vector2(96f, 96f), cmd.Size);
        Assert.Equal(new Vector2(mirrorX, 1f), cmd.Mirror);
        Near(rotation, cmd.Rotation);
        Near(ScreenCentre, cmd.Centre);
    }

    [Fact]
    public void A_corner_pivot_moves_the_drawn_rectangle_and_a_flip_mirrors_it_about_the_pivot()
    {
        var world = new World();
        MainCamera();
        var view = SpriteAt(0f, 0f, Sprite(100, 100, new Vector2(0f, 0f)));
        var list = Filled(world);
        // With the pivot in the lower left corner, the middle of the image is half a unit right of
        // and above the object: 270 + 48 = 318 and 480 - 48 = 432.
        Near(new Vector2(318f, 432f), Command(list, view).Centre);

        view.FlipX = true;
        list.Fill(world);
        var cmd = Command(list, view);
        // The flip turns about the pivot, not the middle of the image, so the centre crosses to
        // 270 - 48 = 222 at the same height.
        Near(new Vector2(222f, 432f), cmd.Centre);
        Assert.Equal(new Vector2(-1f, 1f), cmd.Mirror);
    }

    [Fact]
    public void A_turned_scaled_child_is_placed_through_its_parents()
    {
        var world = new World();
        MainCamera();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(1f, 0f, 0f);
        parent.Transform.EulerAngles = new Vector3(0f, 0f, 90f);
        parent.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var child = SpriteAt(0f, 0f, Sprite(100, 50));
        // keepWorld is false so that the parent's turn and scale apply to the child in full. The
        // local position set next is then measured in the parent's space.
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);

        var cmd = Command(Filled(world), child);
        // Local (1, 0) under a 90-degree turn and scale 2 is world (1, 2).
        Near(new Vector2(270f + 96f, 480f - 192f), cmd.Centre);
        // The 100 x 50 image is 1 x 0.5 units, doubled by the parent to 2 x 1, which is 192 x 96
        // pixels. Size is measured before the rotation.
        Near(new Vector2(192f, 96f), cmd.Size);
        // Turned a quarter anticlockwise in the world: the image's right edge points up the screen.
        Near(270f, cmd.Rotation);
        Span<Vector2> corners = stackalloc Vector2[4];
        cmd.GetCorners(corners);
        // Corner 0 is the image's top left and corner 1 its top right. After the quarter turn the
        // top edge runs up the left side of the drawn shape, from y 384 to 192.
        Near(new Vector2(366f - 48f, 288f + 96f), corners[0]);
        Near(new Vector2(366f - 48f, 288f - 96f), corners[1]);
    }

    [Fact]
    public void Views_come_back_to_front_by_sorting_order_then_creation_then_order_added()
    {
        var world = new World();
        MainCamera();
        var a = SpriteAt(0f, 0f, order: 3, name: "a");
        var b = SpriteAt(0f, 0f, order: -1, name: "b");
        var c = SpriteAt(0f, 0f, order: 3, name: "c");
        var d = SpriteAt(0f, 0f, order: 0, name: "d");
        var inactive = SpriteAt(0f, 0f, order: -5, name: "inactive");
        inactive.Object.SetActive(false);
        var empty = SpriteAt(0f, 0f, name: "empty");
        empty.Sprite = null;
        var doomed = SpriteAt(0f, 0f, name: "doomed");
        var template = SceneObject.CreateTemplate("template");
        template.Add<SpriteView>().Sprite = Sprite();
        var pair = new SceneObject("pair");
        var pairQuad = pair.Add<QuadView>();
        var pairSprite = pair.Add<SpriteView>();
        pairSprite.Sprite = Sprite();
        // Both views share one object and one sorting order, so only the order in which they were
        // added can separate them: the quad first.
        pairQuad.SortingOrder = pairSprite.SortingOrder = 3;
        var background = new SceneObject("bg").Add<QuadView>(q => q.SortingOrder = -10);
        doomed.Object.Destroy();
        world.Step(1 / 60.0);

        var list = Filled(world);
        // The inactive, empty, destroyed and template objects are left out. At order 3, a comes
        // before c by creation, and the pair follows as the newest.
        DrawnView[] expected = [background, b, d, a, c, pairQuad, pairSprite];
        Assert.Equal(expected, list.Commands.ToArray().Select(x => x.View));
        Assert.Equal(-1, list.IndexOf(inactive));
        Assert.Equal(-1, list.IndexOf(empty));

        // The clone has order 0 like d but was created later, so it belongs directly after d.
        var clone = template.Clone().Get<SpriteView>()!;
        a.SortingOrder = 4;
        inactive.Object.SetActive(true);
        list.Fill(world);
        // The reactivated view takes the place its order of -5 gives it, and a moves to the end
        // with order 4.
        expected = [background, inactive, b, d, clone, c, pairQuad, pairSprite, a];
        Assert.Equal(expected, list.Commands.ToArray().Select(x => x.View));
    }

    [Fact]
    public void The_command_carries_the_tint_times_the_material_colour_and_the_material()
    {
        var world = new World();
        MainCamera();
        var view = SpriteAt(0f, 0f);
        view.Tint = new Colour(1f, 0.5f, 1f, 1f);
        view.Material = new Material("m", "background-tint") { Colour = new Colour(0.5f, 1f, 1f, 0.5f) };
        var cmd = Command(Filled(world), view);
        // The colours multiply channel by channel, alpha included: green is 0.5 x 1 and alpha is 1
        // x 0.5.
        Assert.Equal(new Colour(0.5f, 0.5f, 1f, 0.5f), cmd.Tint);
        Assert.Same(view.Material, cmd.Material);
    }

    [Fact]
    public void A_quad_stretches_its_texture_or_its_materials_over_its_size()
    {
        var world = new World();
        MainCamera();
        var quad = new SceneObject("bg").Add<QuadView>();
        quad.Size = new Vector2(2f, 3f);
        quad.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        var list = Filled(world);
        var cmd = Command(list, quad);
        Assert.Equal(DrawKind.Quad, cmd.Kind);
        // A quad without a texture still gets its command, unlike a sprite view without a sprite.
        Assert.Null(cmd.Texture);
        // Size (2, 3) times scale (2, 1) is 4 x 3 units, or 384 x 288 pixels.
        Near(new Vector2(384f, 288f), cmd.Size);

        var fromMaterial = Texture(8, 4);
        quad.Material = new Material { Texture = fromMaterial };
        list.Fill(world);
        Assert.Same(fromMaterial, Command(list, quad).Texture);
        Assert.Equal(new RectI(0, 0, 8, 4), Command(list, quad).Source);

        var own = Texture(2, 2);
        quad.Texture = own;
        list.Fill(world);
        // The quad's own texture wins over the material's, which is used only while the quad has
        // none.
        Assert.Same(own, Command(list, quad).Texture);
    }

    [Fact]
    public void Placement_follows_the_camera_and_a_resized_screen()
    {
        var world = new World();
        var cam = MainCamera();
        var view = SpriteAt(0f, 5f);
        var list = Filled(world);
        // Five units up is the top edge of the view, so the sprite's centre sits on pixel row 0.
        Near(new Vector2(270f, 0f), Command(list, view).Centre);

        cam.Transform.Position = new Vector3(0f, 5f, -10f);
        world.Screen.Resize(1080, 1920);
        list.Fill(world);
        var cmd = Command(list, view);
        // The camera has moved up to the sprite, so it is centred again, now on the larger screen.
        // The same 10 units fill 1920 pixels, making 192 pixels a unit.
        Near(new Vector2(540f, 960f), cmd.Centre);
        Near(new Vector2(192f, 192f), cmd.Size);
        Assert.Equal((1080, 1920), (list.ScreenWidth, list.ScreenHeight));
    }

    [Fact]
    public void Without_a_main_camera_the_list_is_empty()
    {
        var world = new World();
        SpriteAt(0f, 0f);
        // A camera without the main tag must not be used in place of a missing main one.
        new SceneObject("not main").Add<Camera>();
        var list = Filled(world);
        Assert.Equal(0, list.Count);
        Assert.Null(list.Camera);
    }

    /// <summary>
    /// Draws two shapes a frame, the sphere first, so the test can tell one frame's gizmos from
    /// several frames' worth.
    /// </summary>
    sealed class Marker : Component
    {
        protected internal override void OnDrawGizmos(Gizmos gizmos)
        {
            gizmos.Colour = Colour.Green;
            gizmos.DrawWireSphere(Transform.Position, 2f);
            gizmos.DrawLine(Vector3.Zero, Transform.Position);
        }
    }

    [Fact]
    public void The_recording_presenter_keeps_the_latest_frame_and_gizmos()
    {
        var world = new World();
        MainCamera();
        var view = SpriteAt(0f, 0f);
        var marker = new SceneObject("marker").Add<Marker>();
        marker.Transform.Position = new Vector3(1f, 2f, 0f);
        var presenter = new RecordingPresenter { RecordGizmos = true };
        world.Presenter = presenter;

        world.RunFrames(3);
        Assert.Equal(3, presenter.FramesPresented);
        Assert.Equal(0, presenter.Last.IndexOf(view));
        // Two shapes after three frames: each frame replaces the last one's gizmos, or there would
        // be six.
        Assert.Equal(2, presenter.Gizmos.Shapes.Count);
        // A sphere stores its centre in both points, which is why (1, 2, 0) appears twice.
        Assert.Equal(new Gizmos.Shape(Gizmos.ShapeKind.WireSphere, new Vector3(1f, 2f, 0f), new Vector3(1f, 2f, 0f), 2f, Colour.Green), presenter.Gizmos.Shapes[0]);

        view.Object.SetActive(false);
        world.Step(1 / 60.0);
        Assert.Equal(0, presenter.Last.Count);
    }

    /// <summary>
    /// Changes position and rotation on every frame, so no placement from the frame before can be
    /// used again.
    /// </summary>
    sealed class Spinner : Component
    {
        public float Speed = 1f;

        protected internal override void OnFrame()
        {
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X + 0.01f * Speed, MathF.Sin(p.X), 0f);
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.05f * Speed);
        }
    }

    /// <summary>
    /// Builds 300 sprites and 10 quads that mix sorting orders, flips, materials and parents. Both
    /// allocation tests expect 310 commands, so a change to either loop has to change that count
    /// too.
    /// </summary>
    static World BusyScene(out Camera camera)
    {
        var world = new World(7);
        camera = MainCamera();
        var sprite = Sprite(64, 32, new Vector2(0.2f, 0.8f));
        var shared = new Material("shared");
        var parent = new SceneObject("group");
        for (int i = 0; i < 300; i++)
        {
            var view = SpriteAt(i % 17 - 8, i % 11 - 5, sprite, order: i % 5, name: "s" + i);
            view.Material = i % 3 == 0 ? shared : null;
            view.FlipX = i % 4 == 0;
            // Half the sprites hang under one parent, so the measured frames also cover placement
            // through a parent.
            if (i % 2 == 0) view.Transform.SetParent(parent.Transform);
            view.Object.Add<Spinner>().Speed = 1f + i % 7;
        }
        for (int i = 0; i < 10; i++)
        {
            new SceneObject("bg" + i).Add<QuadView>(q => { q.SortingOrder = -i; q.Material = shared; q.Size = new Vector2(3f, 3f); });
        }
        return world;
    }

    [Fact]
    public void Filling_a_steady_scene_frame_after_frame_allocates_nothing()
    {
        var world = BusyScene(out var camera);
        var list = new DrawList();
        // Lets the list's buffers grow to the size of the scene before measuring, so that
        // first-time growth is not counted.
        for (int i = 0; i < 5; i++) list.Fill(world);

        // Anything this callback itself allocates counts as well, so additions here must not
        // create objects.
        long allocated = AllocationMeter.Bytes(600, frame =>
        {
            var objects = world.Objects;
            for (int i = 0; i < objects.Count; i++)
            {
                // Changes the orders on each frame after the first, so the sort has real work to
                // do. The remainder keeps them from 0 to 4.
                if (objects[i].Get<SpriteView>() is { } v) v.SortingOrder = (v.SortingOrder + frame) % 5;
            }
            camera.Transform.EulerAngles = new Vector3(0f, 0f, frame % 2 == 0 ? 0f : -180f);
            if (frame == 300) world.Screen.Resize(1920, 1080);
            list.Fill(world);
            _ = camera.PixelRect;
            _ = Camera.FindMain(world);
        });

        Assert.Equal(310, list.Count);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Presenting_frames_of_a_moving_scene_allocates_nothing()
    {
        var world = BusyScene(out _);
        var presenter = new RecordingPresenter();
        world.Presenter = presenter;
        world.RunFrames(10);

        // Measures whole frames, with the spinners' updates and the presenting, not just the
        // filling of the list.
        long allocated = AllocationMeter.Bytes(600, _ => world.RunFrames(1));

        // Many sprites lie outside the view, which reaches only 2.8125 units to each side, and
        // still keep their commands.
        Assert.Equal(310, presenter.Last.Count);
        Assert.Equal(0, allocated);
    }
}
