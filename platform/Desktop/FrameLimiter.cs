using System.Runtime.InteropServices;

namespace Prismhop.Desktop;

/// <summary>
/// Holds the window to its frame rate by sleeping. The drawing library's own cap ends each wait
/// by reading the clock in a loop, which costs the main thread a good part of its frame; this one
/// sleeps to just before the frame's time and only the last fraction of a millisecond is a short
/// final wait. The window's events that came in meanwhile are then handed to the library (as its
/// own cap does after its wait), so input is as fresh as before. Frame times are kept to a fixed
/// grid: a frame that ran late is followed by one that starts on time, not by a drifting cadence.
/// Linux only, and only where the library's event function can be found; elsewhere the library's
/// own cap stays in charge.
/// </summary>
public sealed unsafe partial class FrameLimiter
{
    const int MonotonicClock = 1;
    const int AbsoluteTime = 1;
    const int SetTimerSlack = 29;

    /// <summary>The sleep ends this long before the frame's time; the rest is waited out by checking the clock.</summary>
    public const long FinalWaitNanoseconds = 150_000;

    /// <summary>Longest sleep between two reads of <see cref="Sampler"/> while it wants slices.</summary>
    public const long SliceNanoseconds = 1_000_000;

    readonly delegate* unmanaged[Cdecl]<void> _pollEvents;
    long _deadline;

    FrameLimiter(delegate* unmanaged[Cdecl]<void> pollEvents)
    {
        _pollEvents = pollEvents;
    }

    /// <summary>Nanoseconds a frame lasts.</summary>
    public long PeriodNanoseconds { get; private set; } = 1_000_000_000L / 60;

    /// <summary>
    /// Read in slices of <see cref="SliceNanoseconds"/> while a frame waits, and once after the
    /// window's events came in: the pad, whose presses have no events and would be missed when
    /// shorter than a frame. On the main thread, where the window library must be read.
    /// </summary>
    public IWaitSampler? Sampler { get; set; }

    /// <summary>How often <see cref="Sampler"/> was read.</summary>
    public long Samples { get; private set; }

    /// <summary>Sets the frames per second to hold to.</summary>
    public void SetFrameRate(int framesPerSecond) => PeriodNanoseconds = 1_000_000_000L / Math.Max(1, framesPerSecond);

    /// <summary>A limiter for the open window, or null where the library's own cap has to do.</summary>
    public static FrameLimiter? TryCreate()
    {
        if (!OperatingSystem.IsLinux()) return null;
        nint poll;
        try
        {
            poll = LibrarySymbols.Find("glfwPollEvents");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or DllNotFoundException or EntryPointNotFoundException or FormatException or OverflowException)
        {
            Engine.Log.Info($"The window's frame rate is held by the drawing library's own timer: {e.Message}");
            return null;
        }
        if (poll == 0) return null;
        // The main thread's sleeps end within microseconds of their time rather than the default fifty.
        _ = prctl(SetTimerSlack, 1, 0, 0, 0);
        return new FrameLimiter((delegate* unmanaged[Cdecl]<void>)poll);
    }

    /// <summary>
    /// The time (nanoseconds of the monotonic clock) the frame after one due at
    /// <paramref name="previous"/> is due, seen at <paramref name="now"/>: one period later, or
    /// now when that is more than a period gone (after a stall the grid starts again rather than
    /// rushing frames to make up for it). The first frame (<paramref name="previous"/> 0) is due at once.
    /// </summary>
    public static long NextDue(long previous, long now, long period)
    {
        if (previous == 0) return now;
        long due = previous + period;
        return due < now - period ? now : due;
    }

    /// <summary>
    /// Waits until the next frame is due, then hands the window's new events to the library.
    /// Returns how late the wait ended, in seconds.
    /// </summary>
    public double WaitForNextFrame(FrameStatistics? statistics = null)
    {
        PlanNextFrame();
        return WaitUntilDue(statistics);
    }

    /// <summary>
    /// Fixes when the next frame is due (<see cref="NextDue"/> from the one before) and returns it,
    /// in nanoseconds of the monotonic clock; <see cref="WaitUntilDue"/> then waits for it. Planned
    /// before the frame is made, so the frame can be made for the moment it will be shown.
    /// </summary>
    public long PlanNextFrame() => _deadline = NextDue(_deadline, Now(), PeriodNanoseconds);

    /// <summary>
    /// Waits until the frame planned by <see cref="PlanNextFrame"/> is due, then hands the window's
    /// new events to the library, unless <paramref name="pollEvents"/> is false: the library's own
    /// event handling, which clears what the last frame saw first, is then to follow (see
    /// <see cref="EventsTaken"/>). Returns how late the wait ended, in seconds.
    /// </summary>
    public double WaitUntilDue(FrameStatistics? statistics = null, bool pollEvents = true)
    {
        long now = Now();
        bool due = _deadline <= now;
        statistics?.WaitStarts();
        now = SleepUntil(_deadline - FinalWaitNanoseconds, now);
        while ((now = Now()) < _deadline) Thread.SpinWait(20);
        double late = (now - _deadline) * 1e-9;
        // A frame that ran past its time did not wait: its lateness is the frame's, not the sleep's.
        statistics?.WaitEnds(due ? double.NaN : late, late);
        if (pollEvents)
        {
            _pollEvents();
            EventsTaken();
        }
        return late;
    }

