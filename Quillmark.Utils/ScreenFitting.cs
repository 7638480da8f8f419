using System.Numerics;
using Prismhop.Engine;

/// <summary>Fitting backgrounds to the screen.</summary>
public static partial class ExtensionMethods
{
    /// <summary>
    /// Stretches a sprite to the main camera's view. The arguments divide: 1 fills the width (or
    /// height), 2 half of it, 0 leaves that axis at scale 1. Objects without a sprite are left alone.
    /// </summary>
    public static void FitSpriteToScreen(SceneObject go, float fitToScreenWidth, float fitToScreenHeight)
    {
        var view = go.Get<SpriteView>();
        var camera = Camera.FindMain();
        if (view?.Sprite is not { } sprite || camera is null) return;
        var screen = (go.World ?? World.Require()).Screen;
        // An empty screen or picture has nothing to fit; dividing by it would scale to infinity.
        if (screen.Width <= 0 || screen.Height <= 0 || sprite.Size.X <= 0f || sprite.Size.Y <= 0f) return;
        go.Transform.LocalScale = Vector3.One;
        var half = sprite.Size / 2f;
        float v = 2f * camera.OrthographicSize;
        float u = v / screen.Height * screen.Width;
        var scale = go.Transform.LocalScale;
        if (fitToScreenWidth != 0f) scale = new Vector3(u / (2f * half.X) / fitToScreenWidth, scale.Y, 0f);
        if (fitToScreenHeight != 0f) scale = new Vector3(scale.X, v / (2f * half.Y) / fitToScreenHeight, 0f);
        go.Transform.LocalScale = scale;
    }

    /// <summary>Scales an object uniformly to the view's diagonal (plus <paramref name="offset"/>), so it covers the view at any turn.</summary>
    public static void FitRotationScaleToScreen(SceneObject go, float offset)
    {
        var camera = Camera.FindMain();
        if (camera is null) return;
        var a = camera.ViewportToWorld(new Vector3(0f, 0f, camera.NearClip));
        var b = camera.ViewportToWorld(new Vector3(1f, 1f, camera.NearClip));
        float d = Vector3.Distance(a, b) + offset;
        go.Transform.LocalScale = new Vector3(d, d, 1f);
    }
}
