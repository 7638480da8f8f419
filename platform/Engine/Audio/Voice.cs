using System.Runtime.CompilerServices;
namespace Prismhop.Engine;

/// <summary>
/// One clip being played: where it is (in the clip's own sample frames) and how loud. It reads the
/// clip with linear interpolation, so any clip frequency and playback rate fit the output rate.
/// </summary>
internal struct Voice
{
    /// <summary>The clip being played; none when the voice is free.</summary>
    public AudioClip? Clip;

    /// <summary>Position in the clip's sample frames, fractional between two frames.</summary>
    public double Position;

    /// <summary>Gain of this voice alone (a one-shot's volume scale; 1 for the main clip).</summary>
    public float Gain;

    /// <summary>Order of starting, so the oldest one-shot is the one replaced when all slots are taken.</summary>
    public long Serial;

    // A streamed clip is read through a window of its stream: frames [_windowStart, _windowStart + _windowCount).
    ClipStream? _stream;
    float[]? _window;
    long _windowStart;
    int _windowCount;
    long _passStart;

    /// <summary>Stream frames the window holds; a frame of mixing reads at most this many at a time.</summary>
    const int WindowFrames = 2048;

    public readonly bool IsActive => Clip is not null;

    public void Start(AudioClip clip, float gain, long serial) => Start(clip, gain, serial, 0);

    public void Start(AudioClip clip, float gain, long serial, double position)
    {
        Free();
        Clip = clip;
        Position = position;
        Gain = gain;
        Serial = serial;
        if (!clip.IsStreamed) return;
        // The stream opens when the voice is first mixed: a voice nobody hears never renders one.
        if (_window is null || _window.Length < WindowFrames * clip.Channels) _window = new float[WindowFrames * clip.Channels];
        _windowCount = 0;
        _passStart = 0;
    }

    public void Free()
    {
        Clip = null;
        Position = 0;
        _stream?.Dispose();
        _stream = null;
        // A window that fits the next clip is kept for it.
    }

    /// <summary>Moves a streamed voice to <paramref name="position"/> (in clip frames) by opening its stream there.</summary>
    public void Seek(double position)
    {
        var clip = Clip!;
        // At or past the end of a clip that does not loop there is nothing left to play.
        if (position >= clip.FrameCount) Free();
        else if (!clip.IsStreamed) Position = position;
        else Start(clip, Gain, Serial, position);
    }

    /// <summary>
    /// Adds <paramref name="frames"/> output frames into <paramref name="stereo"/> at
    /// <paramref name="step"/> clip frames per output frame. Returns false once the clip is over
    /// (the voice is then free).
    /// </summary>
    public bool MixInto(Span<float> stereo, int frames, double step, float gain, bool loop, bool live = false)
    {
        var clip = Clip!;
        if (clip.IsStreamed) return MixStream(stereo, frames, step, gain, loop, mix: true, live);
        int count = clip.FrameCount;
        if (count == 0)
        {
            Free();
            return false;
        }
        return clip.Pcm16 is { } pcm
            ? MixWhole(new Pcm16Samples(pcm), clip.Channels, count, stereo, frames, step, gain, loop)
            : MixWhole(new FloatSamples(clip.FloatSamples!), clip.Channels, count, stereo, frames, step, gain, loop);
    }

    // Generic over the sample store so that each kind gets its own compiled loop, the read inlined.
    bool MixWhole<T>(T samples, int channels, int count, Span<float> stereo, int frames, double step, float gain, bool loop)
        where T : struct, ISampleStore
    {
        double pos = Position;
        int i = 0;
        while (i < frames)
        {
            int inside = FramesInside(pos, count, frames - i, step);
            if (inside > 0)
            {
                pos = channels == 1
                    ? MixMono(samples, stereo.Slice(2 * i, 2 * inside), pos, step, gain)
                    : MixStereo(samples, channels, stereo.Slice(2 * i, 2 * inside), pos, step, gain);
                i += inside;
                continue;
            }
            MixEdgeFrame(samples, channels, count, stereo.Slice(2 * i, 2), pos, gain, loop);
            i++;
            if (!StepEdge(ref pos, step, count, loop)) return false;
        }
        Position = pos;
        return true;
    }

