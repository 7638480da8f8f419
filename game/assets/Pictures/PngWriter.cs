/*
 * Turns RGBA pixel bytes into PNG data in memory, and for a path also writes that data to disk,
 * with both routes passing the size check in the three-argument Encode.
 */
using Prismhop.Engine;
using StbImageWriteSharp;

namespace Prismhop.Game.Assets;

/// <summary>Writes textures as 8-bit RGBA PNG files, so the generated pictures can be looked at.</summary>
public static class PngWriter
{
    public static void Write(Texture texture, string path)
    {
        // GetFullPath gives a bare file name a folder to create; a root path yields null.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null) Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, Encode(texture.Width, texture.Height, texture.Pixels));
    }

    public static byte[] Encode(Texture texture) => Encode(texture.Width, texture.Height, texture.Pixels);

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        // Four bytes a pixel: 2 x 3 pixels need exactly 24 bytes.
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        using var output = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }
}
