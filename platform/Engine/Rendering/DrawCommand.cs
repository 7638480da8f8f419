using System.Numerics;

namespace Prismhop.Engine;

public enum DrawKind
{
    /// <summary>A sprite view: a region of a texture.</summary>
    Sprite,

    /// <summary>A quad view: a whole texture, or plain colour, usually with a material.</summary>
    Quad,
}

/// <summary>
/// One rectangle to draw, already placed on the screen (pixels, origin top-left, y down). A
/// backend draws <see cref="Source"/> of <see cref="Texture"/> into a rectangle of
/// <see cref="Size"/> centred on <see cref="Centre"/>, turned by <see cref="Rotation"/> about
/// that centre, flipped where <see cref="Mirror"/> is -1.
/// </summary>
public struct DrawCommand
{
    /// <summary>The view this command came from.</summary>
    public DrawnView View;

    public DrawKind Kind;

    /// <summary>The picture; none for a plain-coloured quad.</summary>
    public Texture? Texture;

    /// <summary>The part of the texture to draw, in texture pixels from its top-left corner.</summary>
    public RectI Source;

    /// <summary>Centre of the destination rectangle in screen pixels.</summary>
    public Vector2 Centre;

    /// <summary>Width and height of the destination rectangle in screen pixels (never negative).</summary>
    public Vector2 Size;

    /// <summary>Turn about the centre in degrees, [0, 360), clockwise on the screen; includes the camera's own turn.</summary>
    public float Rotation;

    /// <summary>1, or -1 on an axis where the image is drawn mirrored (a negative scale or a flip).</summary>
    public Vector2 Mirror;

    /// <summary>The view's tint times its material's colour.</summary>
    public Colour Tint;

    public Material? Material;

    public int SortingOrder;

    /// <summary>Distance in front of the camera, in world units.</summary>
    public float Depth;

    /// <summary>The four corners on the screen, in the order top-left, top-right, bottom-right, bottom-left of the image.</summary>
    public readonly void GetCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Room for four corners is needed.", nameof(corners));
        float rad = Rotation * (MathF.PI / 180f);
        var right = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * (Size.X * 0.5f * Mirror.X);
        var down = new Vector2(-MathF.Sin(rad), MathF.Cos(rad)) * (Size.Y * 0.5f * Mirror.Y);
        corners[0] = Centre - right - down;
        corners[1] = Centre + right - down;
        corners[2] = Centre + right + down;
        corners[3] = Centre - right + down;
    }

    /// <summary>Whether a screen point lies inside the drawn rectangle.</summary>
    public readonly bool Covers(Vector2 screenPoint)
    {
        float rad = -Rotation * (MathF.PI / 180f);
        var d = screenPoint - Centre;
        float x = d.X * MathF.Cos(rad) - d.Y * MathF.Sin(rad);
        float y = d.X * MathF.Sin(rad) + d.Y * MathF.Cos(rad);
        return MathF.Abs(x) <= Size.X * 0.5f && MathF.Abs(y) <= Size.Y * 0.5f;
    }

    public override readonly string ToString() =>
        $"{Kind} {View?.Object.Name} at ({Centre.X:0.##}, {Centre.Y:0.##}) size ({Size.X:0.##}, {Size.Y:0.##}) turned {Rotation:0.##}";
}
