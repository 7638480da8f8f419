/*
 * Lays out a track's form, turns bars and steps into frames and scale degrees into MIDI notes, and
 * composes a melody over the chords. The Song constructor places the sections end to end and fills
 * two tables that the queries by bar then read. Pitch stays a scale degree while chords, steps and
 * range limits are worked out, and becomes a MIDI number only in DegreeToMidi. Melody first draws
 * its rhythms and contours from the caller's random generator, then walks them bar by bar, pulling
 * strong beats onto chord tones.
 */
namespace Prismhop.Game.Assets;

/// <summary>
/// Each part has its own bit, so a section combines them with | and Has tests one with &amp;: Kick
/// | Bass is 9.
/// </summary>
[Flags]
internal enum Parts
{
    None = 0,
    Kick = 1,
    Snare = 2,
    Hats = 4,
    Bass = 8,
    Chords = 16,
    Lead = 32,
    Arp = 64,
    Riser = 128,
    Fill = 256,
}

/// <summary>A stretch of bars with the parts that play in it and how hard they play (0..1).</summary>
internal readonly record struct Section(int Bars, float Energy, Parts Parts);

/// <summary>A note on the sixteenth-step grid; steps count from the start of its phrase.</summary>
internal readonly record struct NoteEvent(float Step, float Length, int Midi, float Velocity);

