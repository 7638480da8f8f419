/*
 * Supplies the arithmetic for making and finishing sound: oscillator shapes, level and limiter
 * passes over whole buffers, a filter, time curves, reverb and echo. Oscillator helpers hold no
 * state; the caller advances the phase and passes it in. Stereo buffers are interleaved, left then
 * right. Svf, Reverb and PingPongEcho carry memory between calls, so consecutive blocks continue
 * one signal, and the last two need Reset before an unrelated one. Effects wraps them for a single
 * pass over a buffer, except that its Stem overload just records echo settings, from which a
 * PingPongEcho can be built.
 */
using System.Runtime.CompilerServices;

namespace Prismhop.Game.Assets;

/// <summary>Shared signal helpers. Everything runs on plain float arrays, no allocation per sample.</summary>
internal static class Dsp
{
    public const int Rate = SoundLibrary.SampleRate;
    public const float TwoPi = MathF.PI * 2f;

    /// <summary>
    /// Note 69 is 440 Hz and 12 notes double the pitch, so 81 gives 880 Hz.
    /// </summary>
    public static float MidiToHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>
    /// The cast drops the fraction, so a time shorter than one frame gives 0; the echoes raise that
    /// to 1.
    /// </summary>
    public static int Frames(float seconds) => (int)(seconds * Rate);

    /// <summary>
    /// Correction that rounds off a jump at phase 0, where dt is the phase step per sample. It runs
    /// from -1 at t = 0 up to 0 at t = dt, and from 0 at 1 - dt up to 1 just before the wrap.
    /// Elsewhere it is 0, so samples away from the jump stay untouched.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float PolyBlep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    /// <summary>
    /// The plain ramp falls from 1 to -1 at the wrap. Subtracting the correction brings both sides
    /// of the jump to 0, which lowers the aliasing a hard edge would cause.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Saw(float phase, float dt) => 2f * phase - 1f - PolyBlep(phase, dt);

    /// <summary>
    /// High while phase is below width, low after it. The rising edge at 0 adds the correction and
    /// the falling edge at width subtracts it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Pulse(float phase, float dt, float width)
    {
        float v = phase < width ? 1f : -1f;
        v += PolyBlep(phase, dt);
        // Measures the phase from the falling edge and wraps it into 0..1, as PolyBlep expects:
        // phase 0.1 with width 0.25 becomes 0.85.
        float p2 = phase - width;
        if (p2 < 0f) p2 += 1f;
        v -= PolyBlep(p2, dt);
        return v;
    }

    /// <summary>
    /// Runs from 1 at phase 0 down to -1 at 0.5 and back. It has corners but no jumps, so it takes
    /// no PolyBlep correction.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Triangle(float phase) => 4f * MathF.Abs(phase - 0.5f) - 1f;

    /// <summary>
    /// Brings a phase of 1 or more back below 1, even after several turns (2.25 becomes 0.25). A
    /// negative phase is returned unchanged.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Wrap(float phase) => phase >= 1f ? phase - MathF.Floor(phase) : phase;

    /// <summary>Soft saturation that keeps small signals linear.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Soft(float x) => x / (1f + MathF.Abs(x));

    /// <summary>
    /// Balance-style pan: the centre leaves both sides at 1 and turning lowers just the far side. A
    /// pan of 0.5 gives left 0.5 and right 1.
    /// </summary>
    public static void Pan(float pan, out float left, out float right)
    {
        pan = Math.Clamp(pan, -1f, 1f);
        left = pan > 0f ? 1f - pan : 1f;
        right = pan < 0f ? 1f + pan : 1f;
    }

