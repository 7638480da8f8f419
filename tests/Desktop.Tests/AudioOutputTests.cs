/*
 * Runs a looping tone through the world's mixer and compares the frame counts kept on both sides.
 * Sound reaches a device in two ways: as world.Audio.Output it is written to by the world's
 * frames, and as world.Audio.Device it asks the mixer for sound on its own thread. Counts that
 * depend on that thread are waited for, for up to ten seconds, before they are compared. Where
 * TryOpen gives null, the tests check the silent sink or stop early.
 */
using Prismhop.Engine;
using Raylib_cs;
using Xunit.Abstractions;

namespace Prismhop.Desktop.Tests;

/// <summary>
/// The sound output against ALSA's null device (named by ALSA_CONFIG_PATH before the device
/// opens), or, where no device can be opened at all, the silent fallback.
/// </summary>
public sealed class AudioOutputTests(ITestOutputHelper output)
{
    /// <summary>
    /// Interleaved stereo with both channels alike, two floats a frame. A sine with a peak of 0.25
    /// has an RMS of about 0.18, well above the 0.05 the tests ask for.
    /// </summary>
    static float[] Tone(int frames)
    {
        var block = new float[frames * 2];
        for (int i = 0; i < frames; i++) block[2 * i] = block[2 * i + 1] = MathF.Sin(i * 0.05f) * 0.25f;
        return block;
    }

    [Fact]
    public void The_mixer_streams_to_the_device_or_runs_on_silently_without_one()
    {
        // Read before TryOpen, since the configuration must be in place when the device opens.
        Assert.NotNull(NullSoundDevice.ConfigPath);
        var world = new World(5);
        var clip = new AudioClip("tone", Tone(48000), 2, 48000);
        new SceneObject("speaker").Add<SoundSource>(s =>
        {
            s.Clip = clip;
            s.Loop = true;
        }).Play();

        using var device = RaylibAudioOutput.TryOpen();
        IAudioOutput sink = device is null ? new SilentAudioOutput() : device;
        world.Audio.Output = sink;
        Assert.Same(sink, world.Audio.Output);
        Assert.Equal(48000, world.Audio.SampleRate);

        world.RunFrames(60);

        // Sixty frames mix one second of sound: 800 sound frames each at 48000 a second.
        Assert.Equal(48000, world.Audio.FramesMixed);
        Assert.True(world.Audio.LastRms > 0.05f, "the mixer mixed the playing tone");
        if (device is null)
        {
            output.WriteLine("No sound device could be opened here (not even ALSA's null device): checked the silent fallback instead.");
            Assert.Equal(48000, ((SilentAudioOutput)sink).FramesWritten);
            return;
        }
        output.WriteLine("Streamed to ALSA's null device.");
        Assert.True(Raylib.IsAudioDeviceReady());
        // The device's own thread takes the sound as it plays it, held to the clock: it has taken
        // some within moments; what it has not taken yet waits, and what could not wait was dropped.
        Assert.True(SpinWait.SpinUntil(() => device.FramesPlayed >= RaylibAudioOutput.StartFrames, TimeSpan.FromSeconds(10)), $"the device took {device.FramesPlayed} frames");
        var (written, played, queued, dropped) = device.Counts();
        Assert.Equal(48000, written);
        // Every frame written is accounted for once, as played, still queued or dropped, however
        // far the device has got.
        Assert.Equal(written, played + queued + dropped);
        Assert.True(queued <= RaylibAudioOutput.RingFrames);
    }

    [Fact]
    public void Connected_to_the_mixer_the_device_mixes_what_it_asks_for_on_its_own_thread()
    {
        var world = new World(5);
        var clip = new AudioClip("tone", Tone(48000), 2, 48000);
        var source = new SceneObject("speaker").Add<SoundSource>(s =>
        {
            s.Clip = clip;
            s.Loop = true;
        });
        source.Play();
        using var device = RaylibAudioOutput.TryOpen();
        if (device is null)
        {
            output.WriteLine("No sound device could be opened here (not even ALSA's null device).");
            return;
        }
        world.Audio.Device = device;
        Assert.True(device.IsPulling);
        world.RunFrames(3);
        // The frames mixed nothing; the device's own requests did, in its own sizes.
        Assert.True(SpinWait.SpinUntil(() => device.FramesPulled >= 4800, TimeSpan.FromSeconds(10)), $"the device mixed {device.FramesPulled} frames");
        // Disconnecting comes before the counts are read: once the device no longer pulls,
        // FramesPulled stands still and can be compared exactly.
        world.Audio.Device = null;
        Assert.False(device.IsPulling);
        long pulled = device.FramesPulled;
        // Equal totals show that the three world frames added no mixing of their own.
        Assert.Equal(pulled, world.Audio.FramesMixed);
        Assert.True(world.Audio.LastRms > 0.05f, "the device's mix held the playing tone");
        Assert.Equal(0, device.Counts().Written);
        var figures = device.Figures().ToDictionary(f => f.Key, f => f.Value);
        Assert.Equal(1, figures["audio-pulled"]);
        Assert.Equal(pulled, figures["audio-frames-pulled"]);
        Assert.True(figures["audio-wait-p50-ms"] > 0, "the frames' waits for the device were measured");
    }

    [Fact]
    public void The_silent_sink_counts_what_it_is_given()
    {
        var sink = new SilentAudioOutput();
        sink.Write(new float[1600]);
        // 1600 samples are 800 stereo frames.
        Assert.Equal(800, sink.FramesWritten);
        Assert.Equal(48000, sink.SampleRate);
    }
}
