/*
 * Builds textures, sprites, a camera and sprite views with plain defaults, and compares vectors
 * and numbers within a tolerance. The builders stack: SpriteAt calls Sprite when given none, and
 * Sprite makes its own blank Texture of the same size.
 */
using System.Numerics;

namespace Prismhop.Engine.Tests.Rendering;

/// <summary>Small builders shared by the rendering tests.</summary>
static class RenderTestKit
{
    /// <summary>
    /// Four bytes per pixel, left at zero, so the picture is blank and fully see-through.
    /// </summary>
    public static Texture Texture(int width, int height, string name = "tex") => new(name, width, height, new byte[width * height * 4]);

    /// <summary>A sprite of <paramref name="width"/> x <paramref name="height"/> pixels at 100 pixels per unit.</summary>
    public static Sprite Sprite(int width = 100, int height = 100, Vector2? pivot = null, string name = "sprite") =>
        new(name, Texture(width, height, name), null, pivot, 100f);

    /// <summary>A main camera at (x, y, -10), orthographic size 5, turned by <paramref name="angleZ"/> degrees about z.</summary>
    public static Camera MainCamera(float x = 0f, float y = 0f, float angleZ = 0f, string name = "Camera")
    {
        var obj = new SceneObject(name) { Tag = Camera.MainTag };
        obj.Transform.Position = new Vector3(x, y, -10f);
        obj.Transform.EulerAngles = new Vector3(0f, 0f, angleZ);
        return obj.Add<Camera>();
    }

    /// <summary>
    /// Passing null for the sprite gives a new 100 x 100 one, which is 1 x 1 unit. A test that
    /// wants a view without a sprite must clear it afterwards.
    /// </summary>
    public static SpriteView SpriteAt(float x, float y, Sprite? sprite = null, int order = 0, string name = "view")
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(x, y, 0f);
        var view = obj.Add<SpriteView>();
        view.Sprite = sprite ?? Sprite();
        view.SortingOrder = order;
        return view;
    }

    /// <summary>
    /// The tolerance limits the distance between the two points, not the difference per axis. A NaN
    /// in either vector fails, because comparing NaN with the tolerance is false.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static void Near(float expected, float actual, float tolerance = 1e-3f)
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
