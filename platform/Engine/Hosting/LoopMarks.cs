using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;

namespace Prismhop.Engine;

/// <summary>
/// What the headless loop reports when asked (<see cref="HeadlessHost.LoopMarkerVariable"/>): the
/// frames run and the loop's time, this thread's processor time in it, and at the end of each of
/// <see cref="Frames"/> the time so far and the methods compiled so far (in all, and on this thread).
/// A fresh process's first frames run slow code; this shows how long for. Read between frames only,
/// so the run itself never sees the clock.
/// </summary>
internal sealed class LoopMarks
{
    /// <summary>Frames after which the loop's time so far is noted.</summary>
    public static readonly int[] Frames = [1, 1000, 6000, 20000];

    readonly long _started;
    readonly double _cpuStarted;
    readonly long _compiledStarted;
    readonly long _compiledHereStarted;
    readonly TimeSpan _compileTimeStarted = JitInfo.GetCompilationTime(currentThread: false);
    readonly long[] _times = new long[Frames.Length];
    readonly long[] _compiled = new long[Frames.Length];
    readonly long[] _compiledHere = new long[Frames.Length];
    int _next;

    public LoopMarks()
    {
        _compiledStarted = JitInfo.GetCompiledMethodCount(currentThread: false);
        _compiledHereStarted = JitInfo.GetCompiledMethodCount(currentThread: true);
        _cpuStarted = ThreadCpuMilliseconds();
        _started = Stopwatch.GetTimestamp();
    }

    /// <summary>Notes the end of frame <paramref name="frame"/> (counted from 1) when it is one of <see cref="Frames"/>.</summary>
    public void FrameEnded(int frame)
    {
        if (_next >= Frames.Length || frame != Frames[_next]) return;
        _times[_next] = Stopwatch.GetTimestamp();
        _compiled[_next] = JitInfo.GetCompiledMethodCount(currentThread: false);
        _compiledHere[_next] = JitInfo.GetCompiledMethodCount(currentThread: true);
        _next++;
    }

    /// <summary>"prismhop-headless-loop FRAMES MS cpu MS after 1 MS compiled N main N after 1000 ... compiled N main N".</summary>
    public string Line(int frames)
    {
        long now = Stopwatch.GetTimestamp();
        var line = new StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"{HeadlessHost.LoopMarker} {frames} {Milliseconds(now):0.###} cpu {ThreadCpuMilliseconds() - _cpuStarted:0.###}");
        for (int m = 0; m < _next; m++)
        {
            line.Append(CultureInfo.InvariantCulture, $" after {Frames[m]} {Milliseconds(_times[m]):0.###} compiled {_compiled[m] - _compiledStarted} main {_compiledHere[m] - _compiledHereStarted}");
        }
        line.Append(CultureInfo.InvariantCulture, $" compiled {JitInfo.GetCompiledMethodCount(currentThread: false) - _compiledStarted} main {JitInfo.GetCompiledMethodCount(currentThread: true) - _compiledHereStarted}");
        line.Append(CultureInfo.InvariantCulture, $" compiling {(JitInfo.GetCompilationTime(currentThread: false) - _compileTimeStarted).TotalMilliseconds:0.#} ms");
        return line.ToString();
    }

    double Milliseconds(long at) => (at - _started) * 1000.0 / Stopwatch.Frequency;

    // The scheduler's count of this thread's time on a processor (Linux); a busy machine's waits are not in it.
    static double ThreadCpuMilliseconds()
    {
        try
        {
            string text = File.ReadAllText("/proc/thread-self/schedstat");
            int space = text.IndexOf(' ');
            return long.Parse(space < 0 ? text : text[..space], CultureInfo.InvariantCulture) / 1e6;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException)
        {
            return double.NaN;
        }
    }
}
