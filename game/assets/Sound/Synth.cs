namespace Prismhop.Game.Assets;

internal enum Wave : byte
{
    Sine,
    Triangle,
    Saw,
    Pulse,
    Noise,
    Fm,
}

/// <summary>A synth voice setting: oscillator stack, envelopes, filter, vibrato.</summary>
internal sealed record Patch
{
    public Wave Wave { get; init; } = Wave.Saw;
    public int Voices { get; init; } = 1;
    public float DetuneCents { get; init; }
    public float Spread { get; init; } = 0.6f;
    public float Width { get; init; } = 0.5f;
    public float Sub { get; init; }
    public float Attack { get; init; } = 0.005f;
    public float Decay { get; init; } = 0.2f;
    public float Sustain { get; init; } = 0.7f;
    public float Release { get; init; } = 0.08f;
    /// <summary>Low-pass cutoff in Hz; 0 leaves the filter out.</summary>
    public float Cutoff { get; init; }
    public float CutoffEnv { get; init; }
    public float FilterDecay { get; init; } = 0.2f;
    public float Q { get; init; } = 0.8f;
    public float VibratoRate { get; init; } = 5.5f;
    public float VibratoDepth { get; init; }
    public float VibratoDelay { get; init; } = 0.15f;
    /// <summary>Seconds to slide from the previous pitch when one is given.</summary>
    public float Glide { get; init; } = 0.06f;
    /// <summary>Semitones added at the start that fall away with <see cref="PitchTime"/>.</summary>
    public float PitchDrop { get; init; }
    public float PitchTime { get; init; } = 0.02f;
    public float Drive { get; init; }
    public float FmRatio { get; init; } = 2f;
    public float FmIndex { get; init; }
    public float FmDecay { get; init; } = 0.3f;
}

/// <summary>Renders notes and drum hits additively into interleaved buffers (mono or stereo).</summary>
internal static class Synth
{
    private const int Block = 16;

    public static float Envelope(float t, float gate, Patch p)
    {
        if (t >= gate)
        {
            float atGate = Shape(gate, p);
            float r = MathF.Max(p.Release, 0.002f);
            float u = 1f - (t - gate) / r;
            return u <= 0f ? 0f : atGate * u * u;
        }
        return Shape(t, p);
    }

    private static float Shape(float t, Patch p)
    {
        if (t < p.Attack) return t / p.Attack;
        float d = MathF.Max(p.Decay, 0.001f);
        return p.Sustain + (1f - p.Sustain) * MathF.Exp(-(t - p.Attack) / d);
    }

