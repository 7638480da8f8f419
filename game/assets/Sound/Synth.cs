/*
 * Turns patches, pitches and seeds into sound. Given a float buffer, the methods of Synth add the
 * sound at once; given a Stem, they only record an event with the same settings, to be rendered
 * later. Notes and risers are made by NoteVoice and RiserVoice, which keep phases, filters and
 * random state between calls. Both change their settings on 16-frame boundaries counted from the
 * sound's own start, so the size of the pieces asked for does not alter the samples. Drum methods
 * instead build whole mono arrays, which Paste mixes in with gain and pan.
 */
namespace Prismhop.Game.Assets;

/// <summary>
/// Picks the oscillator in NoteVoice.Render, whose switch has no case for Fm: it is the default
/// branch, so a value added here without its own case would sound as FM.
/// </summary>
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
    /// <summary>
    /// Clamped to 1 to 8 when a note starts, because NoteVoice has eight slots per oscillator
    /// array.
    /// </summary>
    public int Voices { get; init; } = 1;
    /// <summary>
    /// Offset of the outermost voices either side of the note, so 12 puts them 24 cents apart. A
    /// single voice ignores it.
    /// </summary>
    public float DetuneCents { get; init; }
    /// <summary>
    /// Pan offset of the outermost voices either side of the note's own pan.
    /// </summary>
    public float Spread { get; init; } = 0.6f;
    public float Width { get; init; } = 0.5f;
    /// <summary>
    /// Level of a sine one octave below the note; 0 skips it.
    /// </summary>
    public float Sub { get; init; }
    /// <summary>
    /// Seconds of linear rise to full level; 0 starts the note at full level.
    /// </summary>
    public float Attack { get; init; } = 0.005f;
    public float Decay { get; init; } = 0.2f;
    public float Sustain { get; init; } = 0.7f;
    public float Release { get; init; } = 0.08f;
    /// <summary>Low-pass cutoff in Hz; 0 leaves the filter out.</summary>
    public float Cutoff { get; init; }
    /// <summary>
    /// Hz added to the cutoff at the start, falling away with FilterDecay. It has no effect while
    /// Cutoff is 0.
    /// </summary>
    public float CutoffEnv { get; init; }
    public float FilterDecay { get; init; } = 0.2f;
    public float Q { get; init; } = 0.8f;
    public float VibratoRate { get; init; } = 5.5f;
    /// <summary>
    /// Peak swing in semitones, reached gradually once VibratoDelay has passed.
    /// </summary>
    public float VibratoDepth { get; init; }
    public float VibratoDelay { get; init; } = 0.15f;
    /// <summary>Seconds to slide from the previous pitch when one is given.</summary>
    public float Glide { get; init; } = 0.06f;
    /// <summary>Semitones added at the start that fall away with <see cref="PitchTime"/>.</summary>
    public float PitchDrop { get; init; }
    public float PitchTime { get; init; } = 0.02f;
    /// <summary>
    /// Amount of tanh saturation; 0 bypasses it.
    /// </summary>
    public float Drive { get; init; }
    public float FmRatio { get; init; } = 2f;
    /// <summary>
    /// Peak phase deviation in radians at the note's start. It decays towards zero with FmDecay, so
    /// a long FM note ends close to a plain sine.
    /// </summary>
    public float FmIndex { get; init; }
    public float FmDecay { get; init; } = 0.3f;
}

/// <summary>Renders notes and drum hits additively into interleaved buffers (mono or stereo).</summary>
internal static class Synth
{
    /// <summary>Frames between updates of envelopes, pitch and filters.</summary>
    internal const int Block = 16;

    /// <summary>
    /// Level from 0 to 1 at t seconds into a note held for gate seconds. The release starts from
    /// the level reached at the gate, so a note let go during its attack does not jump. It falls as
    /// a square: with gate 0.5 and release 0.08, t = 0.54 gives u = 0.5 and a quarter of the gate
    /// level.
    /// </summary>
    public static float Envelope(float t, float gate, Patch p)
    {
        if (t >= gate)
        {
            float atGate = Shape(gate, p);
            // The 2 ms floor keeps a zero release from dividing by zero.
            float r = MathF.Max(p.Release, 0.002f);
            float u = 1f - (t - gate) / r;
            return u <= 0f ? 0f : atGate * u * u;
        }
        return Shape(t, p);
    }

