namespace Prismhop.Game.Content;

/// <summary>When the bot takes the way a sweep on a worker found.</summary>
internal static class SweepTiming
{
    /// <summary>
    /// In a window, in the first frame it is ready, at the frame it was made for or later: the
    /// bot's frames never wait for it. Headless (false) it is waited for at the frame it was made
    /// for, so that a run plays the same every time, however the threads are timed.
    /// </summary>
    public static bool TakeWhenReady;

    /// <summary>
    /// Headless, to play as a window on a slow machine does: the flights a worker flies in a frame.
    /// A sweep's way is then taken no sooner than its flights take at that pace (0: at the frame it
    /// was made for).
    /// </summary>
    public static int FlightsPerFrame;

    public static void Reset()
    {
        TakeWhenReady = false;
        FlightsPerFrame = 0;
    }
}

/// <summary>
/// The bot's sweep over every way up, where waiting climbs (Reverse, Drunk): breadth first over
/// frames, every flight with a tap or none in each frame, merged where two have come to about the
/// same height and speed, until one has come past the next obstacle to rest above it. A sweep that
/// finds nothing flies over a million frames, far more than a frame of the game has time for, so
/// it runs on a worker, over a copy of the forecast and the rules taken a few frames ahead, while
/// the bot goes on with the plan in hand. Its result is a pure function of that copy: whoever runs
/// it, and however long it takes, a sweep finds the same way.
/// </summary>
internal sealed class BotSweep : IThreadPoolWorkItem
{
    // Flights kept per frame, told apart by height and speed.
    // The speed bin is about a frame of gravity: coarser, flights that tapped a few frames apart
    // count as one, and the timing a hover inside an obstacle needs is lost.
    internal const int Width = 1200;
    const float HeightBin = 0.15f;
    const float SpeedBin = 0.2f;
    const int Frames = AutoplayBot.SweepHorizon;

    readonly FlightRules _rules = new(new ForecastView(Frames + 1));
    readonly SweepNode[] _table = new SweepNode[(Frames + 1) * Width + 1];
    readonly int[] _layer = new int[Frames + 2];
    readonly SeenSet _seen = new();
    readonly long[] _taps = new long[Frames];
    Flight _root;
    int _lastTap;

    // Idle, then queued for a worker, running (on a worker or on the bot's thread), done.
    const int Idle = 0, Queued = 1, Running = 2, Done = 3;
    int _state;
    volatile bool _cancel;
    readonly object _gate = new();

    /// <summary>The rules to fly by: set them, and <see cref="FlightRules.View"/>'s copy, before <see cref="Start"/>.</summary>
    public FlightRules Rules => _rules;

    /// <summary>Whether the last sweep found a way up, and then the frame (counted from <see cref="FlightRules.Now"/>) it arrives in.</summary>
    public bool Found { get; private set; }

    public int ArrivedAt { get; private set; }

    /// <summary>The way's taps, as absolute frames, in order.</summary>
    public ReadOnlySpan<long> Taps => _taps.AsSpan(0, TapCount);

    public int TapCount { get; private set; }

    /// <summary>Frames flown by the last sweep, and the most flights it kept in a frame.</summary>
    public int Flown { get; private set; }

    public int Widest { get; private set; }

    /// <summary>Stopwatch ticks the last sweep took, wherever it ran.</summary>
    public long Ticks { get; private set; }

    /// <summary>Whether a sweep has been started and not yet taken back with <see cref="Finish"/>.</summary>
    public bool Busy => Volatile.Read(ref _state) != Idle;

    /// <summary>Whether the sweep started is done, so that its result may be read.</summary>
    public bool IsDone => Volatile.Read(ref _state) == Done;

    /// <summary>Starts a sweep from <paramref name="root"/> (the flight at frame <see cref="FlightRules.Now"/>, last tapped at <paramref name="lastTap"/>) on a worker.</summary>
    public void Start(in Flight root, int lastTap)
    {
        if (Busy) throw new InvalidOperationException("a sweep is already under way");
        _root = root;
        _lastTap = lastTap;
        _cancel = false;
        Volatile.Write(ref _state, Queued);
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    void IThreadPoolWorkItem.Execute()
    {
        if (Interlocked.CompareExchange(ref _state, Running, Queued) == Queued) RunAndPublish();
    }

    /// <summary>Waits for the sweep started; one no worker has taken up yet is run here and now.</summary>
    public void Wait()
    {
        if (Interlocked.CompareExchange(ref _state, Running, Queued) == Queued)
        {
            RunAndPublish();
            return;
        }
        lock (_gate)
        {
            while (Volatile.Read(ref _state) == Running) Monitor.Wait(_gate);
        }
    }

    /// <summary>The result has been read: the next sweep may start.</summary>
    public void Finish()
    {
        if (Volatile.Read(ref _state) != Done) throw new InvalidOperationException("no sweep is done");
        Volatile.Write(ref _state, Idle);
    }

    /// <summary>Stops a sweep under way as soon as it can, and forgets it.</summary>
    public void Cancel()
    {
        if (!Busy) return;
        _cancel = true;
        Wait();
        Volatile.Write(ref _state, Idle);
    }

    void RunAndPublish()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        Sweep();
        Ticks = System.Diagnostics.Stopwatch.GetTimestamp() - started;
        lock (_gate)
        {
            Volatile.Write(ref _state, Done);
            Monitor.PulseAll(_gate);
        }
    }

