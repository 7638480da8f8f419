/*
 * Checks that the picture cache gives back what was written and refuses files that are damaged.
 * One fixture paints the set for seed 5 and writes its file once; the tests share both, so a test
 * that alters bytes works on a copy. In the file a checksum sits at byte 12, the body's length at
 * 16 and the body from 20 on, the checksum covering everything from byte 16. Unpack and Repack
 * take a file apart and seal it again, so that damage inside the body gets past the checksum.
 */
using Prismhop.Game.Assets;
using Prismhop.Game.Content;

namespace Prismhop.Game.Tests.Assets;

public sealed class PictureSetFixture
{
    public PictureSet Set { get; } = PictureLibrary.Generate(5);

    public byte[] File { get; }

    /// <summary>
    /// Set has its initializer, which runs before the constructor's body, so the pictures exist
    /// when they are written. The seed must be the one they were generated with, as the tests read
    /// the file back with 5.
    /// </summary>
    public PictureSetFixture() => File = PictureCache.Write(Set, 5);
}

public class PictureCacheTests(PictureSetFixture pictures) : IClassFixture<PictureSetFixture>
{
    [Fact]
    public void Pictures_round_trip_through_the_compressed_file()
    {
        var back = PictureCache.Read(pictures.File, 5);
        Assert.NotNull(back);
        var a = pictures.Set.All();
        var b = back.All();
        Assert.Equal(a.Count, b.Count);
        // Pictures are compared by position, so the order of All must survive the trip as well as
        // the contents.
        for (int i = 0; i < a.Count; i++)
        {
            Assert.Equal(a[i].Label, b[i].Label);
            Assert.Equal(a[i].Sprite.Name, b[i].Sprite.Name);
            Assert.Equal(a[i].Sprite.Region, b[i].Sprite.Region);
            Assert.Equal(a[i].Sprite.Pivot, b[i].Sprite.Pivot);
            Assert.Equal(a[i].Sprite.PixelsPerUnit, b[i].Sprite.PixelsPerUnit);
            Assert.Equal(a[i].Sprite.Texture.Pixels, b[i].Sprite.Texture.Pixels);
        }
        Assert.Equal(pictures.Set.SkinNames, back.SkinNames);
        // Frames of one sheet share their texture after the trip too.
        Assert.Same(back.ExplosionFrames[0].Texture, back.ExplosionFrames[1].Texture);
        // Frames of one sheet share a texture, so each texture is counted once; otherwise the raw
        // size would be too large and the check on compression too easy.
        long raw = pictures.Set.All().Select(p => p.Sprite.Texture).Distinct().Sum(t => (long)t.Pixels.Length);
        Assert.True(pictures.File.Length < raw / 2, $"{pictures.File.Length} bytes on disk for {raw} bytes of pixels");
    }

    /// <summary>
    /// Ways to spoil the file as a whole, without mending the checksum afterwards.
    /// </summary>
    public enum Damage { FlipPayloadByte, FlipLengthByte, FlipCrcByte, Truncate, OtherSeed, Empty }

    [Theory]
    [InlineData(Damage.FlipPayloadByte)]
    [InlineData(Damage.FlipLengthByte)]
    [InlineData(Damage.FlipCrcByte)]
    [InlineData(Damage.Truncate)]
    [InlineData(Damage.OtherSeed)]
    [InlineData(Damage.Empty)]
    public void A_damaged_or_foreign_file_is_not_used(Damage damage)
    {
        // The file belongs to the fixture and is shared, so it is copied before a byte is touched.
        var bytes = (byte[])pictures.File.Clone();
        int seed = 5;
        switch (damage)
        {
            case Damage.FlipPayloadByte: bytes[bytes.Length / 2] ^= 0x08; break;
            // Byte 17 is the second byte of the length at 16 to 19, so flipping its lowest bit
            // changes the length by 256. Byte 13 in the next case lies within the checksum at 12
            // to 15.
            case Damage.FlipLengthByte: bytes[17] ^= 0x01; break;
            case Damage.FlipCrcByte: bytes[13] ^= 0x80; break;
            case Damage.Truncate: bytes = bytes[..(bytes.Length - 3)]; break;
            // Here the file stays whole and only the seed asked for differs: pictures painted from
            // another seed must not be used.
            case Damage.OtherSeed: seed = 6; break;
            case Damage.Empty: bytes = []; break;
        }
        Assert.Null(PictureCache.Read(bytes, seed));
    }