    /// <summary>
    /// Level while held: a linear attack to 1, then an exponential fall towards Sustain. One Decay
    /// after the attack about 37% of the gap is left, so a sustain of 0.7 has come down to about
    /// 0.81.
    /// </summary>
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
        // A note that would run past the buffer is cut at its end, not wrapped round.
        int frames = Math.Min(Dsp.Frames(gate + p.Release), total - startFrame);
        var voice = new NoteVoice(gate, midi, gain, pan, p, seed, fromMidi, frames);
        voice.Render(buffer.AsSpan(startFrame * channels), channels, frames);
    }

    /// <summary>Writes a note into a stem's score, as <see cref="Note(float[], int, int, float, float, float, float, Patch, uint, float)"/> would render it.</summary>
    public static void Note(Stem stem, int channels, int startFrame, float gate, float midi, float gain, float pan,
        Patch p, uint seed, float fromMidi = float.NaN)
    {
        // Voices are rendered from a stem as interleaved pairs, so no other width can be recorded.
        if (channels != 2) throw new ArgumentOutOfRangeException(nameof(channels), "Stems are stereo.");
        if (startFrame >= stem.Frames || gain <= 0f) return;
        // The same length rule as the buffer overload, so a recorded note lasts as long as a
        // directly rendered one.
        int frames = Math.Min(Dsp.Frames(gate + p.Release), stem.Frames - startFrame);
        stem.Add(new ToneEvent(startFrame, frames, gate, midi, gain, pan, p, seed, fromMidi));
    }

    /// <summary>Writes a one-shot into a stem's score.</summary>
    public static void Paste(Stem stem, int channels, int startFrame, float[] shot, float gain, float pan)
    {
        if (channels != 2) throw new ArgumentOutOfRangeException(nameof(channels), "Stems are stereo.");
        // The shot is mono, so its length in samples is also its length in frames.
        int n = Math.Min(shot.Length, stem.Frames - startFrame);
        if (n <= 0 || gain <= 0f) return;
        stem.Add(new ShotEvent(startFrame, n, shot, gain, pan));
    }

    /// <summary>Writes a riser into a stem's score.</summary>
    public static void Riser(Stem stem, int startFrame, int frames, float gain, uint seed)
    {
        frames = Math.Min(frames, stem.Frames - startFrame);
        if (frames <= 0) return;
        stem.Add(new RiserEvent(startFrame, frames, gain, seed));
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
        // From here the index counts samples, two to a frame.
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
        // After five decay times the body is below 1% of its level, so the cut at the end is
        // hardly heard.
        var s = new float[Dsp.Frames(decay * 5f + 0.05f)];
        float phase = 0f;
        // The fixed seed gives the same click for the same arguments.
        var rng = new SoundRandom(0x4B1C);
        var hp = new Svf();
        hp.Set(1500f, 0.7f);
        // Scales the saturator so that an input of 1 comes out as 1 whatever the drive. The floor,
        // repeated in the loop, avoids dividing by tanh(0).
        float norm = 1f / MathF.Tanh(MathF.Max(drive, 0.01f));
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            // The pitch falls exponentially from top to bottom. The sweep and decay times must be
            // above zero, since the first frame divides a zero time by them.
            float hz = bottom + (top - bottom) * MathF.Exp(-t / sweep);
            // Phase is accumulated from the current pitch, which keeps the sine continuous while
            // the pitch sweeps.
            phase += hz / Dsp.Rate;
            if (phase >= 1f) phase -= 1f;
            // The second factor ramps in over half a millisecond so that the body does not start
            // with a step.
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
            // The pitch starts at one and a half times the tone and settles with a 10 ms time
            // constant.
            float hz = tone * (1f + 0.5f * MathF.Exp(-t / 0.01f));
            p1 = Dsp.Wrap(p1 + hz / Dsp.Rate);
            p2 = Dsp.Wrap(p2 + hz * 1.63f / Dsp.Rate);
            float body = (MathF.Sin(Dsp.TwoPi * p1) + 0.5f * MathF.Sin(Dsp.TwoPi * p2)) * MathF.Exp(-t / toneDecay);
            // One draw per frame feeds both filters, so the band and high parts are shaped from
            // the same noise.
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
                // Three bursts start at 0, 11 and 22 ms, each falling with a 4 ms time constant.
                // Taking the maximum with the long decay restarts the level at 1 for each burst:
                // with a decay of 0.1, the tail alone would be about 0.80 at 22 ms. After 33 ms
                // only the tail remains.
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
        // The two high-passes run in series for a steeper cut, and each needs its own state.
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
                // The listed partials are raised by 1.7, so the lowest sounds at about 349 Hz and
                // the highest at 1360 Hz.
                ph[k] = Dsp.Wrap(ph[k] + partials[k] * 1.7f / Dsp.Rate);
                metal += ph[k] < 0.5f ? 1f : -1f;
            }
            // Six squares sum to between -6 and 6, so the metallic part stays within 0.72 either
            // way.
            float x = metal * 0.12f + rng.Noise() * 0.6f;
            s[i] = hp2.High(hp.High(x)) * MathF.Exp(-t / decay) * MathF.Min(1f, t * 4000f);
        }
        Dsp.NormalisePeak(s, 1f);
        return s;
    }

    /// <summary>Rising filtered noise for builds.</summary>
    public static void Riser(float[] stereo, int startFrame, int frames, float gain, uint seed)
    {
        int total = stereo.Length / 2;
        frames = Math.Min(frames, total - startFrame);
        if (frames <= 0) return;
        new RiserVoice(frames, gain, seed).Render(stereo.AsSpan(startFrame * 2), frames);
    }
}