    /// <summary>Sleeps to <paramref name="wakeAt"/>, reading <see cref="Sampler"/> in slices while it wants them; returns the time then.</summary>
    long SleepUntil(long wakeAt, long now)
    {
        var sampler = Sampler;
        while (wakeAt > now)
        {
            bool slices = sampler is { WantsSlices: true };
            long until = slices ? SliceEnd(now, wakeAt) : wakeAt;
            var at = new CpuClock.TimeSpec { Seconds = until / 1_000_000_000L, Nanoseconds = until % 1_000_000_000L };
            // Interrupted by a signal: sleep on to the same time.
            while (clock_nanosleep(MonotonicClock, AbsoluteTime, in at, 0) == 4) { }
            if (slices) Sample(sampler!);
            now = Now();
            if (now == 0) break;
        }
        return now;
    }

    /// <summary>Room kept beyond the longest recent making of a frame, for a wake-up that comes late.</summary>
    public const long LeadMarginNanoseconds = 3_000_000;

    long _peakMaking = long.MaxValue;
    long _makingStarted;

    /// <summary>
    /// How long before it is due the frame planned by <see cref="PlanNextFrame"/> is begun: the
    /// longest recent making of a frame and a margin, at most a period (a frame begun at once).
    /// </summary>
    public long LeadNanoseconds => Lead(_peakMaking, PeriodNanoseconds);

    /// <summary>The lead for frames that took up to <paramref name="peakMaking"/> to make: that and the margin, at most <paramref name="period"/>.</summary>
    public static long Lead(long peakMaking, long period) =>
        peakMaking >= period - LeadMarginNanoseconds ? period : Math.Max(0, peakMaking) + LeadMarginNanoseconds;

    /// <summary>
    /// The longest recent making of a frame after one took <paramref name="making"/>: that, or the
    /// peak so far let down by a hundredth of a period a frame, so one slow frame (a restart) has
    /// the next ones begun at once for a few frames, not for good. A frame longer than a period
    /// counts as a period: a scene that took half a second to load says nothing of the frames after it.
    /// </summary>
    public static long NextPeak(long peak, long making, long period) =>
        Math.Max(Math.Min(making, period), peak == long.MaxValue ? 0 : peak - period / 100);

    /// <summary>
    /// Sleeps until the planned frame is to be begun (<see cref="LeadNanoseconds"/> before it is
    /// due), so what the frame shows is read as late as it can be and still be ready in time, then
    /// hands the window's new events to the library and reads <see cref="Sampler"/>.
    /// </summary>
    public void WaitToBegin()
    {
        long now = Now();
        long lead = LeadNanoseconds;
        if (lead < PeriodNanoseconds)
        {
            SleepUntil(_deadline - lead, now);
            _pollEvents();
            EventsTaken();
        }
        _makingStarted = Now();
    }

    /// <summary>The frame begun by <see cref="WaitToBegin"/> is made, drawn to its last pixel.</summary>
    public void FrameMade()
    {
        if (_makingStarted == 0) return;
        _peakMaking = NextPeak(_peakMaking, Now() - _makingStarted, PeriodNanoseconds);
        _makingStarted = 0;
    }

    /// <summary>
    /// The window's events are to be taken now, after a wait that left them (the drawing library
    /// takes them itself when a held frame is shown, after the swap): reads <see cref="Sampler"/>
    /// once they are in.
    /// </summary>
    public void EventsTaken()
    {
        if (Sampler is { } sampler) Sample(sampler);
    }

    /// <summary>When a slice of the wait that starts at <paramref name="now"/> ends: a slice later, or at the wake-up.</summary>
    public static long SliceEnd(long now, long wakeAt) => Math.Min(wakeAt, now + SliceNanoseconds);

    void Sample(IWaitSampler sampler)
    {
        Samples++;
        sampler.Sample();
    }

    static long Now() => clock_gettime(MonotonicClock, out var t) == 0 ? t.Seconds * 1_000_000_000L + t.Nanoseconds : 0;

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int clock_gettime(int clock, out CpuClock.TimeSpec time);

    [LibraryImport("libc", EntryPoint = "clock_nanosleep")]
    private static partial int clock_nanosleep(int clock, int flags, in CpuClock.TimeSpec request, nint remaining);

    [LibraryImport("libc", EntryPoint = "prctl")]
    private static partial int prctl(int option, nuint arg2, nuint arg3, nuint arg4, nuint arg5);
}
