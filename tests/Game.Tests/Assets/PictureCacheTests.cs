using Prismhop.Game.Assets;
using Prismhop.Game.Content;

namespace Prismhop.Game.Tests.Assets;

public sealed class PictureSetFixture
{
    public PictureSet Set { get; } = PictureLibrary.Generate(5);

    public byte[] File { get; }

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
        long raw = pictures.Set.All().Select(p => p.Sprite.Texture).Distinct().Sum(t => (long)t.Pixels.Length);
        Assert.True(pictures.File.Length < raw / 2, $"{pictures.File.Length} bytes on disk for {raw} bytes of pixels");
    }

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
        var bytes = (byte[])pictures.File.Clone();
        int seed = 5;
        switch (damage)
        {
            case Damage.FlipPayloadByte: bytes[bytes.Length / 2] ^= 0x08; break;
            case Damage.FlipLengthByte: bytes[17] ^= 0x01; break;
            case Damage.FlipCrcByte: bytes[13] ^= 0x80; break;
            case Damage.Truncate: bytes = bytes[..(bytes.Length - 3)]; break;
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
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), System.IO.Hashing.Crc32.HashToUInt32(bytes.AsSpan(16)));
        Assert.Null(PictureCache.Read(bytes, 5));
    }
}
