using System.Numerics;
using System.Runtime.CompilerServices;

namespace Prismhop.Engine;

/// <summary>
/// Where one UI element sits, in canvas units (y up, origin bottom-left of the canvas): a point of
/// the element's local space maps to <c>Origin + Scale * local</c>, and the element covers
/// <c>LocalMin .. LocalMin + Size</c> in that space (local origin = its pivot).
/// </summary>
internal readonly record struct UiFrame(Vector2 Origin, Vector2 Scale, Vector2 LocalMin, Vector2 Size, float Angle)
{
    public static UiFrame Root(Vector2 canvasSize) => new(Vector2.Zero, Vector2.One, Vector2.Zero, canvasSize, 0f);

    /// <summary>The frame of a child with the given rect settings inside this frame.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public UiFrame Child(UiRect rect)
    {
        var anchorMin = LocalMin + rect.AnchorMin * Size;
        var anchorMax = LocalMin + rect.AnchorMax * Size;
        var span = anchorMax - anchorMin;
        var size = span + rect.SizeDelta;
        var pivot = rect.Pivot;
        var pivotInParent = anchorMin + span * pivot + rect.AnchoredPosition;
        var t = rect.Transform;
        var local = t.LocalScale;
        float angle = Angle;
        if (!t.LocalRotation.IsIdentity) angle += SignedAngle(t.LocalEulerAngles.Z);
        return new UiFrame(Origin + Scale * pivotInParent, Scale * new Vector2(local.X, local.Y), -size * pivot, size, angle);
    }

    static float SignedAngle(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    /// <summary>The covered rectangle in canvas units (y up: X, Y is the bottom-left corner).</summary>
    public RectF CanvasRect
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get
        {
            var a = Origin + Scale * LocalMin;
            var b = Origin + Scale * (LocalMin + Size);
            var min = Vector2.Min(a, b);
            var max = Vector2.Max(a, b);
            return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    /// <summary>The covered rectangle in screen pixels, origin top-left (X, Y is the top-left corner).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public RectF ScreenRect(float scaleFactor, float screenHeight)
    {
        var r = CanvasRect;
        return new RectF(r.X * scaleFactor, screenHeight - (r.Y + r.Height) * scaleFactor, r.Width * scaleFactor, r.Height * scaleFactor);
    }

    /// <summary>The pivot in screen pixels.</summary>
    public Vector2 ScreenPivot(float scaleFactor, float screenHeight) => new(Origin.X * scaleFactor, screenHeight - Origin.Y * scaleFactor);
}
