using static Prismhop.Engine.Tests.Audio.AudioTestKit;

namespace Prismhop.Engine.Tests.Audio;

/// <summary>A sound device that asks for the mix on its own thread, as much as it wants, when it wants.</summary>
[Collection(StreamWorkerCollection.Name)]
public class PulledMixTests
{
    /// <summary>A device the test drives: each pull is one request of the device.</summary>
    sealed class TestDevice(int rate = Rate) : IAudioDevice
    {
        public readonly List<float> Heard = [];

        public AudioMixer? Mixer { get; private set; }

        public int FramesEnded { get; private set; }

        public int SampleRate => rate;

        public void Connect(AudioMixer? mixer) => Mixer = mixer;

        public void FrameEnded() => FramesEnded++;

        public float[] Pull(int frames)
        {
            var block = new float[frames * 2];
            Mixer!.FillForDevice(block);
            Heard.AddRange(block);
            return block;
        }
    }

    static float Left(long i) => (i % 9973) / 9973f - 0.5f;

    /// <summary>Frame i of the clip is (Left(i), -Left(i)); opening may wait on <paramref name="open"/> and block <paramref name="block"/> may wait on <paramref name="render"/>.</summary>
    sealed class Sequence(long start, ManualResetEventSlim? render = null, int block = int.MaxValue, ManualResetEventSlim? entered = null) : IClipRenderer
    {
        long _at = start;
        int _calls;

        public int Channels => 2;

        public void Render(Span<float> into, int frames)
        {
            if (++_calls >= block)
            {
                entered?.Set();
                // Bounded, so a read that runs dry behind this block is held up, not hung; longer than
                // the 30 s the stop is given, so a stop that waited for this render still fails.
                render?.Wait(TimeSpan.FromSeconds(60));
            }
            for (int f = 0; f < frames; f++, _at++)
            {
                into[2 * f] = Left(_at);
                into[2 * f + 1] = -Left(_at);
            }
        }
    }

