using System.Runtime.InteropServices;
using Raylib_cs;

namespace Prismhop.Desktop;

/// <summary>
/// Grey pictures (every pixel's red, green and blue alike: the white pieces that tints colour, the
/// sunburst, the buttons) go to the GPU in one byte a pixel when opaque and two otherwise, instead
/// of four. The library samples such a texture as grey, grey, grey and alpha (or one), so it draws
/// exactly as the four-byte copy would, in a quarter or half of the memory.
/// </summary>
internal static unsafe class GreyTextures
{
    /// <summary>Off only to compare against the four-byte form.</summary>
    internal static bool Enabled { get; set; } = true;

    /// <summary>The fewest bytes a pixel that <paramref name="rgba"/> can be held in without a change.</summary>
    public static PixelFormat FormatFor(ReadOnlySpan<byte> rgba)
    {
        if (!Enabled || rgba.Length < 4) return PixelFormat.UncompressedR8G8B8A8;
        bool opaque = true;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            byte r = rgba[i];
            if (rgba[i + 1] != r || rgba[i + 2] != r) return PixelFormat.UncompressedR8G8B8A8;
            opaque &= rgba[i + 3] == 255;
        }
        return opaque ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha;
    }

    /// <summary>
    /// <paramref name="rgba"/> in <paramref name="format"/> (grey, or grey and alpha), in memory of
    /// the C library's that the caller gives back with <see cref="NativeMemory.Free"/>.
    /// </summary>
    public static byte* Narrow(ReadOnlySpan<byte> rgba, PixelFormat format)
    {
        int pixels = rgba.Length / 4;
        int size = format == PixelFormat.UncompressedGrayscale ? 1 : 2;
        var narrow = (byte*)NativeMemory.Alloc((nuint)(pixels * size));
        if (size == 1)
        {
            for (int p = 0; p < pixels; p++) narrow[p] = rgba[4 * p];
        }
        else
        {
            for (int p = 0; p < pixels; p++)
            {
                narrow[2 * p] = rgba[4 * p];
                narrow[2 * p + 1] = rgba[4 * p + 3];
            }
        }
        return narrow;
    }

    /// <summary>RGBA bytes of an image read back from a texture in one of the narrow forms (or in RGBA); null for any other form.</summary>
    public static byte[]? Widen(Image image, int width, int height)
    {
        if (image.Data == null || image.Width != width || image.Height != height) return null;
        var data = (byte*)image.Data;
        int pixels = width * height;
        switch (image.Format)
        {
            case PixelFormat.UncompressedR8G8B8A8:
                return new ReadOnlySpan<byte>(data, pixels * 4).ToArray();
            case PixelFormat.UncompressedGrayscale:
            case PixelFormat.UncompressedGrayAlpha:
                bool alpha = image.Format == PixelFormat.UncompressedGrayAlpha;
                var rgba = new byte[pixels * 4];
                for (int p = 0; p < pixels; p++)
                {
                    byte grey = alpha ? data[2 * p] : data[p];
                    rgba[4 * p] = rgba[4 * p + 1] = rgba[4 * p + 2] = grey;
                    rgba[4 * p + 3] = alpha ? data[2 * p + 1] : (byte)255;
                }
                return rgba;
            default:
                return null;
        }
    }
}