/// <summary>
/// One note being rendered: the oscillators, envelope, filters and noise of <see cref="Synth.Note"/>,
/// kept between calls so the note can be rendered a piece at a time with the same samples out.
/// </summary>
internal sealed class NoteVoice : IEventVoice
{
    private float _gate, _midi, _fromMidi, _norm, _subL, _subR, _driveNorm;
    private Patch _p = null!;
    private int _frames, _voices;
    private bool _filtered, _glide;
    /// <summary>
    /// One slot per stacked oscillator. Reset fills only the first _voices slots; later ones may
    /// hold values from an earlier note and are not read.
    /// </summary>
    private readonly float[] _phase = new float[8], _ratio = new float[8], _wl = new float[8], _wr = new float[8];
    /// <summary>
    /// A mutable struct: making the field readonly would advance a copy and repeat the same draw.
    /// </summary>
    private SoundRandom _rng;
    private Svf _fl, _fr;
    private float _fmPhase, _subPhase;
    // The block being rendered: its first frame, its length, how far into it, and its settings.
    private int _block, _blockLength, _inBlock;
    /// <summary>
    /// Envelope level at the block's start, its change per frame, the base pitch in cycles per
    /// frame, and the FM depth.
    /// </summary>
    private float _e0, _de, _dt, _fmIndex;

    /// <summary>
    /// Goes through Reset so that new and reused voices start from the same state.
    /// </summary>
    public NoteVoice(float gate, float midi, float gain, float pan, Patch p, uint seed, float fromMidi, int frames) =>
        Reset(gate, midi, gain, pan, p, seed, fromMidi, frames);

    /// <summary>Makes this voice a new note from its first frame, as a new voice of it would be (so voices can be used again).</summary>
    public NoteVoice Reset(float gate, float midi, float gain, float pan, Patch p, uint seed, float fromMidi, int frames)
    {
        _gate = gate;
        _midi = midi;
        _fromMidi = fromMidi;
        _p = p;
        _frames = frames;
        _voices = Math.Clamp(p.Voices, 1, 8);
        // Seeded before the loop because stacked voices draw their phases from it. Noise draws
        // follow on, so changing the number or order of draws changes the sound of a given seed.
        _rng = new SoundRandom(seed);
        for (int v = 0; v < _voices; v++)
        {
            // Spaces the voices evenly from -1 to 1: three voices get -1, 0 and 1. The single
            // voice is handled apart because the division would be by zero.
            float spread = _voices == 1 ? 0f : v / (float)(_voices - 1) * 2f - 1f;
            _ratio[v] = MathF.Pow(2f, spread * p.DetuneCents / 1200f);
            // Random phases keep stacked voices from starting in step; a lone voice starts at its
            // zero phase.
            _phase[v] = _voices == 1 ? 0f : _rng.Value();
            Dsp.Pan(pan + spread * p.Spread, out _wl[v], out _wr[v]);
        }
        // Dividing by the square root keeps the power of unrelated voices about level: four voices
        // play at half gain each.
        _norm = gain / MathF.Sqrt(_voices);
        Dsp.Pan(pan, out _subL, out _subR);
        _filtered = p.Cutoff > 0f;
        _glide = !float.IsNaN(fromMidi) && p.Glide > 0f;
        _driveNorm = p.Drive > 0f ? 1f / MathF.Tanh(p.Drive) : 1f;
        // Clears the filter memory of the previous note. NextBlock sets the cutoff before the
        // first sample is filtered.
        _fl = default;
        _fr = default;
        _fmPhase = _subPhase = 0f;
        _e0 = _de = _dt = _fmIndex = 0f;
        // Poses as a finished block that ended just before frame 0, so the first Render calls
        // NextBlock and lands on frame 0.
        _block = -Synth.Block;
        _blockLength = Synth.Block;
        _inBlock = Synth.Block;
        Done = false;
        return this;
    }

