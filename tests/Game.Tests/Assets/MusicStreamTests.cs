/*
 * Compares music rendered block by block with the same score rendered in one go. SmallTrack
 * composes a short score, Stream runs it through a MusicRenderer in chunks, and PlayFrames plays a
 * clip through a World and collects what is heard. Samples are interleaved stereo, so a frame is
 * two floats. A score has more frames than its loop; the extra tail is folded over the loop's
 * start, which is where streaming and whole rendering could most easily part.
 */
using Prismhop.Engine;
using Prismhop.Game.Assets;

namespace Prismhop.Game.Tests.Assets;

/// <summary>The music streamed a block at a time against the same track rendered whole.</summary>
[Collection(SoundCollection.Name)]
public class MusicStreamTests(SoundFixture sounds)
{
    /// <summary>A four-second loop with every kind of sound, echo, ducking and reverb, and a tail that folds over its start.</summary>
    internal static TrackScore SmallTrack()
    {
        // Two bars of 16 steps fill the four seconds, so a step lasts 0.125 s and the lead's echo
        // of three steps 0.375 s.
        var song = new Song(120f, 57, Song.Minor, [0, 5], [new(1, 0.5f, Parts.Kick | Parts.Bass), new(1, 1f, Parts.Kick | Parts.Chords | Parts.Lead)]);
        var mix = new TrackMix(song) { DuckDepth = 0.4f, Room = 0.9f, Wet = 0.6f, LoudRms = 0.2f, ChordSend = 0.7f };
        const string kick = "x...x...x...x..o";
        // The kicks are marked from the same string that Pattern plays further down, so the marks
        // and the audible kicks fall on the same steps. Change the string and both follow.
        for (int bar = 0; bar < 2; bar++) mix.MarkKicks(bar, kick);
        var kickShot = Synth.Kick(150f, 48f, 0.02f, 0.12f, 0.5f, 1.2f);
        var hat = Synth.Hat(0.03f, 7000f, 5);
        var bass = new Patch { Wave = Wave.Saw, Voices = 2, DetuneCents = 6f, Cutoff = 300f, CutoffEnv = 1400f, Sub = 0.4f, Glide = 0.05f };
        var pad = new Patch { Wave = Wave.Saw, Voices = 4, DetuneCents = 14f, Attack = 0.3f, Release = 0.9f, Cutoff = 900f };
        var lead = new Patch { Wave = Wave.Fm, FmRatio = 3f, FmIndex = 1.5f, VibratoDepth = 0.3f, VibratoDelay = 0.1f, Drive = 1.5f };
        for (int bar = 0; bar < 2; bar++)
        {
            mix.Pattern(mix.Kick, bar, kick, kickShot, 0.9f);
            mix.Pattern(mix.Drums, bar, "-.x--.x--.x--.x-", hat, 0.3f, 0.25f);
            // Eight bass notes a bar, every second step, alternating between 45 and 57. Each lasts
            // one and a half steps. The value bar * 16 + s differs for every note: 0 to 14 in the
            // first bar, 16 to 30 in the second. The last argument is NaN for the first note of a
            // bar and 45 for the others.
            for (int s = 0; s < 16; s += 2)
                Synth.Note(mix.Bass, 2, song.FrameAtBar(bar, s), song.StepSeconds * 1.5f, 45 + (s % 4 == 2 ? 12 : 0), 0.5f, 0f, bass, (uint)(bar * 16 + s), s > 0 ? 45f : float.NaN);
            // The last bar's notes ring past the loop's end and fold over its start.
            Synth.Note(mix.Lead, 2, song.FrameAtBar(bar, 6), song.StepSeconds * 10f, 69 + bar * 3, 0.3f, 0.2f, lead, 77u + (uint)bar);
        }
        mix.PlayChords(mix.Chords, [new(0, 0f, 16f, 0, 3, pad, 0.12f), new(1, 4f, 12f, 7, 4, pad, 0.1f)]);
        Synth.Riser(mix.Fx, song.FrameAtBar(1, 0), song.FrameAt(16f), 0.25f, 9u);
        Effects.PingPong(mix.Lead, song.StepSeconds * 3f, 0.45f, 0.35f);
        return mix.Finish("small");
    }