    /// <summary>Runs <paramref name="action"/> on a thread of its own: false if it had not ended after 30 s (it is left waiting).</summary>
    static bool Finishes(Action action)
    {
        Exception? fault = null;
        var thread = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                fault = e;
            }
        })
        { IsBackground = true };
        thread.Start();
        bool ended = thread.Join(TimeSpan.FromSeconds(30));
        if (fault is not null) throw new InvalidOperationException("The action failed", fault);
        return ended;
    }

    static AudioClip SlowToOpen(ManualResetEventSlim open, int frames = 200000) =>
        AudioClip.Streamed("slow", frames, 2, Rate, start =>
        {
            open.Wait();
            return new Sequence(start);
        });

    [Fact]
    public void Frames_mix_nothing_while_a_device_pulls_and_the_device_hears_each_clip_whole_whatever_it_asks()
    {
        var world = new World();
        var device = new TestDevice();
        world.Audio.Device = device;
        Assert.Same(world.Audio, device.Mixer);
        // Every frame told apart by its value, all below the limiter's knee.
        var samples = new float[5000 * 2];
        for (int i = 0; i < 5000; i++) (samples[2 * i], samples[2 * i + 1]) = (Left(i), -Left(i));
        var ramp = new AudioClip("ramp", samples, 2, Rate);
        var source = NewSource(ramp);

        world.RunFrames(10);
        Assert.Equal(0, world.Audio.FramesMixed);
        Assert.Equal(10, device.FramesEnded);

        // Nothing plays yet: the first request is silence; a play between two requests is heard from the next one on.
        Assert.All(device.Pull(480), s => Assert.Equal(0f, s));
        source.Play();
        world.Step(1.0 / 60);
        int[] sizes = [480, 333, 1024, 7, 4000, 480];
        for (int i = 0; device.Heard.Count / 2 < 480 + 6000; i++) device.Pull(sizes[i % sizes.Length]);

        var heard = device.Heard;
        for (int i = 0; i < 5000; i++)
        {
            Assert.Equal(ramp.Samples[2 * i], heard[2 * (480 + i)]);
            Assert.Equal(ramp.Samples[2 * i + 1], heard[2 * (480 + i) + 1]);
        }
        for (int k = 2 * (480 + 5000); k < heard.Count; k++) Assert.Equal(0f, heard[k]);
        Assert.False(source.IsPlaying);
        Assert.Equal(heard.Count / 2, world.Audio.FramesMixed);
        Assert.Equal(0, world.Audio.DeviceFaults);
    }

    [Fact]
    public void A_copy_of_the_last_block_is_one_whole_request_and_stays_put_while_the_device_mixes_again()
    {
        var world = new World();
        var device = new TestDevice();
        world.Audio.Device = device;
        var source = NewSource(Level(0.4f, 10f), loop: true);
        source.Play();
        world.Step(1.0 / 60);

        device.Pull(300);
        var copy = world.Audio.CopyLastBlock();
        Assert.Equal(600, copy.Length);
        Assert.All(copy, s => Assert.Equal(0.4f, s, 1e-5f));

        // The device asks again, shorter and quieter: what was read before must not change with it.
        source.Volume = 0.25f;
        device.Pull(100);
        Assert.Equal(600, copy.Length);
        Assert.All(copy, s => Assert.Equal(0.4f, s, 1e-5f));
        var next = world.Audio.CopyLastBlock();
        Assert.Equal(200, next.Length);
        Assert.All(next, s => Assert.Equal(0.1f, s, 1e-5f));
    }

    [Fact]
    public void A_stream_still_warming_up_is_waited_for_in_silence_and_then_starts_at_its_beginning()
    {
        using var open = new ManualResetEventSlim(false);
        var world = new World();
        var device = new TestDevice();
        world.Audio.Device = device;
        var source = NewSource(SlowToOpen(open), loop: true);
        source.Play();

        // The request must not wait for the warm-up: the device's other sounds would break up.
        float[] first = [];
        Assert.True(Finishes(() => first = device.Pull(2000)), "the request waited for the stream's warm-up");
        Assert.All(first, s => Assert.Equal(0f, s));
        Assert.Equal(0f, source.Time);
        Assert.True(source.IsPlaying);

        open.Set();
        Assert.True(SpinWait.SpinUntil(() => device.Pull(480).Any(s => s != 0f), TimeSpan.FromSeconds(30)), "the stream never began");
        var heard = device.Heard;
        int start = heard.FindIndex(s => s != 0f) / 2;
        // Left(0) is -0.5, so the clip's very first frame is the first sound heard.
        for (int i = 0; i < 480 && 2 * (start + i) < heard.Count; i++) Assert.Equal(Left(i), heard[2 * (start + i)]);
        source.Object.Destroy();
    }

    [Fact]
    public void A_frame_fed_mix_waits_for_a_stream_still_warming_up_so_a_recording_stays_exact()
    {
        // Held back, the worker opens nothing: the frame's mix meets the stream unopened.
        ClipStreamWorker.Held = true;
        try
        {
            var world = new World();
            var capture = new CaptureOutput();
            world.Audio.Output = capture;
            var source = NewSource(AudioClip.Streamed("unopened", 200000, 2, Rate, start => new Sequence(start)), loop: true);
            source.Play();
            world.Step(1.0 / 60);
            Assert.Equal(1600, capture.Samples.Count);
            for (int i = 0; i < 800; i++) Assert.Equal(Left(i), capture.Samples[2 * i]);
            source.Object.Destroy();
        }
        finally
        {
            ClipStreamWorker.Held = false;
        }
    }

    public enum Busy
    {
        Opening,
        RenderingABlock,
    }

    [Theory]
    [InlineData(Busy.Opening)]
    [InlineData(Busy.RenderingABlock)]
    public void Stopping_a_stream_never_waits_for_its_renderer(Busy busy)
    {
        using var gate = new ManualResetEventSlim(false);
        using var entered = new ManualResetEventSlim(false);
        var world = new World();
        var device = new TestDevice();
        world.Audio.Device = device;
        var clip = busy == Busy.Opening
            ? SlowToOpen(gate)
            : AudioClip.Streamed("stuck", 200000, 2, Rate, start => new Sequence(start, gate, block: 4, entered));
        var source = NewSource(clip, loop: true);
        try
        {
            source.Play();
            device.Pull(480);
            // Rendering: the first three blocks come, the worker is caught in the fourth.
            if (busy == Busy.RenderingABlock) Assert.True(entered.Wait(TimeSpan.FromSeconds(30)), "the worker never reached the fourth block");
            Assert.True(Finishes(source.Stop), "stopping waited for the renderer");
            Assert.False(source.IsPlaying);
            Assert.All(device.Pull(480), s => Assert.Equal(0f, s));
        }
        finally
        {
            gate.Set();
            source.Object.Destroy();
        }
    }

    [Fact]
    public void A_stream_warming_up_holds_back_no_other_stream()
    {
        using var open = new ManualResetEventSlim(false);
        var slow = SlowToOpen(open).OpenStream(0);
        var quick = AudioClip.Streamed("quick", 100000, 2, Rate, start => new Sequence(start)).OpenStream(0);
        try
        {
            Assert.True(quick.WaitUntilFull(TimeSpan.FromSeconds(30)), "the quick stream was not filled while the other warmed up");
            Assert.False(slow.IsOpen);
        }
        finally
        {
            open.Set();
            slow.Dispose();
            quick.Dispose();
        }
    }

    [Fact]
    public void The_game_thread_changes_what_plays_while_the_device_mixes_on_its_own_thread()
    {
        var world = new World();
        var device = new TestDevice();
        world.Audio.Device = device;
        var ramp = Ramp(3000);
        var blip = Ramp(300);
        var sources = Enumerable.Range(0, 4).Select(i => NewSource(ramp, loop: i % 2 == 0, name: $"s{i}")).ToArray();
        var history = new float[1024];
        var stop = false;
        long pulls = 0;
        var mixing = new Thread(() =>
        {
            var block = new float[2 * 64];
            while (!Volatile.Read(ref stop))
            {
                device.Mixer!.FillForDevice(block);
                pulls++;
                // A real device asks now and then, not back to back.
                Thread.Yield();
            }
        })
        // Should an assertion below fail, a foreground mixer left spinning would keep the test process from ever ending.
        { IsBackground = true };
        mixing.Start();
        try
        {
            for (int i = 0; i < 50000; i++)
            {
                var s = sources[i % sources.Length];
                switch (i % 9)
                {
                    case 0: s.Play(); break;
                    case 1 or 2 or 3: s.PlayOverlapping(blip, 0.5f); break;
                    case 4: s.Time = (i % 50) / 100f; break;
                    case 5: s.Stop(); break;
                    case 6: s.ReadOutput(history, 1); break;
                    case 7: s.Object.SetActive(i % 5 != 0); break;
                    default: s.Clip = i % 2 == 0 ? ramp : null; break;
                }
                Assert.InRange(s.OverlappingCount, 0, SoundSource.MaxOverlapping);
            }
        }
        finally
        {
            Volatile.Write(ref stop, true);
        }
        Assert.True(mixing.Join(TimeSpan.FromSeconds(30)));
        Assert.True(pulls > 0, "the device mixed meanwhile");
        Assert.True(world.Audio.DeviceFaults == 0, world.Audio.FirstDeviceFault?.ToString());

        // Every one-shot ends by itself once heard to its end, and the count of them says so.
        foreach (var s in sources)
        {
            s.Object.SetActive(true);
            s.Stop();
        }
        device.Pull(400);
        Assert.All(sources, s => Assert.Equal(0, s.OverlappingCount));
        Assert.All(device.Pull(2000), v => Assert.Equal(0f, v));
    }
}