    /// <summary>
    /// How many of the next frames read two neighbours inside the clip and so need no end
    /// checks; one frame of margin absorbs the rounding of the running position.
    /// </summary>
    static int FramesInside(double pos, int count, int left, double step) =>
        pos < count - 1 ? (int)Math.Min(left, Math.Ceiling((count - 1 - pos) / step) - 1) : 0;

    /// <summary>Steps past one frame near the clip's end: wraps a loop, frees the voice at the end of a one-shot (then false).</summary>
    bool StepEdge(ref double pos, double step, int count, bool loop)
    {
        pos += step;
        if (pos < count) return true;
        if (!loop)
        {
            Free();
            return false;
        }
        pos %= count;
        return true;
    }

    /// <summary>Past a streamed clip's end: counts the passes a loop made, frees a one-shot (then false).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool PassStreamEnd(ref double pos, int count, bool loop)
    {
        if (pos < count) return true;
        if (!loop)
        {
            Free();
            return false;
        }
        _passStart += (long)(pos / count) * count;
        pos %= count;
        return true;
    }

    static double MixMono<T>(T samples, Span<float> stereo, double pos, double step, float gain)
        where T : struct, ISampleStore
    {
        int frames = stereo.Length / 2;
        for (int i = 0; i < frames; i++)
        {
            int index = (int)pos;
            float frac = (float)(pos - index);
            float a = samples[index];
            float v = gain * (a + (samples[index + 1] - a) * frac);
            stereo[2 * i] += v;
            stereo[2 * i + 1] += v;
            pos += step;
        }
        return pos;
    }

    static double MixStereo<T>(T samples, int channels, Span<float> stereo, double pos, double step, float gain)
        where T : struct, ISampleStore
    {
        int frames = stereo.Length / 2;
        for (int i = 0; i < frames; i++)
        {
            int index = (int)pos;
            float frac = (float)(pos - index);
            int a = index * channels;
            float l = samples[a];
            float r = samples[a + 1];
            stereo[2 * i] += gain * (l + (samples[a + channels] - l) * frac);
            stereo[2 * i + 1] += gain * (r + (samples[a + channels + 1] - r) * frac);
            pos += step;
        }
        return pos;
    }

    /// <summary>A frame between the last sample and what follows it: the start again when looping, silence when not.</summary>
    static void MixEdgeFrame<T>(T samples, int channels, int count, Span<float> stereo, double pos, float gain, bool loop)
        where T : struct, ISampleStore
    {
        int index = (int)pos;
        float frac = (float)(pos - index);
        int rightOffset = channels > 1 ? 1 : 0;
        int a = index * channels;
        float l0 = samples[a];
        float r0 = samples[a + rightOffset];
        float l1 = 0f, r1 = 0f;
        if (index + 1 < count)
        {
            l1 = samples[a + channels];
            r1 = samples[a + channels + rightOffset];
        }
        else if (loop)
        {
            l1 = samples[0];
            r1 = samples[rightOffset];
        }
        stereo[0] += gain * (l0 + (l1 - l0) * frac);
        stereo[1] += gain * (r0 + (r1 - r0) * frac);
    }