    public static float Peak(float[] samples)
    {
        float peak = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float a = MathF.Abs(samples[i]);
            if (a > peak) peak = a;
        }
        return peak;
    }

    /// <summary>Scale so the largest sample sits at <paramref name="target"/>.</summary>
    public static void NormalisePeak(float[] samples, float target)
    {
        float peak = Peak(samples);
        // A silent or empty buffer is left alone, since dividing by its peak would blow up the
        // gain.
        if (peak <= 1e-9f) return;
        Scale(samples, target / peak);
    }

    public static void Scale(float[] samples, float gain)
    {
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
    }

    /// <summary>Short fades at both ends so a clip never starts or stops with a click.</summary>
    public static void FadeEdges(float[] samples, int channels, float inSeconds, float outSeconds)
    {
        int frames = samples.Length / channels;
        // Capped at the clip's length, so in a short clip the two fades overlap and multiply. A
        // zero-length fade skips its loop and so its division.
        int fin = Math.Min(frames, Frames(inSeconds));
        int fout = Math.Min(frames, Frames(outSeconds));
        for (int f = 0; f < fin; f++)
        {
            float g = f / (float)fin;
            for (int c = 0; c < channels; c++) samples[f * channels + c] *= g;
        }
        for (int f = 0; f < fout; f++)
        {
            float g = f / (float)fout;
            // Counts back from the last frame, which gets gain 0, with the gain rising towards the
            // inside of the clip.
            int idx = (frames - 1 - f) * channels;
            for (int c = 0; c < channels; c++) samples[idx + c] *= g;
        }
    }

    /// <summary>
    /// Look-ahead peak limiter: gain never lets a frame exceed the ceiling, falls smoothly ahead of a
    /// peak (backward pass) and recovers slowly after it (forward pass).
    /// </summary>
    public static void Limit(float[] samples, int channels, float ceiling, float attackSeconds = 0.003f, float releaseSeconds = 0.12f)
    {
        int frames = samples.Length / channels;
        var gain = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float peak = 0f;
            for (int c = 0; c < channels; c++)
            {
                float a = MathF.Abs(samples[f * channels + c]);
                if (a > peak) peak = a;
            }
            // The gain this frame needs by itself: a peak of 1.8 under a ceiling of 0.9 needs 0.5.
            // One gain is shared by all channels, so the stereo balance does not shift.
            gain[f] = peak > ceiling ? ceiling / peak : 1f;
        }
        // One-pole step: the gain closes about 63% of its remaining distance to 1 in
        // releaseSeconds.
        float rel = 1f - MathF.Exp(-1f / (releaseSeconds * Rate));
        float g = 1f;
        for (int f = 0; f < frames; f++)
        {
            g += (1f - g) * rel;
            // Drops at once to the needed gain but climbs back gradually, so the stored value
            // never exceeds what the frame needs.
            if (gain[f] < g) g = gain[f];
            gain[f] = g;
        }
        float att = 1f - MathF.Exp(-1f / (attackSeconds * Rate));
        g = 1f;
        // Going backwards turns the same gradual climb into a fall ahead of the peak. It must
        // follow the forward pass, because it also smooths the sudden drops that pass leaves in
        // the gain.
        for (int f = frames - 1; f >= 0; f--)
        {
            g += (1f - g) * att;
            if (gain[f] < g) g = gain[f];
            gain[f] = g;
        }
        for (int f = 0; f < frames; f++)
        {
            float k = gain[f];
            for (int c = 0; c < channels; c++)
            {
                int i = f * channels + c;
                float v = samples[i] * k;
                // The gains already hold the ceiling; the clamp catches rounding in the
                // multiplication.
                samples[i] = Math.Clamp(v, -ceiling, ceiling);
            }
        }
    }

    /// <summary>RMS of each one-second window (all channels together).</summary>
    public static float[] WindowRms(float[] samples, int channels, int frequency, float windowSeconds = 1f)
    {
        // Counted in samples over all channels, so windows start on a frame. A last partial window
        // is dropped, and a clip shorter than one window gives an empty array.
        int window = Math.Max(1, (int)(frequency * windowSeconds)) * channels;
        int count = samples.Length / window;
        var rms = new float[count];
        for (int w = 0; w < count; w++)
        {
            double sum = 0;
            int start = w * window;
            for (int i = start; i < start + window; i++) sum += samples[i] * (double)samples[i];
            rms[w] = (float)Math.Sqrt(sum / window);
        }
        return rms;
    }
}

