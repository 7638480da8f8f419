/*
 * Exercises textures whose pixels are held packed, made either from existing packed bytes or by a
 * painting callback. The tests follow one state, IsPacked, through the calls that may change it:
 * UnpackInto and Read leave it alone, while the Pixels property unpacks for good. ReleasePixels
 * stands for the moment after an upload, and what survives it depends on KeepOnGpuOnly and on
 * where the packing came from. The last test damages the packing and expects a logged error and
 * zeroed pixels instead of an exception.
 */
namespace Prismhop.Engine.Tests.Rendering;

/// <summary>Pictures held packed: the same pixels when asked for, a damaged packing said and drawn as nothing.</summary>
public sealed class PackedTextureTests
{
    /// <summary>
    /// Fills the buffer with a repeatable pattern: 0, 7, 14 and so on, wrapping at 251. The pattern
    /// repeats after 251 bytes, which is not a multiple of 4, so its repeats do not line up with
    /// pixels and a shifted or swapped channel is noticed.
    /// </summary>
    static byte[] Gradient(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 7 % 251);
        return pixels;
    }

    [Fact]
    public void A_packed_picture_gives_back_its_pixels_and_holds_far_less_until_asked()
    {
        var pixels = new byte[64 * 32 * 4];
        // Sets red and alpha to a value that goes up every 128 bytes, or 32 pixels, and leaves
        // green and blue at zero. The 8192 bytes hold values 0 to 63 in long runs, which pack well
        // enough for the size check of under 2048 bytes.
        for (int i = 0; i < pixels.Length; i += 4) pixels[i] = pixels[i + 3] = (byte)(i / 128);
        var packed = Texture.Pack(pixels);
        Assert.True(packed.Length < pixels.Length / 4, $"{packed.Length} packed bytes for {pixels.Length}");
        var texture = Texture.FromPacked("p", 64, 32, packed);
        Assert.True(texture.IsPacked);
        Assert.True(texture.HasPixels);

        // UnpackInto writes to the caller's buffer, so the texture must still be packed
        // afterwards. This has to be checked before Pixels is read below, because that read ends
        // the packed state.
        var unpacked = new byte[pixels.Length];
        texture.UnpackInto(unpacked);
        Assert.Equal(pixels, unpacked);
        Assert.True(texture.IsPacked, "unpacking for the GPU made the picture whole");

        Assert.Equal(pixels, texture.Pixels);
        Assert.False(texture.IsPacked);
        // Once unpacked, the texture hands out the same array again and does not unpack a second
        // time.
        Assert.Same(texture.Pixels, texture.Pixels);
    }

    [Fact]
    public void A_packed_picture_kept_on_the_gpu_only_keeps_its_packing_after_the_upload()
    {
        var pixels = Gradient(8, 8);
        var texture = Texture.FromPacked("p", 8, 8, Texture.Pack(pixels));
        texture.KeepOnGpuOnly = true;
        // Packed bytes given by the caller survive the release even with KeepOnGpuOnly set, so the
        // pixels can still be produced here. The painted picture in the next test behaves
        // differently.
        texture.ReleasePixels();
        Assert.True(texture.HasPixels);
        Assert.Equal(pixels, texture.Pixels);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_painted_picture_kept_on_the_gpu_only_lets_its_own_packing_go_after_the_upload(bool onGpuOnly)
    {
        var pixels = Gradient(8, 8);
        var texture = Texture.Painted("painted", 8, 8, pixels.CopyTo);
        texture.KeepOnGpuOnly = onGpuOnly;
        texture.ReleasePixels();
        // Nothing of it stays here once the GPU holds it; a picture that keeps its pixels keeps its packing.
        Assert.Equal(!onGpuOnly, texture.HasPixels);
        Assert.Equal(!onGpuOnly, texture.IsPacked);
        if (onGpuOnly)
        {
            // With its packing gone the picture has no pixels to give, so the read throws until
            // RestorePixels supplies them again.
            Assert.Throws<InvalidOperationException>(() => texture.Pixels);
            // Read back from the GPU copy, it is the picture again.
            texture.RestorePixels(pixels);
        }
        Assert.Equal(pixels, texture.Pixels);
    }

    [Fact]
    public void A_painted_picture_is_held_packed_and_gives_back_exactly_what_was_painted()
    {
        var expected = Gradient(40, 24);
        // Counts how often the painter runs. It must have run once by the time Painted returns,
        // and the later unpacking is served from the packed result.
        int calls = 0;
        var texture = Texture.Painted("painted", 40, 24, rgba =>
        {
            calls++;
            Assert.Equal(expected.Length, rgba.Length);
            // The painter receives a zeroed buffer of exactly width x height x 4 bytes, so a
            // painter may skip the pixels it wants see-through.
            Assert.All(rgba.ToArray(), b => Assert.Equal(0, b));
            expected.CopyTo(rgba);
        });
        Assert.Equal(1, calls);
        Assert.True(texture.IsPacked);

        var unpacked = new byte[expected.Length];
        texture.UnpackInto(unpacked);
        Assert.Equal(expected, unpacked);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reading_lends_the_pixels_and_leaves_the_picture_held_as_it_was(bool packed)
    {
        var pixels = Gradient(12, 10);
        var texture = packed ? Texture.FromPacked("p", 12, 10, Texture.Pack(pixels)) : new Texture("p", 12, 10, pixels);
        // The view is disposed before the next read. Reading twice shows that giving back the
        // first view did not spoil the pixels for the second, and IsPacked must then be what it
        // was at the start.
        using (var view = texture.Read()) Assert.Equal(pixels, view.Pixels.ToArray());
        using (var again = texture.Read()) Assert.Equal(pixels, again.Pixels.ToArray());
        Assert.Equal(packed, texture.IsPacked);
    }

    /// <summary>
    /// The first two cases spoil the packed bytes. The other two leave the bytes whole and state a
    /// wrong height: 16 x 16 pixels unpack to 1024 bytes, but height 8 asks for 512 and height 32
    /// for 2048.
    /// </summary>
    public enum Damage { FlippedByte, CutShort, TooLong, TooShortForTheSize }

    [Theory]
    [InlineData(Damage.FlippedByte)]
    [InlineData(Damage.CutShort)]
    [InlineData(Damage.TooLong)]
    [InlineData(Damage.TooShortForTheSize)]
    public void Damaged_packing_is_said_and_unpacks_see_through(Damage damage)
    {
        var pixels = Gradient(16, 16);
        var packed = Texture.Pack(pixels);
        int width = 16, height = 16;
        switch (damage)
        {
            case Damage.FlippedByte: packed[2] ^= 0xff; break;
            case Damage.CutShort: packed = packed[..(packed.Length / 2)]; break;
            case Damage.TooLong: height = 8; break;
            case Damage.TooShortForTheSize: height = 32; break;
        }
        var said = new List<string>();
        void Listen(LogLevel level, string message)
        {
            if (level == LogLevel.Error) said.Add(message);
        }
        // The wrapped listener is kept in a variable because the same delegate is needed to remove
        // it. The finally block does so even when an assertion fails, so later tests do not report
        // into this list.
        var listen = Core.ThreadLog.Only(Listen);
        Log.AddListener(listen);
        try
        {
            var texture = Texture.FromPacked("broken", width, height, packed);
            // Starts the buffer at 9 so that the zeros found afterwards prove that UnpackInto
            // cleared all of it, including whatever a partial unpacking would have left untouched.
            var unpacked = Enumerable.Repeat((byte)9, width * height * 4).ToArray();
            texture.UnpackInto(unpacked);
            Assert.All(unpacked, b => Assert.Equal(0, b));
            Assert.Contains(said, m => m.Contains("broken", StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveListener(listen);
        }
    }
}
