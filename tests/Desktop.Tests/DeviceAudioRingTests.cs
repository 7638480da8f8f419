namespace Prismhop.Desktop.Tests;

/// <summary>The buffer between the game's mixed blocks and the sound device's requests.</summary>
public sealed class DeviceAudioRingTests
{
    /// <summary>A block of frames whose left samples count up from <paramref name="first"/>, so the order can be read back.</summary>
    static float[] Block(int first, int frames)
    {
        var block = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            block[2 * i] = first + i;
            block[2 * i + 1] = -(first + i);
        }
        return block;
    }

    static float[] Take(DeviceAudioRing ring, int frames)
    {
        var out_ = new float[frames * 2];
        ring.Read(out_);
        return out_;
    }

    [Fact]
    public void The_device_gets_silence_until_enough_is_waiting_then_the_samples_in_order()
    {
        var ring = new DeviceAudioRing(64, startFrames: 10, mostFrames: 40);
        ring.Write(Block(1, 6));
        Assert.All(Take(ring, 4), s => Assert.Equal(0f, s));
        Assert.Equal(0, ring.Underruns);
        Assert.Equal(4, ring.SilentFrames);

        ring.Write(Block(7, 6));
        var got = Take(ring, 8);
        Assert.Equal([1f, -1f, 2f, -2f], got[..4]);
        Assert.Equal(8f, got[14]);
        Assert.Equal(-8f, got[15]);
        Assert.Equal(4, ring.FramesQueued);
        Assert.Equal(8, ring.FramesRead);
    }

    [Fact]
    public void Running_dry_counts_an_underrun_pads_with_silence_and_waits_for_the_start_again()
    {
        var ring = new DeviceAudioRing(64, startFrames: 4, mostFrames: 40);
        ring.Write(Block(1, 6));
        var got = Take(ring, 8);
        Assert.Equal(6f, got[10]);
        Assert.All(got[12..], s => Assert.Equal(0f, s));
        Assert.Equal(1, ring.Underruns);
        Assert.Equal(2, ring.SilentFrames);

        // Three frames are fewer than the start asks for: silence again, but no second underrun.
        ring.Write(Block(7, 3));
        Assert.All(Take(ring, 2), s => Assert.Equal(0f, s));
        Assert.Equal(1, ring.Underruns);
        ring.Write(Block(10, 1));
        Assert.Equal([7f, -7f, 8f, -8f], Take(ring, 2));
    }

    [Fact]
    public void Too_much_waiting_is_skipped_down_to_the_start_amount_oldest_first()
    {
        var ring = new DeviceAudioRing(64, startFrames: 4, mostFrames: 10);
        ring.Write(Block(1, 10));
        Assert.Equal([1f, -1f], Take(ring, 1));

        ring.Write(Block(11, 5));
        // 14 waiting, more than 10: the oldest 10 go, the newest 4 stay.
        Assert.Equal([12f, -12f], Take(ring, 1));
        Assert.Equal(10, ring.FramesDropped);
        Assert.Equal(3, ring.FramesQueued);
        Assert.Equal(0, ring.Underruns);
    }

    [Fact]
    public void Each_time_the_device_runs_dry_it_waits_for_a_step_more_up_to_a_ceiling_and_comes_down_after_a_calm_stretch()
    {
        var ring = new DeviceAudioRing(256, startFrames: 4, mostFrames: 64, highestStartFrames: 10, stepFrames: 3, calmFrames: 20);
        ring.Write(Block(1, 4));
        Take(ring, 5);
        Assert.Equal(7, ring.StartFramesNow);

        // Six waiting are no longer enough to start again; seven are.
        ring.Write(Block(5, 6));
        Assert.All(Take(ring, 1), s => Assert.Equal(0f, s));
        ring.Write(Block(11, 1));
        Assert.Equal([5f, -5f], Take(ring, 8)[..2]);
        Assert.Equal(10, ring.StartFramesNow);

        ring.Write(Block(12, 10));
        Take(ring, 10);
        ring.Write(Block(22, 3));
        Take(ring, 4);
        Assert.Equal(3, ring.Underruns);
        Assert.Equal(10, ring.StartFramesNow);

        // Twenty frames taken without running dry: a step back down.
        ring.Write(Block(25, 25));
        Take(ring, 10);
        Assert.Equal(10, ring.StartFramesNow);
        Take(ring, 10);
        Assert.Equal(7, ring.StartFramesNow);
        Assert.Equal(3, ring.Underruns);
    }

    [Fact]
    public void Blocks_wrap_round_the_end_of_the_buffer_and_a_block_that_does_not_fit_is_cut_short()
    {
        var ring = new DeviceAudioRing(8, startFrames: 1, mostFrames: 8);
        ring.Write(Block(1, 6));
        Take(ring, 5);
        ring.Write(Block(7, 6));
        Assert.Equal([6f, -6f, 7f, -7f, 8f, -8f, 9f, -9f, 10f, -10f, 11f, -11f, 12f, -12f], Take(ring, 7));

        ring.Write(Block(13, 12));
        Assert.Equal(8, ring.FramesQueued);
        Assert.Equal(4, ring.FramesDropped);
        var (written, read, queued, dropped) = ring.Counts();
        Assert.Equal(24, written);
        Assert.Equal(written, read + queued + dropped);
    }

    [Fact]
    public void Counts_stay_exact_while_the_device_reads_on_another_thread()
    {
        // Small enough that most reads skip ahead, so the two counters the device moves are often caught between.
        var ring = new DeviceAudioRing(512, startFrames: 16, mostFrames: 64);
        using var stop = new CancellationTokenSource();
        var device = new Thread(() =>
        {
            var buffer = new float[2 * 8];
            while (!stop.IsCancellationRequested) ring.Read(buffer);
        })
        // Should an assertion below fail, a foreground reader left spinning would keep the test process from ever ending.
        { IsBackground = true };
        device.Start();
        var block = Block(0, 100);
        try
        {
            for (int i = 0; i < 20000; i++)
            {
                ring.Write(block);
                var (written, read, queued, dropped) = ring.Counts();
                Assert.Equal(written, read + queued + dropped);
            }
        }
        finally
        {
            stop.Cancel();
            device.Join();
        }
        Assert.Equal(2_000_000, ring.FramesWritten);
    }
}

