/*
 * Checks that switching off the mix saves work without changing where the sound is. The first
 * tests compare StepSum.Add with a plain loop of additions, down to the last bit. The next runs
 * two worlds built from one seed through the same script, one heard and one not, and compares the
 * sources after every frame. Build and Drive must therefore do exactly the same in both worlds.
 * The last tests attach an output partway through, or leave it out, and look at what was captured.
 */
using static Prismhop.Engine.Tests.Audio.AudioTestKit;

namespace Prismhop.Engine.Tests.Audio;

/// <summary>A mix nobody hears makes no samples, yet its sound moves on exactly as a heard one's.</summary>
[Collection(StreamWorkerCollection.Name)]
public class UnheardMixTests
{
    /// <summary>
    /// Seed, step, limit and number of adds. The steps 0.91875 and 0.459375 are 44,100 and 22,050
    /// over 48,000; the others try a tiny step, a large one and a run of 13,000 adds.
    /// </summary>
    [Theory]
    [InlineData(1, 0.91875, 2_000_000, 800)]
    [InlineData(2, 0.459375, 1_323_000, 800)]
    [InlineData(3, 1.0, 48_000, 13_000)]
    [InlineData(4, 1e-9, 10, 800)]
    [InlineData(5, 7.3, 100_000_000, 800)]
    public void Steps_added_in_bulk_give_the_sums_of_adding_them_one_by_one(int seed, double step, double limit, int adds)
    {
        var random = new System.Random(seed);
        for (int trial = 0; trial < 400; trial++)
        {
            // Every fifth trial starts at 0, the other even ones very near it and the rest
            // anywhere below the limit. Small starts make the sum grow through many sizes of
            // rounding error.
            double start = trial % 5 == 0 ? 0 : random.NextDouble() * limit * (trial % 2 == 0 ? 1e-6 : 1);
            // A third of the trials keep the step exact; the others shift it by up to 0.05% or
            // 0.1%, which gives it less regular low bits.
            double s = step * (1 + (random.NextDouble() - 0.5) * 1e-3 * (trial % 3));
            double expected = start;
            int expectedAdds = 0;
            while (expectedAdds < adds)
            {
                expected += s;
                expectedAdds++;
                // The limit is tested after the add, so the add that reaches it is kept and
                // counted: 47,999.5 plus 1 with limit 48,000 makes one add and ends at 48,000.5.
                if (expected >= limit) break;
            }
            double pos = start;
            int made = StepSum.Add(ref pos, s, adds, limit);
            Assert.Equal(expectedAdds, made);
            // Compares bits, since the bulk result must repeat the rounding of every single add
            // and not just come close.
            Assert.Equal(BitConverter.DoubleToInt64Bits(expected), BitConverter.DoubleToInt64Bits(pos));
        }
    }

    [Fact]
    public void A_step_halfway_between_two_spacings_rounds_to_even_each_time_as_a_loop_does()
    {
        // At 2^52 the spacing is 1, so a step of 1.5 is a tie whose rounding alternates between 1 and 2.
        double start = Math.Pow(2, 52);
        // The start is even, so 2^52 + 1.5 goes to the even neighbour 2^52 + 2, and the next add
        // starts from an even number again. After 1,000 adds the sum is 2^52 + 2000, not 2^52 +
        // 1500, which a multiplication would give.
        double expected = start;
        for (int i = 0; i < 1000; i++) expected += 1.5;
        double pos = start;
        Assert.Equal(1000, StepSum.Add(ref pos, 1.5, 1000, double.PositiveInfinity));
        Assert.Equal(expected, pos);
    }

    /// <summary>Sources of every kind: mono and stereo whole clips at assorted pitches, a loop, a muted one, a streamed loop and one-shots.</summary>
    static SoundSource[] Build(World world, int seed)
    {
        // Two worlds live side by side in these tests, so the right one is made current before
        // sources are created or driven in it.
        world.MakeCurrent();
        var random = new System.Random(seed);
        var shot = Sine(880f, 0.3f, 0.07f, 22050);
        var sources = new SoundSource[6];
        sources[0] = NewSource(Sine(440f, 0.4f, 1.3f, 22050), loop: true, name: "mono loop");
        sources[1] = NewSource(Sine(220f, 0.3f, 0.9f, 44100, 2), loop: false, name: "stereo once");
        sources[2] = NewSource(Sine(330f, 0.2f, 0.5f, 48000), loop: true, name: "muted");
        sources[2].Mute = true;
        sources[3] = NewSource(AudioClip.Streamed("stream", 30_000, 2, 44100, start => new Counting(start)), loop: true, name: "stream");
        // Has no clip of its own, so the loop below does not play it; it sounds through the
        // overlapping shots that Drive starts.
        sources[4] = NewSource(null, name: "shots");
        sources[5] = NewSource(Sine(660f, 0.2f, 0.4f, 32000), loop: true, name: "pitched");
        for (int i = 0; i < sources.Length; i++)
        {
            // Pitches lie between 0.6 and 1.8. Equal seeds give equal pitches, which is what makes
            // two built worlds comparable.
            sources[i].Pitch = 0.6f + (float)random.NextDouble() * 1.2f;
            if (sources[i].Clip is not null) sources[i].Play();
        }
        return sources;
    }

    /// <summary>
    /// A ramp, equal in both channels, that climbs from 0 to just under 0.5 over 30,000 frames. A
    /// captured value thus tells which frame it came from.
    /// </summary>
    sealed class Counting(long start) : IClipRenderer
    {
        long _at = start;

