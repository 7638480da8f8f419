namespace Prismhop.Game.Assets;

/// <summary>
/// The stems of one track. Each stem is its own stereo buffer so stems can render on separate
/// threads; the mixdown adds them in a fixed order, so the result never depends on scheduling.
/// </summary>
internal sealed class TrackMix
{
    private const float TailSeconds = 3f;

    public TrackMix(Song song)
    {
        Song = song;
        Frames = song.Frames + Dsp.Frames(TailSeconds);
        Kick = new float[Frames * 2];
        Drums = new float[Frames * 2];
        Bass = new float[Frames * 2];
        Chords = new float[Frames * 2];
        Lead = new float[Frames * 2];
        Arp = new float[Frames * 2];
        Fx = new float[Frames * 2];
    }

    public Song Song { get; }
    public int Frames { get; }
    public float[] Kick { get; }
    public float[] Drums { get; }
    public float[] Bass { get; }
    public float[] Chords { get; }
    public float[] Lead { get; }
    public float[] Arp { get; }
    public float[] Fx { get; }

    /// <summary>Frames where a kick lands, for ducking the sustained stems.</summary>
    public List<int> KickFrames { get; } = [];

    public float DuckDepth { get; init; } = 0.5f;
    public float DrumSend { get; init; } = 0.15f;
    public float ChordSend { get; init; } = 0.5f;
    public float LeadSend { get; init; } = 0.35f;
    public float ArpSend { get; init; } = 0.4f;
    public float FxSend { get; init; } = 0.3f;
    public float Room { get; init; } = 0.75f;
    public float Wet { get; init; } = 0.5f;
    /// <summary>RMS that the loud passages are brought to.</summary>
    public float LoudRms { get; init; } = 0.2f;

    /// <summary>Plays a sixteen-step pattern: 'x' full, 'o' medium, '-' soft, anything else rests.</summary>
    public void Pattern(float[] stem, int bar, string pattern, float[] shot, float gain, float pan = 0f)
    {
        for (int s = 0; s < pattern.Length && s < 16; s++)
        {
            float v = pattern[s] switch { 'x' => 1f, 'o' => 0.6f, '-' => 0.3f, _ => 0f };
            if (v > 0f) Synth.Paste(stem, 2, Song.FrameAtBar(bar, s), shot, gain * v, pan);
        }
    }

    /// <summary>Records kicks from a pattern (before the stems render, so ducking is known).</summary>
    public void MarkKicks(int bar, string pattern)
    {
        for (int s = 0; s < pattern.Length && s < 16; s++)
            if (pattern[s] == 'x' || pattern[s] == 'o') KickFrames.Add(Song.FrameAtBar(bar, s));
    }

    /// <summary>
    /// Renders chord hits. A chord sounds the same wherever it repeats, so each distinct chord is
    /// rendered once (in parallel) and pasted at every bar that plays it.
    /// </summary>
    public void PlayChords(float[] stem, List<ChordHit> hits)
    {
        var keys = new List<ChordKey>();
        var index = new Dictionary<ChordKey, int>();
        var of = new int[hits.Count];
        for (int i = 0; i < hits.Count; i++)
        {
            var h = hits[i];
            var key = new ChordKey(Song.ChordDegree(h.Bar) + h.OctaveDegree, h.Length, h.Tones, h.Patch);
            if (!index.TryGetValue(key, out int k))
            {
                k = keys.Count;
                keys.Add(key);
                index[key] = k;
            }
            of[i] = k;
        }
        var shots = new float[keys.Count][];
        Parallel.For(0, keys.Count, k =>
        {
            var key = keys[k];
            var shot = new float[Dsp.Frames(key.Length * Song.StepSeconds + key.Patch.Release + 0.01f) * 2];
            for (int t = 0; t < key.Tones; t++)
            {
                int midi = Song.DegreeToMidi(key.Root + 2 * t);
                float pan = key.Tones == 1 ? 0f : (t / (float)(key.Tones - 1) - 0.5f) * 0.6f;
                Synth.Note(shot, 2, 0, key.Length * Song.StepSeconds, midi, 1f, pan, key.Patch, (uint)(key.Root * 31 + t * 7));
            }
            shots[k] = shot;
        });
        for (int i = 0; i < hits.Count; i++)
        {
            var shot = shots[of[i]];
            int start = Song.FrameAtBar(hits[i].Bar, hits[i].Step) * 2;
            int n = Math.Min(shot.Length, stem.Length - start);
            float g = hits[i].Gain;
            for (int j = 0; j < n; j++) stem[start + j] += shot[j] * g;
        }
    }

