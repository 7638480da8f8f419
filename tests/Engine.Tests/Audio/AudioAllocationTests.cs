/*
 * Guards the audio path against garbage: a world is brought to a steady state, then
 * AllocationMeter counts the bytes allocated over many repeated frames, which must be 0. One test
 * covers mixing and reading back sixteen varied sources, the other writing to a WAV file.
 */
using Prismhop.Testing;
using static Prismhop.Engine.Tests.Audio.AudioTestKit;

namespace Prismhop.Engine.Tests.Audio;

public class AudioAllocationTests
{
    [Fact]
    public void A_steady_frame_of_sixteen_sources_allocates_nothing()
    {
        var world = new World();
        world.Audio.Output = new NullOutput();
        var mono = Sine(440f, 0.2f, 1f, 22050);
        var stereo = Sine(220f, 0.2f, 0.5f, 48000, 2);
        var shot = Sine(880f, 0.1f, 0.05f);
        var sources = new SoundSource[16];
        for (int i = 0; i < sources.Length; i++)
        {
            sources[i] = NewSource(i % 2 == 0 ? mono : stereo, loop: true, name: "s" + i);
            // Pitches run from 0.75 to 1.5, and mono clips at 22050 Hz alternate with stereo ones
            // at 48000, so resampling is measured too.
            sources[i].Pitch = 0.75f + i * 0.05f;
            sources[i].Play();
        }
        sources[3].Mute = true;
        var readBack = new float[1024];

        void Frame(int n)
        {
            sources[n % 16].PlayOverlapping(shot, 0.5f);
            world.Audio.Advance(1f / 60f);
            sources[0].ReadOutput(readBack, 0);
            sources[1].ReadOutput(readBack, 1);
            _ = world.Audio.LastRms;
        }

        // Ten frames are run first so that buffers created or grown on first use are not counted.
        for (int i = 0; i < 10; i++) Frame(i);
        long allocated = AllocationMeter.Bytes(300, Frame);

        Assert.Equal(0, allocated);
        Assert.True(world.Audio.LastRms > 0f);
    }

    [Fact]
    public void Recording_a_steady_frame_allocates_nothing()
    {
        string path = Path.Combine(Path.GetTempPath(), "prismhop-alloc-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            var world = new World();
            // Disposed at the end of the try block, before the finally block deletes the file it
            // writes.
            using var recorder = new WavRecorder(path);
            world.Audio.Output = recorder;
            NewSource(Sine(440f, 0.5f, 1f), loop: true).Play();
            for (int i = 0; i < 10; i++) world.Audio.Advance(1f / 60f);
            Assert.Equal(0, AllocationMeter.Bytes(120, _ => world.Audio.Advance(1f / 60f)));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Drops the samples, so that the output itself adds no allocation to the measurement.
    /// </summary>
    sealed class NullOutput : IAudioOutput
    {
        public int SampleRate => Rate;

        public void Write(ReadOnlySpan<float> interleavedStereo)
        {
        }
    }
}
