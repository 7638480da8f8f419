/*
 * Computes an icon pixel by pixel and encodes it as a PNG without an image library. Icon fills an
 * RGBA array and passes it to Png, which compresses the rows and writes the file through Chunk;
 * Chunk takes its checksums from Crc and the table built once at start. Png can also be called
 * directly with other pixels, which must hold width * height * 4 bytes.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Prismhop.BannerServer;

/// <summary>Draws the promoted game's icon and writes it as a PNG, all in code.</summary>
public static class IconPainter
{
    /// <summary>A ball bouncing on a ring, in loud colours, <paramref name="side"/> pixels square.</summary>
    public static byte[] Icon(int side)
    {
        var rgba = new byte[side * side * 4];
        // Half the side is both the centre and the unit of length, so the drawing scales with the
        // side: r is 1 at the middle of an edge and about 1.41 in a corner.
        float c = side / 2f;
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                float r = MathF.Sqrt(dx * dx + dy * dy) / c;
                float angle = MathF.Atan2(dy, dx);
                (float R, float G, float B) colour = (0.10f + 0.2f * (1 - r), 0.05f, 0.25f + 0.3f * (1 - r));
                if (r is > 0.62f and < 0.80f) colour = Quadrant(angle);
                // Rows run downwards, so adding to dy moves the ball's centre up, by a tenth of c.
                // Its radius is 0.3, as 0.09 is the square.
                float bx = dx / c, by = (dy + 0.05f * side) / c;
                if (bx * bx + by * by < 0.09f) colour = (1f, 1f, 1f);
                int i = (y * side + x) * 4;
                rgba[i] = (byte)(Math.Clamp(colour.R, 0, 1) * 255);
                rgba[i + 1] = (byte)(Math.Clamp(colour.G, 0, 1) * 255);
                rgba[i + 2] = (byte)(Math.Clamp(colour.B, 0, 1) * 255);
                rgba[i + 3] = 255;
            }
        }
        return Png(side, side, rgba);
    }

    /// <summary>
    /// Atan2 gives -pi to pi, which becomes 0 to 4 here; exactly pi gives 4 and shares the last
    /// colour with 3.
    /// </summary>
    static (float, float, float) Quadrant(float angle) =>
        (int)MathF.Floor((angle + MathF.PI) / (MathF.PI / 2)) switch
        {
            0 => (0.2f, 0.88f, 0.98f),
            1 => (1f, 0.13f, 0.55f),
            2 => (1f, 0.86f, 0.1f),
            _ => (0.58f, 0.3f, 1f),
        };

    /// <summary>An 8-bit RGBA PNG of the given pixels (rows from the top).</summary>
    public static byte[] Png(int width, int height, byte[] rgba)
    {
        using var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each PNG row starts with a filter byte; 0 means the pixels follow unfiltered.
            raw.WriteByte(0);
            raw.Write(rgba, y * width * 4, width * 4);
        }
        using var packed = new MemoryStream();
        // The stream has to be disposed before packed is read, since only then are the last block
        // and the checksum written.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // 8 bits a channel and colour type 6, RGBA. The last three bytes stay 0: standard
        // compression and filtering, no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data. Crc therefore
    /// runs on from one to the other and is inverted only at the end.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc(typeBytes, 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        s.Write(four);
    }

    static readonly uint[] Table = MakeTable();

    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    static uint Crc(byte[] data, uint crc)
    {
        foreach (byte b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
