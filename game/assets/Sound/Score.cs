namespace Prismhop.Game.Assets;

/// <summary>
/// Something that sounds on a stem from a start frame: a note, a drum hit, a riser or a chord.
/// Its voice is made when playback reaches the start and renders the sound a piece at a time.
/// </summary>
internal abstract class StemEvent(int start, int frames)
{
    /// <summary>Track frame where the sound begins.</summary>
    public int Start { get; } = start;

    /// <summary>Frames the sound may last.</summary>
    public int Frames { get; } = frames;

    public int End => Start + Frames;

    /// <summary>A fresh renderer of this sound from its first frame.</summary>
    public abstract IEventVoice Begin();
}

/// <summary>A sound being rendered: adds its next frames into interleaved stereo.</summary>
internal interface IEventVoice
{
    void Render(Span<float> stereo, int frames);
}

internal sealed class ToneEvent(int start, int frames, float gate, float midi, float gain, float pan, Patch patch, uint seed, float fromMidi)
    : StemEvent(start, frames)
{
    public override IEventVoice Begin() => new Voice(new NoteVoice(gate, midi, gain, pan, patch, seed, fromMidi, Frames));

    private sealed class Voice(NoteVoice note) : IEventVoice
    {
        public void Render(Span<float> stereo, int frames) => note.Render(stereo, 2, frames);
    }
}

/// <summary>A mono one-shot placed with a gain and a pan, as <see cref="Synth.Paste"/> does.</summary>
internal sealed class ShotEvent(int start, int frames, float[] shot, float gain, float pan) : StemEvent(start, frames)
{
    public override IEventVoice Begin()
    {
        Dsp.Pan(pan, out float gl, out float gr);
        return new Voice(shot, gl * gain, gr * gain);
    }

    private sealed class Voice(float[] shot, float gl, float gr) : IEventVoice
    {
        private int _at;

        public void Render(Span<float> stereo, int frames)
        {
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
    public override IEventVoice Begin() => new Voice(new RiserVoice(Frames, gain, seed));

    private sealed class Voice(RiserVoice riser) : IEventVoice
    {
        public void Render(Span<float> stereo, int frames) => riser.Render(stereo, frames);
    }
}

/// <summary>
/// A chord: its tones summed at full level, then added at the hit's gain, so it sounds the same as
/// a chord rendered once and pasted.
/// </summary>
internal sealed class ChordEvent(int start, int frames, ChordTone[] tones, float gain) : StemEvent(start, frames)
{
    public override IEventVoice Begin() => new Voice(this);

    private sealed class Voice(ChordEvent chord) : IEventVoice
    {
        private readonly NoteVoice?[] _tones = Array.ConvertAll(chord._tones, t => t.Frames > 0 ? new NoteVoice(t.Gate, t.Midi, 1f, t.Pan, t.Patch, t.Seed, float.NaN, t.Frames) : null);
        private float[] _sum = [];
        private int _at;

        public void Render(Span<float> stereo, int frames)
        {
            if (_sum.Length < frames * 2) _sum = new float[frames * 2];
            var sum = _sum.AsSpan(0, frames * 2);
            sum.Clear();
            foreach (var tone in _tones)
            {
                if (tone is null || tone.Done) continue;
                int left = tone.Frames - _at;
                if (left > 0) tone.Render(sum, 2, Math.Min(frames, left));
            }
            float g = chord._gain;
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
