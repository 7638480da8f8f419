using System.Globalization;
using System.Runtime.InteropServices;

namespace Prismhop.Desktop;

/// <summary>
/// What the window's frames cost, gathered while the variable <see cref="Variable"/> names a file
/// and written there at the end: frame-to-frame times, CPU of the process and of the main thread
/// per frame, and the main thread's time and CPU in the frame limiter's wait. The first
/// <see cref="WarmUpVariable"/> frames (default 120) are left out: start-up is measured elsewhere.
/// Plain .NET only, so the bare comparison loop of the benchmarks can keep the same books.
/// </summary>
public sealed class FrameStatistics
{
    public const string Variable = "PRISMHOP_FRAME_STATS";
    public const string WarmUpVariable = "PRISMHOP_FRAME_STATS_WARMUP";

    /// <summary>Names a file to write every counted frame's parts to, one line each (for finding what spreads the frame times).</summary>
    public const string TraceVariable = "PRISMHOP_FRAME_TRACE";

    /// <summary>Frames a trace holds at most (about 18 minutes at 60 frames a second); it is made before the frames, so they allocate nothing.</summary>
    public const int TraceCapacity = 1 << 16;

    readonly DurationHistogram _intervals = new(0.00005, 0.1);
    readonly DurationHistogram _waitLateness = new(0.00001, 0.01);
    readonly int _warmUp;
    int _frames;
    long _startTicks;
    long _lastShown;
    double _processCpuAtStart;
    double _threadCpuAtStart;
    double _waitSeconds;
    double _waitCpu;
    double _endSeconds;
    double _endCpu;
    double _waitStartCpu;
    long _waitStartTicks;
    double _lastShownCpu;
    int _lastShownCollections;

    /// <summary>Frames slower than this are noted one by one, with what the main thread did meanwhile.</summary>
    public const double SlowSeconds = 0.025;

    const int SlowKept = 20;
    readonly SlowFrame[] _slowest = new SlowFrame[SlowKept];
    int _slowCount;
    int _slowBusy, _slowCollected, _slowWaiting;

    /// <summary>
    /// A frame that took long: its number, its time, the main thread's CPU in it and the collections
    /// that ran; and of the frame's own making, from the start of its step to its last pixel: the
    /// whole, the drawing calls and the GL's drawing of the pixels (0 when not known).
    /// </summary>
    public readonly record struct SlowFrame(int Frame, double Milliseconds, double MainCpuMilliseconds, int Collections, double WorkMilliseconds = 0, double DrawingMilliseconds = 0, double PixelsMilliseconds = 0, double LateMilliseconds = 0, double SwapMilliseconds = 0);

    readonly DurationHistogram _work = new(0.00005, 0.1);
    readonly DurationHistogram _inputAge = new(0.00005, 0.1);
    long _frameStartTicks;
    double _lastWork, _lastDrawing, _lastPixels, _lastLate;
    double _drawingSeconds, _pixelsSeconds;

    /// <summary>The slowest frames (over <see cref="SlowSeconds"/>), slowest first.</summary>
    public ReadOnlySpan<SlowFrame> Slowest => _slowest.AsSpan(0, _slowCount);

    public FrameStatistics(string path, int warmUpFrames, string? tracePath = null)
    {
        Path = path;
        _warmUp = Math.Max(1, warmUpFrames);
        TracePath = string.IsNullOrWhiteSpace(tracePath) ? null : tracePath;
        if (TracePath is not null) _trace = new TracedFrame[TraceCapacity];
    }

    /// <summary>Where every frame's parts are written, or null.</summary>
    public string? TracePath { get; }

    /// <summary>
    /// One frame of the trace, in milliseconds: from the frame before being shown, the making (step
    /// to last pixel), its drawing calls, the GL's drawing, how late the wait ended, how far past its
    /// time the frame was made, the swap, the lead it was begun with, the main thread's CPU; and
    /// what it made ready for the GPU: pictures uploaded (the last one named) and fonts loaded, in
    /// how long, and how often it drew the background at the screen's size.
    /// </summary>
    public readonly record struct TracedFrame(double Interval, double Work, double Drawing, double Pixels, double Late, double Overrun, double Swap, double Lead, double MainCpu, double Upload, int Pictures, int Fonts, int Backgrounds, string? Uploaded);

    readonly TracedFrame[]? _trace;
    int _traced;
    double _lastLead, _lastOverrun;

    double _lastUpload;
    int _lastPictures, _lastFonts, _lastBackgrounds;
    string? _lastUploaded;