/// <summary>Holding a device that takes sound faster than it plays to the clock.</summary>
public sealed class ClockPacerTests
{
    [Fact]
    public void A_device_that_asks_at_once_is_held_to_the_clock_after_its_lead()
    {
        var pacer = new ClockPacer(1000, leadFrames: 20, rebaseSeconds: 1);
        // All at time 0: the first 20 frames are its lead, each 10 after them waits 10 ms more.
        Assert.Equal(0, pacer.WaitBefore(10, 0), 9);
        Assert.Equal(0, pacer.WaitBefore(10, 0), 9);
        Assert.Equal(0.010, pacer.WaitBefore(10, 0), 9);
        Assert.Equal(0.020, pacer.WaitBefore(10, 0), 9);
        // Having waited, it asks again on time and need not wait longer than the clock says.
        Assert.Equal(0.010, pacer.WaitBefore(10, 0.020), 9);
    }

    [Fact]
    public void A_device_that_keeps_time_itself_never_waits()
    {
        var pacer = new ClockPacer(48000, leadFrames: 1440, rebaseSeconds: 0.1);
        // A real device: its buffer of three periods filled first, then one period every 10 ms, a
        // little early or late now and then.
        for (int i = 0; i < 3; i++) Assert.Equal(0, pacer.WaitBefore(480, 0));
        for (int i = 1; i < 1000; i++)
        {
            double late = i % 7 == 0 ? 0.003 : i % 5 == 0 ? -0.002 : 0;
            Assert.Equal(0, pacer.WaitBefore(480, 0.010 + i * 0.010 + late));
        }
        Assert.Equal(0, pacer.Rebases);
    }

    [Fact]
    public void A_device_that_fell_far_behind_starts_counting_afresh_instead_of_racing()
    {
        var pacer = new ClockPacer(1000, leadFrames: 0, rebaseSeconds: 0.1);
        Assert.Equal(0.010, pacer.WaitBefore(10, 0), 9);
        // Stopped for five seconds: it is not let through five seconds of sound at once.
        Assert.Equal(0.010, pacer.WaitBefore(10, 5), 9);
        Assert.Equal(1, pacer.Rebases);
        // Behind by less than the limit: it may catch up without waiting.
        Assert.Equal(0, pacer.WaitBefore(10, 5.08), 9);
        Assert.Equal(1, pacer.Rebases);
    }
}