    /// <summary>
    /// One note: <paramref name="gate"/> seconds held plus the patch's release. Adds into
    /// <paramref name="buffer"/> from <paramref name="startFrame"/>; a NaN <paramref name="fromMidi"/> means no glide.
    /// </summary>
    public static void Note(float[] buffer, int channels, int startFrame, float gate, float midi, float gain, float pan,
        Patch p, uint seed, float fromMidi = float.NaN)
    {
        int total = buffer.Length / channels;
        if (startFrame >= total || gain <= 0f) return;
        int frames = Math.Min(Dsp.Frames(gate + p.Release), total - startFrame);
        int voices = Math.Clamp(p.Voices, 1, 8);

        Span<float> phase = stackalloc float[8];
        Span<float> ratio = stackalloc float[8];
        Span<float> wl = stackalloc float[8];
        Span<float> wr = stackalloc float[8];
        var rng = new SoundRandom(seed);
        for (int v = 0; v < voices; v++)
        {
            float spread = voices == 1 ? 0f : v / (float)(voices - 1) * 2f - 1f;
            ratio[v] = MathF.Pow(2f, spread * p.DetuneCents / 1200f);
            phase[v] = voices == 1 ? 0f : rng.Value();
            Dsp.Pan(pan + spread * p.Spread, out wl[v], out wr[v]);
        }
        float norm = gain / MathF.Sqrt(voices);
        Dsp.Pan(pan, out float subL, out float subR);

        var fl = new Svf();
        var fr = new Svf();
        bool filtered = p.Cutoff > 0f;
        bool glide = !float.IsNaN(fromMidi) && p.Glide > 0f;
        float fmPhase = 0f, subPhase = 0f;
        float driveNorm = p.Drive > 0f ? 1f / MathF.Tanh(p.Drive) : 1f;
        float invRate = 1f / Dsp.Rate;

        for (int b = 0; b < frames; b += Block)
        {
            int n = Math.Min(Block, frames - b);
            float t0 = b * invRate, t1 = (b + n) * invRate;
            float e0 = Envelope(t0, gate, p), e1 = Envelope(t1, gate, p);
            if (e0 <= 0f && e1 <= 0f && t0 > gate) break;

            float m = midi;
            if (glide && t0 < p.Glide) m = fromMidi + (midi - fromMidi) * (t0 / p.Glide);
            if (p.PitchDrop != 0f) m += p.PitchDrop * MathF.Exp(-t0 / p.PitchTime);
            if (p.VibratoDepth > 0f && t0 > p.VibratoDelay)
            {
                float fade = MathF.Min(1f, (t0 - p.VibratoDelay) * 3f);
                m += p.VibratoDepth * fade * MathF.Sin(Dsp.TwoPi * p.VibratoRate * (t0 - p.VibratoDelay));
            }
            float hz = Dsp.MidiToHz(m);
            float dt = hz * invRate;
            if (filtered)
            {
                float cut = p.Cutoff + p.CutoffEnv * MathF.Exp(-t0 / p.FilterDecay);
                fl.Set(cut, p.Q);
                fr.Set(cut, p.Q);
            }
            float fmIndex = p.FmIndex * MathF.Exp(-t0 / p.FmDecay);
            float de = (e1 - e0) / n;

            int idx = (startFrame + b) * channels;
            for (int i = 0; i < n; i++)
            {
                float env = (e0 + de * i) * norm;
                float l = 0f, r = 0f;
                for (int v = 0; v < voices; v++)
                {
                    float vd = dt * ratio[v];
                    float ph = phase[v];
                    float s;
                    switch (p.Wave)
                    {
                        case Wave.Sine: s = MathF.Sin(Dsp.TwoPi * ph); break;
                        case Wave.Triangle: s = Dsp.Triangle(ph); break;
                        case Wave.Saw: s = Dsp.Saw(ph, vd); break;
                        case Wave.Pulse: s = Dsp.Pulse(ph, vd, p.Width); break;
                        case Wave.Noise: s = rng.Noise(); break;
                        default: s = MathF.Sin(Dsp.TwoPi * ph + fmIndex * MathF.Sin(Dsp.TwoPi * fmPhase)); break;
                    }
                    ph += vd;
                    if (ph >= 1f) ph -= 1f;
                    phase[v] = ph;
                    l += s * wl[v];
                    r += s * wr[v];
                }
                if (p.Wave == Wave.Fm)
                {
                    fmPhase += dt * p.FmRatio;
                    if (fmPhase >= 1f) fmPhase -= MathF.Floor(fmPhase);
                }
                if (p.Sub > 0f)
                {
                    float sub = MathF.Sin(Dsp.TwoPi * subPhase) * p.Sub * MathF.Sqrt(voices);
                    subPhase += dt * 0.5f;
                    if (subPhase >= 1f) subPhase -= 1f;
                    l += sub * subL;
                    r += sub * subR;
                }
                if (filtered)
                {
                    l = fl.Low(l);
                    r = fr.Low(r);
                }
                if (p.Drive > 0f)
                {
                    l = MathF.Tanh(l * p.Drive) * driveNorm;
                    r = MathF.Tanh(r * p.Drive) * driveNorm;
                }
                if (channels == 1)
                {
                    buffer[idx] += (l + r) * 0.5f * env;
                    idx++;
                }
                else
                {
                    buffer[idx] += l * env;
                    buffer[idx + 1] += r * env;
                    idx += 2;
                }
            }
        }
    }

    /// <summary>Adds a mono one-shot into a buffer at a frame, with gain and pan.</summary>
    public static void Paste(float[] buffer, int channels, int startFrame, float[] shot, float gain, float pan)
    {
        int total = buffer.Length / channels;
        int n = Math.Min(shot.Length, total - startFrame);
        if (n <= 0 || gain <= 0f) return;
        if (channels == 1)
        {
            for (int i = 0; i < n; i++) buffer[startFrame + i] += shot[i] * gain;
            return;
        }
        Dsp.Pan(pan, out float gl, out float gr);
        gl *= gain;
        gr *= gain;
        int idx = startFrame * 2;
        for (int i = 0; i < n; i++)
        {
            buffer[idx++] += shot[i] * gl;
            buffer[idx++] += shot[i] * gr;
        }
    }

    // Drum one-shots, mono, peak about 1. Rendered once per track and pasted per hit.

