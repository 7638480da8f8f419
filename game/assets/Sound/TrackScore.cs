namespace Prismhop.Game.Assets;

/// <summary>
/// A composed track: the scores of its stems and how they are mixed. It holds no samples; the
/// track is rendered from it, whole (<see cref="RenderWhole"/>) or a block at a time as it plays
/// (<see cref="MusicRenderer"/>), and both give the same sound.
/// </summary>
internal sealed class TrackScore(string name, int loopFrames, int frames, Stem[] stems, float[] sends, int[] kickFrames,
    float duckDepth, float room, float wet, float loudRms)
{
    public const float Ceiling = 0.95f;

    public string Name { get; } = name;

    /// <summary>Frames of one pass of the loop.</summary>
    public int LoopFrames { get; } = loopFrames;

    /// <summary>Frames rendered for one pass: the loop plus the tail that folds back over its start.</summary>
    public int Frames { get; } = frames;

    public Stem[] Stems { get; } = stems;

    /// <summary>Each stem's share sent to the reverb.</summary>
    public float[] Sends { get; } = sends;

    /// <summary>Frames where a kick lands, ascending.</summary>
    public int[] KickFrames { get; } = kickFrames;

    public float DuckDepth { get; } = duckDepth;
    public float Room { get; } = room;
    public float Wet { get; } = wet;

    /// <summary>RMS that the loud passages are brought to.</summary>
    public float LoudRms { get; } = loudRms;

    /// <summary>
    /// The loop's level before its gain: the RMS of its one-second windows (the tail folded over
    /// the start), from one pass rendered a block at a time and never held whole.
    /// </summary>
    public float[] MeasureWindows()
    {
        var render = new TrackRender(this);
        int tail = Frames - LoopFrames;
        // The first windows need the tail, which comes last: keep them until it does.
        var head = new float[Math.Min(tail, LoopFrames) * 2];
        int window = Dsp.Rate;
        var rms = new float[LoopFrames / window];
        var sums = new double[rms.Length];
        var block = new float[TrackRender.BlockFrames * 2];
        for (int at = 0; at < Frames; at += TrackRender.BlockFrames)
        {
            int n = Math.Min(TrackRender.BlockFrames, Frames - at);
            var b = block.AsSpan(0, n * 2);
            render.Render(b, n);
            for (int f = 0; f < n; f++)
            {
                int frame = at + f;
                if (frame < head.Length / 2)
                {
                    head[2 * frame] = b[2 * f];
                    head[2 * frame + 1] = b[2 * f + 1];
                    continue;
                }
                if (frame < LoopFrames)
                {
                    Accumulate(sums, frame, b[2 * f], b[2 * f + 1]);
                    continue;
                }
                int folded = frame - LoopFrames;
                if (folded >= head.Length / 2) continue;
                Accumulate(sums, folded, head[2 * folded] + b[2 * f], head[2 * folded + 1] + b[2 * f + 1]);
            }
        }
        for (int w = 0; w < rms.Length; w++) rms[w] = (float)Math.Sqrt(sums[w] / (window * 2));
        return rms;

        void Accumulate(double[] into, int frame, float l, float r)
        {
            int w = frame / window;
            if (w >= into.Length) return;
            // Summed sample by sample, in the order the whole clip's windows are.
            into[w] += l * (double)l;
            into[w] += r * (double)r;
        }
    }

    /// <summary>The gain that brings the loud passages (the 90th percentile of <paramref name="windows"/>) to <see cref="LoudRms"/>; 1 for silence.</summary>
    public float GainFor(float[] windows)
    {
        var sorted = (float[])windows.Clone();
        Array.Sort(sorted);
        float loud = sorted.Length == 0 ? 0f : sorted[(int)(sorted.Length * 0.9f)];
        return loud > 1e-6f ? LoudRms / loud : 1f;
    }

    /// <summary>One pass of the loop as a whole clip, rendered the way the game's music always was: for tests and tools.</summary>
    public AudioClipData RenderWhole()
    {
        var master = new float[Frames * 2];
        var render = new TrackRender(this);
        for (int at = 0; at < Frames; at += TrackRender.BlockFrames)
        {
            int n = Math.Min(TrackRender.BlockFrames, Frames - at);
            render.Render(master.AsSpan(at * 2, n * 2), n);
        }

        // The track loops: its tail (echoes, reverb, last notes) folds back over the start.
        int length = LoopFrames * 2;
        var output = new float[length];
        Array.Copy(master, output, length);
        for (int i = length; i < master.Length; i++) output[i - length] += master[i];

        var rms = Dsp.WindowRms(output, 2, Dsp.Rate);
        var sorted = (float[])rms.Clone();
        Array.Sort(sorted);
        float loud = sorted.Length == 0 ? 0f : sorted[(int)(sorted.Length * 0.9f)];
        if (loud > 1e-6f) Dsp.Scale(output, LoudRms / loud);
        Dsp.Limit(output, 2, Ceiling);
        return new AudioClipData(Name, output, 2);
    }
}

/// <summary>
/// Renders one pass of a track's mix a block at a time, from its first frame: the stems' sounds,
/// echoes and ducking, summed with the reverb, before the loop's fold, gain and limiter. Frames
/// past the pass are silence.
/// </summary>
internal sealed class TrackRender
{
    public const int BlockFrames = 1024;

    private readonly TrackScore _score;
    private readonly StemState[] _stems;
    private readonly Reverb _reverb;
    private readonly float[] _stem = new float[BlockFrames * 2];
    private readonly float[] _send = new float[BlockFrames * 2];
    private readonly float[] _side = new float[BlockFrames];
    private readonly int _duckAttack = Dsp.Frames(0.004f), _duckRelease = Dsp.Frames(0.16f);
    private readonly VoicePool _voices = new();
    private int _kickFrom;

