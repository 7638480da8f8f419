namespace Prismhop.Engine;

/// <summary>
/// One playback of a streamed clip: a small ring of samples that the stream worker keeps filled
/// ahead of the mixer, which reads it on the main thread. The ring holds more than the longest
/// frame the clock allows, so a slow frame is served from it; should the worker ever fall
/// behind, the reader renders what is missing itself (the same samples: the renderer is one and
/// goes in order), so the sound never has a gap.
/// </summary>
internal sealed class ClipStream : IDisposable
{
    /// <summary>Frames rendered at a time.</summary>
    public const int BlockFrames = 1024;

    /// <summary>Frames the ring holds: about 0.74 s at 44.1 kHz, over twice the longest frame.</summary>
    public const int RingFrames = 32 * BlockFrames;

    readonly object _lock = new();
    readonly Func<IClipRenderer> _open;
    readonly int _channels;
    readonly float[] _ring;
    IClipRenderer? _renderer;
    int _read, _count;
    bool _disposed;

    public ClipStream(AudioClip clip, Func<IClipRenderer> open)
    {
        _open = open;
        _channels = clip.Channels;
        _ring = new float[RingFrames * _channels];
        ClipStreamWorker.Add(this);
    }

    /// <summary>Frames the reader had to render itself because the ring ran dry.</summary>
    public long FramesRenderedByReader { get; private set; }

    /// <summary>Frames waiting in the ring.</summary>
    public int FramesBuffered
    {
        get
        {
            lock (_lock) return _count;
        }
    }

    /// <summary>Copies the next <paramref name="frames"/> frames into <paramref name="into"/>.</summary>
    public void Read(Span<float> into, int frames)
    {
        int ch = _channels;
        lock (_lock)
        {
            int done = 0;
            while (done < frames)
            {
                if (_count == 0)
                {
                    RenderBlock();
                    FramesRenderedByReader += BlockFrames;
                }
                int n = Math.Min(frames - done, Math.Min(_count, RingFrames - _read));
                _ring.AsSpan(_read * ch, n * ch).CopyTo(into.Slice(done * ch, n * ch));
                _read = (_read + n) % RingFrames;
                _count -= n;
                done += n;
            }
        }
        ClipStreamWorker.Wake();
    }

    /// <summary>Renders one block into the ring when it has room; false when it is full or closed.</summary>
    internal bool FillOne()
    {
        lock (_lock)
        {
            if (_disposed || _count > RingFrames - BlockFrames) return false;
            RenderBlock();
            if (_count > RingFrames - BlockFrames) Monitor.PulseAll(_lock);
            return true;
        }
    }

    /// <summary>Waits until the worker has filled the ring (for tests); false if that took longer than <paramref name="timeout"/>.</summary>
    internal bool WaitUntilFull(TimeSpan timeout)
    {
        ClipStreamWorker.Wake();
        lock (_lock)
        {
            while (_count <= RingFrames - BlockFrames)
            {
                if (!Monitor.Wait(_lock, timeout)) return false;
            }
            return true;
        }
    }

    void RenderBlock()
    {
        var renderer = _renderer ??= _open();
        int ch = _channels;
        int write = (_read + _count) % RingFrames;
        // The ring is a whole number of blocks and blocks are written whole, so one never wraps.
        renderer.Render(_ring.AsSpan(write * ch, BlockFrames * ch), BlockFrames);
        _count += BlockFrames;
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
        }
        ClipStreamWorker.Remove(this);
    }
}

/// <summary>The one background thread that renders every open clip stream ahead of its reader.</summary>
internal static class ClipStreamWorker
{
    static readonly List<ClipStream> Streams = [];
    static readonly AutoResetEvent Signal = new(false);
    static Thread? _thread;

    /// <summary>Holds the worker back (for tests of a worker that falls behind); streams are then read by rendering.</summary>
    internal static volatile bool Held;

    public static void Add(ClipStream stream)
    {
        lock (Streams)
        {
            Streams.Add(stream);
            if (_thread is null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "Clip streams" };
                _thread.Start();
            }
        }
        Signal.Set();
    }

    public static void Remove(ClipStream stream)
    {
        lock (Streams) Streams.Remove(stream);
    }

    public static void Wake() => Signal.Set();

    static void Run()
    {
        var snapshot = new List<ClipStream>();
        while (true)
        {
            snapshot.Clear();
            lock (Streams) snapshot.AddRange(Streams);
            bool worked = false;
            if (Held) snapshot.Clear();
            foreach (var stream in snapshot)
            {
                try
                {
                    worked |= stream.FillOne();
                }
                catch (Exception e)
                {
                    // The reader will meet the same fault and report it where it plays; the worker goes on with the others.
                    Log.Exception(e, "A clip stream failed to render ahead");
                    Remove(stream);
                }
            }
            if (!worked) Signal.WaitOne();
        }
    }
}