    /// <summary>
    /// The frame uploaded <paramref name="pictures"/> pictures (the last one <paramref name="latest"/>)
    /// and loaded <paramref name="fonts"/> fonts in <paramref name="seconds"/>, and drew the background
    /// at the screen's size <paramref name="backgrounds"/> times.
    /// </summary>
    public void FrameUploads(double seconds, int pictures, int fonts, int backgrounds, string? latest)
    {
        _lastUpload = seconds;
        _lastPictures = pictures;
        _lastFonts = fonts;
        _lastBackgrounds = backgrounds;
        _lastUploaded = latest;
    }

    /// <summary>The frames traced so far.</summary>
    public ReadOnlySpan<TracedFrame> Trace => _trace is null ? default : _trace.AsSpan(0, _traced);

    /// <summary>The frame being made was begun this long before it is due.</summary>
    public void FrameLead(double seconds) => _lastLead = seconds;

    /// <summary>The statistics the environment asks for, or null.</summary>
    public static FrameStatistics? FromEnvironment()
    {
        var path = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(path)) return null;
        int warmUp = int.TryParse(Environment.GetEnvironmentVariable(WarmUpVariable), NumberStyles.Integer, CultureInfo.InvariantCulture, out int w) && w >= 1 ? w : 120;
        return new FrameStatistics(path, warmUp, Environment.GetEnvironmentVariable(TraceVariable));
    }

    public string Path { get; }

    /// <summary>Frames counted (after the warm-up).</summary>
    public int Frames => Math.Max(0, _frames - _warmUp);

    /// <summary>Seconds between consecutive frames being shown.</summary>
    public DurationHistogram Intervals => _intervals;

    bool Counting => _frames > _warmUp;

    /// <summary>A frame was shown (the buffers swapped, which took <paramref name="swapSeconds"/> when known).</summary>
    public void FrameShown(double swapSeconds = 0)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        _frames++;
        if (_frames == _warmUp)
        {
            _startTicks = now;
            _processCpuAtStart = CpuClock.ProcessSeconds();
            _threadCpuAtStart = CpuClock.ThreadSeconds();
        }
        else if (Counting)
        {
            double interval = System.Diagnostics.Stopwatch.GetElapsedTime(_lastShown, now).TotalSeconds;
            _intervals.Add(interval);
            if (_frameStartTicks != 0) _inputAge.Add(System.Diagnostics.Stopwatch.GetElapsedTime(_frameStartTicks, now).TotalSeconds);
            double mainCpu = CpuClock.ThreadSeconds() - _lastShownCpu;
            if (interval > SlowSeconds) NoteSlow(interval, mainCpu, Collections() - _lastShownCollections, _lastWork, _lastDrawing, _lastPixels, _lastLate, swapSeconds);
            if (_trace is not null && _traced < _trace.Length)
                _trace[_traced++] = new TracedFrame(interval * 1000, _lastWork * 1000, _lastDrawing * 1000, _lastPixels * 1000, _lastLate * 1000, _lastOverrun * 1000, swapSeconds * 1000, _lastLead * 1000, mainCpu * 1000, _lastUpload * 1000, _lastPictures, _lastFonts, _lastBackgrounds, _lastUploaded);
        }
        _lastShown = now;
        _lastShownCpu = CpuClock.ThreadSeconds();
        _lastShownCollections = Collections();
    }

    static int Collections() => GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);

    /// <summary>
    /// Keeps the slow frame among the slowest, and counts why it was slow: a collection ran, the
    /// main thread worked most of the time, or it mostly waited (for a lock, the disk, or a CPU on a
    /// loaded machine).
    /// </summary>
    internal void NoteSlow(double seconds, double mainCpu, int collections, double work = 0, double drawing = 0, double pixels = 0, double late = 0, double swap = 0)
    {
        if (collections > 0) _slowCollected++;
        else if (mainCpu > seconds * 0.5) _slowBusy++;
        else _slowWaiting++;
        var frame = new SlowFrame(Frames, seconds * 1000, mainCpu * 1000, collections, work * 1000, drawing * 1000, pixels * 1000, late * 1000, swap * 1000);
        int at = _slowCount;
        while (at > 0 && _slowest[at - 1].Milliseconds < frame.Milliseconds) at--;
        if (at >= SlowKept) return;
        int last = Math.Min(_slowCount, SlowKept - 1);
        for (int i = last; i > at; i--) _slowest[i] = _slowest[i - 1];
        _slowest[at] = frame;
        if (_slowCount < SlowKept) _slowCount++;
    }

    /// <summary>
    /// The world starts a frame's step (its drawing comes at the end of it), with the window's
    /// events just read: from here to the frame being shown is how old the input it shows is.
    /// </summary>
    public void FrameStarts()
    {
        _frameStartTicks = System.Diagnostics.Stopwatch.GetTimestamp();
        _lastWork = _lastDrawing = _lastPixels = _lastLate = _lastOverrun = _lastUpload = 0;
        _lastPictures = _lastFonts = _lastBackgrounds = 0;
        _lastUploaded = null;
    }

    /// <summary>
    /// The frame is drawn: its drawing calls took <paramref name="drawingSeconds"/>, and the GL's
    /// drawing of the pixels, waited for after them, <paramref name="pixelsSeconds"/> (0 when the
    /// frame is shown at once and its pixels are drawn in the swap).
    /// </summary>
    public void FrameDrawn(double drawingSeconds, double pixelsSeconds)
    {
        _lastDrawing = drawingSeconds;
        _lastPixels = pixelsSeconds;
        _lastWork = _frameStartTicks == 0 ? 0 : System.Diagnostics.Stopwatch.GetElapsedTime(_frameStartTicks).TotalSeconds;
        if (!Counting) return;
        _drawingSeconds += drawingSeconds;
        _pixelsSeconds += pixelsSeconds;
        if (_frameStartTicks != 0) _work.Add(_lastWork);
    }

    /// <summary>The main thread starts waiting for the next frame's time.</summary>
    public void WaitStarts()
    {
        if (!Counting) return;
        _waitStartTicks = System.Diagnostics.Stopwatch.GetTimestamp();
        _waitStartCpu = CpuClock.ThreadSeconds();
    }

    /// <summary>The wait is over, <paramref name="lateSeconds"/> after the time it waited for (NaN: the time had passed before the wait began).</summary>
    public void WaitEnds(double lateSeconds, double overrunSeconds = 0)
    {
        _lastLate = double.IsNaN(lateSeconds) ? 0 : Math.Max(0, lateSeconds);
        _lastOverrun = double.IsNaN(lateSeconds) ? Math.Max(0, overrunSeconds) : 0;
        if (!Counting || _waitStartTicks == 0) return;
        _waitSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(_waitStartTicks).TotalSeconds;
        _waitCpu += CpuClock.ThreadSeconds() - _waitStartCpu;
        if (!double.IsNaN(lateSeconds)) _waitLateness.Add(Math.Max(0, lateSeconds));
        _waitStartTicks = 0;
    }

    /// <summary>The main thread's end of a frame (handing the frame over, waiting, reading events) took this long and this much CPU.</summary>
    public void FrameEnd(double seconds, double cpuSeconds)
    {
        if (!Counting) return;
        _endSeconds += seconds;
        _endCpu += cpuSeconds;
    }

    /// <summary>The report, as "name value" lines (times in milliseconds per frame unless named otherwise).</summary>
    public string Report(IEnumerable<KeyValuePair<string, double>>? more = null)
    {
        int n = Frames;
        double seconds = _startTicks == 0 ? 0 : System.Diagnostics.Stopwatch.GetElapsedTime(_startTicks).TotalSeconds;
        double perFrame(double total) => n > 0 ? total / n * 1000 : 0;
        var lines = new List<KeyValuePair<string, double>>
        {
            new("frames", n),
            new("seconds", seconds),
            new("fps", seconds > 0 ? n / seconds : 0),
            new("process-cpu-ms-per-frame", perFrame(CpuClock.ProcessSeconds() - _processCpuAtStart)),
            new("main-cpu-ms-per-frame", perFrame(CpuClock.ThreadSeconds() - _threadCpuAtStart)),
            new("frame-end-ms-per-frame", perFrame(_endSeconds)),
            new("frame-end-cpu-ms-per-frame", perFrame(_endCpu)),
            new("limiter-wait-ms-per-frame", perFrame(_waitSeconds)),
            new("limiter-cpu-ms-per-frame", perFrame(_waitCpu)),
            new("limiter-late-p50-ms", _waitLateness.Percentile(0.5) * 1000),
            new("limiter-late-p99-ms", _waitLateness.Percentile(0.99) * 1000),
            new("drawing-ms-per-frame", perFrame(_drawingSeconds)),
            new("pixels-ms-per-frame", perFrame(_pixelsSeconds)),
            new("work-p50-ms", _work.Percentile(0.5) * 1000),
            new("work-p99-ms", _work.Percentile(0.99) * 1000),
            new("work-worst-ms", _work.Worst * 1000),
            new("input-age-p50-ms", _inputAge.Percentile(0.5) * 1000),
            new("input-age-p99-ms", _inputAge.Percentile(0.99) * 1000),
            new("frame-p50-ms", _intervals.Percentile(0.5) * 1000),
            new("frame-p99-ms", _intervals.Percentile(0.99) * 1000),
            new("frame-worst-ms", _intervals.Worst * 1000),
            new("frames-over-16.7ms", _intervals.CountOver(1 / 60.0 + 0.0005)),
            new("frames-over-25ms", _intervals.CountOver(0.025)),
            new("slow-frames-with-a-collection", _slowCollected),
            new("slow-frames-main-thread-busy", _slowBusy),
            new("slow-frames-main-thread-waiting", _slowWaiting),
        };
        if (more is not null) lines.AddRange(more);
        var text = new System.Text.StringBuilder();
        foreach (var (name, value) in lines) text.Append(name).Append(' ').Append(value.ToString("0.###", CultureInfo.InvariantCulture)).Append('\n');
        foreach (var slow in Slowest)
        {
            text.Append(CultureInfo.InvariantCulture, $"slow-frame {slow.Milliseconds:0.##} at-frame {slow.Frame} main-cpu-ms {slow.MainCpuMilliseconds:0.##} collections {slow.Collections} work-ms {slow.WorkMilliseconds:0.##} drawing-ms {slow.DrawingMilliseconds:0.##} pixels-ms {slow.PixelsMilliseconds:0.##} late-ms {slow.LateMilliseconds:0.##} swap-ms {slow.SwapMilliseconds:0.##}\n");
        }
        return text.ToString();
    }

    /// <summary>The trace as text: a header line, then a line of milliseconds per frame.</summary>
    public string TraceText()
    {
        var text = new System.Text.StringBuilder("frame interval work drawing pixels late overrun swap lead main-cpu upload pictures fonts backgrounds uploaded\n");
        var frames = Trace;
        for (int i = 0; i < frames.Length; i++)
        {
            var f = frames[i];
            text.Append(CultureInfo.InvariantCulture, $"{i + 1} {f.Interval:0.###} {f.Work:0.###} {f.Drawing:0.###} {f.Pixels:0.###} {f.Late:0.###} {f.Overrun:0.###} {f.Swap:0.###} {f.Lead:0.###} {f.MainCpu:0.###} {f.Upload:0.###} {f.Pictures} {f.Fonts} {f.Backgrounds} {f.Uploaded ?? "-"}\n");
        }
        return text.ToString();
    }

    /// <summary>Writes the report to <see cref="Path"/> (and the trace to <see cref="TracePath"/>); a file that cannot be written is said so on the error stream.</summary>
    public void Save(IEnumerable<KeyValuePair<string, double>>? more = null)
    {
        try
        {
            File.WriteAllText(Path, Report(more));
            if (TracePath is not null) File.WriteAllText(TracePath, TraceText());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Frame statistics could not be written to {Path}: {e.Message}");
        }
    }
}

