/*
 * Runs a looping tone through a real window host for 40 frames, once plainly and once with a
 * recorder as the mixer's output, to see who drives the mixing. A Listener component counts, from
 * inside the frames, how often the mix was pulled and how often the speaker's output could be read
 * back as sound. After the run the counts are checked, and so is the state the host leaves on the
 * world's audio.
 */
using Prismhop.Engine;

namespace Prismhop.Desktop.Tests;

/// <summary>The window's sound: the device mixes for itself, unless a recording needs the frames' own blocks.</summary>
public sealed class WindowSoundTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "prismhop-host-sound-" + Guid.NewGuid().ToString("N"));

    public WindowSoundTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind, so cleaning up
        // does not fail a test that passed.
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Notes, each frame, whether the device pulled the mix and whether the speaker's latest output held sound.</summary>
    sealed class Listener : Component
    {
        public SoundSource? Speaker;
        public int FramesPulled, FramesHeard;
        readonly float[] _latest = new float[256];

        protected override void OnFrame()
        {
            // Counted before the early return below, so a missing or silent speaker does not lower
            // the number of pulled frames.
            if (World.Require().Audio.IsPulled) FramesPulled++;
            if (Speaker is null || Speaker.OutputIsSilent) return;
            Speaker.ReadOutput(_latest, 0);
            if (_latest.Any(s => s != 0f)) FramesHeard++;
        }
    }

    sealed class Recorder : IAudioOutput
    {
        public long Frames;

        public int SampleRate => RaylibAudioOutput.Rate;

        /// <summary>
        /// Two floats, left and right, make one sample frame: a block of 1600 floats counts as 800.
        /// </summary>
        public void Write(ReadOnlySpan<float> interleavedStereo) => Frames += interleavedStereo.Length / 2;
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_device_mixes_for_itself_and_what_it_mixes_is_what_the_sound_readers_see_unless_a_recording_needs_the_frames(bool recording)
    {
        using var window = TestWindow.Open(200, 400);
        var world = new World(3);
        new SceneObject("camera") { Tag = Camera.MainTag }.Add<Camera>();
        var samples = new float[48000];
        // A step of 0.05 radians gives a period of about 126 samples, so the 256 samples the
        // Listener reads span about two periods and cannot all be zero while the tone sounds.
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.3f * MathF.Sin(i * 0.05f);
        var speaker = new SceneObject("speaker").Add<SoundSource>(s =>
        {
            s.Clip = new AudioClip("tone", samples, 1, 48000);
            s.Loop = true;
        });
        speaker.Play();
        var listener = new SceneObject("listener").Add<Listener>(l => l.Speaker = speaker);
        var recorder = new Recorder();
        if (recording) world.Audio.Output = recorder;

        Assert.Equal(0, new WindowHost().Run(world, new GameOptions { Frames = 40, Window = new WindowSize(200, 400), DataFolder = _folder }));

        // No pulled frame may only mean that the machine has no sound device. If a probe cannot
        // open one either, the test is skipped; if it can, the count check below fails as it
        // should.
        if (!recording && listener.FramesPulled == 0)
        {
            using var probe = RaylibAudioOutput.TryOpen();
            Skip.If(probe is null, "No sound device could be opened here, not even ALSA's null device.");
        }
        Assert.Equal(recording ? 0 : 40, listener.FramesPulled);
        Assert.True(listener.FramesHeard > 0, "the speaker's output read as silence all along");
        // Afterwards the world's sound is as it was before the window.
        Assert.Null(world.Audio.Device);
        Assert.Same(recording ? recorder : null, world.Audio.Output);
        // Each frame the mixer counted must have reached the recorder, with none lost or written
        // twice.
        if (recording) Assert.Equal(world.Audio.FramesMixed, recorder.Frames);
    }
}