    /// <summary>
    /// One renderer is kept for all the chunks, since it carries the position in the track from
    /// call to call and goes round the loop by itself when frames exceeds one pass. The last chunk
    /// is cut to what is left: 12 frames in chunks of 5 are rendered as 5, 5 and 2.
    /// </summary>
    static float[] Stream(TrackScore score, float gain, int frames, int chunk)
    {
        var renderer = new MusicRenderer(score, gain);
        var output = new float[frames * 2];
        for (int at = 0; at < frames; at += chunk)
        {
            int n = Math.Min(chunk, frames - at);
            renderer.Render(output.AsSpan(at * 2, n * 2), n);
        }
        return output;
    }

    /// <summary>
    /// The chunk size must not change the sound. Three passes are streamed, so the seam of the loop
    /// is crossed twice, and at different places within a chunk.
    /// </summary>
    [Theory]
    [InlineData(1024)]
    [InlineData(777)]
    [InlineData(5000)]
    public void A_streamed_loop_matches_the_whole_rendering_pass_after_pass(int chunk)
    {
        var score = SmallTrack();
        var whole = score.RenderWhole().Samples;
        // Guards the test itself: without a tail there would be nothing to fold, and the
        // comparison would miss the hard part.
        Assert.True(score.Frames > score.LoopFrames, "the track has a tail to fold");
        var streamed = Stream(score, score.GainFor(score.MeasureWindows()), score.LoopFrames * 3, chunk);
        double worst = 0;
        // The whole rendering holds one pass, so the remainder sets every streamed pass against
        // the same samples. A 16-bit step is about 3e-5, some thirty times the difference allowed.
        for (int i = 0; i < streamed.Length; i++) worst = Math.Max(worst, Math.Abs(streamed[i] - whole[i % whole.Length]));
        // Exact but for the limiter's look-ahead, which settles far below a 16-bit step.
        Assert.True(worst <= 1e-6, $"largest difference {worst}");
        Assert.True(whole.Max(MathF.Abs) > 0.3f, "the track is loud enough to limit");
    }

    [Fact]
    public void Once_a_pass_has_played_the_music_renders_on_without_allocating()
    {
        var score = SmallTrack();
        var renderer = new MusicRenderer(score, score.GainFor(score.MeasureWindows()));
        var block = new float[1024 * 2];
        // The division rounds down, so the added block makes sure that a full pass is covered.
        int blocksAPass = score.LoopFrames / 1024 + 1;
        // The first passes make the voices, renders and buffers that the later ones take again.
        for (int i = 0; i < 3 * blocksAPass; i++) renderer.Render(block, 1024);
        // The block and the renderer are the warmed-up ones, and the delegate is made before the
        // metering call starts, so what is counted is the rendering itself over at least two more
        // passes.
        long bytes = Prismhop.Testing.AllocationMeter.Bytes(2 * blocksAPass, _ => renderer.Render(block, 1024));
        Assert.Equal(0, bytes);
        // Rules out a renderer that allocates nothing because it has gone silent.
        Assert.Contains(block, s => s != 0f);
    }

    [Fact]
    public void The_measured_gain_is_the_whole_renderings_gain()
    {
        var score = SmallTrack();
        var whole = score.RenderWhole().Samples;
        // One second in, where neither the fold nor the limiter reach, the gain alone scales the mix.
        var gain = score.GainFor(score.MeasureWindows());
        // Sample Rate * 2 + 100 is the left channel of frame Rate + 50, just over one second in.
        // It must be equal to the last bit at the measured gain and differ at twice the gain; the
        // second check would fail on a silent sample, where any gain gives zero.
        var streamedAtOne = Stream(score, gain, score.LoopFrames, 1024);
        var streamedAtTwo = Stream(score, gain * 2f, score.LoopFrames, 1024);
        Assert.Equal(whole[Dsp.Rate * 2 + 100], streamedAtOne[Dsp.Rate * 2 + 100]);
        Assert.NotEqual(whole[Dsp.Rate * 2 + 100], streamedAtTwo[Dsp.Rate * 2 + 100]);
    }

