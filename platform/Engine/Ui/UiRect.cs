using System.Numerics;
using System.Runtime.CompilerServices;

namespace Prismhop.Engine;

/// <summary>
/// The rectangle of a UI element, placed inside the rectangle of the nearest parent that has one
/// (or the canvas). Anchors and pivot are fractions of the parent's rectangle and of the element's
/// own, (0, 0) bottom-left and (1, 1) top-right; sizes and positions are in canvas units, y up.
/// The anchored position is the transform's local x and y, so moving or animating the transform
/// moves the element; the local scale scales it about its pivot. Rotation does not change the
/// rectangle: the drawer turns the element about its pivot.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>How much bigger the element is than the span between its anchors.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The pivot's offset from the anchor point (the transform's local x and y).</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            var p = Transform.LocalPosition;
            if (p.X == value.X && p.Y == value.Y) return;
            Transform.LocalPosition = new Vector3(value.X, value.Y, p.Z);
        }
    }

    /// <summary>Anchors at both corners of the parent, no size delta, no offset: fills the parent.</summary>
    public UiRect Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Anchors both corners at one point of the parent, with a fixed size.</summary>
    public UiRect Place(Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        SizeDelta = size;
        Pivot = pivot ?? Pivot;
        AnchoredPosition = position;
        return this;
    }

    /// <summary>The element's own size in canvas units (before scaling).</summary>
    public Vector2 Size => UiLayout.FrameOf(Object, out _).Size;

    /// <summary>The covered rectangle in canvas units, y up (X, Y is the bottom-left corner).</summary>
    public RectF CanvasRect => UiLayout.FrameOf(Object, out _).CanvasRect;

    /// <summary>The covered rectangle in screen pixels, origin top-left (X, Y is the top-left corner).</summary>
    public RectF ScreenRect
    {
        get
        {
            var frame = UiLayout.FrameOf(Object, out var canvas);
            UiLayout.ScreenScale(Object, canvas, out float k, out float screenHeight);
            return frame.ScreenRect(k, screenHeight);
        }
    }

    /// <summary>The canvas this element belongs to, if any.</summary>
    public Canvas? Canvas => Object.GetInParent<Canvas>();
}

/// <summary>Rect placement from the hierarchy, for queries outside the per-frame walk.</summary>
internal static class UiLayout
{
    /// <summary>The frame of an object: from its nearest canvas, through every parent that has a rect.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static UiFrame FrameOf(SceneObject obj, out Canvas? canvas)
    {
        canvas = obj.Get<Canvas>();
        if (canvas is not null) return UiFrame.Root(canvas.Size);
        var parent = obj.Transform.Parent;
        UiFrame parentFrame;
        if (parent is null)
        {
            var screen = (obj.World ?? World.Current)?.Screen;
            parentFrame = UiFrame.Root(new Vector2(screen?.Width ?? 1, screen?.Height ?? 1));
        }
        else
        {
            parentFrame = FrameOf(parent.Object, out canvas);
        }
        var rect = obj.Get<UiRect>();
        return rect is null ? parentFrame : parentFrame.Child(rect);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void ScreenScale(SceneObject obj, Canvas? canvas, out float scaleFactor, out float screenHeight)
    {
        var screen = (obj.World ?? World.Current)?.Screen;
        screenHeight = screen?.Height ?? 1;
        scaleFactor = canvas?.ScaleFactor ?? 1f;
    }
}