/// <summary>Topology-preserving state-variable filter; one instance per voice or channel.</summary>
internal struct Svf
{
    /// <summary>
    /// _ic1 and _ic2 are the filter's memory; the others are coefficients from Set, which must run
    /// before the first sample. As this is a mutable struct, a copy goes on with its own memory.
    /// </summary>
    private float _ic1, _ic2, _a1, _a2, _a3, _k;

    /// <summary>
    /// Changes the coefficients and leaves the memory alone, so the cutoff can move while a sound
    /// is running.
    /// </summary>
    public void Set(float cutoffHz, float q)
    {
        // Stays below half the sample rate, where the tangent on the next line would grow without
        // limit.
        float fc = Math.Clamp(cutoffHz, 10f, Dsp.Rate * 0.45f);
        float g = MathF.Tan(MathF.PI * fc / Dsp.Rate);
        _k = 1f / MathF.Max(0.3f, q);
        _a1 = 1f / (1f + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    /// <summary>
    /// Low, Band and High each advance the filter by one sample, so call just one of them per input
    /// sample.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Low(float x)
    {
        Run(x, out float low, out _);
        return low;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Band(float x)
    {
        Run(x, out _, out float band);
        return band;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float High(float x)
    {
        // What remains of the input once the low part and the damped band part are taken away.
        Run(x, out float low, out float band);
        return x - _k * band - low;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Run(float x, out float low, out float band)
    {
        float v3 = x - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        // Trapezoidal integrator update: the new memory is twice the output less the old memory.
        // Both outputs must be computed from the old values first.
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        low = v2;
        band = v1;
    }
}

/// <summary>Piecewise-linear curve over time: pairs of (seconds, value).</summary>
internal readonly struct TimeCurve
{
    private readonly float[] _points;

    /// <summary>
    /// Needs at least one pair, with times in ascending order. The array is kept, not copied.
    /// </summary>
    public TimeCurve(params float[] points) => _points = points;

    public float At(float t)
    {
        var p = _points;
        // Holds the first value before the curve starts; the last return holds the final value
        // after it ends.
        if (t <= p[0]) return p[1];
        for (int i = 2; i < p.Length; i += 2)
        {
            // The first pair at or after t ends the segment: with (0, 0) and (2, 10), t = 0.5
            // gives 2.5. Two pairs at one time make a step, which still has the earlier value at
            // that exact time.
            if (t <= p[i])
            {
                float t0 = p[i - 2], t1 = p[i];
                float u = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
                return p[i - 1] + (p[i + 1] - p[i - 1]) * u;
            }
        }
        return p[^1];
    }

    public float End => _points[^2];
}

/// <summary>Stereo reverb: parallel damped combs into series all-passes, different lengths per side.</summary>
internal sealed class Reverb
{
    /// <summary>
    /// Delay lengths in samples at 44100 Hz, rescaled in Channel. The counts, six here and three
    /// below, are repeated in Channel's arrays and loops and must change together.
    /// </summary>
    private static readonly int[] CombLengths = [1116, 1188, 1277, 1356, 1422, 1491];
    private static readonly int[] AllpassLengths = [556, 441, 341];
    private const int StereoSpread = 23;

    private readonly Channel _left, _right;

    public Reverb(float roomSize, float damping)
    {
        // Maps room size 0..1 to 0.7..0.98. Staying below 1 makes the tail die away.
        float feedback = 0.7f + 0.28f * Math.Clamp(roomSize, 0f, 1f);
        float damp = Math.Clamp(damping, 0f, 1f) * 0.4f;
        _left = new Channel(0, feedback, damp);
        _right = new Channel(StereoSpread, feedback, damp);
    }

    /// <summary>Empties the room: as a new reverb of the same size.</summary>
    public void Reset()
    {
        _left.Reset();
        _right.Reset();
    }

    /// <summary>Reads a stereo send and adds the wet signal (times <paramref name="wet"/>) into the output.</summary>
    public void Process(float[] send, float[] output, float wet)
    {
        int frames = Math.Min(send.Length, output.Length) / 2;
        var left = new float[frames];
        var right = new float[frames];
        // The sides share no state (each has its own object and arrays), so they run on two threads.
        Parallel.Invoke(() => _left.Run(send, left), () => _right.Run(send, right));
        for (int f = 0; f < frames; f++)
        {
            output[2 * f] += wet * left[f];
            output[2 * f + 1] += wet * right[f];
        }
    }

    /// <summary>
    /// As <see cref="Process(float[], float[], float)"/> for one block, going on from the last
    /// block; <paramref name="scratch"/> holds at least one float a frame.
    /// </summary>
    public void Process(ReadOnlySpan<float> send, Span<float> output, float wet, Span<float> scratch)
    {
        // Send and output must not overlap here: the left result is written to output before the
        // right side reads send. The scratch is mixed in before the second run overwrites it.
        int frames = Math.Min(send.Length, output.Length) / 2;
        var side = scratch[..frames];
        _left.Run(send, side);
        for (int f = 0; f < frames; f++) output[2 * f] += wet * side[f];
        _right.Run(send, side);
        for (int f = 0; f < frames; f++) output[2 * f + 1] += wet * side[f];
    }

    private sealed class Channel
    {
        private readonly float[][] _combs = new float[6][];
        private readonly int[] _combPos = new int[6];
        private readonly float[] _combStore = new float[6];
        private readonly float[][] _alls = new float[3][];
        private readonly int[] _allPos = new int[3];
        private readonly float _feedback, _damp;

        public Channel(int spread, float feedback, float damp)
        {
            float scale = Dsp.Rate / 44100f;
            for (int i = 0; i < 6; i++) _combs[i] = new float[(int)((CombLengths[i] + spread) * scale)];
            for (int i = 0; i < 3; i++) _alls[i] = new float[(int)((AllpassLengths[i] + spread) * scale)];
            _feedback = feedback;
            _damp = damp;
        }

        public void Reset()
        {
            foreach (var comb in _combs) Array.Clear(comb);
            foreach (var all in _alls) Array.Clear(all);
            Array.Clear(_combPos);
            Array.Clear(_combStore);
            Array.Clear(_allPos);
        }

        /// <summary>
        /// The length of wet sets the number of frames, and send must hold two floats for each.
        /// </summary>
        public void Run(ReadOnlySpan<float> send, Span<float> wet)
        {
            for (int f = 0; f < wet.Length; f++)
            {
                // Both sides get the same mono sum; their differing delay lengths are what make
                // the result stereo.
                float input = (send[2 * f] + send[2 * f + 1]) * 0.15f;
                float sum = 0f;
                for (int c = 0; c < 6; c++)
                {
                    var buf = _combs[c];
                    int p = _combPos[c];
                    float y = buf[p];
                    // Low-passes what is fed back, so high tones fade sooner than low ones. The
                    // sum below takes the undamped y.
                    float store = y * (1f - _damp) + _combStore[c] * _damp;
                    _combStore[c] = store;
                    buf[p] = input + store * _feedback;
                    _combPos[c] = ++p == buf.Length ? 0 : p;
                    sum += y;
                }
                for (int a = 0; a < 3; a++)
                {
                    var buf = _alls[a];
                    int p = _allPos[a];
                    float b = buf[p];
                    // Spreads echoes more densely: a lone 1 entering an empty stage comes out as
                    // -1 at once, then 1, 0.5, 0.25 at each delay length.
                    buf[p] = sum + b * 0.5f;
                    sum = b - sum;
                    _allPos[a] = ++p == buf.Length ? 0 : p;
                }
                wet[f] = sum;
            }
        }
    }
}

/// <summary>The ping-pong echo with its delay lines, so a stream can run it a block at a time.</summary>
internal sealed class PingPongEcho
{
    private readonly float[] _bl, _br;
    private readonly float _feedback, _mix;
    private int _p;
    private float _lpL, _lpR;

    public PingPongEcho(float delaySeconds, float feedback, float mix)
    {
        // At least one frame, because Process reads the line before it checks for the wrap.
        int d = Math.Max(1, Dsp.Frames(delaySeconds));
        _bl = new float[d];
        _br = new float[d];
        _feedback = feedback;
        _mix = mix;
    }

    public PingPongEcho(StemEcho echo) : this(echo.DelaySeconds, echo.Feedback, echo.Mix) { }

    /// <summary>Empties the delay lines: as a new echo.</summary>
    public void Reset()
    {
        Array.Clear(_bl);
        Array.Clear(_br);
        _p = 0;
        _lpL = _lpR = 0f;
    }

    /// <summary>Echoes interleaved stereo in place, going on from where the last call stopped.</summary>
    public void Process(Span<float> stereo)
    {
        // State is worked on in locals and must be stored back after the loop, or the next block
        // would not join on.
        var bl = _bl;
        var br = _br;
        int d = bl.Length;
        int p = _p;
        float lpL = _lpL, lpR = _lpR, feedback = _feedback, mix = _mix;
        int frames = stereo.Length / 2;
        for (int f = 0; f < frames; f++)
        {
            float inL = stereo[2 * f], inR = stereo[2 * f + 1];
            float dl = bl[p], dr = br[p];
            lpL += (dl - lpL) * 0.5f;
            lpR += (dr - lpR) * 0.5f;
            // The mono input enters the left line alone, left feeds right and right feeds left.
            // Repeats therefore alternate: left after d frames, right after 2d, left after 3d.
            bl[p] = (inL + inR) * 0.5f + lpR * feedback;
            br[p] = lpL * feedback;
            p = ++p == d ? 0 : p;
            stereo[2 * f] = inL + dl * mix;
            stereo[2 * f + 1] = inR + dr * mix;
        }
        _p = p;
        _lpL = lpL;
        _lpR = lpR;
    }
}

internal static class Effects
{
    /// <summary>Stereo ping-pong echo in place; the wet path is darkened a little each repeat.</summary>
    public static void PingPong(float[] stereo, float delaySeconds, float feedback, float mix) =>
        new PingPongEcho(delaySeconds, feedback, mix).Process(stereo);

    /// <summary>Lays a ping-pong echo over the whole of a stem's score.</summary>
    public static void PingPong(Stem stem, float delaySeconds, float feedback, float mix) =>
        stem.Echoes.Add(new StemEcho(delaySeconds, feedback, mix));

    /// <summary>Mono feedback echo in place.</summary>
    public static void Echo(float[] mono, float delaySeconds, float feedback, float mix)
    {
        int d = Math.Max(1, Dsp.Frames(delaySeconds));
        var buf = new float[d];
        int p = 0;
        for (int i = 0; i < mono.Length; i++)
        {
            float y = buf[p];
            // Stores the dry sample before the echo is added to it. With feedback 0.5 and mix 0.4
            // the repeats come at 0.4, 0.2, 0.1; those past the buffer's end are lost.
            buf[p] = mono[i] + y * feedback;
            p = ++p == d ? 0 : p;
            mono[i] += y * mix;
        }
    }

    /// <summary>Small mono room for effects.</summary>
    public static void MonoRoom(float[] mono, float size, float wet)
    {
        var reverb = new Reverb(size, 0.5f);
        var send = new float[mono.Length * 2];
        for (int i = 0; i < mono.Length; i++) send[2 * i] = send[2 * i + 1] = mono[i];
        var output = new float[mono.Length * 2];
        reverb.Process(send, output, wet);
        // Averages the two wet sides back to mono and adds them to the dry signal, which keeps its
        // level.
        for (int i = 0; i < mono.Length; i++) mono[i] += 0.5f * (output[2 * i] + output[2 * i + 1]);
    }

    public static void Drive(float[] samples, float drive)
    {
        // Scales so that an input of 1 still gives 1, while quieter samples are lifted: with drive
        // 2, 0.5 becomes about 0.79. Drive must not be zero, as its tanh is the divisor.
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Tanh(samples[i] * drive) * norm;
    }
}
