using Prismhop.Engine;
using Raylib_cs;

namespace Prismhop.Desktop;

/// <summary>Conversions from the engine's value types to the drawing library's.</summary>
internal static class RaylibColours
{
    public static Color ToColor(this Colour c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    static byte ToByte(float v) => (byte)(Math.Clamp(float.IsFinite(v) ? v : 0f, 0f, 1f) * 255f + 0.5f);

    /// <summary>A greyed-out version of a colour: mostly its brightness, a little of its hue.</summary>
    public static Colour Greyed(Colour c)
    {
        float grey = c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;
        return Colour.Lerp(c, new Colour(grey, grey, grey, c.A), 0.7f);
    }
}
