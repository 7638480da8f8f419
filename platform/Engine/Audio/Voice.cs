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

    public readonly bool IsActive => Clip is not null;

    public void Start(AudioClip clip, float gain, long serial)
    {
        Clip = clip;
        Position = 0;
        Gain = gain;
        Serial = serial;
    }

    public void Free()
    {
        Clip = null;
        Position = 0;
    }

    /// <summary>
    /// Adds <paramref name="frames"/> output frames into <paramref name="stereo"/> at
    /// <paramref name="step"/> clip frames per output frame. Returns false once the clip is over
    /// (the voice is then free).
    /// </summary>
    public bool MixInto(Span<float> stereo, int frames, double step, float gain, bool loop)
    {
        var clip = Clip!;
        int count = clip.FrameCount;
        if (count == 0)
        {
            Free();
            return false;
        }
        var samples = clip.Samples;
        int channels = clip.Channels;
        double pos = Position;
        int i = 0;
        while (i < frames)
        {
            // Frames that read two neighbours inside the clip need no end checks; one frame of
            // margin absorbs the rounding of the running position.
            int inside = pos < count - 1 ? (int)Math.Min(frames - i, Math.Ceiling((count - 1 - pos) / step) - 1) : 0;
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
            pos += step;
            if (pos >= count)
            {
                if (!loop)
                {
                    Free();
                    return false;
                }
                pos %= count;
            }
        }
        Position = pos;
        return true;
    }

    static double MixMono(float[] samples, Span<float> stereo, double pos, double step, float gain)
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

    static double MixStereo(float[] samples, int channels, Span<float> stereo, double pos, double step, float gain)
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
    static void MixEdgeFrame(float[] samples, int channels, int count, Span<float> stereo, double pos, float gain, bool loop)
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

    /// <summary>Moves on as <see cref="MixInto"/> would, without producing sound (a muted or silent source).</summary>
    public bool Skip(int frames, double step, bool loop)
    {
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
}
