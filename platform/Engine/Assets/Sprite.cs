using System.Numerics;

namespace Prismhop.Engine;

/// <summary>A region of a texture drawn in the world, with a pivot and a pixels-per-unit scale.</summary>
public sealed class Sprite : IAsset
{
    public Sprite(string name, Texture texture, RectI? region = null, Vector2? pivot = null, float pixelsPerUnit = 100f)
    {
        Name = name;
        Texture = texture;
        Region = region ?? new RectI(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
    }

    public string Name { get; }

    public Texture Texture { get; }

    /// <summary>The pixel rectangle of the texture, from its top-left corner.</summary>
    public RectI Region { get; }

    /// <summary>The pivot as a fraction of the region, (0, 0) bottom-left, (1, 1) top-right.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Region.Width / PixelsPerUnit, Region.Height / PixelsPerUnit);

    /// <summary>Local bounds around the pivot: minimum and maximum corners in world units.</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var size = Size;
            var min = -Pivot * size;
            return (min, min + size);
        }
    }

    public override string ToString() => $"Sprite({Name})";
}

/// <summary>An integer rectangle in pixels.</summary>
public readonly record struct RectI(int X, int Y, int Width, int Height);

/// <summary>A float rectangle: x, y, width, height.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;

    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}