    public static float[] Kick(float top, float bottom, float sweep, float decay, float click, float drive)
    {
        var s = new float[Dsp.Frames(decay * 5f + 0.05f)];
        float phase = 0f;
        var rng = new SoundRandom(0x4B1C);
        var hp = new Svf();
        hp.Set(1500f, 0.7f);
        float norm = 1f / MathF.Tanh(MathF.Max(drive, 0.01f));
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            float hz = bottom + (top - bottom) * MathF.Exp(-t / sweep);
            phase += hz / Dsp.Rate;
            if (phase >= 1f) phase -= 1f;
            float amp = MathF.Exp(-t / decay) * MathF.Min(1f, t * 2000f);
            float body = MathF.Sin(Dsp.TwoPi * phase) * amp;
            float clk = hp.High(rng.Noise()) * click * MathF.Exp(-t / 0.004f);
            s[i] = MathF.Tanh((body + clk) * MathF.Max(drive, 0.01f)) * norm;
        }
        Dsp.NormalisePeak(s, 1f);
        return s;
    }

    public static float[] Snare(float tone, float toneDecay, float noiseDecay, float bright, uint seed)
    {
        var s = new float[Dsp.Frames(noiseDecay * 5f + 0.03f)];
        var rng = new SoundRandom(seed);
        var bp = new Svf();
        bp.Set(bright, 0.9f);
        var hp = new Svf();
        hp.Set(600f, 0.7f);
        float p1 = 0f, p2 = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            float hz = tone * (1f + 0.5f * MathF.Exp(-t / 0.01f));
            p1 = Dsp.Wrap(p1 + hz / Dsp.Rate);
            p2 = Dsp.Wrap(p2 + hz * 1.63f / Dsp.Rate);
            float body = (MathF.Sin(Dsp.TwoPi * p1) + 0.5f * MathF.Sin(Dsp.TwoPi * p2)) * MathF.Exp(-t / toneDecay);
            float n = rng.Noise();
            float noise = (bp.Band(n) * 1.5f + hp.High(n) * 0.5f) * MathF.Exp(-t / noiseDecay);
            s[i] = MathF.Tanh((body * 0.7f + noise) * 1.5f) * MathF.Min(1f, t * 3000f);
        }
        Dsp.NormalisePeak(s, 1f);
        return s;
    }

    public static float[] Clap(float decay, uint seed)
    {
        var s = new float[Dsp.Frames(decay * 5f + 0.04f)];
        var rng = new SoundRandom(seed);
        var bp = new Svf();
        bp.Set(1300f, 1.4f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            float env = MathF.Exp(-t / decay);
            for (int k = 0; k < 3; k++)
            {
                float tk = t - k * 0.011f;
                if (tk >= 0f && tk < 0.011f) env = MathF.Max(env, MathF.Exp(-tk / 0.004f));
            }
            s[i] = bp.Band(rng.Noise()) * env;
        }
        Dsp.NormalisePeak(s, 1f);
        return s;
    }

    /// <summary>Metallic hat: six detuned square partials plus noise, high-passed.</summary>
    public static float[] Hat(float decay, float cutoff, uint seed)
    {
        var s = new float[Dsp.Frames(decay * 6f + 0.01f)];
        var rng = new SoundRandom(seed);
        ReadOnlySpan<float> partials = [205.3f, 304.4f, 369.6f, 522.7f, 540f, 800f];
        Span<float> ph = stackalloc float[6];
        var hp = new Svf();
        hp.Set(cutoff, 0.9f);
        var hp2 = new Svf();
        hp2.Set(cutoff, 0.7f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            float metal = 0f;
            for (int k = 0; k < 6; k++)
            {
                ph[k] = Dsp.Wrap(ph[k] + partials[k] * 1.7f / Dsp.Rate);
                metal += ph[k] < 0.5f ? 1f : -1f;
            }
            float x = metal * 0.12f + rng.Noise() * 0.6f;
            s[i] = hp2.High(hp.High(x)) * MathF.Exp(-t / decay) * MathF.Min(1f, t * 4000f);
        }
        Dsp.NormalisePeak(s, 1f);
        return s;
    }

    /// <summary>Rising filtered noise for builds.</summary>
    public static void Riser(float[] stereo, int startFrame, int frames, float gain, uint seed)
    {
        var rng = new SoundRandom(seed);
        var fl = new Svf();
        var fr = new Svf();
        int total = stereo.Length / 2;
        frames = Math.Min(frames, total - startFrame);
        for (int b = 0; b < frames; b += Block)
        {
            float u = b / (float)frames;
            fl.Set(300f + 7000f * u * u, 2.5f);
            fr.Set(320f + 7400f * u * u, 2.5f);
            float env = gain * u * u;
            int n = Math.Min(Block, frames - b);
            for (int i = 0; i < n; i++)
            {
                int idx = (startFrame + b + i) * 2;
                stereo[idx] += fl.Band(rng.Noise()) * env;
                stereo[idx + 1] += fr.Band(rng.Noise()) * env;
            }
        }
    }
}