/// <summary>Tempo, key, chords and form of one track, with the maths from bars and steps to frames.</summary>
internal sealed class Song
{
    /// <summary>
    /// Semitones above the root for each of the seven degrees; DegreeToMidi indexes 0 to 6, so a
    /// scale needs seven entries.
    /// </summary>
    public static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];
    public static readonly int[] HarmonicMinor = [0, 2, 3, 5, 7, 8, 11];
    public static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];

    /// <summary>
    /// One entry per bar, holding the index of its section; _sectionStart goes the other way, from
    /// section to its first bar.
    /// </summary>
    private readonly int[] _sectionOfBar;
    private readonly int[] _sectionStart;

    public Song(float bpm, int root, int[] scale, int[] progression, Section[] sections)
    {
        Bpm = bpm;
        Root = root;
        Scale = scale;
        Progression = progression;
        Sections = sections;
        int bars = 0;
        foreach (var s in sections) bars += s.Bars;
        Bars = bars;
        _sectionOfBar = new int[bars];
        _sectionStart = new int[sections.Length];
        int b = 0;
        for (int i = 0; i < sections.Length; i++)
        {
            _sectionStart[i] = b;
            for (int k = 0; k < sections[i].Bars; k++) _sectionOfBar[b++] = i;
        }
        // A step is a quarter of a beat: 0.125 seconds at 120 bpm. It keeps its fraction, and must
        // be set before FrameAt is called below.
        StepFrames = 60f / bpm / 4f * Dsp.Rate;
        Frames = FrameAt(bars * 16f);
    }

    public float Bpm { get; }
    public int Root { get; }
    public int[] Scale { get; }
    public int[] Progression { get; }
    public Section[] Sections { get; }
    public int Bars { get; }
    public float StepFrames { get; }
    public int Frames { get; }
    public float StepSeconds => StepFrames / Dsp.Rate;

    /// <summary>
    /// Truncates once, from the absolute step, so rounding doesn't build up along the track.
    /// </summary>
    public int FrameAt(float step) => (int)(step * StepFrames);

    public int FrameAtBar(int bar, float step) => FrameAt(bar * 16f + step);

    /// <summary>
    /// Bars outside the track take the first or last section, which is why Has checks the range
    /// itself.
    /// </summary>
    public Section At(int bar) => Sections[_sectionOfBar[Math.Clamp(bar, 0, Bars - 1)]];

    public bool Has(int bar, Parts part) => bar >= 0 && bar < Bars && (At(bar).Parts & part) != 0;

    /// <summary>Bar index inside its section.</summary>
    public int BarInSection(int bar) => bar - _sectionStart[_sectionOfBar[bar]];

    /// <summary>
    /// The track's last bar is tested first, which keeps bar + 1 inside the table.
    /// </summary>
    public bool LastBarOfSection(int bar) => bar == Bars - 1 || _sectionOfBar[bar + 1] != _sectionOfBar[bar];

    /// <summary>Energy of the next section when this is its last bar, for fills and builds.</summary>
    public float NextEnergy(int bar) => bar + 1 < Bars ? At(bar + 1).Energy : 0f;

    public int ChordDegree(int bar) => Progression[bar % Progression.Length];

    /// <summary>Midi note of a scale degree (any integer; 7 = the octave above) around the root.</summary>
    public int DegreeToMidi(int degree)
    {
        // Floor rather than integer division, so degrees below the root work: -1 gives octave -1
        // and index 6, in Minor Root - 12 + 10.
        int oct = (int)MathF.Floor(degree / 7f);
        int idx = degree - oct * 7;
        return Root + 12 * oct + Scale[idx];
    }

    /// <summary>Chord tone (0 root, 1 third, 2 fifth, 3 seventh) of the bar's chord as a scale degree.</summary>
    public int ChordToneDegree(int bar, int tone) => ChordDegree(bar) + 2 * tone;

    public bool IsChordTone(int bar, int degree)
    {
        // The second + 7 and % 7 bring negative differences into 0..6: three degrees below the
        // chord's root gives 4, its fifth. A seventh (6) doesn't count as a chord tone.
        int d = ((degree - ChordDegree(bar)) % 7 + 7) % 7;
        return d == 0 || d == 2 || d == 4;
    }

    /// <summary>
    /// An eight-bar melody: a two-bar motif, its repeat, an answer, and the motif again landing on the
    /// tonic. Strong beats land on chord tones; the rest moves by scale steps within the range.
    /// </summary>
    public List<NoteEvent> Melody(ref SoundRandom rng, int lowDegree, int highDegree, float density, float maxLength = 4f)
    {
        // The order of these four draws is part of the result: swapping them changes the melody a
        // seed gives.
        var motifA = Rhythm(ref rng, density, maxLength);
        var motifB = Rhythm(ref rng, density, maxLength);
        var contourA = Contour(ref rng, motifA.Count);
        var contourB = Contour(ref rng, motifB.Count);
        var notes = new List<NoteEvent>();
        int degree = (lowDegree + highDegree) / 2;
        for (int chunk = 0; chunk < 4; chunk++)
        {
            var rhythm = chunk == 2 ? motifB : motifA;
            var contour = chunk == 2 ? contourB : contourA;
            int startBar = chunk * 2;
            degree = NearestChordTone(startBar, degree + (chunk == 1 ? 2 : 0), lowDegree, highDegree);
            for (int i = 0; i < rhythm.Count; i++)
            {
                var (step, length) = rhythm[i];
                int bar = startBar + (int)(step / 16f);
                if (i > 0) degree += contour[i];
                // Reflects off the range's edge instead of sticking to it: with a high of 10,
                // degree 12 becomes 8.
                if (degree > highDegree) degree -= 2 * (degree - highDegree);
                if (degree < lowDegree) degree += 2 * (lowDegree - degree);
                bool strong = step % 8f == 0f;
                if (strong && !IsChordTone(bar, degree)) degree = NearestChordTone(bar, degree, lowDegree, highDegree);
                bool last = chunk == 3 && i == rhythm.Count - 1;
                if (last)
                {
                    degree = NearestTonic(degree, lowDegree, highDegree);
                    // The closing note rings to the end of its two bars, past maxLength if need
                    // be.
                    length = 32f - step;
                }
                float vel = strong ? 1f : step % 4f == 0f ? 0.85f : 0.7f;
                notes.Add(new NoteEvent(chunk * 32f + step, length, DegreeToMidi(degree), vel));
            }
        }
        return notes;
    }

    private int NearestChordTone(int bar, int degree, int low, int high)
    {
        // Searches outwards one degree at a time, the lower side first, so a tie goes down: over
        // chord degree 0, degree 1 gives 0 if low allows it, else 2.
        for (int d = 0; d < 7; d++)
        {
            if (degree - d >= low && IsChordTone(bar, degree - d)) return degree - d;
            if (degree + d <= high && IsChordTone(bar, degree + d)) return degree + d;
        }
        return degree;
    }

    private static int NearestTonic(int degree, int low, int high)
    {
        int down = (int)MathF.Floor(degree / 7f) * 7;
        // Up to three degrees above a tonic falls back to it, more goes up: 10 gives 7, 11 gives
        // 14 when that is within high.
        if (degree - down <= 3 && down >= low) return down;
        return down + 7 <= high ? down + 7 : down;
    }

    private static List<(float Step, float Length)> Rhythm(ref SoundRandom rng, float density, float maxLength)
    {
        var onsets = new List<float>();
        for (int s = 0; s < 32; s++)
        {
            float p = s % 8 == 0 ? 0.95f : s % 4 == 0 ? 0.7f : s % 2 == 0 ? 0.45f * density : 0.18f * density;
            // Step 0 is taken without a draw, so each motif starts with a note.
            if (s == 0 || rng.Chance(p)) onsets.Add(s);
        }
        if (onsets.Count < 4)
        {
            onsets.Clear();
            onsets.AddRange([0f, 6f, 12f, 16f, 24f]);
        }
        var result = new List<(float, float)>(onsets.Count);
        for (int i = 0; i < onsets.Count; i++)
        {
            float next = i + 1 < onsets.Count ? onsets[i + 1] : 32f;
            float len = MathF.Min(next - onsets[i], maxLength);
            // Only notes longer than a step are shortened, so a length never reaches zero.
            if (len > 1f && rng.Chance(0.2f)) len -= 1f;
            result.Add((onsets[i], len));
        }
        return result;
    }

    private static int[] Contour(ref SoundRandom rng, int count)
    {
        var c = new int[count];
        int dir = 1;
        for (int i = 0; i < count; i++)
        {
            // The direction holds until a draw flips it, so the line tends to move in runs.
            if (rng.Chance(0.3f)) dir = -dir;
            float r = rng.Value();
            int size = r < 0.55f ? 1 : r < 0.8f ? 2 : r < 0.9f ? 0 : 3;
            c[i] = size * dir;
        }
        return c;
    }
}
