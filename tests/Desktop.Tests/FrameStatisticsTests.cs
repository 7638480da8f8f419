namespace Prismhop.Desktop.Tests;

/// <summary>The books of slow frames: the slowest kept in order, each counted by what held it up.</summary>
public sealed class FrameStatisticsTests
{
    [Fact]
    public void The_slowest_frames_are_kept_slowest_first_and_counted_by_cause()
    {
        var books = new FrameStatistics("unused", 1);
        // Thirty slow frames of 26 to 55 ms, in a shuffled order; every third had a collection,
        // of the rest the odd ones kept the main thread busy.
        var order = Enumerable.Range(0, 30).Select(i => i * 7 % 30).ToArray();
        foreach (int i in order)
        {
            double seconds = 0.026 + i * 0.001;
            books.NoteSlow(seconds, i % 2 == 1 ? seconds * 0.9 : seconds * 0.1, i % 3 == 0 ? 1 : 0);
        }
        var kept = books.Slowest.ToArray();
        Assert.Equal(20, kept.Length);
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
}
