using System.Numerics;
using System.Runtime.CompilerServices;

namespace Prismhop.Engine;

/// <summary>
/// An orthographic camera looking along its transform's forward axis (+z when unturned). Its
/// position and rotation come from the transform: turning the object by -180 degrees about z turns
/// the whole view upside down.
/// </summary>
/// <remarks>
/// Three coordinate systems meet here. World: y up. Viewport: (0, 0) at the bottom-left and (1, 1)
/// at the top-right of the camera's pixel rectangle, y up, z = distance in front of the camera.
/// Screen: pixels of the whole screen, origin at the top-left, y down (the same convention as the
/// pointer position).
/// </remarks>
public sealed class Camera : Component
{
    /// <summary>The tag that marks the main camera.</summary>
    public const string MainTag = "MainCamera";

    static Camera? _main;

    /// <summary>Half the view's height in world units.</summary>
    public float OrthographicSize = 5f;

    /// <summary>Distance of the near plane in front of the camera, in world units.</summary>
    public float NearClip = 0.3f;

    public float FarClip = 1000f;

    /// <summary>The colour the view is cleared to before anything is drawn.</summary>
    public Colour Background = Colour.Black;

    /// <summary>The part of the screen this camera draws into, as fractions of the screen, origin top-left.</summary>
    public RectF NormalizedRect = new(0f, 0f, 1f, 1f);

    [NotCopied] ScreenInfo? _rectScreen;
    [NotCopied] int _rectVersion = -1;
    [NotCopied] RectF _rectFrom;
    [NotCopied] RectF _pixelRect;

    /// <summary>
    /// The main camera: the first active camera, in creation order, whose object is tagged
    /// "MainCamera". The answer is kept and looked up again once that camera is destroyed,
    /// deactivated or untagged.
    /// </summary>
    public static Camera? FindMain() => World.Current is { } world ? FindMain(world) : null;

