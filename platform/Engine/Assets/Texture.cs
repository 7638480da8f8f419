namespace Prismhop.Engine;

/// <summary>An RGBA image (8 bits a channel, rows top to bottom), shared by sprites and raw images.</summary>
public sealed class Texture : IAsset
{
    public Texture(string name, int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (pixels.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA, got {pixels.Length}.", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    byte[]? _pixels;

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels => _pixels ?? throw new InvalidOperationException($"{this} is held on the GPU only; its pixels come back when the drawing backend lets it go.");

    /// <summary>
    /// Whether the drawing backend may keep the only copy: once the pixels are on the GPU they are
    /// let go here, and read back should the GPU copy ever be let go. For pictures that never change.
    /// </summary>
    public bool KeepOnGpuOnly { get; set; }

    /// <summary>Whether the pixels are here (false while only the GPU holds them).</summary>
    public bool HasPixels => _pixels is not null;

    /// <summary>Lets the pixels go once the GPU holds them (only for <see cref="KeepOnGpuOnly"/>).</summary>
    internal void ReleasePixels()
    {
        if (KeepOnGpuOnly) _pixels = null;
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
