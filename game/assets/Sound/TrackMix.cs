namespace Prismhop.Game.Assets;

/// <summary>
/// The stems of one track while it is being composed. Each stem is its own score, so stems can be
/// written on separate threads; <see cref="Finish"/> gathers them into the track's score.
/// </summary>
internal sealed class TrackMix
{
    private const float TailSeconds = 3f;

    public TrackMix(Song song)
    {
        Song = song;
        Frames = song.Frames + Dsp.Frames(TailSeconds);
        Kick = new Stem(Frames);
        Drums = new Stem(Frames);
        Bass = new Stem(Frames) { Ducked = true };
        Chords = new Stem(Frames) { Ducked = true };
        Lead = new Stem(Frames);
        Arp = new Stem(Frames) { Ducked = true };
        Fx = new Stem(Frames);
    }

    public Song Song { get; }
    public int Frames { get; }
    public Stem Kick { get; }
    public Stem Drums { get; }
    public Stem Bass { get; }
    public Stem Chords { get; }
    public Stem Lead { get; }
    public Stem Arp { get; }
    public Stem Fx { get; }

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
    public void Pattern(Stem stem, int bar, string pattern, float[] shot, float gain, float pan = 0f)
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
    /// Writes chord hits: each hit's tones are summed at full level and added at the hit's gain,
    /// as a chord rendered once and pasted at every bar that plays it would sound.
    /// </summary>
    public void PlayChords(Stem stem, List<ChordHit> hits)
    {
        foreach (var h in hits)
        {
            int root = Song.ChordDegree(h.Bar) + h.OctaveDegree;
            int shotFrames = Dsp.Frames(h.Length * Song.StepSeconds + h.Patch.Release + 0.01f);
            float gate = h.Length * Song.StepSeconds;
            var tones = new ChordTone[h.Tones];
            for (int t = 0; t < h.Tones; t++)
            {
                int midi = Song.DegreeToMidi(root + 2 * t);
                float pan = h.Tones == 1 ? 0f : (t / (float)(h.Tones - 1) - 0.5f) * 0.6f;
                int frames = Math.Min(Dsp.Frames(gate + h.Patch.Release), shotFrames);
                tones[t] = new ChordTone(gate, midi, pan, h.Patch, (uint)(root * 31 + t * 7), frames);
            }
            int start = Song.FrameAtBar(h.Bar, h.Step);
            stem.Add(new ChordEvent(start, Math.Min(shotFrames, stem.Frames - start), tones, h.Gain));
        }
    }

    public void Notes(Stem stem, int bar, List<NoteEvent> phrase, int phraseBar, Patch patch, float gain, float pan,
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

    /// <summary>The finished track: its stems' scores and how they are mixed.</summary>
    public TrackScore Finish(string name) => new(name, Song.Frames, Frames,
        [Kick, Drums, Bass, Chords, Lead, Arp, Fx],
        [0f, DrumSend, 0f, ChordSend, LeadSend, ArpSend, FxSend],
        [.. KickFrames], DuckDepth, Room, Wet, LoudRms);
}

/// <summary>A chord on a bar: the bar's chord stacked from <see cref="OctaveDegree"/> (7 = an octave up).</summary>
internal readonly record struct ChordHit(int Bar, float Step, float Length, int OctaveDegree, int Tones, Patch Patch, float Gain);

/// <summary>
/// Samples plus their layout, before they are wrapped as an engine clip: float as a generator
/// makes them, or 16-bit as the sound cache keeps them (the clip then stays 16-bit too).
/// </summary>
public sealed record AudioClipData
{
    private float[]? _samples;
    private short[]? _pcm16;

    public AudioClipData(string name, float[] samples, int channels)
    {
        Name = name;
        _samples = samples;
        Channels = channels;
    }

    public AudioClipData(string name, short[] pcm16, int channels)
    {
        Name = name;
        _pcm16 = pcm16;
        Channels = channels;
    }

    public string Name { get; init; }

    /// <summary>The samples as floats; for 16-bit data, each read as value / 32767 (made on first use).</summary>
    public float[] Samples
    {
        get => _samples ??= Array.ConvertAll(_pcm16!, s => s / Prismhop.Engine.AudioClip.Pcm16Scale);
        init
        {
            _samples = value;
            _pcm16 = null;
        }
    }

    /// <summary>The 16-bit samples, when that is what the data is.</summary>
    public short[]? Pcm16 => _pcm16;

    public int Channels { get; init; }

    public int Frequency => SoundLibrary.SampleRate;

    public Prismhop.Engine.AudioClip ToClip() => _pcm16 is { } pcm ? Prismhop.Engine.AudioClip.FromPcm16(Name, pcm, Channels, Frequency) : new(Name, _samples!, Channels, Frequency);
}
