namespace Prismhop.Desktop.Tests;

/// <summary>When the window's frames fall due, and the books kept of their times.</summary>
public sealed class FrameLimiterTests
{
    const long Period = 16_666_667;

    [Theory]
    // The first frame is due at once.
    [InlineData(0, 5_000, 5_000)]
    // On time or early: one period after the last.
    [InlineData(1_000_000, 1_000_000, 1_000_000 + Period)]
    [InlineData(1_000_000, 10_000_000, 1_000_000 + Period)]
    // Late by less than a period: still on the grid, so the next frame makes up for it.
    [InlineData(1_000_000, 1_000_000 + Period + Period / 2, 1_000_000 + Period)]
    [InlineData(1_000_000, 1_000_000 + 2 * Period, 1_000_000 + Period)]
    // Late by more: the grid starts again now instead of rushing frames after a stall.
    [InlineData(1_000_000, 1_000_000 + 2 * Period + 1, 1_000_000 + 2 * Period + 1)]
    [InlineData(1_000_000, 900_000_000, 900_000_000)]
    public void Frames_fall_due_on_a_fixed_grid_that_starts_again_after_a_stall(long previous, long now, long expected)
    {
        Assert.Equal(expected, FrameLimiter.NextDue(previous, now, Period));
    }

    [Fact]
    public void A_steady_run_keeps_the_average_period_exactly_though_single_frames_run_late()
    {
        long due = 0, now = 1_000;
        var shown = new List<long>();
        for (int frame = 0; frame < 600; frame++)
        {
            due = FrameLimiter.NextDue(due, now, Period);
            now = Math.Max(now, due);
            shown.Add(now);
            // Work of 5 ms, every tenth frame 25 ms.
            now += frame % 10 == 9 ? 25_000_000 : 5_000_000;
        }
        Assert.Equal(599.0 * Period, shown[^1] - shown[0], 1_000_000.0);
    }

    [Theory]
    // Nothing made yet: begun at once.
    [InlineData(long.MaxValue, Period)]
    // Frames made quickly are begun that long and the margin before they are due.
    [InlineData(0, FrameLimiter.LeadMarginNanoseconds)]
    [InlineData(5_000_000, 5_000_000 + FrameLimiter.LeadMarginNanoseconds)]
    [InlineData(Period - FrameLimiter.LeadMarginNanoseconds - 1, Period - 1)]
    // Slow ones at once, never earlier than the frame before was shown.
    [InlineData(Period - FrameLimiter.LeadMarginNanoseconds, Period)]
    [InlineData(40_000_000, Period)]
    public void A_frame_is_begun_its_recent_making_and_a_margin_before_it_is_due(long peak, long lead)
    {
        Assert.Equal(lead, FrameLimiter.Lead(peak, Period));
    }

    [Fact]
    public void One_slow_frame_has_the_next_begun_at_once_for_a_while_then_the_lead_falls_back()
    {
        long peak = long.MaxValue;
        var leads = new List<long>();
        for (int frame = 0; frame < 600; frame++)
        {
            // Frames of 4 to 6 ms, one of 40 ms (a restart) at frame 100.
            long making = frame == 100 ? 40_000_000 : 4_000_000 + frame % 3 * 1_000_000;
            peak = FrameLimiter.NextPeak(peak, making, Period);
            leads.Add(FrameLimiter.Lead(peak, Period));
        }
        // Never shorter than the slowest of the last frames, so a steady run is never late.
        for (int frame = 3; frame < 100; frame++) Assert.InRange(leads[frame], 5_500_000 + FrameLimiter.LeadMarginNanoseconds, 6_000_000 + FrameLimiter.LeadMarginNanoseconds);
        Assert.All(leads.GetRange(100, 15), lead => Assert.Equal(Period, lead));
        Assert.All(leads.GetRange(200, 400), lead => Assert.InRange(lead, 5_500_000 + FrameLimiter.LeadMarginNanoseconds, 6_000_000 + FrameLimiter.LeadMarginNanoseconds));
    }

    [Theory]
    [InlineData(300_000_000, false)]
    [InlineData(5_000_000_000, false)]
    // The window's first frame is the loading screen's.
    [InlineData(300_000_000, true)]
    public void A_frame_far_longer_than_a_period_counts_as_one_period(long loading, bool first)
    {
        // A scene load of a third of a second, or five, then frames of 5 ms.
        long peak = first ? long.MaxValue : FrameLimiter.NextPeak(long.MaxValue, 5_000_000, Period);
        peak = FrameLimiter.NextPeak(peak, loading, Period);
        Assert.Equal(Period, peak);
        for (int frame = 0; frame < 120; frame++) peak = FrameLimiter.NextPeak(peak, 5_000_000, Period);
        Assert.Equal(5_000_000 + FrameLimiter.LeadMarginNanoseconds, FrameLimiter.Lead(peak, Period));
    }

    [Fact]
    public void On_Linux_the_window_holds_its_frame_rate_by_sleeping_not_by_the_library_timer()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The limiter needs the library's event function; without it the library's spinning timer would quietly take over.
        Assert.NotNull(FrameLimiter.TryCreate());
    }

    [Fact]
    public void The_histogram_reads_percentiles_to_its_bin_and_the_worst_exactly()
    {
        var h = new DurationHistogram(0.001, 0.05);
        for (int i = 0; i < 98; i++) h.Add(0.0165);
        h.Add(0.0205);
        h.Add(0.200);
        Assert.Equal(100, h.Count);
        Assert.Equal(0.017, h.Percentile(0.5), 9);
        Assert.Equal(0.017, h.Percentile(0.98), 9);
        Assert.Equal(0.021, h.Percentile(0.99), 9);
        Assert.Equal(0.200, h.Percentile(1.0), 9);
        Assert.Equal(0.200, h.Worst, 9);
        Assert.Equal(2, h.CountOver(0.017));
        Assert.Equal(1, h.CountOver(0.025));
    }

    sealed class CountingSampler(bool slices) : IWaitSampler
    {
        public int Reads;

        public bool WantsSlices => slices;

        public void Sample() => Reads++;
    }

    [SkippableFact]
    public void Each_wait_reads_the_sampler_after_the_window_events_and_cuts_no_slices_unless_asked()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var window = TestWindow.Open(64, 64);
        var limiter = FrameLimiter.TryCreate()!;
        var sampler = new CountingSampler(slices: false);
        limiter.Sampler = sampler;
        for (int i = 0; i < 3; i++) limiter.WaitForNextFrame();
        Assert.Equal(3, sampler.Reads);
        Assert.Equal(3, limiter.Samples);
    }
}