    void IEventVoice.Render(Span<float> stereo, int frames) => Render(stereo, 2, frames);

    /// <summary>Frames the note lasts at most (it may fall silent sooner).</summary>
    public int Frames => _frames;

    /// <summary>Whether the note has nothing more to add.</summary>
    public bool Done { get; private set; }

    /// <summary>Adds the note's next <paramref name="count"/> frames into <paramref name="into"/> (interleaved, <paramref name="channels"/> wide).</summary>
    public void Render(Span<float> into, int channels, int count)
    {
        var p = _p;
        int idx = 0;
        while (count > 0 && !Done)
        {
            // Settings change only when a block is used up, not at each call. Two calls of 10
            // frames take frames 0 to 9, then the 6 left in that block and 4 of the next, as one
            // call of 20 would.
            if (_inBlock == _blockLength && !NextBlock()) break;
            int n = Math.Min(count, _blockLength - _inBlock);
            float e0 = _e0, de = _de, dt = _dt, fmIndex = _fmIndex, norm = _norm;
            for (int j = 0; j < n; j++)
            {
                // The envelope is interpolated per frame to avoid steps between blocks. Note gain
                // is already in norm.
                float env = (e0 + de * (_inBlock + j)) * norm;
                float l = 0f, r = 0f;
                for (int v = 0; v < _voices; v++)
                {
                    float vd = dt * _ratio[v];
                    float ph = _phase[v];
                    float s;
                    switch (p.Wave)
                    {
                        case Wave.Sine: s = MathF.Sin(Dsp.TwoPi * ph); break;
                        case Wave.Triangle: s = Dsp.Triangle(ph); break;
                        case Wave.Saw: s = Dsp.Saw(ph, vd); break;
                        case Wave.Pulse: s = Dsp.Pulse(ph, vd, p.Width); break;
                        case Wave.Noise: s = _rng.Noise(); break;
                        // FM: the stacked carriers share one modulator phase, which moves on once
                        // per frame after the voice loop.
                        default: s = MathF.Sin(Dsp.TwoPi * ph + fmIndex * MathF.Sin(Dsp.TwoPi * _fmPhase)); break;
                    }
                    ph += vd;
                    if (ph >= 1f) ph -= 1f;
                    _phase[v] = ph;
                    l += s * _wl[v];
                    r += s * _wr[v];
                }
                if (p.Wave == Wave.Fm)
                {
                    _fmPhase += dt * p.FmRatio;
                    // A high FmRatio can advance this phase by more than one cycle per frame, so
                    // whole cycles are removed, where the carriers subtract just one.
                    if (_fmPhase >= 1f) _fmPhase -= MathF.Floor(_fmPhase);
                }
                if (p.Sub > 0f)
                {
                    // The square root cancels the one in _norm, so the sub's level does not depend
                    // on the number of voices.
                    float sub = MathF.Sin(Dsp.TwoPi * _subPhase) * p.Sub * MathF.Sqrt(_voices);
                    // Half the phase step gives the octave below.
                    _subPhase += dt * 0.5f;
                    if (_subPhase >= 1f) _subPhase -= 1f;
                    l += sub * _subL;
                    r += sub * _subR;
                }
                if (_filtered)
                {
                    l = _fl.Low(l);
                    r = _fr.Low(r);
                }
                // Saturation comes before the envelope and gain, so a quiet note keeps the same
                // driven tone as a loud one.
                if (p.Drive > 0f)
                {
                    l = MathF.Tanh(l * p.Drive) * _driveNorm;
                    r = MathF.Tanh(r * p.Drive) * _driveNorm;
                }
                if (channels == 1)
                {
                    into[idx] += (l + r) * 0.5f * env;
                    idx++;
                }
                else
                {
                    into[idx] += l * env;
                    into[idx + 1] += r * env;
                    idx += 2;
                }
            }
            _inBlock += n;
            count -= n;
        }
    }