    private readonly record struct ChordKey(int Root, float Length, int Tones, Patch Patch);

    public void Notes(float[] stem, int bar, List<NoteEvent> phrase, int phraseBar, Patch patch, float gain, float pan,
        int transpose, uint seed)
    {
        float from = float.NaN;
        float lo = phraseBar * 16f, hi = lo + 16f;
        for (int i = 0; i < phrase.Count; i++)
        {
            var n = phrase[i];
            if (n.Step < lo || n.Step >= hi)
            {
                from = n.Midi + transpose;
                continue;
            }
            float step = bar * 16f + (n.Step - lo);
            Synth.Note(stem, 2, Song.FrameAt(step), n.Length * Song.StepSeconds * 0.95f, n.Midi + transpose,
                gain * n.Velocity, pan, patch, seed + (uint)i, from);
            from = n.Midi + transpose;
        }
    }

    public AudioClipData Finish(string name)
    {
        Parallel.Invoke(() => ApplyDuck(Bass), () => ApplyDuck(Chords), () => ApplyDuck(Arp));
        var master = new float[Frames * 2];
        var send = new float[Frames * 2];
        float[][] stems = [Kick, Drums, Bass, Chords, Lead, Arp, Fx];
        float[] sends = [0f, DrumSend, 0f, ChordSend, LeadSend, ArpSend, FxSend];
        const int chunk = 1 << 16;
        Parallel.For(0, (master.Length + chunk - 1) / chunk, c =>
        {
            int end = Math.Min(master.Length, (c + 1) * chunk);
            for (int s = 0; s < stems.Length; s++)
            {
                var stem = stems[s];
                float sg = sends[s];
                for (int i = c * chunk; i < end; i++)
                {
                    master[i] += stem[i];
                    send[i] += stem[i] * sg;
                }
            }
        });
        new Reverb(Room, 0.45f).Process(send, master, Wet);

        // The track loops: its tail (echoes, reverb, last notes) folds back over the start.
        int length = Song.Frames * 2;
        var output = new float[length];
        Array.Copy(master, output, length);
        for (int i = length; i < master.Length; i++) output[i - length] += master[i];

        var rms = Dsp.WindowRms(output, 2, Dsp.Rate);
        var sorted = (float[])rms.Clone();
        Array.Sort(sorted);
        float loud = sorted.Length == 0 ? 0f : sorted[(int)(sorted.Length * 0.9f)];
        if (loud > 1e-6f) Dsp.Scale(output, LoudRms / loud);
        Dsp.Limit(output, 2, 0.95f);
        return new AudioClipData(name, output, 2);
    }

    private void ApplyDuck(float[] stem)
    {
        if (DuckDepth <= 0f || KickFrames.Count == 0) return;
        int release = Dsp.Frames(0.16f);
        int attack = Dsp.Frames(0.004f);
        foreach (int k in KickFrames)
        {
            int end = Math.Min(Frames, k + release);
            for (int f = Math.Max(0, k - attack); f < end; f++)
            {
                float u = f < k ? (k - f) / (float)attack : (f - k) / (float)release;
                float g = f < k ? 1f - DuckDepth * (1f - u) : 1f - DuckDepth * (1f - u) * (1f - u);
                stem[2 * f] *= g;
                stem[2 * f + 1] *= g;
            }
        }
    }

    private static void Add(float[] into, float[] from, float gain)
    {
        if (gain == 0f) return;
        for (int i = 0; i < into.Length; i++) into[i] += from[i] * gain;
    }
}

/// <summary>A chord on a bar: the bar's chord stacked from <see cref="OctaveDegree"/> (7 = an octave up).</summary>
internal readonly record struct ChordHit(int Bar, float Step, float Length, int OctaveDegree, int Tones, Patch Patch, float Gain);

/// <summary>Samples plus their layout, before they are wrapped as an engine clip.</summary>
public sealed record AudioClipData(string Name, float[] Samples, int Channels)
{
    public int Frequency => SoundLibrary.SampleRate;

    public Prismhop.Engine.AudioClip ToClip() => new(Name, Samples, Channels, Frequency);
}
