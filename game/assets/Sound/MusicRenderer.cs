using Prismhop.Engine;

namespace Prismhop.Game.Assets;

/// <summary>
/// A track's music as an endless stream of passes of its loop, rendered a block at a time: the
/// same samples as the whole clip played on loop. Each pass folds the last pass's tail over its
/// start, takes the track's gain and goes through the look-ahead limiter. Memory stays a few
/// blocks and the sounds under way, whatever the track's length.
/// </summary>
internal sealed class MusicRenderer : IClipRenderer
{
    /// <summary>Seconds rendered ahead of the first pass, so its start hears the loop's tail as later passes do.</summary>
    public const float WarmUpSeconds = 10f;

    /// <summary>Frames the limiter looks ahead: its attack has long settled by then.</summary>
    public const int LookAhead = 4096;

    private readonly TrackScore _score;
    private readonly float _gain;
    private readonly float _release = 1f - MathF.Exp(-1f / (0.12f * Dsp.Rate));
    private readonly float _attack = 1f - MathF.Exp(-1f / (0.003f * Dsp.Rate));
    private TrackRender _current;
    private TrackRender? _tail;
    // A render whose tail has been heard out, kept for the pass after next.
    private TrackRender? _spare;
    // Scaled samples and their forward-pass limiter gains, from the next frame to give out on.
    private readonly float[] _pending = new float[(LookAhead + 2 * TrackRender.BlockFrames) * 2];
    private readonly float[] _forward = new float[LookAhead + 2 * TrackRender.BlockFrames];
    private readonly float[] _block = new float[TrackRender.BlockFrames * 2];
    private readonly float[] _tailBlock = new float[TrackRender.BlockFrames * 2];
    private int _pendingCount;
    // Frame of the pass the first pending sample belongs to; frames of the pass rendered so far.
    private int _outAt, _renderedAt;
    private float _forwardGain = 1f;

    /// <param name="gain">The track's gain, from <see cref="TrackScore.GainFor"/>.</param>
    /// <param name="startFrame">Where to begin; a start inside the loop warms up from a little before it.</param>
    public MusicRenderer(TrackScore score, float gain, long startFrame = 0)
    {
        _score = score;
        _gain = gain;
        int loop = score.LoopFrames;
        int start = (int)(startFrame % loop);
        int warm = Dsp.Frames(WarmUpSeconds);
        _tail = new TrackRender(score);
        _tail.SkipTo(Math.Max(0, loop - warm));
        Discard(_tail, loop);
        _current = new TrackRender(score);
        if (start > 0)
        {
            // Only the loop's start follows the tail; a start further in warms up from before it.
            if (start >= score.Frames - loop) _tail = null;
            else Discard(_tail, loop + start);
            _current.SkipTo(Math.Max(0, start - warm));
            Discard(_current, start);
            _outAt = _renderedAt = start;
        }
    }

    public int Channels => 2;

    public void Render(Span<float> into, int frames)
    {
        int done = 0;
        while (done < frames)
        {
            int loop = _score.LoopFrames;
            if (_outAt == loop)
            {
                // The next pass: its start hears this pass's tail; its limiter starts afresh. The
                // render that played the tail before is done with it and starts the pass again.
                var next = _spare ?? new TrackRender(_score);
                next.Restart();
                _spare = null;
                _tail = _current;
                _current = next;
                _outAt = _renderedAt = 0;
                _pendingCount = 0;
                _forwardGain = 1f;
            }
            int want = Math.Min(loop, _outAt + LookAhead + 1);
            while (_renderedAt < want) RenderAhead();
            int n = Math.Min(frames - done, Math.Min(_pendingCount, loop - _outAt));
            n = Math.Min(n, TrackRender.BlockFrames);
            Emit(into.Slice(done * 2, n * 2), n);
            done += n;
        }
    }

    private void RenderAhead()
    {
        int loop = _score.LoopFrames;
        int n = Math.Min(TrackRender.BlockFrames, loop - _renderedAt);
        var block = _block.AsSpan(0, n * 2);
        _current.Render(block, n);
        if (_tail is { } tail)
        {
            var t = _tailBlock.AsSpan(0, n * 2);
            tail.Render(t, n);
            for (int i = 0; i < block.Length; i++) block[i] += t[i];
            if (tail.Position >= _score.Frames)
            {
                _spare = tail;
                _tail = null;
            }
        }
        float gain = _gain;
        float ceiling = TrackScore.Ceiling;
        float g = _forwardGain;
        int at = _pendingCount;
        for (int f = 0; f < n; f++)
        {
            float l = block[2 * f] * gain, r = block[2 * f + 1] * gain;
            _pending[2 * (at + f)] = l;
            _pending[2 * (at + f) + 1] = r;
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            float target = peak > ceiling ? ceiling / peak : 1f;
            g += (1f - g) * _release;
            if (target < g) g = target;
            _forward[at + f] = g;
        }
        _forwardGain = g;
        _pendingCount += n;
        _renderedAt += n;
    }

    /// <summary>Gives out the first <paramref name="n"/> pending frames, each at the least gain that the peaks ahead of it ask for.</summary>
    private void Emit(Span<float> into, int n)
    {
        float ceiling = TrackScore.Ceiling;
        // The backward pass of the limiter over what is pending: exact at the loop's end, and
        // settled far within the look-ahead elsewhere.
        float g = 1f;
        for (int f = _pendingCount - 1; f >= n; f--)
        {
            g += (1f - g) * _attack;
            if (_forward[f] < g) g = _forward[f];
        }
        Span<float> gains = stackalloc float[TrackRender.BlockFrames];
        for (int f = n - 1; f >= 0; f--)
        {
            g += (1f - g) * _attack;
            if (_forward[f] < g) g = _forward[f];
            gains[f] = g;
        }
        for (int f = 0; f < n; f++)
        {
            float k = gains[f];
            into[2 * f] = Math.Clamp(_pending[2 * f] * k, -ceiling, ceiling);
            into[2 * f + 1] = Math.Clamp(_pending[2 * f + 1] * k, -ceiling, ceiling);
        }
        _pendingCount -= n;
        _pending.AsSpan(2 * n, 2 * _pendingCount).CopyTo(_pending);
        _forward.AsSpan(n, _pendingCount).CopyTo(_forward);
        _outAt += n;
    }

    private static void Discard(TrackRender render, int until)
    {
        var scratch = new float[TrackRender.BlockFrames * 2];
        while (render.Position < until)
        {
            int n = Math.Min(TrackRender.BlockFrames, until - render.Position);
            render.Render(scratch, n);
        }
    }
}