    void Sweep()
    {
        var rules = _rules;
        var sweep = _table;
        rules.Spent = 0;
        Found = false;
        TapCount = 0;
        sweep[0] = SweepNode.Of(_root, -1, tap: false);
        _layer[0] = 0;
        _layer[1] = 1;
        int widest = 1, arrivedFrom = -1, arrivedAt = 0;
        bool arrivedByTap = false;
        for (int k = 0; k < rules.Depth && arrivedFrom < 0 && !_cancel; k++)
        {
            int from = _layer[k], to = _layer[k + 1], kept = 0;
            if (from == to) break;
            _seen.Begin();
            for (int i = from; i < to && arrivedFrom < 0; i++)
            {
                var node = sweep[i].Flight(_root.Word);
                int lastTap = node.SinceTap >= 0 ? k - 1 - node.SinceTap : _lastTap;
                for (int t = 0; t < 2; t++)
                {
                    bool tap = t == 1;
                    if (tap && !rules.CanTap(k, lastTap)) continue;
                    var f = node;
                    if (rules.Advance(ref f, k + 1, tap) != FlightStep.Clear) continue;
                    if (rules.Arrived(f))
                    {
                        (arrivedFrom, arrivedAt, arrivedByTap) = (i, k + 1, tap);
                        break;
                    }
                    if (kept == Width || !_seen.Add(f, HeightBin, SpeedBin)) continue;
                    sweep[to + kept] = SweepNode.Of(f, i, tap);
                    kept++;
                }
            }
            widest = Math.Max(widest, kept);
            _layer[k + 2] = to + kept;
        }
        Widest = widest;
        Flown = rules.Spent;
        if (arrivedFrom < 0 || _cancel) return;
        // The taps, walked back from the arrival, in the order of their frames.
        int count = 0;
        if (arrivedByTap) _taps[count++] = rules.Now + arrivedAt - 1;
        int layer = arrivedAt - 1;
        for (int n = arrivedFrom; n > 0; n = sweep[n].Parent, layer--)
        {
            if (sweep[n].Tap) _taps[count++] = rules.Now + layer - 1;
        }
        Array.Reverse(_taps, 0, count);
        TapCount = count;
        ArrivedAt = arrivedAt;
        Found = true;
    }

    /// <summary>A flight in a sweep, packed: the sweep keeps up to <see cref="Width"/> of them for every frame ahead.</summary>
    struct SweepNode
    {
        public float Y;
        public float V;
        public float Top;
        public int Parent;
        public short SinceTap;
        public sbyte Colour;
        public byte Switcher;
        public bool Held;
        public bool Tap;

        public static SweepNode Of(in Flight f, int parent, bool tap) => new()
        {
            Y = f.Y,
            V = f.V,
            Top = f.Top,
            Parent = parent,
            SinceTap = (short)Math.Min(f.SinceTap, short.MaxValue),
            Colour = (sbyte)f.Colour,
            Switcher = (byte)f.Switcher,
            Held = f.Held,
            Tap = tap,
        };

        public readonly Flight Flight(int word) => new() { Y = Y, V = V, Top = Top, SinceTap = SinceTap, Colour = Colour, Switcher = Switcher, Held = Held, Word = word };
    }

    /// <summary>The flights kept in one frame of a sweep, by height, speed, colour and switchers passed; cleared by a stamp.</summary>
    sealed class SeenSet
    {
        // Room for every flight a frame of a sweep may try: two for each kept.
        const int Size = 4096;
        readonly long[] _keys = new long[Size];
        readonly int[] _stamps = new int[Size];
        int _stamp;

        public void Begin() => _stamp++;

        public bool Add(in Flight f, float heightBin, float speedBin)
        {
            long key = (((long)MathF.Round(f.Y / heightBin) & 0xFFFFFF) << 24) | (((long)MathF.Round(f.V / speedBin) & 0xFFF) << 12)
                | ((long)((f.Colour + 1) & 0xF) << 4) | (long)(f.Switcher & 0xF);
            int at = (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> 52);
            for (int probe = 0; probe < Size; probe++, at = (at + 1) & (Size - 1))
            {
                if (_stamps[at] != _stamp)
                {
                    _stamps[at] = _stamp;
                    _keys[at] = key;
                    return true;
                }
                if (_keys[at] == key) return false;
            }
            return false;
        }
    }

    // ---- Sweeps kept for the whole process -----------------------------------------------

    static BotSweep? _kept;

    /// <summary>Sweeps made so far (each with its 14 MB table), for a reader of figures.</summary>
    public static int Made;

    /// <summary>
    /// A sweep for a bot: made at the first sweep of the process (where taps climb the bot never
    /// sweeps) and handed on to the bots of later runs, as made anew each run it stalled a window
    /// for a tenth of a second. Taken while a bot has it, so that two worlds at once never share one.
    /// </summary>
    public static BotSweep Take()
    {
        if (Interlocked.Exchange(ref _kept, null) is { } kept) return kept;
        Interlocked.Increment(ref Made);
        return new BotSweep();
    }

    /// <summary>Hands a bot's sweep back for the next, once any sweep under way has stopped.</summary>
    public static void Give(BotSweep sweep)
    {
        sweep.Cancel();
        Interlocked.CompareExchange(ref _kept, sweep, null);
    }

    /// <summary>Fills the table with junk, as a table left by anything else would be: a test's way to see that a sweep reads only what it wrote.</summary>
    internal void Soil(int seed)
    {
        var random = new Random(seed);
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(_table.AsSpan());
        random.NextBytes(bytes);
    }
}
