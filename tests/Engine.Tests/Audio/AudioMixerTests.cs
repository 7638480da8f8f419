/*
 * Tests the mixer by its output: sources with known waveforms are played in a fresh world, frames
 * are stepped, and the captured samples are compared with calculated levels and lengths. Frames
 * reach the mixer through RunFrames, or directly through Advance in the long-step test. At 48000
 * Hz a frame of 1/60 s is 800 sample frames, or 1600 interleaved floats, and most of the expected
 * counts rest on that.
 */
using static Prismhop.Engine.Tests.Audio.AudioTestKit;

namespace Prismhop.Engine.Tests.Audio;

public class AudioMixerTests
{
    [Theory]
    [InlineData(48000, 1)]
    [InlineData(48000, 2)]
    [InlineData(22050, 1)]
    [InlineData(44100, 2)]
    public void A_sine_of_amplitude_half_mixes_to_its_rms_on_both_channels(int clipFrequency, int channels)
    {
        var world = new World();
        var output = new CaptureOutput();
        world.Audio.Output = output;
        NewSource(Sine(440f, 0.5f, 1f, clipFrequency, channels), loop: true).Play();

        // 15 frames are 0.25 s: a whole number (110) of 440 Hz periods.
        world.RunFrames(15);

        Assert.Equal(15 * 800 * 2, output.Samples.Count);
        // The RMS of a sine is its amplitude divided by the square root of 2, here 0.3536, and
        // clip rate and channel count must not change it.
        Assert.Equal(0.5 / Math.Sqrt(2), Rms(output.Samples, 0, 2), 0.002);
        Assert.Equal(0.5 / Math.Sqrt(2), Rms(output.Samples, 1, 2), 0.002);
        // LastRms is allowed a wider margin than the whole capture: one block of 800 samples holds
        // 7.33 periods of 440 Hz, not a whole number.
        Assert.Equal(0.3536, world.Audio.LastRms, 0.01);
        Assert.InRange(world.Audio.LastPeak, 0.49f, 0.5f);
    }

