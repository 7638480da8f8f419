/*
 * Plays a clip whose samples come from a renderer beside a clip that holds the same samples in
 * memory, and demands identical mixer output. Sequence and Whole build both kinds from one pair of
 * formulas, and Play drives either through a fresh world and hands back what was captured. Other
 * tests open streams directly, to see who rendered the frames and when a primed stream exists. A
 * background worker fills the streams, so those tests wait for a full ring before reading and
 * dispose of the streams themselves. The worker has static state, which is why these tests belong
 * to a collection that runs nothing in parallel.
 */
using static Prismhop.Engine.Tests.Audio.AudioTestKit;

namespace Prismhop.Engine.Tests.Audio;

/// <summary>A streamed clip must sound exactly like the same samples held whole, however it is played.</summary>
[Collection(StreamWorkerCollection.Name)]
public class StreamedClipTests
{
    /// <summary>Frame i of pass p: a value no other frame has, so any slip, gap or repeat shows.</summary>
    static float Left(long i) => (i % 9973) / 9973f - 0.5f;

    /// <summary>
    /// Falls where Left rises and repeats after 7919 frames instead of 9973, so swapped channels
    /// show. Both periods are prime, so a pair of values comes round again only after 78,976,187
    /// frames, far beyond any clip here.
    /// </summary>
    static float Right(long i) => 0.25f - (i % 7919) / 15838f;

    /// <summary>Renders the sequence above, going on past the pass end: a loop's next pass begins where a clip's samples would wrap.</summary>
    sealed class Sequence(long start, int loopFrames) : IClipRenderer
    {
        /// <summary>
        /// Counts on without wrapping and carries over from one Render call to the next, so blocks
        /// of any size join without a gap.
        /// </summary>
        long _at = start;

        public int Channels => 2;

        public int Calls { get; private set; }

        public void Render(Span<float> into, int frames)
        {
            Calls++;
            for (int f = 0; f < frames; f++, _at++)
            {
                // The wrap happens per frame, so a block may straddle the pass end: with 20,000
                // loop frames, frame 19,999 is followed by frame 0 in the same call.
                long i = _at % loopFrames;
                into[2 * f] = Left(i);
                into[2 * f + 1] = Right(i);
            }
        }
    }

