using System.IO.Compression;
using System.Runtime.InteropServices;

namespace Prismhop.Engine;

/// <summary>An RGBA image (8 bits a channel, rows top to bottom), shared by sprites and raw images.</summary>
public sealed class Texture : IAsset
{
    public Texture(string name, int width, int height, byte[] pixels)
    {
        CheckSize(width, height);
        if (pixels.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA, got {pixels.Length}.", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    Texture(string name, int width, int height, ReadOnlyMemory<byte> packed)
    {
        CheckSize(width, height);
        Name = name;
        Width = width;
        Height = height;
        _packed = packed;
    }

    static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if ((long)width * height * 4 > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(width), "A texture that large cannot be held.");
    }

    /// <summary>
    /// A picture held as its pixels packed with deflate, as a cache file stores them: they are
    /// unpacked straight to the GPU when drawn, and into <see cref="Pixels"/> only when asked for.
    /// A few percent of the memory of the pixels themselves.
    /// </summary>
    public static Texture FromPacked(string name, int width, int height, ReadOnlyMemory<byte> packed) => new(name, width, height, packed);

    /// <summary>Fills the RGBA pixels of a picture being painted (zeroed, row by row from the top).</summary>
    public delegate void Painter(Span<byte> rgba);

    /// <summary>
    /// A picture painted into scratch memory outside the managed heap and kept packed (see
    /// <see cref="FromPacked"/>): pictures made at run time then hold a few percent of their size
    /// and leave no large arrays behind for the collector.
    /// </summary>
    public static unsafe Texture Painted(string name, int width, int height, Painter paint, CompressionLevel level = CompressionLevel.Fastest)
    {
        CheckSize(width, height);
        int length = width * height * 4;
        var scratch = (byte*)NativeMemory.AllocZeroed((nuint)length);
        try
        {
            var pixels = new Span<byte>(scratch, length);
            paint(pixels);
            // Its packing is its own, so a picture kept on the GPU only can let it go once uploaded.
            return new Texture(name, width, height, new ReadOnlyMemory<byte>(Pack(pixels, level))) { _ownsPacked = true };
        }
        finally
        {
            NativeMemory.Free(scratch);
        }
    }

    /// <summary>Packs RGBA pixels the way <see cref="FromPacked"/> takes them.</summary>
    public static byte[] Pack(ReadOnlySpan<byte> pixels, CompressionLevel level = CompressionLevel.Optimal)
    {
        using var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, level, leaveOpen: true)) deflate.Write(pixels);
        return packed.ToArray();
    }

    byte[]? _pixels;
    ReadOnlyMemory<byte> _packed;
    // Whether _packed is this picture's alone, not a slice of a file that other pictures share.
    bool _ownsPacked;
    readonly object _unpackLock = new();

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, row by row from the top (unpacked on first use for a packed picture).</summary>
    public byte[] Pixels
    {
        get
        {
            if (_pixels is { } pixels) return pixels;
            lock (_unpackLock)
            {
                if (_pixels is null && IsPacked)
                {
                    var unpacked = new byte[Width * Height * 4];
                    UnpackInto(unpacked);
                    // Unpacked pixels may be changed; from here on they are the picture.
                    _pixels = unpacked;
                    _packed = default;
                }
            }
            return _pixels ?? throw new InvalidOperationException($"{this} is held on the GPU only; its pixels come back when the drawing backend lets it go.");
        }
    }

    /// <summary>
    /// The pixels to read for a while without changing how they are held: the picture's own, or for
    /// a packed picture a copy unpacked into scratch memory that <see cref="PixelView.Dispose"/> gives back.
    /// </summary>
    public unsafe PixelView Read()
    {
        if (!IsPacked) return new PixelView(Pixels, null);
        int length = Width * Height * 4;
        var scratch = (byte*)NativeMemory.Alloc((nuint)length);
        var pixels = new Span<byte>(scratch, length);
        UnpackInto(pixels);
        return new PixelView(pixels, scratch);
    }

    /// <summary>Pixels lent by <see cref="Read"/>; dispose it to give back their scratch memory.</summary>
    public readonly unsafe ref struct PixelView
    {
        readonly byte* _scratch;

        internal PixelView(ReadOnlySpan<byte> pixels, byte* scratch)
        {
            Pixels = pixels;
            _scratch = scratch;
        }

        /// <summary>RGBA bytes, row by row from the top.</summary>
        public ReadOnlySpan<byte> Pixels { get; }

        public void Dispose()
        {
            if (_scratch != null) NativeMemory.Free(_scratch);
        }
    }

    /// <summary>Whether the pixels are held packed only (see <see cref="FromPacked"/>).</summary>
    public bool IsPacked => _pixels is null && !_packed.IsEmpty;

    /// <summary>
    /// Unpacks the pixels of a packed picture into <paramref name="destination"/> (Width x Height x 4
    /// bytes); damaged packing is said and leaves the picture see-through, as a picture that cannot
    /// be read draws as nothing.
    /// </summary>
    public unsafe void UnpackInto(Span<byte> destination)
    {
        if (destination.Length != Width * Height * 4) throw new ArgumentException($"Expected room for {Width * Height * 4} bytes of RGBA, got {destination.Length}.", nameof(destination));
        var packed = _packed;
        try
        {
            fixed (byte* p = packed.Span)
            {
                using var source = new UnmanagedMemoryStream(p, packed.Length);
                using var deflate = new DeflateStream(source, CompressionMode.Decompress);
                deflate.ReadExactly(destination);
                if (deflate.ReadByte() >= 0) throw new InvalidDataException("more bytes than the picture holds");
            }
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            Log.Error($"The packed pixels of {this} are damaged ({e.Message}); it draws as nothing.");
            destination.Clear();
        }
    }

    /// <summary>
    /// Whether the drawing backend may keep the only copy: once the pixels are on the GPU they are
    /// let go here, and read back should the GPU copy ever be let go. For pictures that never change.
    /// </summary>
    public bool KeepOnGpuOnly { get; set; }

    /// <summary>Whether the pixels are here, whole or packed (false while only the GPU holds them).</summary>
    public bool HasPixels => _pixels is not null || !_packed.IsEmpty;

    /// <summary>
    /// Lets the pixels go once the GPU holds them (only for <see cref="KeepOnGpuOnly"/>). A painted
    /// picture's packing goes too; packing that shares a cache file's bytes stays, as letting it go
    /// would free nothing while the file's other pictures hold them.
    /// </summary>
    internal void ReleasePixels()
    {
        if (!KeepOnGpuOnly) return;
        if (_packed.IsEmpty) _pixels = null;
        else if (_ownsPacked) _packed = default;
    }

    /// <summary>Takes back pixels read from the GPU copy before it is let go.</summary>
    internal void RestorePixels(byte[] pixels)
    {
        if (pixels.Length != Width * Height * 4) throw new ArgumentException($"Expected {Width * Height * 4} bytes of RGBA, got {pixels.Length}.", nameof(pixels));
        _pixels = pixels;
    }

    /// <summary>Bumped when the pixels change, so a drawing backend knows to upload them again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public override string ToString() => $"Texture({Name}, {Width}x{Height})";
}
