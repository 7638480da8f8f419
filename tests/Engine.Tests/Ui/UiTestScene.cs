using System.Numerics;

namespace Prismhop.Engine.Tests.Ui;

/// <summary>Builds small UI trees on the default 540 x 960 screen.</summary>
internal static class UiTestScene
{
    public const double Frame = 1 / 60.0;

    /// <summary>A canvas laid out at the screen's own size, so canvas units are pixels.</summary>
    public static Canvas Canvas(string name = "Canvas", int order = 0) =>
        new SceneObject(name).Add<Canvas>(c =>
        {
            c.ReferenceSize = new Vector2(540, 960);
            c.SortingOrder = order;
        });

    /// <summary>A button centred on the canvas at <paramref name="offset"/> (canvas units, y up).</summary>
    public static UiButton Button(Component parent, string name, Vector2 offset, Vector2? size = null)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Add<UiRect>(r => r.Place(new Vector2(0.5f, 0.5f), size ?? new Vector2(100, 100), offset));
        o.Add<UiImage>();
        return o.Add<UiButton>();
    }

    /// <summary>The screen point (pixels, y down) of a canvas-centred offset.</summary>
    public static Vector2 Screen(Vector2 offset) => new(270 + offset.X, 480 - offset.Y);

    public static void Tap(World w, Vector2 screen)
    {
        w.Input.SetPointer(screen, true);
        w.Step(Frame);
        w.Input.SetPointer(screen, false);
        w.Step(Frame);
    }
}