    /// <summary>The main camera of <paramref name="world"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Camera? FindMain(World world)
    {
        var cached = _main;
        if (cached is not null && !cached.IsDestroyed && cached.IsActive && cached.Object.World == world && cached.Object.Tag == MainTag)
        {
            return cached;
        }
        Camera? best = null;
        var cameras = world.Rendering.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.IsDestroyed || !c.IsActive || c.Object.Tag != MainTag) continue;
            if (best is null || c.Object.Id < best.Object.Id) best = c;
        }
        _main = best;
        return best;
    }

    /// <summary>The rectangle of the screen this camera draws into, in pixels, origin top-left; it follows the screen's size.</summary>
    public RectF PixelRect
    {
        get
        {
            var screen = Screen;
            if (!ReferenceEquals(screen, _rectScreen) || screen.Version != _rectVersion || NormalizedRect != _rectFrom)
            {
                _rectScreen = screen;
                _rectVersion = screen.Version;
                _rectFrom = NormalizedRect;
                var n = NormalizedRect;
                _pixelRect = new RectF(n.X * screen.Width, n.Y * screen.Height, n.Width * screen.Width, n.Height * screen.Height);
            }
            return _pixelRect;
        }
    }

    /// <summary>Width over height of the pixel rectangle.</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0f ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>The view's width and height in world units.</summary>
    public Vector2 ViewSize
    {
        get
        {
            float h = 2f * OrthographicSize;
            return new Vector2(h * Aspect, h);
        }
    }

    /// <summary>The direction the camera looks in, in the world.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Transform.Rotation);

    /// <summary>Viewport (x, y in 0..1 across the pixel rectangle, z = distance in front) to a world point.</summary>
    public Vector3 ViewportToWorld(Vector3 viewport)
    {
        var f = Frame;
        var r = f.Rect;
        return f.ScreenToWorld(new Vector3(r.X + viewport.X * r.Width, r.Y + (1f - viewport.Y) * r.Height, viewport.Z));
    }

    /// <summary>A world point to the viewport (z = distance in front of the camera).</summary>
    public Vector3 WorldToViewport(Vector3 world)
    {
        var f = Frame;
        var s = f.WorldToScreen(world);
        var r = f.Rect;
        return new Vector3(Fraction(s.X - r.X, r.Width), 1f - Fraction(s.Y - r.Y, r.Height), s.Z);
    }

    /// <summary>A world point to screen pixels (origin top-left, y down); z = distance in front of the camera.</summary>
    public Vector3 WorldToScreen(Vector3 world) => Frame.WorldToScreen(world);

    /// <summary>
    /// Screen pixels (origin top-left, y down) to the world point under them on the plane z = 0 —
    /// what a tap on a 2D scene means. A camera looking along that plane answers on its own plane.
    /// </summary>
    public Vector3 ScreenToWorld(Vector2 screenPixels)
    {
        var f = Frame;
        var onCamera = f.ScreenToWorld(new Vector3(screenPixels, 0f));
        var forward = Vector3.Transform(Vector3.UnitZ, f.Rotation);
        if (MathF.Abs(forward.Z) > 1e-6f)
        {
            onCamera -= forward * (onCamera.Z / forward.Z);
            onCamera.Z = 0f;
        }
        return onCamera;
    }

    /// <summary>Screen pixels (origin top-left, y down) with z = distance in front of the camera, to a world point.</summary>
    public Vector3 ScreenToWorld(Vector3 screenPixelsAndDistance) => Frame.ScreenToWorld(screenPixelsAndDistance);

    /// <summary>Screen pixels (origin top-left, y down) to the viewport.</summary>
    public Vector2 ScreenToViewport(Vector2 screenPixels)
    {
        var r = PixelRect;
        return new Vector2(Fraction(screenPixels.X - r.X, r.Width), 1f - Fraction(screenPixels.Y - r.Y, r.Height));
    }

    /// <summary>The viewport to screen pixels (origin top-left, y down).</summary>
    public Vector2 ViewportToScreen(Vector2 viewport)
    {
        var r = PixelRect;
        return new Vector2(r.X + viewport.X * r.Width, r.Y + (1f - viewport.Y) * r.Height);
    }

    /// <summary>Everything the projection needs, taken once so a whole frame is projected with one walk up the transforms.</summary>
    internal CameraFrame Frame => new(Transform.Position, Transform.Rotation, PixelRect, OrthographicSize);

    ScreenInfo Screen => Object.World?.Screen ?? World.Current?.Screen ?? FallbackScreen;

    static readonly ScreenInfo FallbackScreen = new();

    static float Fraction(float value, float length) => length != 0f ? value / length : 0f;

    internal override void OnAttached() => Object.World?.Rendering.Add(this);

    internal override void OnDetached()
    {
        Object.World?.Rendering.Remove(this);
        if (ReferenceEquals(_main, this)) _main = null;
    }
}

/// <summary>A camera's pose and pixel rectangle at one moment, with the orthographic projection between world and screen pixels.</summary>
internal readonly struct CameraFrame
{
    public readonly Vector3 Position;
    public readonly Quaternion Rotation;
    public readonly Quaternion Inverse;
    public readonly RectF Rect;
    public readonly Vector2 Centre;

    /// <summary>Screen pixels per world unit (the same on both axes).</summary>
    public readonly float PixelsPerUnit;

    public CameraFrame(Vector3 position, Quaternion rotation, RectF rect, float orthographicSize)
    {
        Position = position;
        Rotation = rotation;
        Inverse = Quaternion.Conjugate(rotation);
        Rect = rect;
        Centre = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        float size = MathF.Max(MathF.Abs(orthographicSize), 1e-6f);
        PixelsPerUnit = rect.Height / (2f * size);
    }

    public Vector3 WorldToScreen(Vector3 world)
    {
        var local = Vector3.Transform(world - Position, Inverse);
        return new Vector3(Centre.X + local.X * PixelsPerUnit, Centre.Y - local.Y * PixelsPerUnit, local.Z);
    }

    public Vector3 ScreenToWorld(Vector3 screen)
    {
        float ppu = PixelsPerUnit > 0f ? PixelsPerUnit : 1f;
        var local = new Vector3((screen.X - Centre.X) / ppu, (Centre.Y - screen.Y) / ppu, screen.Z);
        return Position + Vector3.Transform(local, Rotation);
    }
}