    [Fact]
    public void The_menu_track_streams_as_it_sounds_whole()
    {
        var whole = sounds.Library.MenuMusic.Samples;
        var score = Music.MenuDrift(1);
        int tail = score.Frames - score.LoopFrames;
        // Long enough for one full pass, the second pass's start with the tail folded in, and one
        // second beyond it.
        var streamed = Stream(score, score.GainFor(score.MeasureWindows()), score.LoopFrames + tail + Dsp.Rate, 1024);
        double firstTail = 0, rest = 0, secondPass = 0;
        for (int i = 0; i < streamed.Length; i++)
        {
            // Two samples make a frame. The largest differences are kept apart for the first
            // pass's folded start, the rest of that pass and the second pass, so a failure tells
            // which part is off.
            int frame = i / 2;
            double d = Math.Abs(streamed[i] - whole[i % whole.Length]);
            if (frame < tail) firstTail = Math.Max(firstTail, d);
            else if (frame < score.LoopFrames) rest = Math.Max(rest, d);
            else secondPass = Math.Max(secondPass, d);
        }
        Assert.True(rest <= 1e-6, $"largest difference inside the first pass: {rest}");
        Assert.True(secondPass <= 1e-6, $"largest difference where the second pass folds the first's tail: {secondPass}");
        // The first pass hears a tail warmed up from ten seconds before the end, not from the whole track: the reverb has long settled.
        Assert.True(firstTail <= 1e-6, $"largest difference in the first pass's folded tail: {firstTail}");
    }

    /// <summary>
    /// The clip reports the frames of one loop, not those of the score with its tail. Both clips
    /// are then played with the same sequence of steps and compared sample by sample.
    /// </summary>
    [Fact]
    public void A_streamed_track_plays_through_the_engine_as_its_whole_clip()
    {
        var score = SmallTrack();
        var whole = score.RenderWhole();
        var streamedClip = StreamedMusic.Clip(score, score.GainFor(score.MeasureWindows()));
        Assert.True(streamedClip.IsStreamed);
        Assert.Equal(whole.Samples.Length / 2, streamedClip.FrameCount);
        var a = PlayFrames(whole.ToClip(), 400);
        var b = PlayFrames(streamedClip, 400);
        Assert.Equal(a.Length, b.Length);
        double worst = 0;
        for (int i = 0; i < a.Length; i++) worst = Math.Max(worst, Math.Abs(a[i] - b[i]));
        Assert.True(worst <= 1e-6, $"largest difference {worst}");
        Assert.True(a.Max(MathF.Abs) > 0.1f);
    }

    [Fact]
    public void A_track_made_without_its_score_kept_plays_exactly_as_one_made_from_its_score()
    {
        // Single throws when the name is missing or doubled, so a renamed track fails here and not
        // in a comparison.
        var recipe = SoundLibrary.Tracks.Single(t => t.Name == "music-pixel-rush");
        var folder = Directory.CreateTempSubdirectory("prismhop-music-").FullName;
        try
        {
            // A cached gain, as a later start has it: nothing is measured, and the score is composed again at the first play.
            var cache = new SoundCache(folder);
            // Name, seed 5 and gain 0.8 must agree with the calls below: the cache is asked for
            // this name and seed, and the other clip is given the same gain by hand. Only then can
            // the two be compared for exact equality.
            cache.SaveGain(recipe.Name, 5, 0.8f);
            var made = StreamedMusic.Make(recipe, 5, cache);
            var fromScore = StreamedMusic.Clip(recipe.Compose(5), 0.8f);
            Assert.Equal(fromScore.FrameCount, made.FrameCount);
            Assert.Equal(fromScore.Name, made.Name);
            var a = PlayFrames(fromScore, 40);
            var b = PlayFrames(made, 40);
            Assert.Equal(a, b);
            Assert.True(a.Max(MathF.Abs) > 0.05f);
            // Played again, it is the same track from its start.
            Assert.Equal(a, PlayFrames(made, 40));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Plays a looped clip in a world of its own and joins the audio block of each step, which has
    /// to be copied before the next step replaces it as the last one. The source is destroyed at
    /// the end, and the same clip can be passed in again.
    /// </summary>
    static float[] PlayFrames(AudioClip clip, int frames)
    {
        var world = new World();
        var source = new SceneObject("music").Add<SoundSource>();
        source.Clip = clip;
        source.Loop = true;
        source.Play();
        var heard = new List<float>();
        for (int f = 0; f < frames; f++)
        {
            // Frames 7, 57, 107 and so on are as long as the clock allows, so the sound must also
            // hold through uneven steps. The pattern depends on f alone, so two clips played for
            // the same count stay aligned.
            world.Step(f % 50 == 7 ? FrameClock.MaxDelta : 1.0 / 60.0);
            heard.AddRange(world.Audio.CopyLastBlock());
        }
        source.Object.Destroy();
        return [.. heard];
    }
}
