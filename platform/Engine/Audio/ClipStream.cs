namespace Prismhop.Engine;

/// <summary>
/// One playback of a streamed clip: a small ring of samples that the stream worker keeps filled
/// ahead of the mixer. The ring holds more than the longest frame the clock allows, so a slow
/// frame is served from it; should the worker ever fall behind, the reader renders what is missing
/// itself (the same samples: the renderer is one and goes in order), so the sound never has a gap.
/// <para>
/// The worker writes only into the ring's free part and the reader reads only what has been
/// published, so reading never waits for a block being rendered, and letting a stream go never
/// waits for anything. Opening the renderer (a long warm-up for music) happens on the thread pool,
/// so one stream opening never holds back the others.
/// </para>
/// </summary>
internal sealed class ClipStream : IDisposable
{
    /// <summary>Frames rendered at a time.</summary>
    public const int BlockFrames = 1024;

    /// <summary>Frames the ring holds: about 0.74 s at 44.1 kHz, over twice the longest frame.</summary>
    public const int RingFrames = 32 * BlockFrames;

    // Held by whoever renders (the opener, the worker, a reader that ran dry): one at a time, in order.
    readonly Lock _render = new();
    readonly object _signal = new();
    readonly Func<IClipRenderer> _open;
    readonly int _channels;
    readonly float[] _ring;
    IClipRenderer? _renderer;
    volatile bool _opened;
    volatile bool _failed;
    volatile bool _disposed;
    // Frames published by the writer and taken by the reader; each side moves only its own.
    long _written, _read;
    long _renderedByReader;
    int _waiters;
    int _readersWaiting;

    public ClipStream(AudioClip clip, Func<IClipRenderer> open)
    {
        _open = open;
        _channels = clip.Channels;
        _ring = new float[RingFrames * _channels];
        ClipStreamWorker.Add(this);
        ThreadPool.UnsafeQueueUserWorkItem(static s => s.OpenAhead(), this, preferLocal: false);
    }

    /// <summary>Frames the reader had to render itself because the ring ran dry.</summary>
    public long FramesRenderedByReader => Volatile.Read(ref _renderedByReader);

    /// <summary>Frames waiting in the ring.</summary>
    public int FramesBuffered => (int)(Volatile.Read(ref _written) - Volatile.Read(ref _read));

    /// <summary>Readers waiting for the render lock; the worker lets them have it before it renders another block.</summary>
    internal int ReadersWaiting => Volatile.Read(ref _readersWaiting);

    /// <summary>Whether the renderer is made, so a read renders at most a block and never waits for the warm-up.</summary>
    public bool IsOpen => _opened;

    /// <summary>Copies the next <paramref name="frames"/> frames into <paramref name="into"/>, rendering what the ring lacks.</summary>
    public void Read(Span<float> into, int frames)
    {
        int ch = _channels;
        int done = 0;
        while (done < frames)
        {
            long read = _read;
            int waiting = (int)(Volatile.Read(ref _written) - read);
            if (waiting == 0)
            {
                RenderForReader();
                continue;
            }
            int at = (int)(read % RingFrames);
            int n = Math.Min(frames - done, Math.Min(waiting, RingFrames - at));
            _ring.AsSpan(at * ch, n * ch).CopyTo(into.Slice(done * ch, n * ch));
            // Published after the copy, so the writer never overwrites a frame still being read.
            Volatile.Write(ref _read, read + n);
            done += n;
        }
        ClipStreamWorker.Wake();
    }

    void RenderForReader()
    {
        Interlocked.Increment(ref _readersWaiting);
        lock (_render)
        {
            Interlocked.Decrement(ref _readersWaiting);
            // The worker may have published a block while this side waited for the lock.
            if (Volatile.Read(ref _written) != _read) return;
            RenderBlock();
            Volatile.Write(ref _renderedByReader, _renderedByReader + BlockFrames);
        }
    }

