using System.Numerics;
using Prismhop.Engine;

namespace Prismhop.Game.Assets;

/// <summary>The colour a shape is filled with at a pixel.</summary>
public interface IPaint
{
    Colour At(Vector2 p);
}

public readonly struct Solid(Colour colour) : IPaint
{
    public Colour At(Vector2 p) => colour;
}

/// <summary>From one colour at <paramref name="from"/> to another at <paramref name="to"/>, flat beyond both ends.</summary>
public readonly struct LinearGradient(Vector2 from, Vector2 to, Colour start, Colour end) : IPaint
{
    public Colour At(Vector2 p)
    {
        var axis = to - from;
        var t = Vector2.Dot(p - from, axis) / MathF.Max(axis.LengthSquared(), 1e-6f);
        return Colour.Lerp(start, end, t);
    }
}

/// <summary>From an inner colour at the centre to an outer colour at the radius.</summary>
public readonly struct RadialGradient(Vector2 centre, float radius, Colour inner, Colour outer) : IPaint
{
    public Colour At(Vector2 p) => Colour.Lerp(inner, outer, Vector2.Distance(p, centre) / radius);
}

/// <summary>A paint given as a function: patterns, noise and lit spheres.</summary>
public readonly struct PaintBy(Func<Vector2, Colour> colourAt) : IPaint
{
    public Colour At(Vector2 p) => colourAt(p);
}

public static class Palette
{
    public static Colour Grey(float v, float a = 1) => new(v, v, v, a);

    public static Colour Hex(uint rgb, float a = 1) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    public static readonly Colour Ink = Hex(0x141018);
    public static readonly Colour Paper = Grey(1);
}
