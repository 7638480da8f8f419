using System.Diagnostics;
using Prismhop.Engine;
using EngineFont = Prismhop.Engine.Font;
using EngineTexture = Prismhop.Engine.Texture;

namespace Prismhop.Desktop;

/// <summary>
/// Makes ready what the world named to draw later (<see cref="World.DrawAhead"/>) in the time
/// between frames: a picture is unpacked on a worker and then uploaded and kept, a font size is
/// rasterised on a worker and then its atlas uploaded. Each call does at most one thing on the GL
/// thread, and only what is expected to fit the time it is given, so a frame begins on time; what
/// never fits is uploaded when it is first drawn, as it was before.
/// </summary>
internal sealed class AheadOfUse : IDisposable
{
    /// <summary>Time kept free beyond the expected cost, for a GL call that takes longer than its size says.</summary>
    public const double MarginSeconds = 0.001;

    /// <summary>What an atlas upload is expected to take (the atlases are a few hundred kilobytes at most).</summary>
    public const double FontUploadSeconds = 0.001;

    readonly TextureCache _textures;
    readonly FontCache _fonts;
    readonly List<EngineTexture> _waiting = [];
    readonly List<(EngineFont Font, float Pixels)> _texts = [];
    int _picturesSeen, _textsSeen;
    readonly List<(EngineTexture Texture, Task<TextureCache.Unpacked?> Unpack)> _unpacking = [];
    long _unpackingBytes;

    /// <summary>Bytes of pixels unpacked ahead at once at the most, so they are never all in memory together.</summary>
    public const long MostUnpackedBytes = 4L << 20;

    // Seconds of the GL thread per byte an upload from ready pixels took, the most seen lately.
    double _secondsPerByte = 2e-9;

    const long LearnFromBytes = 256 << 10;
    const double LeastSecondsPerByte = 0.5e-9, MostSecondsPerByte = 20e-9;

    public AheadOfUse(TextureCache textures, FontCache fonts)
    {
        _textures = textures;
        _fonts = fonts;
    }

    /// <summary>Pictures uploaded and font sizes loaded ahead so far.</summary>
    public int Prepared { get; private set; }

    /// <summary>Pictures and font sizes still to make ready.</summary>
    public int Waiting => _waiting.Count + _texts.Count + _unpacking.Count;

    /// <summary>What uploading <paramref name="bytes"/> of ready pixels is expected to take on the GL thread.</summary>
    public double ExpectedSeconds(long bytes) => bytes * _secondsPerByte;

    /// <summary>
    /// Does one thing towards what the world named, when it fits <paramref name="secondsFree"/>
    /// (the time until the next frame is begun); false when nothing more can be done now.
    /// </summary>
    public bool Step(World world, double secondsFree)
    {
        if (!(secondsFree > MarginSeconds)) return false;
        var ahead = world.DrawAhead;
        var pictures = ahead.Pictures;
        while (_picturesSeen < pictures.Count)
        {
            var texture = pictures[_picturesSeen++];
            if (_textures.Holds(texture)) _textures.Keep(texture);
            else _waiting.Add(texture);
        }
        var texts = ahead.Texts;
        while (_textsSeen < texts.Count)
        {
            var (font, pixels) = texts[_textsSeen++];
            if (font is null || _fonts.Has(font, pixels)) continue;
            FontPreparation.Begin(font, pixels);
            _texts.Add((font, pixels));
        }
        return UploadUnpacked(secondsFree) || LoadFont(secondsFree) || BeginUnpack();
    }

    /// <summary>Uploads a picture a worker has unpacked, when that fits.</summary>
    bool UploadUnpacked(double secondsFree)
    {
        for (int i = 0; i < _unpacking.Count; i++)
        {
            var (texture, unpack) = _unpacking[i];
            if (!unpack.IsCompleted) continue;
            long bytes = (long)texture.Width * texture.Height * 4;
            bool fresh = !_textures.Holds(texture);
            if (fresh && ExpectedSeconds(bytes) + MarginSeconds > secondsFree) continue;
            _unpacking.RemoveAt(i);
            _unpackingBytes -= bytes;
            TextureCache.Unpacked? ready = null;
            try
            {
                ready = unpack.IsCompletedSuccessfully ? unpack.Result : null;
                long started = Stopwatch.GetTimestamp();
                // No pixels, or pixels that changed meanwhile: uploaded from the texture itself when first drawn.
                if (ready is not null && _textures.Keep(texture, ready) && fresh)
                {
                    // Learned from big pictures only: a small one's time is the call's own, not its bytes'.
                    if (bytes >= LearnFromBytes)
                    {
                        double took = Stopwatch.GetElapsedTime(started).TotalSeconds;
                        _secondsPerByte = Math.Clamp(Math.Max(took / bytes, _secondsPerByte * 0.9), LeastSecondsPerByte, MostSecondsPerByte);
                    }
                    Prepared++;
                }
            }
            finally
            {
                ready?.Dispose();
            }
            return true;
        }
        return false;
    }

    /// <summary>Uploads the atlas of a font size a worker has rasterised, when that fits.</summary>
    bool LoadFont(double secondsFree)
    {
        for (int i = 0; i < _texts.Count; i++)
        {
            var (font, pixels) = _texts[i];
            if (_fonts.Has(font, pixels))
            {
                _texts.RemoveAt(i--);
                continue;
            }
            if (!FontPreparation.IsRasterised(font, FontCache.Sizes[FontCache.SizeIndexFor(pixels)])) continue;
            if (FontUploadSeconds + MarginSeconds > secondsFree) return false;
            _fonts.Get(font, pixels);
            _texts.RemoveAt(i);
            Prepared++;
            return true;
        }
        return false;
    }

    /// <summary>Hands the next waiting picture to a worker to unpack, while few enough bytes are unpacked at once.</summary>
    bool BeginUnpack()
    {
        while (_waiting.Count > 0)
        {
            // In the order named: what the game named first it is likely to show first.
            var texture = _waiting[0];
            long bytes = (long)texture.Width * texture.Height * 4;
            if (_unpacking.Count > 0 && _unpackingBytes + bytes > MostUnpackedBytes) return false;
            _waiting.RemoveAt(0);
            if (_textures.Holds(texture))
            {
                _textures.Keep(texture);
                continue;
            }
            _unpacking.Add((texture, Task.Run(() => TextureCache.Unpack(texture))));
            _unpackingBytes += bytes;
            return true;
        }
        return false;
    }

    /// <summary>Waits until the workers have done what they were handed (for tests: what is left then takes the GL thread alone).</summary>
    internal void FinishWorkers()
    {
        foreach (var (_, unpack) in _unpacking)
        {
            try
            {
                unpack.Wait();
            }
            catch (AggregateException)
            {
                // Said when the picture is drawn.
            }
        }
        foreach (var (font, pixels) in _texts) FontPreparation.WaitFor(font, FontCache.Sizes[FontCache.SizeIndexFor(pixels)]);
    }

    /// <summary>Waits for the workers' unpacking and gives its memory back (the presenter is going).</summary>
    public void Dispose()
    {
        foreach (var (_, unpack) in _unpacking)
        {
            try
            {
                unpack.Wait();
                if (unpack.IsCompletedSuccessfully) unpack.Result?.Dispose();
            }
            catch (AggregateException)
            {
                // A damaged picture: nothing was kept to give back.
            }
        }
        _unpacking.Clear();
        _unpackingBytes = 0;
    }
}
