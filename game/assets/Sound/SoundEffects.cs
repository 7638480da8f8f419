/*
 * Synthesises the game's short effects sample by sample into a mono float buffer and hands each
 * back as a named clip. A generator derives its own random source from the seed and a label, picks
 * a few pitches from it, fills the buffer, in some cases adds room, drive or edge fades, and ends
 * in Finish. Some write oscillators and filters directly, Start and Unlock place Synth notes, and
 * the vocal ones start from Voice. State lives in locals, so SoundLibrary can run the generators
 * in parallel. The order of random draws is part of a sound: adding or moving one changes the
 * result for the same seed.
 */
namespace Prismhop.Game.Assets;

/// <summary>
/// The game's one-shot effects, mono. Each generator is pure: the same seed gives the same
/// samples; the seed only nudges pitches and noise so a new seed gives a sibling of the sound.
/// </summary>
public static class SoundEffects
{
    /// <summary>A quick, bright upward blip.</summary>
    public static AudioClipData Jump(int seed)
    {
        var rng = new SoundRandom(SoundRandom.Derive(seed, "jump"));
        float f0 = rng.Range(470f, 560f);
        var s = new float[Dsp.Frames(0.2f)];
        float p1 = 0f, p2 = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            // The pitch climbs 1.35 octaves in the first 0.11 s and then holds, because t is
            // capped there. From 500 Hz it reaches 500 * 2^1.35, about 1275 Hz.
            float hz = f0 * MathF.Pow(2f, 1.35f * MathF.Min(t, 0.11f) / 0.11f);
            float dt = hz / Dsp.Rate;
            // The phase is accumulated step by step because hz changes on each sample; computing
            // it as hz * t would bend the pitch wrongly. The second phase runs an octave higher.
            p1 = Dsp.Wrap(p1 + dt);
            p2 = Dsp.Wrap(p2 + dt * 2f);
            // The linear ramp takes 1/600 s, which avoids a click at the start. The exponential
            // has fallen to about 4% by the end of the 0.2 s buffer.
            float env = MathF.Min(1f, t * 600f) * MathF.Exp(-t / 0.06f);
            s[i] = (Dsp.Pulse(p1, dt, 0.25f) * 0.6f + MathF.Sin(Dsp.TwoPi * p2) * 0.4f) * env;
        }
        return Finish("sfx-jump", s, 0.85f);
    }

    /// <summary>The crisp shooter "tick": a few bright, damped metallic partials and a snap of noise.</summary>
    public static AudioClipData Hitmark(int seed)
    {
        var rng = new SoundRandom(SoundRandom.Derive(seed, "hitmark"));
        float f = rng.Range(3000f, 3400f);
        var s = new float[Dsp.Frames(0.08f)];
        var hp = new Svf();
        hp.Set(4000f, 0.7f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            // These pitches are constant, so the phase can come straight from t with no
            // accumulator. With f at 3200 Hz the partials lie at 3200, 5088 and 1792 Hz, and the
            // higher a partial is, the faster it dies, as in struck metal.
            float ring = MathF.Sin(Dsp.TwoPi * f * t) * MathF.Exp(-t / 0.011f)
                + 0.6f * MathF.Sin(Dsp.TwoPi * f * 1.59f * t) * MathF.Exp(-t / 0.007f)
                + 0.45f * MathF.Sin(Dsp.TwoPi * f * 0.56f * t) * MathF.Exp(-t / 0.018f);
            float snap = hp.High(rng.Noise()) * MathF.Exp(-t / 0.0018f) * 1.2f;
            // The onset ramp is applied after the tanh, so it scales the saturated signal and the
            // first sample is exactly zero.
            s[i] = MathF.Tanh((ring + snap) * 1.5f) * MathF.Min(1f, t * 8000f);
        }
        return Finish("sfx-hitmark", s, 0.9f);
    }

    /// <summary>Noise burst through a closing filter over a low sweeping boom, with a crackle and a room.</summary>
    public static AudioClipData Explosion(int seed)
    {
        var rng = new SoundRandom(SoundRandom.Derive(seed, "explosion"));
        var s = new float[Dsp.Frames(2.2f)];
        var lp = new Svf();
        var lp2 = new Svf();
        float boomPhase = 0f;
        float boomTop = rng.Range(85f, 100f);
        float brown = 0f;
        // Filter cutoffs are recomputed once per 16 samples rather than on each one, which saves
        // work while the sweep is still smooth. The smaller n in the last pass keeps the inner
        // loop inside the buffer when its length is not a multiple of 16.
        for (int b = 0; b < s.Length; b += 16)
        {
            float tb = b / (float)Dsp.Rate;
            // The cutoff starts at 5650 Hz and sinks towards 150 Hz, so the burst begins bright
            // and turns into a rumble.
            float cut = 150f + 5500f * MathF.Exp(-tb / 0.25f);
            lp.Set(cut, 0.9f);
            lp2.Set(cut * 1.3f, 0.7f);
            int n = Math.Min(16, s.Length - b);
            for (int k = 0; k < n; k++)
            {
                int i = b + k;
                float t = i / (float)Dsp.Rate;
                float white = rng.Noise();
                // A leaky sum of the white noise boosts its low end. The 0.985 keeps it from
                // drifting away: a constant input of 1 would settle at 0.15 / 0.015 = 10.
                brown = brown * 0.985f + white * 0.15f;
                float noise = lp2.Low(lp.Low(white * 0.6f + brown)) * (MathF.Exp(-t / 0.45f) + 0.15f * MathF.Exp(-t / 1.2f));
                // The boom glides from boomTop towards 30 Hz. With boomTop at 90 it is at about 52
                // Hz after 0.25 s.
                float hz = 30f + (boomTop - 30f) * MathF.Exp(-t / 0.25f);
                boomPhase = Dsp.Wrap(boomPhase + hz / Dsp.Rate);
                float boom = MathF.Sin(Dsp.TwoPi * boomPhase) * MathF.Exp(-t / 0.55f) * 1.3f;
                // Crackle is a per-sample chance that shrinks from 0.4% to nothing at 0.6 s. After
                // that the && stops before Chance, so no more random numbers are drawn for it.
                float crackle = t < 0.6f && rng.Chance(0.004f * (1f - t / 0.6f)) ? rng.Noise() * 3f : 0f;
                float attack = MathF.Min(1f, t * 400f);
                // The attack sits inside the tanh, so during the first 2.5 ms it reduces the
                // distortion as well as the level.
                s[i] = MathF.Tanh((noise * 1.6f + boom + crackle) * 2.2f * attack);
            }
        }
        Effects.MonoRoom(s, 0.6f, 0.35f);
        // The fade comes after the room so that it also covers the reverberation at the end of the
        // buffer.
        Dsp.FadeEdges(s, 1, 0.001f, 0.3f);
        return Finish("sfx-explosion", s, 0.95f);
    }

    /// <summary>A rising brass-ish stinger ending on a held major chord.</summary>
    public static AudioClipData Start(int seed)
    {
        var rng = new SoundRandom(SoundRandom.Derive(seed, "start"));
        int root = 60 + rng.Range(0, 5);
        var s = new float[Dsp.Frames(1.6f)];
        var brass = new Patch { Wave = Wave.Saw, Voices = 3, DetuneCents = 9f, Attack = 0.015f, Decay = 0.25f, Sustain = 0.75f, Release = 0.25f, Cutoff = 900f, CutoffEnv = 3500f, FilterDecay = 0.12f, VibratoDepth = 0.15f, VibratoDelay = 0.2f, PitchDrop = -1f, PitchTime = 0.03f };
        // Semitone offsets of a major arpeggio. The notes start 0.09 s apart, so the chord at 0.36
        // s falls exactly where a fifth note would.
        int[] run = [0, 4, 7, 12];
        for (int i = 0; i < run.Length; i++)
            Synth.Note(s, 1, Dsp.Frames(i * 0.09f), 0.08f, root + run[i], 0.5f, 0f, brass, (uint)i);
        int[] chord = [12, 16, 19, 24];
        // The chord is the same major triad an octave up, entering on the pitch the run ended
        // with. It is held until 1.21 s, and with the 0.25 s release it still ends inside the 1.6
        // s buffer. The with expression lengthens the decay on a copy and leaves the run's patch
        // as it was.
        for (int i = 0; i < chord.Length; i++)
            Synth.Note(s, 1, Dsp.Frames(0.36f), 0.85f, root + chord[i], 0.35f, 0f, brass with { Decay = 0.6f }, (uint)(10 + i));
        Effects.MonoRoom(s, 0.6f, 0.3f);
        Dsp.FadeEdges(s, 1, 0.001f, 0.1f);
        return Finish("sfx-start", s, 0.9f);
    }

    /// <summary>The sad trombone: four falling muted "wah"s, the last one held and wobbling.</summary>
    public static AudioClipData GameOver(int seed)
    {
        var rng = new SoundRandom(SoundRandom.Derive(seed, "game-over"));
        float root = 55f + rng.Range(-1, 2);
        float[] starts = [0f, 0.42f, 0.84f, 1.26f];
        float[] lengths = [0.36f, 0.36f, 0.36f, 1.5f];
        float[] pitches = [root, root - 1f, root - 2f, root - 3f];
        var s = new float[Dsp.Frames(3f)];
        // The three saws start at different phases and are slightly detuned, so they beat against
        // each other instead of adding up as one louder saw. The phases carry on from note to
        // note.
        Span<float> phase = [0f, 0.31f, 0.67f];
        Span<float> detune = [1f, 1.004f, 0.9965f];
        var f = new Svf();
        for (int note = 0; note < 4; note++)
        {
            int start = Dsp.Frames(starts[note]);
            int frames = Dsp.Frames(lengths[note]);
            bool last = note == 3;
            for (int b = 0; b < frames; b += 16)
            {
                float t = b / (float)Dsp.Rate;
                float u = t / lengths[note];
                // Each note starts 0.6 semitone flat and slides up to pitch with a 40 ms time
                // constant.
                float m = pitches[note] - 0.6f * MathF.Exp(-t / 0.04f);
                // The filter opens and closes once per note: wah peaks at u = 0.3125 and is back
                // near zero from u = 0.625. That moves the cutoff from 250 Hz to 1750 Hz and back.
                float wah = MathF.Sin(MathF.PI * MathF.Min(1f, u * 1.6f));
                if (last)
                {
                    // A 5 Hz wobble whose depth grows from nothing to full over the first half
                    // second.
                    float wob = MathF.Sin(Dsp.TwoPi * 5f * t) * MathF.Min(1f, t * 2f);
                    // The held note sways by up to 0.45 semitone and sags by 0.8 semitone at its
                    // end. Its wah follows the same wobble and never drops below 0.1, so the
                    // cutoff stays at 400 Hz or more.
                    m += 0.45f * wob - 0.8f * u * u;
                    wah = 0.55f + 0.45f * wob * (1f - u * 0.5f);
                }
                f.Set(250f + 1500f * wah, 2.2f);
                float dt = Dsp.MidiToHz(m) / Dsp.Rate;
                // The closing fade is relative to note length: the last 1/12 of a short note, 30
                // ms, but the last quarter of the held one, 0.375 s.
                float amp = MathF.Min(1f, t * 60f) * MathF.Min(1f, (1f - u) * (last ? 4f : 12f));
                int n = Math.Min(16, frames - b);
                for (int k = 0; k < n; k++)
                {
                    float x = 0f;
                    for (int v = 0; v < 3; v++)
                    {
                        float vd = dt * detune[v];
                        x += Dsp.Saw(phase[v], vd);
                        phase[v] = Dsp.Wrap(phase[v] + vd);
                    }
                    // The short notes end before the next one starts, and the last ends at 2.76 s,
                    // so the index stays inside the 3 s buffer with time left for the room. Longer
                    // notes or later starts need a longer buffer.
                    s[start + b + k] += MathF.Tanh(f.Low(x) * 1.3f) * amp;
                }
            }
        }
        Effects.MonoRoom(s, 0.5f, 0.25f);
        Dsp.FadeEdges(s, 1, 0.001f, 0.2f);
        return Finish("sfx-game-over", s, 0.9f);
    }

    /// <summary>A soft click into a small bell ding.</summary>
    public static AudioClipData ShopSelect(int seed)
    {
        var rng = new SoundRandom(SoundRandom.Derive(seed, "shop-select"));
        float f = Dsp.MidiToHz(rng.Pick(new[] { 88f, 90f, 91f }));
        var s = new float[Dsp.Frames(0.4f)];
        var bp = new Svf();
        bp.Set(2500f, 1.5f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            float click = bp.Band(rng.Noise()) * MathF.Exp(-t / 0.0025f) * 1.5f;
            // The outer decay multiplies the whole sum, so the upper partials fade faster than
            // their own constants say: the octave's 0.05 s and the shared 0.11 s combine to about
            // 0.034 s.
            float ding = (MathF.Sin(Dsp.TwoPi * f * t) + 0.25f * MathF.Sin(Dsp.TwoPi * f * 2f * t) * MathF.Exp(-t / 0.05f)
                + 0.12f * MathF.Sin(Dsp.TwoPi * f * 2.76f * t) * MathF.Exp(-t / 0.03f)) * MathF.Exp(-t / 0.11f);
            // The ding stays silent for the first 4 ms and then rises in under 1 ms, so the click
            // is heard first.
            float onset = MathF.Min(1f, MathF.Max(0f, t - 0.004f) * 1500f);
            s[i] = click + ding * 0.6f * onset;
        }
        Dsp.FadeEdges(s, 1, 0.0005f, 0.05f);
        return Finish("sfx-shop-select", s, 0.7f);
    }

    /// <summary>A sparkly rising arpeggio of bells with glitter on top and echoes.</summary>
    public static AudioClipData Unlock(int seed)
    {
        var rng = new SoundRandom(SoundRandom.Derive(seed, "unlock"));
        int root = 72 + rng.Range(0, 5);
        var s = new float[Dsp.Frames(1.6f)];
        var bell = new Patch { Wave = Wave.Fm, FmRatio = 2f, FmIndex = 1.6f, FmDecay = 0.12f, Attack = 0.002f, Decay = 0.25f, Sustain = 0.15f, Release = 0.35f };
        int[] arp = [0, 4, 7, 12, 16, 19, 24];
        // Only the top note rings on for 0.5 s; the others are short steps 0.06 s apart.
        for (int i = 0; i < arp.Length; i++)
            Synth.Note(s, 1, Dsp.Frames(i * 0.06f), i == arp.Length - 1 ? 0.5f : 0.08f, root + arp[i], 0.45f, 0f, bell, (uint)i);
        var sparkle = new Patch { Wave = Wave.Sine, Attack = 0.001f, Decay = 0.04f, Sustain = 0f, Release = 0.03f };
        for (int i = 0; i < 24; i++)
        {
            // Time, then pitch, then level are drawn in that order for each glint. The pitch is
            // drawn from a continuous range, so the glints are not tied to the notes of the
            // arpeggio.
            float at = rng.Range(0.05f, 0.9f);
            Synth.Note(s, 1, Dsp.Frames(at), 0.05f, rng.Range(96f, 110f), rng.Range(0.05f, 0.15f), 0f, sparkle, (uint)(100 + i));
        }
        // The echo runs before the room, so the repeats are reverberated along with the notes.
        Effects.Echo(s, 0.11f, 0.35f, 0.35f);
        Effects.MonoRoom(s, 0.7f, 0.3f);
        Dsp.FadeEdges(s, 1, 0.001f, 0.2f);
        return Finish("sfx-unlock", s, 0.85f);
    }

    /// <summary>Two short, beating low buzzes.</summary>
    public static AudioClipData Error(int seed)
    {
        var rng = new SoundRandom(SoundRandom.Derive(seed, "error"));
        float f = rng.Range(92f, 104f);
        var s = new float[Dsp.Frames(0.42f)];
        var lp = new Svf();
        lp.Set(1800f, 1.2f);
        float p1 = 0f, p2 = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            // The two windows do not overlap, so their sum stays between 0 and 1. The second
            // closes at 0.4 s, before the 0.42 s buffer ends, so the clip finishes in silence
            // without an edge fade.
            float gate = Window(t, 0f, 0.15f) + Window(t, 0.21f, 0.4f);
            // The second oscillator is 6% sharp, which gives the rough beating: at f = 100 Hz the
            // two fundamentals are 6 Hz apart. Both keep running through the gap, where only the
            // gate mutes them.
            float d1 = f / Dsp.Rate, d2 = f * 1.06f / Dsp.Rate;
            p1 = Dsp.Wrap(p1 + d1);
            p2 = Dsp.Wrap(p2 + d2);
            float x = Dsp.Pulse(p1, d1, 0.5f) + Dsp.Saw(p2, d2);
            float y = MathF.Tanh(lp.Low(x) * 2f);
            s[i] = y * gate;
        }
        return Finish("sfx-error", s, 0.8f);
    }

    /// <summary>Air horn: a detuned saw stack with a pitch scoop, honked three times (short, short, long).</summary>
    public static AudioClipData AirHorn(int seed)
    {
        var rng = new SoundRandom(SoundRandom.Derive(seed, "air-horn"));
        float f0 = rng.Range(440f, 480f);
        float[] starts = [0f, 0.3f, 0.6f];
        float[] lengths = [0.22f, 0.22f, 1.0f];
        var s = new float[Dsp.Frames(1.75f)];
        // Five saws sit around the root, two near the octave and one near the fifth above. The
        // small offsets from exact ratios make the stack thick. Gains and phases are matched to
        // these by index, so the three spans must keep the same length.
        Span<float> ratios = [1f, 1.006f, 0.993f, 1.013f, 0.987f, 2.004f, 1.998f, 1.502f];
        Span<float> gains = [1f, 0.9f, 0.9f, 0.7f, 0.7f, 0.45f, 0.4f, 0.3f];
        Span<float> phase = stackalloc float[8];
        // Random starting phases keep the saws from lining up in one spike on the first sample.
        for (int v = 0; v < 8; v++) phase[v] = rng.Value();
        var bp = new Svf();
        var lp = new Svf();
        lp.Set(5000f, 0.7f);
        for (int h = 0; h < 3; h++)
        {
            int start = Dsp.Frames(starts[h]);
            int frames = Dsp.Frames(lengths[h]);
            for (int b = 0; b < frames; b += 16)
            {
                float t = b / (float)Dsp.Rate;
                float left = lengths[h] - t;
                // Each honk scoops up from 2.2 semitones flat, then falls by up to 2.4 semitones
                // in its final 0.08 s. The level only closes in the last 25 ms, so the drop is
                // heard.
                float semis = -2.2f * MathF.Exp(-t / 0.03f) - (left < 0.08f ? (0.08f - left) * 30f : 0f);
                float hz = f0 * MathF.Pow(2f, semis / 12f) * (1f + 0.004f * MathF.Sin(Dsp.TwoPi * 7f * t));
                bp.Set(1300f + 300f * MathF.Sin(Dsp.TwoPi * 3f * t), 1.2f);
                float amp = MathF.Min(1f, t * 80f) * MathF.Min(1f, left * 40f);
                int n = Math.Min(16, frames - b);
                for (int k = 0; k < n; k++)
                {
                    float x = 0f;
                    for (int v = 0; v < 8; v++)
                    {
                        float dt = hz * ratios[v] / Dsp.Rate;
                        x += Dsp.Saw(phase[v], dt) * gains[v];
                        phase[v] = Dsp.Wrap(phase[v] + dt);
                    }
                    float honk = x * 0.35f + bp.Band(x) * 0.8f;
                    // The low-pass follows the tanh to soften the harmonics that the distortion
                    // adds.
                    s[start + b + k] += lp.Low(MathF.Tanh(honk * 2.5f)) * amp;
                }
            }
        }
        Effects.MonoRoom(s, 0.5f, 0.15f);
        return Finish("hit-air-horn", s, 0.97f);
    }

    /// <summary>"Wow": a voiced source under a formant filter swept oo - ah - oo with a rising-falling pitch.</summary>
    public static AudioClipData Wow(int seed)
    {
        var rng = new SoundRandom(SoundRandom.Derive(seed, "wow"));
        float p = rng.Range(0.95f, 1.08f);
        // Curve arguments are pairs of time in seconds and value: with p = 1 the pitch is 255 Hz
        // at 0.3 s. The factor p scales only the pitch and leaves the formants alone, so the vowel
        // stays the same for any seed. The amp curve starts and ends at 0 to keep the clip's edges
        // quiet.
        var s = Voice(1.05f,
            pitch: new TimeCurve(0f, 175f * p, 0.3f, 255f * p, 0.6f, 225f * p, 1f, 140f * p),
            f1: new TimeCurve(0f, 300f, 0.12f, 420f, 0.32f, 760f, 0.62f, 700f, 0.9f, 340f),
            f2: new TimeCurve(0f, 650f, 0.12f, 800f, 0.32f, 1150f, 0.62f, 1100f, 0.9f, 700f),
            f3: new TimeCurve(0f, 2300f, 0.32f, 2550f, 1f, 2350f),
            amp: new TimeCurve(0f, 0f, 0.05f, 0.8f, 0.3f, 1f, 0.75f, 0.9f, 1.05f, 0f),
            breath: 0.08f, jitter: 0.01f, seed: (uint)rng.NextUInt());
        Effects.MonoRoom(s, 0.4f, 0.15f);
        return Finish("hit-wow", s, 0.97f);
    }

    /// <summary>"Bruh": a lip thump, a rolled r and a low, falling "uh" that ends in vocal fry.</summary>
    public static AudioClipData Bruh(int seed)
    {
        var rng = new SoundRandom(SoundRandom.Derive(seed, "bruh"));
        float p = rng.Range(0.92f, 1.05f);
        // The flutter curve is used twice: around 0.05 to 0.15 s for the rolled r, and from 0.5 s
        // on, growing to 0.9, for the creaky ending.
        var s = Voice(0.75f,
            pitch: new TimeCurve(0f, 118f * p, 0.2f, 108f * p, 0.55f, 88f * p, 0.75f, 70f * p),
            f1: new TimeCurve(0f, 250f, 0.04f, 420f, 0.14f, 460f, 0.22f, 640f, 0.75f, 600f),
            f2: new TimeCurve(0f, 700f, 0.04f, 1100f, 0.14f, 1150f, 0.22f, 1190f, 0.75f, 1150f),
            f3: new TimeCurve(0f, 2200f, 0.04f, 1600f, 0.14f, 1650f, 0.24f, 2400f, 0.75f, 2400f),
            amp: new TimeCurve(0f, 0f, 0.01f, 1f, 0.04f, 0.5f, 0.08f, 0.85f, 0.25f, 1f, 0.6f, 0.8f, 0.75f, 0f),
            breath: 0.05f, jitter: 0.03f, seed: (uint)rng.NextUInt(),
            flutter: new TimeCurve(0f, 0f, 0.05f, 0.7f, 0.15f, 0.7f, 0.2f, 0f, 0.5f, 0f, 0.62f, 0.6f, 0.75f, 0.9f), flutterHz: 28f);
        // The "b": a low thump before the voice opens.
        var lp = new Svf();
        lp.Set(180f, 1f);
        var thumpRng = new SoundRandom((uint)rng.NextUInt());
        // The thump is added onto the first 30 ms of the finished voice, by which time it has
        // decayed to about 2%. Drive comes afterwards so that voice and thump are shaped together.
        for (int i = 0; i < Dsp.Frames(0.03f); i++)
        {
            float t = i / (float)Dsp.Rate;
            s[i] += (lp.Low(thumpRng.Noise()) * 3f + MathF.Sin(Dsp.TwoPi * 90f * t) * 0.8f) * MathF.Exp(-t / 0.008f);
        }
        Effects.Drive(s, 1.8f);
        return Finish("hit-bruh", s, 0.97f);
    }

    /// <summary>"Oof": a punched-out, falling "oo" with a breathy "f" at the end.</summary>
    public static AudioClipData Oof(int seed)
    {
        var rng = new SoundRandom(SoundRandom.Derive(seed, "oof"));
        float p = rng.Range(0.93f, 1.07f);
        var s = Voice(0.62f,
            pitch: new TimeCurve(0f, 230f * p, 0.08f, 215f * p, 0.35f, 130f * p, 0.45f, 115f * p),
            f1: new TimeCurve(0f, 480f, 0.08f, 380f, 0.3f, 320f, 0.45f, 300f),
            f2: new TimeCurve(0f, 950f, 0.08f, 850f, 0.3f, 760f, 0.45f, 700f),
            f3: new TimeCurve(0f, 2400f, 0.45f, 2300f),
            amp: new TimeCurve(0f, 0f, 0.015f, 1f, 0.3f, 0.85f, 0.42f, 0.2f, 0.46f, 0f),
            breath: 0.06f, jitter: 0.015f, seed: (uint)rng.NextUInt());
        var hp = new Svf();
        hp.Set(3800f, 0.9f);
        var nr = new SoundRandom((uint)rng.NextUInt());
        // Here f0 is a frame index, not a frequency: the "f" starts at 0.38 s, while the voice is
        // still fading out, so the two overlap.
        int f0 = Dsp.Frames(0.38f);
        for (int i = f0; i < s.Length; i++)
        {
            float t = (i - f0) / (float)Dsp.Rate;
            // The breath rises in 25 ms and falls in a straight line to zero after 0.24 s, which
            // is exactly the end of the 0.62 s buffer.
            float env = MathF.Min(1f, t * 40f) * MathF.Max(0f, 1f - t / 0.24f);
            s[i] += hp.Band(nr.Noise()) * env * 0.18f;
        }
        Effects.Drive(s, 1.5f);
        return Finish("hit-oof", s, 0.97f);
    }

    /// <summary>Vinyl scratch: a voiced stab read back and forth at hand speed, with crossfader chops and crackle.</summary>
    public static AudioClipData Scratch(int seed)
    {
        var rng = new SoundRandom(SoundRandom.Derive(seed, "scratch"));
        var source = Voice(0.7f,
            pitch: new TimeCurve(0f, 160f, 0.7f, 150f),
            f1: new TimeCurve(0f, 750f, 0.7f, 700f),
            f2: new TimeCurve(0f, 1150f, 0.7f, 1200f),
            f3: new TimeCurve(0f, 2500f, 0.7f, 2500f),
            amp: new TimeCurve(0f, 0f, 0.01f, 1f, 0.7f, 0.8f),
            breath: 0.15f, jitter: 0.01f, seed: (uint)rng.NextUInt());
        // Strokes: (duration, direction, depth in source seconds).
        float[] strokes = [0.12f, 1f, 0.28f, 0.09f, -1f, 0.2f, 0.07f, 1f, 0.14f, 0.07f, -1f, 0.14f, 0.14f, 1f, 0.3f, 0.1f, -1f, 0.24f, 0.16f, 1f, 0.34f];
        float total = 0f;
        // Each stroke is followed by a 0.025 s gap, and both must be counted here, as the loop
        // below writes them one after another. The seven strokes give 0.925 s, plus 0.1 s of tail.
        for (int k = 0; k < strokes.Length; k += 3) total += strokes[k] + 0.025f;
        var s = new float[Dsp.Frames(total + 0.1f)];
        var bp = new Svf();
        var hp = new Svf();
        hp.Set(120f, 0.7f);
        // The position in the source, in seconds. It carries over between strokes, so each starts
        // where the last one stopped.
        float pos = 0.05f;
        int frame = 0;
        for (int k = 0; k < strokes.Length; k += 3)
        {
            float dur = strokes[k], dir = strokes[k + 1], depth = strokes[k + 2];
            int frames = Dsp.Frames(dur);
            // The speed follows half a sine, whose mean is 2/pi of its peak, so this peak makes
            // the stroke cover exactly its depth. For 0.28 s of source in 0.12 s the peak is about
            // 3.7 times normal speed.
            float peakSpeed = depth / dur * MathF.PI / 2f;
            for (int i = 0; i < frames && frame < s.Length; i++, frame++)
            {
                float u = i / (float)frames;
                float speed = dir * peakSpeed * MathF.Sin(MathF.PI * u);
                pos += speed / Dsp.Rate;
                // Keeps the read position inside the source, 10 ms short of its end, so that i0 is
                // a valid index even if the strokes are changed to reach further.
                pos = Math.Clamp(pos, 0f, source.Length / (float)Dsp.Rate - 0.01f);
                float idx = pos * Dsp.Rate;
                int i0 = (int)idx;
                float frac = idx - i0;
                // The position falls between samples, so the two neighbours are blended linearly.
                float x = source[i0] + (source[Math.Min(i0 + 1, source.Length - 1)] - source[i0]) * frac;
                // The hiss brightens with hand speed. Since i is 0 at the start of a stroke, the
                // filter is set before its first use.
                if ((i & 15) == 0) bp.Set(400f + 2500f * MathF.Abs(speed), 1.5f);
                float hiss = bp.Band(rng.Noise()) * 0.25f * MathF.Min(1f, MathF.Abs(speed));
                // The fader opens over the first thirtieth of the stroke and closes over the last,
                // about 4 ms for a 0.12 s stroke.
                float fader = MathF.Min(1f, MathF.Min(u, 1f - u) * 30f);
                // The voice's gain follows the speed up to a cap of 1.5, so it vanishes as the
                // record stops to turn around.
                s[frame] = hp.High(x * MathF.Min(1.5f, MathF.Abs(speed) * 1.2f) + hiss) * fader;
            }
            // Skipped frames stay at zero, which is the chop between strokes.
            frame += Dsp.Frames(0.025f);
        }
        // Crackle is laid over the whole clip, gaps and tail included, on about 1.5 samples in a
        // thousand.
        for (int i = 0; i < s.Length; i++)
            if (rng.Chance(0.0015f)) s[i] += rng.Noise() * 0.3f;
        Effects.Drive(s, 1.6f);
        return Finish("hit-scratch", s, 0.95f);
    }

    /// <summary>
    /// Formant voice: a band-limited pulse with breath, through three parallel resonators whose
    /// centres follow the curves. <paramref name="flutter"/> adds a rolled-r amplitude flutter.
    /// </summary>
    internal static float[] Voice(float seconds, TimeCurve pitch, TimeCurve f1, TimeCurve f2, TimeCurve f3, TimeCurve amp, float breath, float jitter,
        uint seed, TimeCurve? flutter = null, float flutterHz = 25f)
    {
        var s = new float[Dsp.Frames(seconds)];
        var rng = new SoundRandom(seed);
        var r1 = new Svf();
        var r2 = new Svf();
        var r3 = new Svf();
        var glottal = new Svf();
        glottal.Set(3200f, 0.6f);
        float phase = 0f, wobble = 0f;
        float n1 = 0f, n2 = 0f, n3 = 0f;
        for (int b = 0; b < s.Length; b += 16)
        {
            float t = b / (float)Dsp.Rate;
            float a = f1.At(t), c = f2.At(t), e = f3.At(t);
            // The Q is centre over bandwidth, so the resonances keep widths of 90, 120 and 170 Hz
            // as they move: at 300 Hz the first has a Q of 3.3, at 750 Hz 8.3. The formant curves
            // must stay above zero, because the weights below divide by them.
            r1.Set(a, a / 90f);
            r2.Set(c, c / 120f);
            r3.Set(e, e / 170f);
            // Each weight contains the reciprocal of the Q just set, which offsets the stronger
            // peak of a sharper resonator. The factors 0.9 and 0.55 then make the higher formants
            // quieter.
            n1 = 90f / a;
            n2 = 120f / c * 0.9f;
            n3 = 170f / e * 0.55f;
            // Pitch jitter with a memory, so it drifts instead of jumping. It is updated once per
            // block: a steady noise of 1 would settle at ten times jitter, or 10% for 0.01.
            wobble = wobble * 0.9f + rng.Noise() * jitter;
            float hz = pitch.At(t) * (1f + wobble);
            float dt = hz / Dsp.Rate;
            float level = amp.At(t);
            // Without a flutter curve the depth is 0, and the tremolo factor below becomes exactly
            // 1.
            float flut = flutter is { } fc ? fc.At(t) : 0f;
            int n = Math.Min(16, s.Length - b);
            for (int k = 0; k < n; k++)
            {
                float tk = (b + k) / (float)Dsp.Rate;
                phase = Dsp.Wrap(phase + dt);
                // Breath is mixed in before the resonators so that it takes on the vowel too. It
                // shares its random source with the jitter, so changing the block size would
                // change the noise as well.
                float src = glottal.Low(Dsp.Saw(phase, dt)) + rng.Noise() * breath;
                float y = r1.Band(src) * n1 + r2.Band(src) * n2 + r3.Band(src) * n3;
                // The gain swings between 1 and 1 - flut: a depth of 0.7 gives 0.3 to 1. It uses
                // the time of the single sample, since a value held for the block would make
                // steps.
                float trem = flut > 0f ? 1f - flut * (0.5f + 0.5f * MathF.Sin(Dsp.TwoPi * flutterHz * tk)) : 1f;
                s[b + k] = y * level * trem;
            }
        }
        return s;
    }

    /// <summary>
    /// A gate with 4 ms linear edges inside the interval: 0 at or outside both ends, 1 in the
    /// middle. Window(0.002, 0, 0.15) gives 0.5. An interval shorter than 8 ms never reaches 1.
    /// </summary>
    private static float Window(float t, float from, float to) => Math.Clamp(MathF.Min(t - from, to - t) / 0.004f, 0f, 1f);

    /// <summary>
    /// Must be the last step, as room, drive and fades change the level. It scales the given buffer
    /// in place and wraps it as one channel. SoundLibrary looks clips up by these names, and a name
    /// it cannot find makes its constructor throw, so a rename has to be made there too.
    /// </summary>
    private static AudioClipData Finish(string name, float[] samples, float peak)
    {
        Dsp.NormalisePeak(samples, peak);
        return new AudioClipData(name, samples, 1);
    }
}
