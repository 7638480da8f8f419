namespace Prismhop.Game.Assets;

/// <summary>
/// Something that sounds on a stem from a start frame: a note, a drum hit, a riser or a chord.
/// Its voice is taken when playback reaches the start and renders the sound a piece at a time.
/// </summary>
internal abstract class StemEvent(int start, int frames)
{
    /// <summary>Track frame where the sound begins.</summary>
    public int Start { get; } = start;

    /// <summary>Frames the sound may last.</summary>
    public int Frames { get; } = frames;

    public int End => Start + Frames;

    /// <summary>A renderer of this sound from its first frame, from <paramref name="voices"/> (hand it back there once the sound is over).</summary>
    public abstract IEventVoice Begin(VoicePool voices);

    /// <summary>A renderer of this sound from its first frame, of its own.</summary>
    public IEventVoice Begin() => Begin(new VoicePool());
}

/// <summary>A sound being rendered: adds its next frames into interleaved stereo.</summary>
internal interface IEventVoice
{
    void Render(Span<float> stereo, int frames);
}

/// <summary>
/// The voices of one track render, kept once their sounds are over for the sounds that follow, so
/// a track plays on without making garbage. One render, one thread.
/// </summary>
internal sealed class VoicePool
{
    private readonly Stack<NoteVoice> _notes = new();
    private readonly Stack<ShotEvent.Voice> _shots = new();
    private readonly Stack<RiserVoice> _risers = new();
    private readonly Stack<ChordEvent.Voice> _chords = new();

    public NoteVoice Note(float gate, float midi, float gain, float pan, Patch patch, uint seed, float fromMidi, int frames) =>
        _notes.TryPop(out var v) ? v.Reset(gate, midi, gain, pan, patch, seed, fromMidi, frames) : new NoteVoice(gate, midi, gain, pan, patch, seed, fromMidi, frames);

    public ShotEvent.Voice Shot(float[] shot, float gl, float gr) => (_shots.TryPop(out var v) ? v : new ShotEvent.Voice()).Reset(shot, gl, gr);

    public RiserVoice Riser(int frames, float gain, uint seed) => _risers.TryPop(out var v) ? v.Reset(frames, gain, seed) : new RiserVoice(frames, gain, seed);

    public ChordEvent.Voice Chord(ChordEvent chord) => (_chords.TryPop(out var v) ? v : new ChordEvent.Voice()).Reset(chord, this);

    /// <summary>Takes back a voice whose sound is over.</summary>
    public void Return(IEventVoice voice)
    {
        switch (voice)
        {
            case NoteVoice note: _notes.Push(note); break;
            case ShotEvent.Voice shot: _shots.Push(shot); break;
            case RiserVoice riser: _risers.Push(riser); break;
            case ChordEvent.Voice chord:
                chord.ReturnTones(this);
                _chords.Push(chord);
                break;
        }
    }
}

internal sealed class ToneEvent(int start, int frames, float gate, float midi, float gain, float pan, Patch patch, uint seed, float fromMidi)
    : StemEvent(start, frames)
{
    public override IEventVoice Begin(VoicePool voices) => voices.Note(gate, midi, gain, pan, patch, seed, fromMidi, Frames);
}

/// <summary>A mono one-shot placed with a gain and a pan, as <see cref="Synth.Paste"/> does.</summary>
internal sealed class ShotEvent(int start, int frames, float[] shot, float gain, float pan) : StemEvent(start, frames)
{
    public override IEventVoice Begin(VoicePool voices)
    {
        Dsp.Pan(pan, out float gl, out float gr);
        return voices.Shot(shot, gl * gain, gr * gain);
    }

    internal sealed class Voice : IEventVoice
    {
        private float[] _shot = [];
        private float _gl, _gr;
        private int _at;

        public Voice Reset(float[] shot, float gl, float gr)
        {
            _shot = shot;
            _gl = gl;
            _gr = gr;
            _at = 0;
            return this;
        }

        public void Render(Span<float> stereo, int frames)
        {
            var shot = _shot;
            float gl = _gl, gr = _gr;
            int idx = 0;
            for (int i = 0; i < frames; i++)
            {
                float s = shot[_at + i];
                stereo[idx++] += s * gl;
                stereo[idx++] += s * gr;
            }
            _at += frames;
        }
    }
}

internal sealed class RiserEvent(int start, int frames, float gain, uint seed) : StemEvent(start, frames)
{
    public override IEventVoice Begin(VoicePool voices) => voices.Riser(Frames, gain, seed);
}

/// <summary>
/// A chord: its tones summed at full level, then added at the hit's gain, so it sounds the same as
/// a chord rendered once and pasted.
/// </summary>
internal sealed class ChordEvent(int start, int frames, ChordTone[] tones, float gain) : StemEvent(start, frames)
{
    public override IEventVoice Begin(VoicePool voices) => voices.Chord(this);

    internal sealed class Voice : IEventVoice
    {
        private NoteVoice?[] _tones = [];
        private int _count;
        private float[] _sum = [];
        private int _at;
        private float _gain;

        public Voice Reset(ChordEvent chord, VoicePool voices)
        {
            var tones = chord._tones;
            if (_tones.Length < tones.Length) _tones = new NoteVoice?[tones.Length];
            _count = tones.Length;
            for (int i = 0; i < tones.Length; i++)
            {
                var t = tones[i];
                _tones[i] = t.Frames > 0 ? voices.Note(t.Gate, t.Midi, 1f, t.Pan, t.Patch, t.Seed, float.NaN, t.Frames) : null;
            }
            _gain = chord._gain;
            _at = 0;
            return this;
        }

        public void ReturnTones(VoicePool voices)
        {
            for (int i = 0; i < _count; i++)
            {
                if (_tones[i] is { } tone) voices.Return(tone);
                _tones[i] = null;
            }
            _count = 0;
        }

        public void Render(Span<float> stereo, int frames)
        {
            if (_sum.Length < frames * 2) _sum = new float[frames * 2];
            var sum = _sum.AsSpan(0, frames * 2);
            sum.Clear();
            for (int i = 0; i < _count; i++)
            {
                var tone = _tones[i];
                if (tone is null || tone.Done) continue;
                int left = tone.Frames - _at;
                if (left > 0) tone.Render(sum, 2, Math.Min(frames, left));
            }
            float g = _gain;
            for (int i = 0; i < sum.Length; i++) stereo[i] += sum[i] * g;
            _at += frames;
        }
    }

    private readonly ChordTone[] _tones = tones;
    private readonly float _gain = gain;
}

internal readonly record struct ChordTone(float Gate, float Midi, float Pan, Patch Patch, uint Seed, int Frames);

/// <summary>An echo on a stem, applied over the whole stem after its sounds.</summary>
internal readonly record struct StemEcho(float DelaySeconds, float Feedback, float Mix);

/// <summary>
/// One stem of a track as a score: its sounds in the order they were written (sums are made in
/// that order, so rendering is exact), and the echoes laid over it.
/// </summary>
internal sealed class Stem(int frames)
{
    /// <summary>Frames of the stem: the track plus its tail; nothing sounds past them.</summary>
    public int Frames { get; } = frames;

    public List<StemEvent> Events { get; } = [];

    public List<StemEcho> Echoes { get; } = [];

    /// <summary>Whether the kicks duck this stem.</summary>
    public bool Ducked { get; set; }

    public void Add(StemEvent e)
    {
        if (e.Frames > 0) Events.Add(e);
    }
}
