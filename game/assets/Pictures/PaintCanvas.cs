using System.Numerics;
using Prismhop.Engine;

namespace Prismhop.Game.Assets;

/// <summary>
/// A float RGBA drawing surface (premultiplied alpha, rows from the top, pixel centres at +0.5).
/// Shapes are filled by coverage from their signed distance: clamp(0.5 - d / softness, 0, 1),
/// which anti-aliases every edge by about one pixel and blurs it for larger softness.
/// </summary>
public sealed class PaintCanvas
{
    readonly float[] _px;

    public PaintCanvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A canvas needs a positive size.");
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public Vector2 Centre => new(Width * 0.5f, Height * 0.5f);

    public void Fill<TShape>(in TShape shape, Colour colour, float softness = 1f) where TShape : IShape =>
        Fill(shape, new Solid(colour), softness);

    public void Fill<TShape, TPaint>(in TShape shape, in TPaint paint, float softness = 1f)
        where TShape : IShape where TPaint : IPaint
    {
        var inv = 1f / MathF.Max(softness, 1e-3f);
        var (x0, y0, x1, y1) = Clip(shape.Bounds.Grow(softness + 1));
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var cover = Math.Clamp(0.5f - shape.Distance(p) * inv, 0f, 1f);
                if (cover <= 0) continue;
                Blend(x, y, paint.At(p), cover);
            }
        }
    }

    /// <summary>A soft halo fading out over <paramref name="radius"/> pixels outside the shape (full inside).</summary>
    public void Glow<TShape>(in TShape shape, Colour colour, float radius) where TShape : IShape
    {
        var (x0, y0, x1, y1) = Clip(shape.Bounds.Grow(radius + 1));
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var d = shape.Distance(new Vector2(x + 0.5f, y + 0.5f));
                if (d >= radius) continue;
                var t = 1 - MathF.Max(d, 0) / radius;
                Blend(x, y, colour, t * t * t);
            }
        }
    }

    /// <summary>Removes paint under the shape (for cut-outs such as holes and the inside of a scope).</summary>
    public void Erase<TShape>(in TShape shape, float softness = 1f) where TShape : IShape
    {
        var inv = 1f / MathF.Max(softness, 1e-3f);
        var (x0, y0, x1, y1) = Clip(shape.Bounds.Grow(softness + 1));
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var cover = Math.Clamp(0.5f - shape.Distance(new Vector2(x + 0.5f, y + 0.5f)) * inv, 0f, 1f);
                if (cover <= 0) continue;
                var i = (y * Width + x) * 4;
                var keep = 1 - cover;
                _px[i] *= keep;
                _px[i + 1] *= keep;
                _px[i + 2] *= keep;
                _px[i + 3] *= keep;
            }
        }
    }

    /// <summary>Paints every pixel (backgrounds).</summary>
    public void FillAll<TPaint>(in TPaint paint) where TPaint : IPaint
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                Blend(x, y, paint.At(new Vector2(x + 0.5f, y + 0.5f)), 1);
    }

    /// <summary>Draws another canvas on this one at a pixel offset (contact sheets and sprite sheets).</summary>
    public void Draw(PaintCanvas source, int atX, int atY)
    {
        for (var y = 0; y < source.Height; y++)
        {
            var ty = atY + y;
            if (ty < 0 || ty >= Height) continue;
            for (var x = 0; x < source.Width; x++)
            {
                var tx = atX + x;
                if (tx < 0 || tx >= Width) continue;
                var s = (y * source.Width + x) * 4;
                var d = (ty * Width + tx) * 4;
                var k = 1 - source._px[s + 3];
                _px[d] = source._px[s] + _px[d] * k;
                _px[d + 1] = source._px[s + 1] + _px[d + 1] * k;
                _px[d + 2] = source._px[s + 2] + _px[d + 2] * k;
                _px[d + 3] = source._px[s + 3] + _px[d + 3] * k;
            }
        }
    }

    /// <summary>Draws RGBA bytes scaled by box filtering to a smaller size (thumbnails on the sheet).</summary>
    public void DrawScaled(byte[] rgba, int width, int height, RectI sourceRegion, int atX, int atY, int toWidth, int toHeight, Colour? tint = null)
    {
        for (var y = 0; y < toHeight; y++)
        {
            for (var x = 0; x < toWidth; x++)
            {
                var sx0 = sourceRegion.X + x * sourceRegion.Width / toWidth;
                var sx1 = Math.Max(sx0 + 1, sourceRegion.X + (x + 1) * sourceRegion.Width / toWidth);
                var sy0 = sourceRegion.Y + y * sourceRegion.Height / toHeight;
                var sy1 = Math.Max(sy0 + 1, sourceRegion.Y + (y + 1) * sourceRegion.Height / toHeight);
                float r = 0, g = 0, b = 0, a = 0;
                var n = 0;
                for (var sy = sy0; sy < sy1 && sy < height; sy++)
                {
                    for (var sx = sx0; sx < sx1 && sx < width; sx++)
                    {
                        var i = (sy * width + sx) * 4;
                        var al = rgba[i + 3] / 255f;
                        r += rgba[i] / 255f * al;
                        g += rgba[i + 1] / 255f * al;
                        b += rgba[i + 2] / 255f * al;
                        a += al;
                        n++;
                    }
                }

                if (n == 0 || a <= 0) continue;
                var tx = atX + x;
                var ty = atY + y;
                if (tx < 0 || ty < 0 || tx >= Width || ty >= Height) continue;
                var d = (ty * Width + tx) * 4;
                var m = tint ?? Colour.White;
                r = r / n * m.R;
                g = g / n * m.G;
                b = b / n * m.B;
                a /= n;
                var k = 1 - a;
                _px[d] = r + _px[d] * k;
                _px[d + 1] = g + _px[d + 1] * k;
                _px[d + 2] = b + _px[d + 2] * k;
                _px[d + 3] = a + _px[d + 3] * k;
            }
        }
    }

    public Colour Get(int x, int y)
    {
        var i = (y * Width + x) * 4;
        var a = _px[i + 3];
        return a <= 0 ? Colour.Clear : new Colour(_px[i] / a, _px[i + 1] / a, _px[i + 2] / a, a);
    }

    /// <summary>Straight-alpha RGBA bytes, as textures hold them.</summary>
    /// <summary>
    /// The canvas made <paramref name="factor"/> times smaller each way, each pixel the mean of the
    /// block it covers (in premultiplied colour, so edges stay clean): painting large and
    /// shrinking to the drawn size anti-aliases finer than painting small.
    /// </summary>
    public PaintCanvas Downsample(int factor)
    {
        if (factor <= 1) return this;
        if (Width % factor != 0 || Height % factor != 0) throw new ArgumentException($"{Width}x{Height} does not divide by {factor}.", nameof(factor));
        var small = new PaintCanvas(Width / factor, Height / factor);
        float inv = 1f / (factor * factor);
        for (var y = 0; y < small.Height; y++)
        {
            for (var x = 0; x < small.Width; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = y * factor; sy < (y + 1) * factor; sy++)
                {
                    for (var sx = x * factor; sx < (x + 1) * factor; sx++)
                    {
                        var i = (sy * Width + sx) * 4;
                        r += _px[i];
                        g += _px[i + 1];
                        b += _px[i + 2];
                        a += _px[i + 3];
                    }
                }
                var d = (y * small.Width + x) * 4;
                small._px[d] = r * inv;
                small._px[d + 1] = g * inv;
                small._px[d + 2] = b * inv;
                small._px[d + 3] = a * inv;
            }
        }
        return small;
    }

    public byte[] ToBytes()
    {
        var bytes = new byte[Width * Height * 4];
        WriteBytes(bytes);
        return bytes;
    }

    /// <summary>Writes the canvas as straight-alpha RGBA bytes over <paramref name="bytes"/>, which must start zeroed.</summary>
    void WriteBytes(Span<byte> bytes)
    {
        if (bytes.Length != _px.Length) throw new ArgumentException($"Expected room for {_px.Length} bytes of RGBA, got {bytes.Length}.", nameof(bytes));
        for (var i = 0; i < _px.Length; i += 4)
        {
            var a = _px[i + 3];
            if (a <= 0) continue;
            var inv = 1f / a;
            bytes[i] = ToByte(_px[i] * inv);
            bytes[i + 1] = ToByte(_px[i + 1] * inv);
            bytes[i + 2] = ToByte(_px[i + 2] * inv);
            bytes[i + 3] = ToByte(a);
        }
    }

    public Texture ToTexture(string name) => new(name, Width, Height, ToBytes());

    /// <summary>
    /// The canvas as a picture held packed (see <see cref="Texture.Painted"/>), its bytes never
    /// whole in the managed heap: for pictures painted at run time that wait to be drawn.
    /// </summary>
    public Texture ToPackedTexture(string name) => Texture.Painted(name, Width, Height, WriteBytes);

    static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    void Blend(int x, int y, Colour c, float cover)
    {
        var a = c.A * cover;
        if (a <= 0) return;
        var i = (y * Width + x) * 4;
        var k = 1 - a;
        _px[i] = c.R * a + _px[i] * k;
        _px[i + 1] = c.G * a + _px[i + 1] * k;
        _px[i + 2] = c.B * a + _px[i + 2] * k;
        _px[i + 3] = a + _px[i + 3] * k;
    }

    (int X0, int Y0, int X1, int Y1) Clip(BoxF b) => (
        Math.Clamp((int)MathF.Floor(b.MinX), 0, Width),
        Math.Clamp((int)MathF.Floor(b.MinY), 0, Height),
        Math.Clamp((int)MathF.Ceiling(b.MaxX), 0, Width),
        Math.Clamp((int)MathF.Ceiling(b.MaxY), 0, Height));
}
