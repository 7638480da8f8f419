using System.Numerics;
using System.Runtime.CompilerServices;

namespace Prismhop.Engine;

public enum CanvasScaling
{
    /// <summary>One canvas unit is <see cref="Canvas.PixelScale"/> screen pixels, whatever the screen.</summary>
    FixedPixels,

    /// <summary>The canvas is laid out at <see cref="Canvas.ReferenceSize"/> and scaled to the screen.</summary>
    FitScreen,
}

/// <summary>
/// The root of a screen-space UI tree: it covers the whole screen and maps canvas units to pixels.
/// Canvases draw in order of <see cref="SortingOrder"/> (then creation order); everything below
/// one belongs to it up to the next canvas down the tree, which is a root of its own.
/// </summary>
public sealed class Canvas : Component
{
    [NotCopied] bool _registered;

    public CanvasScaling Scaling { get; set; } = CanvasScaling.FitScreen;

    /// <summary>The screen size the layout is designed for, in canvas units.</summary>
    public Vector2 ReferenceSize { get; set; } = new(1080, 1920);

    /// <summary>
    /// With <see cref="CanvasScaling.FitScreen"/>: 0 fits the width, 1 fits the height, between
    /// blends the two (on a log scale, so a screen twice as wide and half as high stays at 1).
    /// </summary>
    public float MatchHeight { get; set; }

    /// <summary>Pixels per canvas unit with <see cref="CanvasScaling.FixedPixels"/>.</summary>
    public float PixelScale { get; set; } = 1f;

    public int SortingOrder { get; set; }

    /// <summary>Pixels per canvas unit on the current screen.</summary>
    public float ScaleFactor => ScaleFor(ScreenWidth, ScreenHeight);

    /// <summary>The canvas size in canvas units (the screen divided by the scale factor).</summary>
    public Vector2 Size
    {
        get
        {
            float k = ScaleFactor;
            return new Vector2(ScreenWidth / k, ScreenHeight / k);
        }
    }

    /// <summary>Pixels per canvas unit for a screen of the given size.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        if (Scaling == CanvasScaling.FixedPixels) return PixelScale > 0f && float.IsFinite(PixelScale) ? PixelScale : 1f;
        var reference = ReferenceSize;
        if (reference.X <= 0f || reference.Y <= 0f || screenWidth <= 0f || screenHeight <= 0f) return 1f;
        float match = Math.Clamp(float.IsFinite(MatchHeight) ? MatchHeight : 0f, 0f, 1f);
        float logWidth = MathF.Log2(screenWidth / reference.X);
        float logHeight = MathF.Log2(screenHeight / reference.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }

    internal float ScreenWidth => (Object.World ?? World.Current)?.Screen.Width ?? 1;

    internal float ScreenHeight => (Object.World ?? World.Current)?.Screen.Height ?? 1;

    protected internal override void OnActivate()
    {
        if (_registered) return;
        Object.World?.Ui.Register(this);
        _registered = true;
    }

    protected internal override void OnDeactivate() => Unregister();

    internal override void OnDetached() => Unregister();

    void Unregister()
    {
        if (!_registered) return;
        (Object.World ?? World.Current)?.Ui.Unregister(this);
        _registered = false;
    }
}