        public int Channels => 2;

        public void Render(Span<float> into, int frames)
        {
            for (int f = 0; f < frames; f++, _at++) into[2 * f] = into[2 * f + 1] = (_at % 30_000) / 60_000f;
        }
    }

    /// <summary>
    /// Depends on nothing but the frame number, so both worlds get the same shots and changes. It
    /// must run before the step of that frame in both.
    /// </summary>
    static void Drive(SoundSource[] sources, int frame, AudioClip shot)
    {
        if (frame % 7 == 0) sources[4].PlayOverlapping(shot, 0.8f);
        if (frame % 11 == 0) sources[0].PlayOverlapping(shot);
        if (frame == 50) sources[5].Pitch = 1.37f;
        if (frame == 90) sources[2].Mute = false;
    }

    /// <summary>
    /// Gives the time as bits, so the smallest drift shows, and puts the name first, so a failed
    /// comparison tells which source moved.
    /// </summary>
    static string State(SoundSource s) => $"{s.Object.Name}: {BitConverter.DoubleToInt64Bits(s.Time)} {s.IsPlaying} {s.OverlappingCount}";

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Unheard_sound_keeps_the_same_positions_and_ends_and_sounds_the_same_once_heard_again(int seed)
    {
        var shot = Sine(880f, 0.3f, 0.07f, 22050);
        var heard = new World();
        var heardSources = Build(heard, seed);
        var unheard = new World();
        var unheardSources = Build(unheard, seed);
        unheard.Audio.Audible = false;
        // Four seconds, long enough for things to end unheard: even at pitch 0.6 the 0.9 s clip is
        // over after 1.5 s.
        for (int f = 0; f < 240; f++)
        {
            heard.MakeCurrent();
            Drive(heardSources, f, shot);
            heard.Step(1.0 / 60.0);
            unheard.MakeCurrent();
            Drive(unheardSources, f, shot);
            unheard.Step(1.0 / 60.0);
            Assert.Equal(heardSources.Select(State), unheardSources.Select(State));
            Assert.True(unheard.Audio.CopyLastBlock().All(s => s == 0f), "nothing unheard is mixed");
            Assert.True(unheardSources.All(s => s.OutputIsSilent), "an unheard source keeps only silence");
        }
        // Shows that the heard world really made sound, so the silence of the other one means
        // something.
        Assert.True(heard.Audio.LastPeak > 0.1f);
        // The frame count goes on in the unheard world too, although its blocks hold nothing but
        // zeros.
        Assert.Equal(heard.Audio.FramesMixed, unheard.Audio.FramesMixed);

        // Heard again: the whole clips sound sample for sample as if they had been heard all along.
        unheard.Audio.Audible = true;
        var streams = new[] { heardSources[3], unheardSources[3] };
        // Stopped in both worlds, so the blocks compared below hold the whole clips and the shots
        // alone.
        foreach (var s in streams) s.Stop();
        for (int f = 240; f < 300; f++)
        {
            heard.MakeCurrent();
            Drive(heardSources, f, shot);
            heard.Step(1.0 / 60.0);
            unheard.MakeCurrent();
            Drive(unheardSources, f, shot);
            unheard.Step(1.0 / 60.0);
            // Exact equality, frame after frame, while Drive goes on starting new shots in both
            // worlds.
            Assert.Equal(heard.Audio.CopyLastBlock(), unheard.Audio.CopyLastBlock());
        }
    }

    [Fact]
    public void A_streamed_clip_heard_again_goes_on_from_where_it_moved_to_unheard()
    {
        var world = new World();
        var capture = new CaptureOutput();
        var source = NewSource(AudioClip.Streamed("stream", 30_000, 2, Rate, start => new Counting(start)), loop: true);
        source.Play();
        world.Audio.Audible = false;
        world.RunFrames(100);
        // The clip has the mixer's rate, so 100 steps of 800 frames move it 80,000 frames: two
        // full passes of 30,000 and 20,000 more.
        Assert.Equal(100 * 800 % 30_000, source.Time * Rate, 3);
        // Audible stays false; attaching an output is enough here for the mix to be made.
        world.Audio.Output = capture;
        world.RunFrames(1);
        // Frame 80,000 of the stream is frame 20,000 of its third pass.
        Assert.Equal(20_000 / 60_000f, capture.Samples[0], 6);
        // One step yields 800 frames, so the last is 20,799. Neighbouring frames differ by about
        // 0.000017, so six decimals are enough to notice a slip of one frame.
        Assert.Equal(20_799 / 60_000f, capture.Samples[^1], 6);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_headless_run_mixes_only_when_it_records(bool records)
    {
        var world = new World();
        var capture = new CaptureOutput();
        if (records) world.Audio.Output = capture;
        var source = NewSource(Sine(440f, 0.5f, 1f), loop: true);
        source.Play();
        new HeadlessHost().Run(world, new GameOptions { Headless = true, Frames = 30 });
        // Holds in both cases: 24,000 frames are half a second, whether or not they were mixed.
        Assert.Equal(30 * 800 % 48000 / (double)Rate, source.Time, 4);
        // The sine peaks at 0.5, so the peak passes 0.4 when the run was mixed and must stay below
        // it when it was not.
        Assert.Equal(records, world.Audio.LastPeak > 0.4f);
        Assert.Equal(records ? 30 * 800 * 2 : 0, capture.Samples.Count);
    }
}