    [Theory]
    [InlineData(1f, 0.3536)]
    [InlineData(0.5f, 0.1768)]
    [InlineData(0.25f, 0.0884)]
    [InlineData(0f, 0.0)]
    public void The_listener_volume_scales_everything(float listener, double expectedRms)
    {
        var world = new World();
        var output = new CaptureOutput();
        world.Audio.Output = output;
        world.Audio.ListenerVolume = listener;
        NewSource(Sine(440f, 0.5f, 1f), loop: true).Play();

        world.RunFrames(15);

        Assert.Equal(expectedRms, Rms(output.Samples), 0.002);
        // Zero volume must give exact zeros, not merely a level within the tolerance above.
        if (listener == 0f) Assert.All(output.Samples, s => Assert.Equal(0f, s));
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0.4f)]
    public void The_listener_volume_stays_within_0_and_1(float set, float expected)
    {
        var world = new World();
        // A valid value is set first so that the NaN case can show that the assignment is ignored
        // and 0.4 is kept, whereas 2 and -1 are clamped to the nearest limit.
        world.Audio.ListenerVolume = 0.4f;
        world.Audio.ListenerVolume = set;
        Assert.Equal(expected, world.Audio.ListenerVolume);
    }

    [Fact]
    public void A_muted_source_is_silent_and_unmuting_brings_it_back()
    {
        var world = new World();
        var output = new CaptureOutput();
        world.Audio.Output = output;
        var source = NewSource(Sine(440f, 0.5f, 1f), loop: true);
        source.Mute = true;
        source.Play();

        world.RunFrames(10);
        Assert.All(output.Samples, s => Assert.Equal(0f, s));
        // Muting silences the source without stopping it, so after unmuting a single frame is
        // enough to hear it at full level, with no new Play.
        Assert.True(source.IsPlaying);

        source.Mute = false;
        world.RunFrames(1);
        Assert.Equal(0.3536, world.Audio.LastRms, 0.01);
    }

    [Fact]
    public void The_limiter_keeps_a_loud_sum_inside_full_scale()
    {
        var world = new World();
        var output = new CaptureOutput();
        world.Audio.Output = output;
        var clip = Level(0.5f, 1f);
        // Eight constant levels of 0.5 add up to 4, four times full scale. Both ends are checked:
        // no sample beyond 1, and a peak above 0.9 so that the sum is not simply turned down too
        // far.
        for (int i = 0; i < 8; i++) NewSource(clip).Play();

        world.RunFrames(5);

        Assert.All(output.Samples, s => Assert.InRange(s, -1f, 1f));
        Assert.True(world.Audio.LastPeak > 0.9f, "a sum of 4 is still loud after limiting");
        Assert.True(world.Audio.LastPeak <= 1f);
    }

    /// <summary>
    /// At 1/7 s a frame is 6857.14 sample frames and at 1/144 s it is 333.33, so the fractions must
    /// carry over between frames for the totals to come out exact. No output is set here, and the
    /// mixed frames are counted all the same.
    /// </summary>
    [Theory]
    [InlineData(60, 1.0 / 60, 48000L)]
    [InlineData(6000, 1.0 / 60, 4800000L)]
    [InlineData(144, 1.0 / 144, 48000L)]
    [InlineData(30, 1.0 / 30, 48000L)]
    [InlineData(7, 1.0 / 7, 48000L)]
    public void The_mixed_length_follows_the_frames_exactly(int frames, double frameSeconds, long expected)
    {
        var world = new World();
        world.RunFrames(frames, frameSeconds);
        Assert.Equal(expected, world.Audio.FramesMixed);
    }

    [Fact]
    public void Frames_of_1_60_s_mix_800_sample_frames_each()
    {
        var world = new World();
        var output = new CaptureOutput();
        world.Audio.Output = output;
        world.RunFrames(3);
        Assert.Equal(3, output.Blocks);
        Assert.Equal(800, world.Audio.LastBlockFrames);
        Assert.Equal(1600, world.Audio.CopyLastBlock().Length);
    }

    [Fact]
    public void The_mix_follows_the_sample_rate_of_its_output()
    {
        var world = new World();
        var output = new CaptureOutput(44100);
        world.Audio.Output = output;
        NewSource(Sine(441f, 0.5f, 1f), loop: true).Play();

        // One second at 44100 Hz holds exactly 441 periods of the tone, so the RMS is taken over
        // whole periods.
        world.RunFrames(60);

        Assert.Equal(44100, world.Audio.SampleRate);
        Assert.Equal(44100 * 2, output.Samples.Count);
        Assert.Equal(0.3536, Rms(output.Samples), 0.002);
    }

    [Fact]
    public void A_failing_output_is_logged_and_let_go_while_the_game_goes_on()
    {
        using var log = new LogCapture();
        var world = new World();
        var output = new FailingOutput();
        world.Audio.Output = output;
        var source = NewSource(Level(0.1f, 1f));
        source.Play();

        world.RunFrames(10);

        // The output is dropped after its first failed write, hence one write and one error in ten
        // frames. Mixing goes on without it: 10 * 800 = 8000.
        Assert.Equal(1, output.Writes);
        Assert.Null(world.Audio.Output);
        Assert.Single(log.Errors);
        Assert.Contains("device unplugged", log.Errors[0]);
        Assert.Equal(8000, world.Audio.FramesMixed);
        Assert.True(source.IsPlaying);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-44100)]
    [InlineData(10_000_000)]
    public void An_output_with_an_impossible_rate_is_refused_with_a_message(int rate)
    {
        using var log = new LogCapture();
        var world = new World();
        world.Audio.Output = new CaptureOutput(rate);
        // The refused output is not kept, and the mixer stays at its default rate rather than
        // taking over the bad one.
        Assert.Null(world.Audio.Output);
        Assert.Equal(AudioMixer.DefaultSampleRate, world.Audio.SampleRate);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void A_long_step_mixes_in_several_blocks_without_losing_frames()
    {
        var world = new World();
        var output = new CaptureOutput();
        world.Audio.Output = output;
        // Two seconds in a single call make 2 * 48000 = 96000 sample frames. They may be split
        // into blocks of any size as long as the blocks add up to that number.
        world.Audio.Advance(2f);
        Assert.Equal(96000, world.Audio.FramesMixed);
        Assert.Equal(96000 * 2, output.Samples.Count);
        Assert.True(output.Blocks > 1);
    }
}