    [Fact]
    public void A_file_whose_checksum_matches_a_wrong_length_is_still_refused()
    {
        // The length is covered by the checksum; rewrite both so only the unpacking can tell.
        var bytes = (byte[])pictures.File.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(16)) + 1);
        // Has to come after the length is changed, because the checksum runs from byte 16 and so
        // includes it.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), System.IO.Hashing.Crc32.HashToUInt32(bytes.AsSpan(16)));
        Assert.Null(PictureCache.Read(bytes, 5));
    }

    /// <summary>
    /// Ways to spoil the body under a valid checksum and length, so that only the reading of the
    /// contents can refuse it.
    /// </summary>
    public enum Inside { BytesAfterThePictures, PicturesCutShort, HugePicture, NegativeCount }

    [Theory]
    [InlineData(Inside.BytesAfterThePictures)]
    [InlineData(Inside.PicturesCutShort)]
    [InlineData(Inside.HugePicture)]
    [InlineData(Inside.NegativeCount)]
    public void A_file_with_a_good_checksum_over_a_wrong_inside_is_refused(Inside damage)
    {
        var body = Unpack(pictures.File);
        switch (damage)
        {
            case Inside.BytesAfterThePictures: body = [.. body, 1, 2, 3, 4]; break;
            case Inside.PicturesCutShort: body = body[..^100]; break;
            case Inside.HugePicture:
                // The last picture's height says it is far too large to unpack: refused before anything is made.
                int last = LastPictureHeight(body);
                // int.MaxValue / 8 is 268,435,455 rows, while the packed bytes that follow stay as
                // they were.
                System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(last), int.MaxValue / 8);
                break;
            // The body opens with a count as a 32-bit number; -5 there must lead to a refusal, not
            // to an exception.
            case Inside.NegativeCount: System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(body, -5); break;
        }
        Assert.Null(PictureCache.Read(Repack(pictures.File, body), 5));
        // The same repacking of the untouched inside is a good file: only the damage is refused.
        Assert.NotNull(PictureCache.Read(Repack(pictures.File, Unpack(pictures.File)), 5));
    }

    [Fact]
    public void Reading_the_file_holds_the_pictures_packed_and_unpacks_nothing_until_asked()
    {
        long pixels = pictures.Set.All().Select(p => p.Sprite.Texture).Distinct().Sum(t => (long)t.Pixels.Length);
        // A first read whose result is dropped, so that what is allocated only once, on first use,
        // does not count in the measurement below.
        PictureCache.Read(pictures.File, 5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var back = PictureCache.Read(pictures.File, 5);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.NotNull(back);
        // Reading may allocate at most a twentieth of the pixels' size, which unpacking them would
        // far exceed.
        Assert.True(made < pixels / 20, $"{made} bytes made to read {pixels} bytes of pixels");
        // Must come before any pixels are asked for, since asking unpacks a texture, as the last
        // check shows for the background.
        Assert.All(back.All(), p => Assert.True(p.Sprite.Texture.IsPacked, p.Label));
        // Asked for, the pixels are the painted ones.
        Assert.Equal(pictures.Set.Background.Texture.Pixels, back.Background.Texture.Pixels);
        Assert.False(back.Background.Texture.IsPacked);
    }

    [Fact]
    public void A_first_start_keeps_the_pictures_packed_and_leaves_no_older_cache_file_behind()
    {
        string folder = Prismhop.Testing.RunFolder.NewIn("prismhop-picture-cache");
        try
        {
            Directory.CreateDirectory(folder);
            // An older file for the same seed, with contents that are no pictures. Load has to
            // remove it as well as write the current one.
            string older = Path.Combine(folder, "pictures-5-v2.bin");
            File.WriteAllBytes(older, [1, 2, 3]);
            var made = PictureCache.Load(folder, 5);
            Assert.True(made.Background.Texture.IsPacked);
            Assert.False(File.Exists(older), "the file of an older version was left in the data folder");
            Assert.True(File.Exists(PictureCache.PathFor(folder, 5)));
            // The second load finds the file written by the first. Its pixels can be compared with
            // the fixture's because both come from seed 5.
            var again = PictureCache.Load(folder, 5);
            Assert.Equal(pictures.Set.Arc.Texture.Pixels, again.Arc.Texture.Pixels);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    static byte[] Unpack(byte[] file) => file[20..];

    /// <summary>
    /// Keeps the first 16 bytes of the original, then writes the body, its length and last the
    /// checksum, which covers the other two. A body of 100 bytes gives a file of 120, with the
    /// checksum taken over bytes 16 to 119.
    /// </summary>
    static byte[] Repack(byte[] original, byte[] body)
    {
        var file = new byte[20 + body.Length];
        original.AsSpan(0, 16).CopyTo(file);
        body.CopyTo(file.AsSpan(20));
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(16), body.Length);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), System.IO.Hashing.Crc32.HashToUInt32(file.AsSpan(16)));
        return file;
    }

    /// <summary>Where the last picture's height is stored: the body ends with its width, height, packed length and packed pixels.</summary>
    int LastPictureHeight(byte[] body)
    {
        // Which picture comes last is not known here, so each texture is tried as if it did. With
        // a body of 1000 bytes and 300 packed ones, the height would be at 692, the width at 688,
        // the packed length at 696 and the pixels from 700 on. Packing again must give the same
        // length as in the file.
        foreach (var t in pictures.Set.All().Select(p => p.Sprite.Texture).Distinct())
        {
            int packed = Prismhop.Engine.Texture.Pack(t.Pixels).Length;
            int at = body.Length - packed - 8;
            // Too large to be the last picture: its width would start before the body does.
            if (at < 4) continue;
            int width = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(at - 4));
            int height = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(at));
            int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(at + 4));
            // All three numbers must agree, so that bytes which match one of them by chance are
            // not taken for a picture's header.
            if (width == t.Width && height == t.Height && length == packed) return at;
        }
        throw new InvalidOperationException("the body does not end with a picture");
    }
}