    void OpenAhead()
    {
        if (_disposed || ClipStreamWorker.Held) return;
        try
        {
            lock (_render)
            {
                if (!_disposed) _renderer ??= _open();
            }
            _opened = true;
        }
        catch (Exception e)
        {
            // The reader meets the same fault where it plays and reports it there.
            _failed = true;
            Log.Exception(e, "A clip stream failed to open");
        }
        ClipStreamWorker.Wake();
    }

    /// <summary>Renders one block into the ring when it has room; false when it is full, closed or not open yet.</summary>
    internal bool FillOne()
    {
        // A reader waiting for the lock goes first: a worker that took the lock again at once could
        // keep it waiting block after block, until the ring is full, for samples already there.
        if (_disposed || !_opened || ReadersWaiting > 0 || FramesBuffered > RingFrames - BlockFrames) return false;
        lock (_render)
        {
            if (_disposed || FramesBuffered > RingFrames - BlockFrames) return false;
            RenderBlock();
        }
        return true;
    }

    /// <summary>Waits until the worker has filled the ring (for tests); false if that took longer than <paramref name="timeout"/>.</summary>
    internal bool WaitUntilFull(TimeSpan timeout) => WaitUntil(static s => s.FramesBuffered > RingFrames - BlockFrames, timeout);

    /// <summary>Waits until the stream's first block is rendered; false if that took longer than <paramref name="timeout"/> or opening failed.</summary>
    internal bool WaitUntilStarted(TimeSpan timeout) => WaitUntil(static s => s._failed || Volatile.Read(ref s._written) > 0, timeout) && !_failed;

    bool WaitUntil(Func<ClipStream, bool> ready, TimeSpan timeout)
    {
        ClipStreamWorker.Wake();
        var deadline = DateTime.UtcNow + timeout;
        lock (_signal)
        {
            _waiters++;
            try
            {
                while (!ready(this))
                {
                    var left = deadline - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero) return false;
                    Monitor.Wait(_signal, left);
                }
                return true;
            }
            finally
            {
                _waiters--;
            }
        }
    }

    void RenderBlock()
    {
        var renderer = _renderer ??= _open();
        _opened = true;
        int ch = _channels;
        long written = _written;
        int at = (int)(written % RingFrames);
        // The ring is a whole number of blocks and blocks are written whole, so one never wraps;
        // the caller made sure a block's room is free.
        renderer.Render(_ring.AsSpan(at * ch, BlockFrames * ch), BlockFrames);
        Volatile.Write(ref _written, written + BlockFrames);
        if (Volatile.Read(ref _waiters) > 0)
        {
            lock (_signal) Monitor.PulseAll(_signal);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        ClipStreamWorker.Remove(this);
        if (Volatile.Read(ref _waiters) > 0)
        {
            lock (_signal) Monitor.PulseAll(_signal);
        }
    }
}

/// <summary>The one background thread that renders every open clip stream ahead of its reader, the emptiest first.</summary>
internal static class ClipStreamWorker
{
    static readonly List<ClipStream> Streams = [];
    static readonly AutoResetEvent Signal = new(false);
    static Thread? _thread;

    /// <summary>Holds the worker back (for tests of a worker that falls behind): streams opened meanwhile are opened and read by rendering on the reader's side.</summary>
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
            if (Held || !FillEmptiest(snapshot)) Signal.WaitOne();
        }
    }

    /// <summary>Renders a block for the stream with the least waiting, so a playing stream is never starved by one filling up; false when none had room.</summary>
    static bool FillEmptiest(List<ClipStream> streams)
    {
        while (streams.Count > 0)
        {
            int best = 0;
            for (int i = 1; i < streams.Count; i++)
            {
                if (streams[i].FramesBuffered < streams[best].FramesBuffered) best = i;
            }
            var stream = streams[best];
            try
            {
                if (stream.FillOne()) return true;
            }
            catch (Exception e)
            {
                // The reader will meet the same fault and report it where it plays; the worker goes on with the others.
                Log.Exception(e, "A clip stream failed to render ahead");
                Remove(stream);
            }
            streams.RemoveAt(best);
        }
        return false;
    }
}