    public TrackRender(TrackScore score)
    {
        _score = score;
        _stems = Array.ConvertAll(score.Stems, s => new StemState(s, _voices));
        _reverb = new Reverb(score.Room, 0.45f);
    }

    /// <summary>Goes back to the pass's first frame with nothing sounding, exactly as a new render of the score starts, keeping its buffers and voices.</summary>
    public void Restart()
    {
        foreach (var stem in _stems) stem.Restart();
        _reverb.Reset();
        _kickFrom = 0;
        Position = 0;
    }

    /// <summary>The next frame to render.</summary>
    public int Position { get; private set; }

    /// <summary>
    /// Jumps to <paramref name="frame"/> without rendering what comes before: sounds already
    /// under way are caught up, echoes and reverb start empty. For warming up ahead of a point.
    /// </summary>
    public void SkipTo(int frame)
    {
        var scratch = new float[BlockFrames * 2];
        foreach (var stem in _stems) stem.SkipTo(frame, scratch);
        Position = frame;
    }

    /// <summary>Writes the next <paramref name="frames"/> frames (at most <see cref="BlockFrames"/>) over <paramref name="into"/>.</summary>
    public void Render(Span<float> into, int frames)
    {
        var output = into[..(frames * 2)];
        output.Clear();
        int live = Math.Clamp(_score.Frames - Position, 0, frames);
        if (live > 0)
        {
            var send = _send.AsSpan(0, live * 2);
            send.Clear();
            var master = output[..(live * 2)];
            var stem = _stem.AsSpan(0, live * 2);
            for (int s = 0; s < _stems.Length; s++)
            {
                var state = _stems[s];
                stem.Clear();
                state.Render(stem, Position, live);
                if (state.Stem.Ducked) Duck(stem, live);
                float sg = _score.Sends[s];
                for (int i = 0; i < stem.Length; i++)
                {
                    master[i] += stem[i];
                    send[i] += stem[i] * sg;
                }
            }
            _reverb.Process(send, master, _score.Wet, _side);
        }
        Position += frames;
    }

    private void Duck(Span<float> stem, int frames)
    {
        float depth = _score.DuckDepth;
        var kicks = _score.KickFrames;
        if (depth <= 0f || kicks.Length == 0) return;
        int from = Position, to = Position + frames;
        int attack = _duckAttack, release = _duckRelease;
        // Kicks come in order, so the ones behind this block never matter again.
        while (_kickFrom < kicks.Length && Math.Min(_score.Frames, kicks[_kickFrom] + release) <= from) _kickFrom++;
        for (int i = _kickFrom; i < kicks.Length && Math.Max(0, kicks[i] - attack) < to; i++)
        {
            int k = kicks[i];
            int end = Math.Min(Math.Min(_score.Frames, k + release), to);
            for (int f = Math.Max(Math.Max(0, k - attack), from); f < end; f++)
            {
                float u = f < k ? (k - f) / (float)attack : (f - k) / (float)release;
                float g = f < k ? 1f - depth * (1f - u) : 1f - depth * (1f - u) * (1f - u);
                int at = 2 * (f - from);
                stem[at] *= g;
                stem[at + 1] *= g;
            }
        }
    }

    private sealed class StemState
    {
        private readonly int[] _byStart;
        private readonly List<(int Index, IEventVoice Voice)> _active = [];
        private readonly PingPongEcho[] _echoes;
        private int _next;

        private readonly VoicePool _voices;

        public StemState(Stem stem, VoicePool voices)
        {
            Stem = stem;
            _voices = voices;
            // Sounds begin in order of their start; they are summed in the order they were written.
            _byStart = [.. Enumerable.Range(0, stem.Events.Count).OrderBy(i => stem.Events[i].Start).ThenBy(i => i)];
            _echoes = [.. stem.Echoes.Select(e => new PingPongEcho(e))];
        }

        public Stem Stem { get; }

        public void SkipTo(int frame, float[] scratch)
        {
            var events = Stem.Events;
            while (_next < _byStart.Length && events[_byStart[_next]].Start < frame)
            {
                int index = _byStart[_next++];
                var e = events[index];
                if (e.End <= frame) continue;
                var voice = e.Begin(_voices);
                for (int done = e.Start; done < frame;)
                {
                    int n = Math.Min(BlockFrames, frame - done);
                    voice.Render(scratch.AsSpan(0, n * 2), n);
                    done += n;
                }
                Insert(index, voice);
            }
        }

        public void Render(Span<float> stem, int position, int frames)
        {
            var events = Stem.Events;
            int end = position + frames;
            while (_next < _byStart.Length && events[_byStart[_next]].Start < end)
            {
                int index = _byStart[_next++];
                Insert(index, events[index].Begin(_voices));
            }
            for (int a = 0; a < _active.Count; a++)
            {
                var (index, voice) = _active[a];
                var e = events[index];
                int from = Math.Max(e.Start, position);
                int to = Math.Min(e.End, end);
                if (to > from) voice.Render(stem[(2 * (from - position))..], to - from);
                if (e.End <= end)
                {
                    _voices.Return(voice);
                    _active.RemoveAt(a--);
                }
            }
            foreach (var echo in _echoes) echo.Process(stem);
        }

        public void Restart()
        {
            foreach (var (_, voice) in _active) _voices.Return(voice);
            _active.Clear();
            _next = 0;
            foreach (var echo in _echoes) echo.Reset();
        }

        private void Insert(int index, IEventVoice voice)
        {
            int at = _active.Count;
            while (at > 0 && _active[at - 1].Index > index) at--;
            _active.Insert(at, (index, voice));
        }
    }
}