    /// <summary>
    /// Moves to the next block and works out its settings from the time at its start. Returns false
    /// and sets Done when the note's frames are used up or its release has reached silence.
    /// </summary>
    private bool NextBlock()
    {
        var p = _p;
        _block += _blockLength;
        if (_block >= _frames)
        {
            Done = true;
            return false;
        }
        const float invRate = 1f / Dsp.Rate;
        // The last block may be short: 40 frames are rendered as 16, 16 and 8.
        int n = Math.Min(Synth.Block, _frames - _block);
        float t0 = _block * invRate, t1 = (_block + n) * invRate;
        float e0 = Synth.Envelope(t0, _gate, p), e1 = Synth.Envelope(t1, _gate, p);
        // Ends the note early once both ends of the block are silent. The gate test keeps a note
        // that is silent while still held from being dropped.
        if (e0 <= 0f && e1 <= 0f && t0 > _gate)
        {
            Done = true;
            return false;
        }
        float m = _midi;
        // The glide is linear in semitones, not in Hz: from 60 to 64, half of the glide time gives
        // 62.
        if (_glide && t0 < p.Glide) m = _fromMidi + (_midi - _fromMidi) * (t0 / p.Glide);
        if (p.PitchDrop != 0f) m += p.PitchDrop * MathF.Exp(-t0 / p.PitchTime);
        if (p.VibratoDepth > 0f && t0 > p.VibratoDelay)
        {
            // Vibrato fades in over a third of a second, and its sine is timed from the delay, so
            // the pitch does not jump when it begins.
            float fade = MathF.Min(1f, (t0 - p.VibratoDelay) * 3f);
            m += p.VibratoDepth * fade * MathF.Sin(Dsp.TwoPi * p.VibratoRate * (t0 - p.VibratoDelay));
        }
        // Converted last, because glide, drop and vibrato are all offsets in semitones.
        float hz = Dsp.MidiToHz(m);
        _dt = hz * invRate;
        if (_filtered)
        {
            float cut = p.Cutoff + p.CutoffEnv * MathF.Exp(-t0 / p.FilterDecay);
            // Both sides get the same cutoff but keep separate memories, since the voices are
            // panned differently.
            _fl.Set(cut, p.Q);
            _fr.Set(cut, p.Q);
        }
        _fmIndex = p.FmIndex * MathF.Exp(-t0 / p.FmDecay);
        _e0 = e0;
        // The slope reaches e1 on the frame after this block, which is where the next block's
        // envelope starts.
        _de = (e1 - e0) / n;
        _blockLength = n;
        _inBlock = 0;
        return true;
    }
}

/// <summary>The rising noise of <see cref="Synth.Riser"/>, rendered a piece at a time.</summary>
internal sealed class RiserVoice : IEventVoice
{
    private SoundRandom _rng;
    private Svf _fl, _fr;
    private int _at, _frames;
    private float _env, _gain;

    public RiserVoice(int frames, float gain, uint seed) => Reset(frames, gain, seed);

    /// <summary>Makes this voice a new riser from its first frame.</summary>
    public RiserVoice Reset(int frames, float gain, uint seed)
    {
        _frames = frames;
        _gain = gain;
        _rng = new SoundRandom(seed);
        _fl = default;
        _fr = default;
        _at = 0;
        _env = 0f;
        return this;
    }

    public int Frames => _frames;

    public bool Done => _at >= _frames;

    /// <summary>Adds the next <paramref name="count"/> frames into interleaved stereo <paramref name="into"/>.</summary>
    public void Render(Span<float> into, int count)
    {
        int idx = 0;
        int frames = _frames;
        for (int k = 0; k < count && _at < frames; k++, _at++)
        {
            // Counted from the riser's start, not the call's, so pieces of any size update on the
            // same frames. Frame 0 qualifies, so the filters are set before their first use.
            if (_at % Synth.Block == 0)
            {
                // Progress from 0 to just under 1, squared below so that most of the rise comes
                // late. Halfway, the left band is at 2050 Hz and the level at a quarter of the
                // gain.
                float u = _at / (float)frames;
                _fl.Set(300f + 7000f * u * u, 2.5f);
                _fr.Set(320f + 7400f * u * u, 2.5f);
                _env = _gain * u * u;
            }
            into[idx] += _fl.Band(_rng.Noise()) * _env;
            // The right side takes a second draw and a slightly higher band, so the two channels
            // differ. The left must draw first to keep a seed's sound.
            into[idx + 1] += _fr.Band(_rng.Noise()) * _env;
            idx += 2;
        }
    }
}
