using System.Buffers.Binary;
using Prismhop.Engine;
using StbImageSharp;

namespace Prismhop.Services;

/// <summary>
/// Icons from the network are taken only as PNG: the signature and the declared size in the
/// header chunk are checked before any decoder sees the bytes, so a huge or foreign file is
/// refused without being unpacked.
/// </summary>
public static class PngCheck
{
    public const int MaxSide = 512;

    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Reads the declared size of a PNG; false with a reason when the bytes are not one or it is too large.</summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> bytes, out int width, out int height, out string problem)
    {
        width = height = 0;
        // Signature, then the header chunk: length 13, type "IHDR", width, height.
        if (bytes.Length < 33 || !bytes[..8].SequenceEqual(Signature))
        {
            problem = "Icon is not a PNG image";
            return false;
        }
        if (BinaryPrimitives.ReadUInt32BigEndian(bytes[8..]) != 13 || !bytes.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            problem = "Icon is not a PNG image (no header chunk)";
            return false;
        }
        uint w = BinaryPrimitives.ReadUInt32BigEndian(bytes[16..]);
        uint h = BinaryPrimitives.ReadUInt32BigEndian(bytes[20..]);
        if (w == 0 || h == 0 || w > MaxSide || h > MaxSide)
        {
            problem = $"Icon is {w} x {h} pixels; at most {MaxSide} x {MaxSide} is taken";
            return false;
        }
        width = (int)w;
        height = (int)h;
        problem = "";
        return true;
    }

    /// <summary>Checks and decodes a PNG into an RGBA texture; false with a reason for anything unusable.</summary>
    public static bool TryDecode(byte[] bytes, string name, out Texture? texture, out string problem)
    {
        texture = null;
        if (!TryReadHeader(bytes, out int width, out int height, out problem)) return false;
        try
        {
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (image.Width != width || image.Height != height || image.Data.Length != width * height * 4)
            {
                problem = "Icon could not be decoded";
                return false;
            }
            texture = new Texture(string.IsNullOrEmpty(name) ? "icon" : name, width, height, image.Data);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problem = $"Icon could not be decoded: {e.Message}";
            return false;
        }
    }
}
