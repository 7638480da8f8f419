/*
 * Feeds made-up frame times to FrameStatistics and checks what it keeps and prints. Two tests hand
 * finished figures to NoteSlow and read the ordered list or the report text. The trace test
 * instead goes through the calls of a whole frame, from FrameLead to FrameShown, where each call
 * adds its part and FrameShown closes the frame. Times go in as seconds and come out as
 * milliseconds.
 */
namespace Prismhop.Desktop.Tests;

/// <summary>The books of slow frames: the slowest kept in order, each counted by what held it up.</summary>
public sealed class FrameStatisticsTests
{
    [Fact]
    public void The_slowest_frames_are_kept_slowest_first_and_counted_by_cause()
    {
        // Seven shares no factor with 30, so i * 7 % 30 gives each number from 0 to 29 once, in
        // mixed order. Input that came sorted could hide a list that merely keeps the order of
        // arrival.
        var books = new FrameStatistics("unused", 1);
        // Thirty slow frames of 26 to 55 ms, in a shuffled order; every third had a collection,
        // of the rest the odd ones kept the main thread busy.
        var order = Enumerable.Range(0, 30).Select(i => i * 7 % 30).ToArray();
        foreach (int i in order)
        {
            double seconds = 0.026 + i * 0.001;
            // Frames 3, 9, 15, 21 and 27 are both busy and had a collection. The collection wins,
            // so each frame counts under one cause and the thirty split 10, 10 and 10.
            books.NoteSlow(seconds, i % 2 == 1 ? seconds * 0.9 : seconds * 0.1, i % 3 == 0 ? 1 : 0);
        }
        var kept = books.Slowest.ToArray();
        Assert.Equal(20, kept.Length);
        // Only 20 of the 30 stay: 55 ms down to 36 ms, and the ten from 26 to 35 ms drop out.
        // Rounding takes off the floating-point remainder of the conversion from seconds.
        Assert.Equal(Enumerable.Range(10, 20).Reverse().Select(i => 26.0 + i), kept.Select(k => Math.Round(k.Milliseconds, 3)));
        var report = books.Report();
        Assert.Contains("slow-frames-with-a-collection 10\n", report);
        Assert.Contains("slow-frames-main-thread-busy 10\n", report);
        Assert.Contains("slow-frames-main-thread-waiting 10\n", report);
        Assert.Contains("slow-frame 55 at-frame", report);
    }

    [Fact]
    public void A_slow_frame_says_what_its_making_took_beside_the_wait_and_the_swap()
    {
        var books = new FrameStatistics("unused", 1);
        books.NoteSlow(0.040, 0.004, 0, work: 0.030, drawing: 0.002, pixels: 0.025, late: 0.001, swap: 0.008);
        books.NoteSlow(0.030, 0.004, 0, work: 0.005, drawing: 0.001, pixels: 0.003, late: 0.012, swap: 0.0005);
        var report = books.Report();
        Assert.Contains("slow-frame 40 at-frame 0 main-cpu-ms 4 collections 0 work-ms 30 drawing-ms 2 pixels-ms 25 late-ms 1 swap-ms 8\n", report);
        Assert.Contains("slow-frame 30 at-frame 0 main-cpu-ms 4 collections 0 work-ms 5 drawing-ms 1 pixels-ms 3 late-ms 12 swap-ms 0.5\n", report);
    }

    [Fact]
    public void A_trace_keeps_each_counted_frame_with_its_parts_in_order()
    {
        var books = new FrameStatistics("unused", 2, "trace");
        for (int frame = 0; frame < 5; frame++)
        {
            // The lead grows by 1 ms a frame, so each trace entry shows which frame it came from:
            // 7 ms can only be frame 3.
            books.FrameLead(0.004 + frame * 0.001);
            books.FrameStarts();
            if (frame == 3) books.FrameUploads(0.0025, 2, 1, 1, "Sunburst");
            books.FrameDrawn(0.001, 0.002);
            books.WaitStarts();
            // A NaN wait marks a frame that was already past its time, and only then does the
            // second figure count as overrun. The earlier frames pass 0.0001 there too, yet their
            // overrun reads 0.
            books.WaitEnds(frame == 4 ? double.NaN : 0.0001, frame == 4 ? 0.003 : 0.0001);
            books.FrameShown(0.0005);
        }
        // The first two frames are the warm-up: the books count from the one after the second.
        var trace = books.Trace.ToArray();
        Assert.Equal(3, trace.Length);
        Assert.Equal((0, null), (trace[0].Pictures, trace[0].Uploaded));
        Assert.Equal((7.0, 2, 1, 1, "Sunburst"), (Math.Round(trace[1].Lead, 6), trace[1].Pictures, trace[1].Fonts, trace[1].Backgrounds, trace[1].Uploaded));
        Assert.Equal(2.5, trace[1].Upload, 6);
        Assert.Equal((0.1, 0.0), (Math.Round(trace[1].Late, 6), trace[1].Overrun));
        // A frame made after its time did not wait late: it overran.
        Assert.Equal((0.0, 3.0), (trace[2].Late, Math.Round(trace[2].Overrun, 6)));
        // The uploads noted in frame 3 must not carry over into frame 4, which had none.
        Assert.Equal((0, 0, null), (trace[2].Pictures, trace[2].Backgrounds, trace[2].Uploaded));
        var lines = books.TraceText().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, lines.Length);
        Assert.StartsWith("frame interval work", lines[0]);
        Assert.EndsWith(" 2.5 2 1 1 Sunburst", lines[2]);
        Assert.EndsWith(" 0 0 0 0 -", lines[3]);
    }

    [Fact]
    public void Without_a_trace_file_no_frame_is_kept()
    {
        var books = new FrameStatistics("unused", 1);
        // Four frames outlast the warm-up of one, so the trace is empty for want of a path and not
        // because nothing was counted yet.
        for (int frame = 0; frame < 4; frame++) books.FrameShown();
        Assert.True(books.Trace.IsEmpty);
        Assert.Null(books.TracePath);
    }
}
