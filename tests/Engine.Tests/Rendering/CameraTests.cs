/*
 * Checks how a camera converts between world, viewport and screen coordinates, and how the main
 * camera is looked up. Each test first constructs a World, since objects made afterwards join the
 * newest one, and then places a camera with MainCamera. The conversion tests compare points worked
 * out by hand from the view size. Viewport y grows upwards from 0 to 1, while screen y grows
 * downwards in pixels from the top left. The last tests follow Camera.FindMain through changes of
 * activity, tag, world and cloning.
 */
using System.Numerics;
using static Prismhop.Engine.Tests.Rendering.RenderTestKit;

namespace Prismhop.Engine.Tests.Rendering;

public class CameraTests
{
    // The default screen is 540 x 960: with orthographic size 5 the view is 5.625 x 10 units, 96 pixels a unit.
    const float HalfWidth = 2.8125f;

    [Fact]
    public void Defaults_cover_the_whole_screen()
    {
        var world = new World();
        var cam = MainCamera();
        Assert.Equal(5f, cam.OrthographicSize);
        Assert.Equal(0.3f, cam.NearClip);
        Assert.Equal(new RectF(0, 0, 540, 960), cam.PixelRect);
        Near(0.5625f, cam.Aspect);
        Near(new Vector2(5.625f, 10f), cam.ViewSize);
        // Keeps the world variable in use; the camera's numbers are what this test is about.
        Assert.NotNull(world);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 10f, 2f, 3f, 0f)]
    [InlineData(0f, 0f, 10f, 2f - HalfWidth, -2f, 0f)]
    [InlineData(1f, 1f, 0.3f, 2f + HalfWidth, 8f, -9.7f)]
    [InlineData(0.5f, 1f, 10f, 2f, 8f, 0f)]
    public void Viewport_points_land_around_the_camera_position(float vx, float vy, float vz, float wx, float wy, float wz)
    {
        _ = new World();
        var cam = MainCamera(2f, 3f);
        Near(new Vector3(wx, wy, wz), cam.ViewportToWorld(new Vector3(vx, vy, vz)));
    }

    [Theory]
    [InlineData(1f, 1f, 2f - HalfWidth, -2f)]
    [InlineData(0f, 0f, 2f + HalfWidth, 8f)]
    [InlineData(0.5f, 1f, 2f, -2f)]
    public void A_camera_turned_minus_180_about_z_sees_the_world_upside_down(float vx, float vy, float wx, float wy)
    {
        _ = new World();
        var cam = MainCamera(2f, 3f, -180f);
        Near(new Vector3(wx, wy, 0f), cam.ViewportToWorld(new Vector3(vx, vy, 10f)));
    }

    [Theory]
    [InlineData(0f, 1.5f, -0.5f, 0f)]
    [InlineData(-180f, 1.5f, -0.5f, 0f)]
    [InlineData(37f, -3f, 4f, 2f)]
    [InlineData(90f, 0.25f, 9f, -4f)]
    public void World_to_screen_and_back_is_the_same_point(float angleZ, float x, float y, float z)
    {
        _ = new World();
        var cam = MainCamera(1f, -2f, angleZ);
        var world = new Vector3(x, y, z);
        var screen = cam.WorldToScreen(world);
        Near(world, cam.ScreenToWorld(screen));
        var viewport = cam.WorldToViewport(world);
        Near(world, cam.ViewportToWorld(viewport));
        Near(new Vector2(screen.X, screen.Y), cam.ViewportToScreen(new Vector2(viewport.X, viewport.Y)));
        // Screen z carries the distance from the camera's plane at z -10, which is what lets
        // ScreenToWorld restore all three coordinates. For z 2 it is 12.
        Near(z + 10f, screen.Z);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, -HalfWidth, 5f)]
    [InlineData(0f, 540f, 960f, HalfWidth, -5f)]
    [InlineData(0f, 270f, 480f, 0f, 0f)]
    [InlineData(-180f, 0f, 0f, HalfWidth, -5f)]
    [InlineData(-180f, 270f, 384f, 0f, -1f)]
    public void Screen_pixels_from_the_top_left_map_onto_the_plane_z_0(float angleZ, float px, float py, float wx, float wy)
    {
        _ = new World();
        var cam = MainCamera(0f, 0f, angleZ);
        Near(new Vector3(wx, wy, 0f), cam.ScreenToWorld(new Vector2(px, py)));
    }

    [Fact]
    public void Pixel_rect_and_conversions_follow_a_resized_screen()
    {
        var world = new World();
        var cam = MainCamera();
        var before = cam.PixelRect;
        // The camera is not touched here: its pixel rectangle must follow the screen by itself.
        world.Screen.Resize(1920, 1080);
        Assert.NotEqual(before, cam.PixelRect);
        Assert.Equal(new RectF(0, 0, 1920, 1080), cam.PixelRect);
        Near(16f / 9f, cam.Aspect);
        // The height stays 10 units, so half the width becomes 5 x 16 / 9 = 8.8889.
        Near(new Vector3(8.8889f, 5f, 0f), cam.ViewportToWorld(new Vector3(1f, 1f, 10f)));
        // At 108 pixels a unit, the rounding in 8.8889 grows to about 0.001 pixel, hence the
        // explicit tolerance.
        Near(new Vector3(1920f, 0f, 10f), cam.WorldToScreen(new Vector3(8.8889f, 5f, 0f)), 0.01f);
        world.Screen.Resize(1080, 1920);
        Assert.Equal(new RectF(0, 0, 1080, 1920), cam.PixelRect);
    }

    [Fact]
    public void The_view_diagonal_at_the_near_plane_of_a_portrait_phone()
    {
        var world = new World();
        world.Screen.Resize(1080, 1920);
        var cam = MainCamera();
        var a = cam.ViewportToWorld(new Vector3(0f, 0f, cam.NearClip));
        var b = cam.ViewportToWorld(new Vector3(1f, 1f, cam.NearClip));
        // The view is 5.625 x 10 units, a diagonal of about 11.47. Both corners share one depth,
        // and in an orthographic view the depth does not change the extent.
        Near(11.4731f, Vector3.Distance(a, b));
    }

    [Fact]
    public void A_camera_drawing_into_part_of_the_screen_centres_its_view_there()
    {
        _ = new World();
        var cam = MainCamera(4f, 0f);
        cam.NormalizedRect = new RectF(0.5f, 0f, 0.5f, 1f);
        // Half of 540 is 270, so the camera draws from x 270 to 540 and its centre column is 270 +
        // 135 = 405.
        Assert.Equal(new RectF(270, 0, 270, 960), cam.PixelRect);
        Near(new Vector3(4f, 0f, 0f), cam.ScreenToWorld(new Vector2(405f, 480f)));
        Near(new Vector2(0.5f, 0.5f), cam.ScreenToViewport(new Vector2(405f, 480f)));
    }

    [Fact]
    public void The_main_camera_is_the_first_active_tagged_one_and_is_found_again_when_it_goes()
    {
        var world = new World();
        Assert.Null(Camera.FindMain());
        var untagged = new SceneObject("plain").Add<Camera>();
        // An active camera without the main tag does not count.
        Assert.Null(Camera.FindMain());
        var first = MainCamera(name: "first");
        var second = MainCamera(name: "second");
        Assert.Same(first, Camera.FindMain());
        Assert.Same(first, Camera.FindMain(world));

        first.Object.SetActive(false);
        Assert.Same(second, Camera.FindMain());
        first.Object.SetActive(true);
        // The cached camera stays as long as it is usable.
        Assert.Same(second, Camera.FindMain());

        second.Object.Destroy();
        // The lookup is repeated after the destruction and a step, and must drop its cached camera
        // for the one still in the scene.
        world.Step(1 / 60.0);
        Assert.Same(first, Camera.FindMain());

        // Changing the tag alone must also end the cached choice, though the camera is still
        // active.
        first.Object.Tag = "Untagged";
        Assert.Null(Camera.FindMain());
        untagged.Object.Tag = Camera.MainTag;
        Assert.Same(untagged, Camera.FindMain());
    }

    [Fact]
    public void A_new_world_does_not_see_the_main_camera_of_the_old_one()
    {
        _ = new World();
        var old = MainCamera();
        Assert.Same(old, Camera.FindMain());
        _ = new World();
        Assert.Null(Camera.FindMain());
        var fresh = MainCamera();
        Assert.Same(fresh, Camera.FindMain());
    }

    [Fact]
    public void A_cloned_camera_is_a_camera_of_the_scene_with_its_own_settings()
    {
        var world = new World();
        var template = SceneObject.CreateTemplate("cam");
        template.Tag = Camera.MainTag;
        template.Add<Camera>().OrthographicSize = 8f;
        // The template already carries the main tag, yet it is not part of the scene, so it is not
        // found. Its clone takes over both the tag and the size.
        Assert.Null(Camera.FindMain());
        var copy = template.Clone().Get<Camera>()!;
        Assert.Same(copy, Camera.FindMain(world));
        Assert.Equal(8f, copy.OrthographicSize);
        Assert.Equal(new RectF(0, 0, 540, 960), copy.PixelRect);
    }
}
