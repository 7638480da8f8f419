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
        int rightOffset = channels > 1 ? 1 : 0;
        double pos = Position;
        for (int i = 0; i < frames; i++)
        {
            int index = (int)pos;
            float frac = (float)(pos - index);
            int next = index + 1;
            int a = index * channels;
            float l0 = samples[a];
            float r0 = samples[a + rightOffset];
            float l1, r1;
            if (next < count)
            {
                int b = a + channels;
                l1 = samples[b];
                r1 = samples[b + rightOffset];
            }
            else if (loop)
            {
                l1 = samples[0];
                r1 = samples[rightOffset];
            }
            else
            {
                // Past the last frame the clip fades into the silence that follows it.
                l1 = 0f;
                r1 = 0f;
            }
            stereo[2 * i] += gain * (l0 + (l1 - l0) * frac);
            stereo[2 * i + 1] += gain * (r0 + (r1 - r0) * frac);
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
