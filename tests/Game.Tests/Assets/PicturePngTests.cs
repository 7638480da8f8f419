/*
 * Checks the PNG encoder at two levels: the bytes of the container, walked chunk by chunk with
 * each checksum recomputed, and the picture as an independent decoder sees it. The file test
 * writes to a run folder and removes it afterwards.
 */
using System.Buffers.Binary;
using System.Text;
using Prismhop.Engine;
using Prismhop.Game.Assets;

namespace Prismhop.Game.Tests.Assets;

public class PicturePngTests
{
    [Fact]
    public void Chunk_checksums_are_the_standard_crc()
    {
        // IEND carries no data, so its CRC-32 is the same in every PNG file.
        var png = PngWriter.Encode(new Texture("t", 3, 2, new byte[24]));
        // A file ends with the checksum of its last chunk, stored big-endian like the other PNG
        // integers.
        Assert.Equal(0xAE426082u, BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(png.Length - 4)));
    }

    [Fact]
    public void Encoded_pictures_parse_back_to_the_same_pixels()
    {
        const int w = 7, h = 5;
        var pixels = new byte[w * h * 4];
        // 37 is odd, so the values repeat only after 256 steps. The 140 bytes here all differ, and
        // any swapped channel, pixel or row shows up.
        for (var i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 37 + 11);
        var png = PngWriter.Encode(new Texture("t", w, h, pixels));

        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        var chunks = ReadChunks(png);
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.Type).ToArray());

        var header = chunks[0].Data;
        Assert.Equal(w, BinaryPrimitives.ReadInt32BigEndian(header));
        Assert.Equal(h, BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4)));
        // Eight bits a channel, colour type 6 (RGBA), standard compression and filtering, no
        // interlacing.
        Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, header[8..]);

        // A decoder of its own reads it back, whatever row filters the encoder chose.
        var decoded = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((w, h), (decoded.Width, decoded.Height));
        Assert.Equal(pixels, decoded.Data);
    }

    [Fact]
    public void Write_creates_the_folder_and_the_file()
    {
        var folder = Prismhop.Testing.RunFolder.NewIn("prismhop-png");
        try
        {
            // The test never creates the "deep" folder, so Write has to.
            var path = Path.Combine(folder, "deep", "white.png");
            PngWriter.Write(new Texture("w", 2, 2, Enumerable.Repeat((byte)255, 16).ToArray()), path);
            Assert.Equal(3, ReadChunks(File.ReadAllBytes(path)).Count);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Pixels_that_do_not_match_the_size_are_refused()
    {
        // A 4 by 4 picture needs 64 bytes.
        Assert.Throws<ArgumentException>(() => PngWriter.Encode(4, 4, new byte[10]));
    }

    /// <summary>Reads the chunks and checks every CRC on the way.</summary>
    static List<(string Type, byte[] Data)> ReadChunks(byte[] png)
    {
        var chunks = new List<(string, byte[])>();
        // Skips the eight signature bytes.
        var at = 8;
        while (at < png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, length).ToArray();
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            // The checksum covers the type and the data but not the length field, so it starts
            // four bytes into the chunk.
            Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32(png.AsSpan(at + 4, 4 + length)), crc);
            chunks.Add((type, data));
            // Length, type and checksum take four bytes each around the data; an empty IEND is 12
            // bytes long.
            at += 12 + length;
        }

        return chunks;
    }
}