/// <summary>Durations counted in equal bins up to a largest one, with the exact worst kept apart; adds without allocating.</summary>
public sealed class DurationHistogram
{
    readonly long[] _bins;
    readonly double _bin;
    long _count;
    double _sum;

    public DurationHistogram(double binSeconds, double maxSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(binSeconds);
        _bin = binSeconds;
        _bins = new long[(int)Math.Ceiling(maxSeconds / binSeconds) + 1];
    }

    public long Count => _count;

    public double Worst { get; private set; }

    public double Mean => _count > 0 ? _sum / _count : 0;

    public void Add(double seconds)
    {
        if (!double.IsFinite(seconds)) return;
        int i = (int)Math.Clamp(seconds / _bin, 0, _bins.Length - 1);
        _bins[i]++;
        _count++;
        _sum += seconds;
        if (seconds > Worst) Worst = seconds;
    }

    /// <summary>The upper edge of the bin that holds the given fraction of the durations; the worst where that is the overflow bin.</summary>
    public double Percentile(double fraction)
    {
        if (_count == 0) return 0;
        long rank = (long)Math.Ceiling(fraction * _count);
        long seen = 0;
        for (int i = 0; i < _bins.Length; i++)
        {
            seen += _bins[i];
            if (seen >= rank) return i == _bins.Length - 1 ? Worst : Math.Min((i + 1) * _bin, Worst);
        }
        return Worst;
    }

    /// <summary>Durations longer than <paramref name="seconds"/> (to the bin).</summary>
    public long CountOver(double seconds)
    {
        long over = 0;
        for (int i = (int)Math.Ceiling(seconds / _bin); i < _bins.Length; i++) over += _bins[i];
        return over;
    }
}

/// <summary>CPU time of the process and of the calling thread (Linux; zero elsewhere).</summary>
public static partial class CpuClock
{
    const int ProcessClock = 2;
    const int ThreadClock = 3;

    public static double ProcessSeconds() => Read(ProcessClock);

    public static double ThreadSeconds() => Read(ThreadClock);

    static double Read(int clock)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        return clock_gettime(clock, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int clock_gettime(int clock, out TimeSpec time);
}