    /// <summary>
    /// The reference clip: the formulas of Sequence, interleaved left then right, with 2 * frames
    /// floats for the whole length.
    /// </summary>
    static AudioClip Whole(int frames, int frequency)
    {
        var samples = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            samples[2 * i] = Left(i);
            samples[2 * i + 1] = Right(i);
        }
        return new AudioClip("whole", samples, 2, frequency);
    }

    /// <summary>
    /// The factory gets the frame to start at and makes a new Sequence per call, so two streams of
    /// one clip share no position.
    /// </summary>
    static AudioClip Streamed(int frames, int frequency) =>
        AudioClip.Streamed("streamed", frames, 2, frequency, start => new Sequence(start, frames));

    /// <summary>
    /// Each call has its own world, output and source, so two calls with equal arguments differ
    /// just in the clip. The numbers in frames are step lengths in seconds.
    /// </summary>
    static float[] Play(AudioClip clip, bool loop, float pitch, IEnumerable<double> frames, Action<SoundSource, int>? during = null)
    {
        var world = new World();
        var capture = new CaptureOutput();
        world.Audio.Output = capture;
        var source = NewSource(clip, loop);
        source.Pitch = pitch;
        source.Play();
        int n = 0;
        foreach (var seconds in frames)
        {
            // Runs before the step, with a count from 0, so a change made at n is already in force
            // for the sound of step n.
            during?.Invoke(source, n++);
            world.Step(seconds);
        }
        source.Object.Destroy();
        return [.. capture.Samples];
    }

    /// <summary>
    /// Loop, pitch and clip frequency. The mixer runs at 48,000, so pitch 1.7 at 44,100 moves about
    /// 1.56 clip frames per output frame, and 0.6 at 22,050 about 0.28.
    /// </summary>
    public static TheoryData<bool, float, int> Cases() => new()
    {
        // A loop across several passes, at the mixer's rate and resampled up and down.
        { true, 1f, 48000 },
        { true, 1f, 44100 },
        { true, 1.7f, 44100 },
        { true, 0.6f, 22050 },
        // A clip that ends: the last frame fades to silence and the voice stops.
        { false, 1f, 44100 },
        { false, 1.3f, 48000 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_streamed_clip_plays_the_same_samples_as_the_whole_clip(bool loop, float pitch, int frequency)
    {
        // Short enough for the slowest loop to wrap: it moves 220.5 clip frames in a 1/60 s step,
        // and the 146 steps of that length cover 32,193. The clips that do not loop reach their
        // end well within the run.
        const int frames = 20000;
        // Steps 5, 42, 79 and 116 are as long as the clock allows, so the mixer now and then asks
        // for much more at once than the 800 frames of a normal step.
        var steps = Enumerable.Range(0, 150).Select(i => i % 37 == 5 ? FrameClock.MaxDelta : 1.0 / 60.0).ToArray();
        var whole = Play(Whole(frames, frequency), loop, pitch, steps);
        var streamed = Play(Streamed(frames, frequency), loop, pitch, steps);
        Assert.Equal(whole.Length, streamed.Length);
        // Two silent runs would also be equal, so the reference must hold some sound before the
        // comparison means anything.
        Assert.True(whole.Any(s => s != 0f), "the clip was heard");
        // Compares exactly, with no tolerance, and names the first sample that differs.
        for (int i = 0; i < whole.Length; i++)
            Assert.True(whole[i] == streamed[i], $"sample {i}: whole {whole[i]}, streamed {streamed[i]}");
    }

    [Fact]
    public void A_cross_fade_between_two_streamed_tracks_sounds_as_between_the_whole_ones()
    {
        // Takes the clip builder as its argument, so both kinds of clip go through the same
        // script. The lengths 18,000 and 26,000 differ, so the two loops wrap at different
        // moments.
        float[] Fade(Func<int, AudioClip> clip)
        {
            var world = new World();
            var capture = new CaptureOutput();
            world.Audio.Output = capture;
            var from = NewSource(clip(18000), loop: true, name: "from");
            var to = NewSource(clip(26000), loop: true, name: "to");
            from.Play();
            for (int f = 0; f < 120; f++)
            {
                // The second track comes in at frame 30 while the first goes out over a second.
                if (f == 30) to.Play();
                if (f >= 30)
                {
                    // The volumes add up to 1 during the fade: 1 and 0 at frame 30, 0.5 each at
                    // frame 60, 0 and 1 at frame 90.
                    from.Volume = Math.Max(0f, 1f - (f - 30) / 60f);
                    to.Volume = Math.Min(1f, (f - 30) / 60f);
                }
                // The first track has just reached volume 0 here, so stopping it cuts off nothing
                // audible.
                if (f == 90) from.Stop();
                // The long step falls in the middle of the fade, when both tracks are playing and
                // both must supply a large block.
                world.Step(f == 60 ? FrameClock.MaxDelta : 1.0 / 60.0);
            }
            from.Object.Destroy();
            to.Object.Destroy();
            return [.. capture.Samples];
        }
        var whole = Fade(frames => Whole(frames, 44100));
        var streamed = Fade(frames => Streamed(frames, 44100));
        Assert.Equal(whole, streamed);
    }

    [Fact]
    public void Seeking_a_streamed_clip_goes_where_a_whole_clip_goes()
    {
        const int frames = 30000;
        var steps = Enumerable.Repeat(1.0 / 60.0, 90).ToArray();
        // Covers both directions. A 1/60 s step moves 735 clip frames, so frame 20 jumps forward
        // from about 14,700 to 17,640. By frame 50 the loop has wrapped to about 9,690, and the
        // seek goes back to 2,205.
        void Seek(SoundSource s, int frame)
        {
            if (frame == 20) s.Time = 0.4f;
            if (frame == 50) s.Time = 0.05f;
        }
        var whole = Play(Whole(frames, 44100), true, 1f, steps, Seek);
        var streamed = Play(Streamed(frames, 44100), true, 1f, steps, Seek);
        Assert.Equal(whole, streamed);
    }

    [Fact]
    public void A_slow_frame_is_served_from_the_ring_without_rendering_on_the_main_thread()
    {
        var clip = Streamed(100000, 44100);
        var stream = clip.OpenStream(0);
        try
        {
            // The worker fills the ring on its own time. Without this wait the read below could
            // come too early and the reader would have to render, which the test forbids.
            Assert.True(stream.WaitUntilFull(TimeSpan.FromSeconds(30)), "the worker filled the ring");
            // The longest frame the clock allows, resampled from 44.1 kHz, with the voice's window on top.
            int needed = (int)Math.Ceiling(FrameClock.MaxDelta * 44100) + 2048 + 1;
            // Checked before the read, so a ring that is too small is reported as such and not as
            // frames rendered by the reader.
            Assert.True(stream.FramesBuffered >= needed, $"{stream.FramesBuffered} frames buffered, a slow frame needs {needed}");
            var into = new float[needed * 2];
            stream.Read(into, needed);
            Assert.Equal(0, stream.FramesRenderedByReader);
            // The frames must also be the right ones, in order from frame 0; the left channel sits
            // at the even indexes.
            for (int i = 0; i < needed; i++) Assert.Equal(Left(i), into[2 * i]);
        }
        finally
        {
            stream.Dispose();
        }
    }

    [Fact]
    public void When_the_worker_falls_behind_the_reader_renders_and_nothing_is_lost()
    {
        // This switch is static and so outlives the test. The finally block clears it even when an
        // assertion fails, or later tests would run with the worker held.
        ClipStreamWorker.Held = true;
        try
        {
            // Step 10 is a long one, so the reader has a large block to make up as well as the
            // normal ones.
            var steps = Enumerable.Range(0, 40).Select(i => i == 10 ? FrameClock.MaxDelta : 1.0 / 60.0).ToArray();
            var whole = Play(Whole(20000, 44100), true, 1f, steps);
            var clip = Streamed(20000, 44100);
            var streamed = Play(clip, true, 1f, steps);
            Assert.Equal(whole, streamed);
        }
        finally
        {
            ClipStreamWorker.Held = false;
        }
    }

    /// <summary>Plays <paramref name="clip"/> for a few frames, holding one stream only, then stops it.</summary>
    static (World World, CaptureOutput Capture, SoundSource Source) PlayedAndStopped(AudioClip clip)
    {
        var world = new World();
        var capture = new CaptureOutput();
        world.Audio.Output = capture;
        var source = NewSource(clip, loop: true);
        source.Play();
        // Five steps move 3,675 clip frames, so the 5,000-frame clips used here are still in their
        // first pass when they stop.
        for (int i = 0; i < 5; i++) world.Step(1.0 / 60);
        Assert.True(source.IsPlaying);
        // One stream while it plays: no second renderer warms up beside it.
        Assert.False(clip.HasPrimedStream);
        source.Stop();
        // The stop is followed by one step, so callers look at the primed stream after the audio
        // has had a turn to act on it.
        world.Step(1.0 / 60);
        return (world, capture, source);
    }

    /// <summary>Plays <paramref name="source"/> again and checks it is heard just as its first play began; its first 400 samples.</summary>
    static float[] PlayAgainHeardAsFirst(World world, CaptureOutput capture, SoundSource source)
    {
        // Taken before the new play, to mark where the earlier sound ends in the one growing
        // capture.
        int heardBefore = capture.Samples.Count;
        source.Play();
        for (int i = 0; i < 3; i++) world.Step(1.0 / 60);
        // Leading zeros are skipped, so the two plays line up on their first audible sample even
        // if silence comes before it. The 400 samples are 200 stereo frames.
        var first = capture.Samples.SkipWhile(v => v == 0f).Take(400).ToArray();
        var again = capture.Samples.Skip(heardBefore).SkipWhile(v => v == 0f).Take(400).ToArray();
        // Take gives fewer items when the sound runs short, so the length is checked first.
        Assert.Equal(400, again.Length);
        Assert.Equal(first, again);
        return again;
    }

    [Fact]
    public void A_play_from_the_start_primes_the_next_stream_when_it_stops_not_while_it_plays()
    {
        var clip = Streamed(5000, 44100);
        // Called before the first play. The next test leaves this call out, and there no stream is
        // made ready after a stop.
        clip.Prime();
        var (world, capture, source) = PlayedAndStopped(clip);
        Assert.True(clip.HasPrimedStream);

        // The next play takes that stream and is heard from the clip's start.
        var again = PlayAgainHeardAsFirst(world, capture, source);
        // The ready stream is now in use by the second play, and no other is prepared while that
        // lasts.
        Assert.False(clip.HasPrimedStream);
        // Destroying the source ends the play as Stop does: after one more step the clip has a
        // ready stream again.
        source.Object.Destroy();
        world.Step(1.0 / 60);
        Assert.True(clip.HasPrimedStream);
    }

    [Fact]
    public void A_clip_never_primed_holds_no_stream_between_plays_and_each_play_is_heard_from_its_start()
    {
        var clip = Streamed(5000, 44100);
        var (world, capture, source) = PlayedAndStopped(clip);
        // Nothing warms up for a next play that may never come.
        Assert.False(clip.HasPrimedStream);

        var again = PlayAgainHeardAsFirst(world, capture, source);
        // The helper compares the two plays with each other. This ties them to the clip's real
        // start, where Left is -0.5.
        Assert.Equal(Left(0), again[0]);
        source.Object.Destroy();
        world.Step(1.0 / 60);
        Assert.False(clip.HasPrimedStream);
    }

    [Fact]
    public void A_primed_clip_hands_its_ready_stream_to_the_first_play_and_primes_the_next()
    {
        var clip = Streamed(5000, 44100);
        clip.Prime();
        // Opened back to back and both still in use, so the second call cannot hand out the stream
        // the first one got.
        var first = clip.OpenStream(0);
        var second = clip.OpenStream(0);
        try
        {
            Assert.True(first.WaitUntilFull(TimeSpan.FromSeconds(30)));
            Assert.True(second.WaitUntilFull(TimeSpan.FromSeconds(30)));
            var a = new float[200];
            var b = new float[200];
            first.Read(a, 100);
            second.Read(b, 100);
            // The worker must have rendered everything in both streams, which holds because each
            // was full before it was read.
            Assert.Equal(0, first.FramesRenderedByReader + second.FramesRenderedByReader);
            // Two plays, two streams, each from the clip's start.
            Assert.Equal(a, b);
            Assert.Equal(Left(0), a[0]);
            // Index 198 is the left sample of frame 99, the last frame read.
            Assert.Equal(Left(99), a[198]);
        }
        finally
        {
            first.Dispose();
            second.Dispose();
        }
    }

    [Fact]
    public void A_streamed_clip_has_no_samples_to_hand_out()
    {
        var clip = Streamed(100, 44100);
        Assert.True(clip.IsStreamed);
        Assert.Equal(100, clip.FrameCount);
        // Asking for the samples must throw instead of returning an empty array that a caller
        // could take for silence.
        Assert.Throws<InvalidOperationException>(() => clip.Samples);
    }
}

/// <summary>
/// Classes that name this collection run one after another and not beside other collections, so a
/// test that holds the shared worker cannot starve a stream in another test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StreamWorkerCollection
{
    public const string Name = "Stream worker";
}