    /// <summary>
    /// Moves on exactly as <see cref="MixInto"/> would (the same running sum of steps, so the same
    /// position and the same end) without producing anything, for a mix that nobody hears. A
    /// stream is let go: it is opened again where the voice stands once it is mixed again.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Advance(int frames, double step, bool loop)
    {
        var clip = Clip!;
        if (clip.IsStreamed) return AdvanceStream(frames, step, loop);
        int count = clip.FrameCount;
        if (count == 0)
        {
            Free();
            return false;
        }
        double pos = Position;
        int i = 0;
        while (i < frames)
        {
            int inside = FramesInside(pos, count, frames - i, step);
            if (inside > 0)
            {
                StepSum.Add(ref pos, step, inside, double.PositiveInfinity);
                i += inside;
                continue;
            }
            i++;
            if (!StepEdge(ref pos, step, count, loop)) return false;
        }
        Position = pos;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool AdvanceStream(int frames, double step, bool loop)
    {
        if (_stream is not null)
        {
            _stream.Dispose();
            _stream = null;
        }
        int count = Clip!.FrameCount;
        double pos = Position;
        for (int i = 0; i < frames;)
        {
            i += StepSum.Add(ref pos, step, frames - i, count);
            if (!PassStreamEnd(ref pos, count, loop)) return false;
        }
        Position = pos;
        return true;
    }

    /// <summary>Moves on as <see cref="MixInto"/> would, without producing sound (a muted or silent source).</summary>
    public bool Skip(int frames, double step, bool loop, bool live = false)
    {
        if (Clip!.IsStreamed) return MixStream(default, frames, step, 0f, loop, mix: false, live);
        int count = Clip!.FrameCount;
        double pos = Position + step * frames;
        if (pos >= count)
        {
            if (!loop || count == 0)
            {
                Free();
                return false;
            }
            pos %= count;
        }
        Position = pos;
        return true;
    }

    /// <summary>
    /// <see cref="MixInto"/> for a streamed clip: the stream runs on into the clip's next pass,
    /// so a loop needs no wrapping; a clip that does not loop ends after its frames. Without
    /// <paramref name="mix"/> it only moves on, reading what it passes. When <paramref name="live"/>,
    /// a stream whose renderer is still warming up is waited for in silence, where it stands: the
    /// clip starts once its first block can be had, instead of holding up the device.
    /// </summary>
    bool MixStream(Span<float> stereo, int frames, double step, float gain, bool loop, bool mix, bool live)
    {
        var clip = Clip!;
        if (_stream is null) Reopen(clip);
        if (live && _windowCount == 0 && !_stream!.IsOpen) return true;
        var window = _window!;
        int channels = clip.Channels;
        int right = channels > 1 ? 1 : 0;
        int count = clip.FrameCount;
        // The position within the pass moves and wraps exactly as a whole clip's does, so both
        // interpolate with the same fractions; the stream's frame is the pass's start plus it.
        double pos = Position;
        for (int i = 0; i < frames; i++)
        {
            int inPass = (int)pos;
            long index = _passStart + inPass;
            if (index + 1 >= _windowStart + _windowCount) Refill(index, channels);
            if (mix)
            {
                int a = (int)(index - _windowStart) * channels;
                float frac = (float)(pos - inPass);
                float l0 = window[a], r0 = window[a + right];
                float l1 = 0f, r1 = 0f;
                // Past a pass that does not loop comes silence, as after a whole clip's last frame.
                if (loop || inPass + 1 < count)
                {
                    l1 = window[a + channels];
                    r1 = window[a + channels + right];
                }
                stereo[2 * i] += gain * (l0 + (l1 - l0) * frac);
                stereo[2 * i + 1] += gain * (r0 + (r1 - r0) * frac);
            }
            pos += step;
            if (!PassStreamEnd(ref pos, count, loop)) return false;
        }
        Position = pos;
        return true;
    }

    /// <summary>Opens the stream where the voice stands: at its start, or where it has moved on to unheard.</summary>
    void Reopen(AudioClip clip)
    {
        long start = _passStart + (long)Position;
        _stream = clip.OpenStream(start);
        _windowStart = start;
        _windowCount = 0;
    }

    /// <summary>Slides the window to start at <paramref name="index"/> and fills it from the stream.</summary>
    void Refill(long index, int channels)
    {
        var window = _window!;
        int keep = (int)Math.Max(0, _windowStart + _windowCount - index);
        if (keep > 0) window.AsSpan((_windowCount - keep) * channels, keep * channels).CopyTo(window);
        else
        {
            // Skipping ahead of the window: read and drop what lies between.
            long gap = index - (_windowStart + _windowCount);
            while (gap > 0)
            {
                int n = (int)Math.Min(gap, WindowFrames);
                _stream!.Read(window.AsSpan(0, n * channels), n);
                gap -= n;
            }
        }
        int fill = WindowFrames - keep;
        _stream!.Read(window.AsSpan(keep * channels, fill * channels), fill);
        _windowStart = index;
        _windowCount = WindowFrames;
    }
}

/// <summary>Where a whole clip's samples are read from, each as a level in -1..1.</summary>
internal interface ISampleStore
{
    float this[int index] { get; }
}

internal readonly struct FloatSamples(float[] samples) : ISampleStore
{
    public float this[int index] => samples[index];
}

/// <summary>16-bit samples, each read as the very float the sound cache made of it: value / 32767.</summary>
internal readonly struct Pcm16Samples(short[] samples) : ISampleStore
{
    public float this[int index] => samples[index] / AudioClip.Pcm16Scale;
}
