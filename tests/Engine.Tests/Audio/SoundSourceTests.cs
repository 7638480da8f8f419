/*
 * Drives sound sources through a world's frames and checks what they mix, report and read back.
 * Each test creates its World before its sources, because NewSource is handed none, then changes a
 * source and calls RunFrames, which mixes a sixtieth of a second per frame. Results come from the
 * source itself (position, playing state, one-shot count, output history) and from world.Audio
 * (last block, peak, RMS, source count). Flat Level clips turn a mix into a sum that can be
 * checked by hand, while Sine and Ramp serve where position, seams or single frames matter.
 */
using static Prismhop.Engine.Tests.Audio.AudioTestKit;

namespace Prismhop.Engine.Tests.Audio;

/// <summary>
/// Frame counts are worked from the default rate of 48000: one world frame is 48000 / 60 = 800
/// sample frames. The literals 800 and 1600 in these tests rest on that, so they must change along
/// with the default rate.
/// </summary>
public class SoundSourceTests
{
    [Fact]
    public void Two_one_shots_sum_over_the_main_clip_and_end_on_their_own()
    {
        var world = new World();
        var source = NewSource(Level(0.1f, 10f), loop: true);
        source.Play();
        source.PlayOverlapping(Level(0.2f, 0.5f));
        source.PlayOverlapping(Level(0.2f, 0.5f), 0.5f);

        world.RunFrames(1);
        Assert.Equal(2, source.OverlappingCount);
        // The main clip gives 0.1, the first one-shot 0.2 and the second 0.2 * 0.5 = 0.1, so 0.4
        // in all. The clips are mono, so both channels carry the full level.
        Assert.All(world.Audio.CopyLastBlock(), s => Assert.Equal(0.4f, s, 1e-5f));

        // A one-shot of 0.5 s lasts 30 frames; with the frame already run this makes 31, so both
        // have ended while the 10 s loop goes on.
        world.RunFrames(30);
        Assert.Equal(0, source.OverlappingCount);
        Assert.True(source.IsPlaying);
        Assert.All(world.Audio.CopyLastBlock(), s => Assert.Equal(0.1f, s, 1e-5f));
    }

    [Fact]
    public void One_shots_follow_the_source_volume_and_stop_leaves_them_playing()
    {
        var world = new World();
        var source = NewSource(Level(0.1f, 10f), loop: true);
        source.Volume = 0.5f;
        source.Play();
        source.PlayOverlapping(Level(0.4f, 1f));
        source.Stop();

        world.RunFrames(1);

        Assert.False(source.IsPlaying);
        Assert.Equal(1, source.OverlappingCount);
        // The one-shot alone gives 0.4 * 0.5 = 0.2. Had Stop left the main clip running, its 0.1 *
        // 0.5 would raise this to 0.25.
        Assert.All(world.Audio.CopyLastBlock(), s => Assert.Equal(0.2f, s, 1e-5f));

        source.StopAll();
        world.RunFrames(1);
        Assert.Equal(0, source.OverlappingCount);
        Assert.Equal(0f, world.Audio.LastPeak);
    }

    [Fact]
    public void More_one_shots_than_slots_replace_the_oldest()
    {
        var world = new World();
        var source = NewSource();
        var clip = Level(0.01f, 1f);
        // All start before the same frame and last 1 s, so none can end by itself before the
        // check: only replacement keeps the count at the limit. Surplus voices still sounding
        // would show in the peak as five more steps of 0.01.
        for (int i = 0; i < SoundSource.MaxOverlapping + 5; i++) source.PlayOverlapping(clip);
        world.RunFrames(1);
        Assert.Equal(SoundSource.MaxOverlapping, source.OverlappingCount);
        Assert.Equal(0.01f * SoundSource.MaxOverlapping, world.Audio.LastPeak, 1e-5f);
    }

    // A one-second 48 kHz clip at pitch p lasts 60 / p frames of 1/60 s.
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(2f, 30)]
    [InlineData(0.5f, 120)]
    [InlineData(4f, 15)]
    public void Pitch_changes_how_long_a_clip_plays(float pitch, int frames)
    {
        var world = new World();
        var source = NewSource(Sine(440f, 0.5f, 1f));
        source.Pitch = pitch;
        source.Play();

        world.RunFrames(frames - 1);
        Assert.True(source.IsPlaying);
        // Time counts seconds of the clip, not of the world: at pitch 2, after 29 frames, it is 29
        // / 60 * 2 = 0.967.
        Assert.Equal((frames - 1) / 60f * pitch, source.Time, 1e-4f);

        world.RunFrames(1);
        Assert.False(source.IsPlaying);
        // A clip that ends by itself puts Time back to 0 rather than leaving it at the clip's
        // length.
        Assert.Equal(0f, source.Time);
    }

    [Theory]
    [InlineData(22050)]
    [InlineData(11025)]
    [InlineData(44100)]
    [InlineData(96000)]
    public void A_clip_of_another_frequency_plays_at_its_own_speed(int frequency)
    {
        var world = new World();
        var source = NewSource(Sine(440f, 0.5f, 1f, frequency));
        source.Play();

        world.RunFrames(30);
        Assert.Equal(0.5f, source.Time, 1e-4f);

        // The end is due at frame 60 but is checked at 59 and 61. A ratio such as 22050 / 48000 =
        // 0.459375 has no exact binary form, so the summed position may fall just to either side
        // of the end.
        world.RunFrames(29);
        Assert.True(source.IsPlaying);
        world.RunFrames(2);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_goes_on_past_its_end()
    {
        var world = new World();
        var source = NewSource(Sine(440f, 0.5f, 0.3f), loop: true);
        source.Play();

        world.RunFrames(60);

        Assert.True(source.IsPlaying);
        // Sixty frames are 1 s: three rounds of 0.3 s and 0.1 s into the fourth.
        Assert.Equal(0.1f, source.Time, 1e-3f);
        // A sine's RMS is its amplitude over the square root of 2, here 0.5 / 1.414 = 0.3536. The
        // tolerance is needed because a block holds 440 / 60 = 7.33 cycles, not a whole number.
        Assert.Equal(0.3536, world.Audio.LastRms, 0.01);

        // Loop is read while playing: clearing it lets the current round finish. From 0.1 s there
        // is 0.2 s left, which is 12 frames.
        source.Loop = false;
        world.RunFrames(12);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Read_output_returns_the_latest_samples_of_each_channel_newest_last()
    {
        var world = new World();
        var clip = Ramp(48000);
        var source = NewSource(clip);
        source.Volume = 0.5f;
        source.Play();

        world.RunFrames(2);

        var left = new float[1024];
        var right = new float[1024];
        source.ReadOutput(left, 0);
        source.ReadOutput(right, 1);
        for (int i = 0; i < 1024; i++)
        {
            // Two frames produced clip frames 0 to 1599, so the latest 1024 begin at 576. The clip
            // has the mixer's rate and pitch is left alone, so output frames match clip frames one
            // to one; the right channel is negative, so swapped channels would fail.
            int frame = 1600 - 1024 + i;
            Assert.Equal(0.5f * clip.Samples[2 * frame], left[i], 1e-6f);
            Assert.Equal(0.5f * clip.Samples[2 * frame + 1], right[i], 1e-6f);
        }
    }

    [Fact]
    public void Read_output_pads_with_silence_beyond_what_the_source_produced()
    {
        var world = new World();
        var source = NewSource(Level(0.25f, 10f));
        var into = new float[SoundSource.OutputHistoryFrames + 500];
        // Filled with a value no clip here produces, so an entry that ReadOutput left unwritten
        // would show.
        Array.Fill(into, 9f);

        source.ReadOutput(into, 0);
        Assert.All(into, s => Assert.Equal(0f, s));

        source.Play();
        world.RunFrames(1);
        source.ReadOutput(into, 0);
        // One frame yields 800 samples. They sit at the end of the buffer, and all before them is
        // padding.
        Assert.All(into[..^800], s => Assert.Equal(0f, s));
        Assert.All(into[^800..], s => Assert.Equal(0.25f, s));

        // Eleven frames make 8800 samples, which must be at least OutputHistoryFrames for the
        // history to be full. The first 500 entries then lie beyond what it can hold and stay
        // silent.
        world.RunFrames(10);
        source.ReadOutput(into, 1);
        Assert.All(into[..500], s => Assert.Equal(0f, s));
        Assert.All(into[500..], s => Assert.Equal(0.25f, s));
    }

    [Fact]
    public void Read_output_is_silent_for_a_muted_source_and_ignores_the_listener_volume()
    {
        var world = new World();
        world.Audio.ListenerVolume = 0f;
        var loud = NewSource(Level(0.3f, 10f));
        var muted = NewSource(Level(0.3f, 10f));
        muted.Mute = true;
        loud.Play();
        muted.Play();

        world.RunFrames(2);

        var into = new float[1024];
        loud.ReadOutput(into, 0);
        // The history is taken after the source's own mute but before the listener's volume: 0.3
        // is read back here although the mix peaks at 0.
        Assert.All(into, s => Assert.Equal(0.3f, s));
        muted.ReadOutput(into, 0);
        Assert.All(into, s => Assert.Equal(0f, s));
        Assert.Equal(0f, world.Audio.LastPeak);
    }

    [Fact]
    public void After_a_clip_ends_read_output_fills_with_silence()
    {
        var world = new World();
        var source = NewSource(Level(0.3f, 0.1f));
        source.Play();
        // Six frames are exactly the clip's 0.1 s, so the latest samples still hold its level.
        world.RunFrames(6);
        var into = new float[1024];
        source.ReadOutput(into, 0);
        Assert.Contains(0.3f, into);

        // Silence must keep entering the history after the end. Two frames bring 1600 samples,
        // enough to push the clip out of the 1024 read; one frame would leave 224 of them.
        world.RunFrames(2);
        source.ReadOutput(into, 0);
        Assert.All(into, s => Assert.Equal(0f, s));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void Read_output_of_a_channel_that_does_not_exist_throws(int channel)
    {
        _ = new World();
        var source = NewSource();
        Assert.Throws<ArgumentOutOfRangeException>(() => source.ReadOutput(new float[16], channel));
    }

    [Fact]
    public void Deactivating_the_object_stops_the_source_and_takes_it_out_of_the_mix()
    {
        var world = new World();
        var source = NewSource(Level(0.3f, 10f), loop: true);
        source.Play();
        source.PlayOverlapping(Level(0.1f, 10f));
        world.RunFrames(2);
        Assert.Equal(1, world.Audio.SourceCount);

        source.Object.SetActive(false);
        // Checked with no frame in between: deactivation takes effect at once, for the main clip,
        // the one-shots and the mixer's count alike.
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.OverlappingCount);
        Assert.Equal(0, world.Audio.SourceCount);

        // Plays asked of an inactive object are dropped, not kept for later: the source is still
        // stopped after the object is activated again below.
        source.Play();
        source.PlayOverlapping(Level(0.1f, 10f));
        world.RunFrames(1);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, world.Audio.LastPeak);

        source.Object.SetActive(true);
        world.RunFrames(1);
        Assert.False(source.IsPlaying);
        var into = new float[1024];
        source.ReadOutput(into, 0);
        Assert.All(into, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_parent_going_inactive_stops_the_source_too()
    {
        var world = new World();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        var source = child.Add<SoundSource>();
        source.Clip = Level(0.3f, 10f);
        source.Play();

        // The child's own active state is not touched; the source has to follow its parent's.
        parent.SetActive(false);
        world.RunFrames(1);

        Assert.False(source.IsPlaying);
        Assert.Equal(0f, world.Audio.LastPeak);
    }

    [Fact]
    public void A_destroyed_source_leaves_the_mix()
    {
        var world = new World();
        var source = NewSource(Level(0.3f, 10f), loop: true);
        source.Play();
        source.Object.Destroy();
        // Unlike deactivation, removal by Destroy is only checked once a frame has run.
        world.RunFrames(1);
        Assert.Equal(0, world.Audio.SourceCount);
        world.RunFrames(1);
        Assert.Equal(0f, world.Audio.LastPeak);
    }

    [Fact]
    public void Play_on_activate_restarts_the_clip_each_time_the_object_becomes_active()
    {
        var world = new World();
        var obj = new SceneObject("music");
        // The object is inactive while the source is added, so the clip and PlayOnActivate are in
        // place before the first activation and nothing starts early.
        obj.SetActive(false);
        var source = obj.Add<SoundSource>(s =>
        {
            s.Clip = Level(0.3f, 10f);
            s.PlayOnActivate = true;
        });
        Assert.False(source.IsPlaying);

        obj.SetActive(true);
        world.RunFrames(30);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 1e-4f);

        obj.SetActive(false);
        // Off and on again without a frame between still counts as a new activation: Time is 0,
        // not the 0.5 s reached before.
        obj.SetActive(true);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_clone_copies_the_settings_but_starts_silent()
    {
        var world = new World();
        var clip = Level(0.3f, 10f);
        var source = NewSource(clip, loop: true);
        source.Volume = 0.6f;
        source.Pitch = 1.5f;
        source.Play();
        source.PlayOverlapping(Level(0.1f, 1f));
        world.RunFrames(3);

        // Cloned while the original is in mid-play with a one-shot sounding, so playing state,
        // one-shots or history carried over would show in the checks below.
        var copy = source.Object.Clone().Get<SoundSource>()!;

        Assert.Same(clip, copy.Clip);
        Assert.Equal(0.6f, copy.Volume);
        Assert.Equal(1.5f, copy.Pitch);
        Assert.True(copy.Loop);
        Assert.False(copy.IsPlaying);
        Assert.Equal(0, copy.OverlappingCount);
        var into = new float[256];
        copy.ReadOutput(into, 0);
        Assert.All(into, s => Assert.Equal(0f, s));

        copy.Play();
        world.RunFrames(1);
        Assert.True(copy.IsPlaying);
        Assert.Equal(2, world.Audio.SourceCount);
    }

    [Fact]
    public void Setting_another_clip_stops_the_main_clip_until_played()
    {
        var world = new World();
        var first = Level(0.3f, 10f);
        var source = NewSource(first);
        source.Play();
        world.RunFrames(10);

        // Assigning the clip already set changes nothing; only a different clip stops playback.
        source.Clip = first;
        Assert.True(source.IsPlaying);

        source.Clip = Level(0.2f, 10f);
        Assert.False(source.IsPlaying);
        source.Play();
        world.RunFrames(1);
        Assert.Equal(0.2f, world.Audio.LastPeak, 1e-6f);
    }

    [Fact]
    public void Pause_holds_the_clip_where_it_is_and_resume_goes_on()
    {
        var world = new World();
        var source = NewSource(Level(0.3f, 10f));
        source.Play();
        world.RunFrames(30);
        source.Pause();
        world.RunFrames(30);
        Assert.True(source.IsPaused);
        Assert.False(source.IsPlaying);
        // Thirty frames of playing gave 0.5 s and the thirty paused ones add nothing. A paused
        // source reports IsPaused and not IsPlaying.
        Assert.Equal(0.5f, source.Time, 1e-4f);
        Assert.Equal(0f, world.Audio.LastPeak);

        source.Resume();
        world.RunFrames(30);
        Assert.Equal(1f, source.Time, 1e-4f);
    }

    [Fact]
    public void Setting_the_time_seeks()
    {
        var world = new World();
        var source = NewSource(Sine(440f, 0.5f, 2f));
        source.Play();
        source.Time = 1.5f;
        // From 1.5 s, 0.5 s or 30 frames remain; 29 and 31 check either side of the end.
        world.RunFrames(29);
        Assert.True(source.IsPlaying);
        world.RunFrames(2);
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData(2f, false)]
    [InlineData(9f, false)]
    [InlineData(2f, true)]
    [InlineData(9f, true)]
    public void Seeking_to_or_past_the_end_ends_a_clip_that_does_not_loop_and_wraps_one_that_does(float seconds, bool loop)
    {
        using var log = new LogCapture();
        var world = new World();
        var source = NewSource(Sine(440f, 0.5f, 2f), loop);
        source.Play();
        source.Time = seconds;
        // The seek itself settles whether the source still plays, before any mixing.
        Assert.Equal(loop, source.IsPlaying);
        world.RunFrames(3);
        Assert.Equal(loop, source.IsPlaying);
        // A loop wraps the target by the clip's 2 s, so 2 becomes 0 and 9 becomes 1; three frames
        // then add 0.05. Without looping the source has ended and reads 0.
        Assert.Equal(loop ? seconds % 2f + 0.05f : 0f, source.Time, 1e-3f);
        Assert.Equal(loop, world.Audio.LastPeak > 0.1f);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Time_scale_does_not_slow_the_sound()
    {
        var world = new World();
        var source = NewSource(Level(0.3f, 10f));
        source.Play();
        // A scale of 0 halts game time, yet sixty frames still move the sound on by a full second.
        world.Clock.Scale = 0f;
        world.RunFrames(60);
        Assert.Equal(1f, source.Time, 1e-4f);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(float.NaN, 0.7f)]
    public void Volume_stays_within_0_and_1(float set, float expected)
    {
        _ = new World();
        var source = NewSource();
        // A starting value apart from both bounds shows that NaN is ignored and the old volume
        // kept, not clamped to 0 or 1.
        source.Volume = 0.7f;
        source.Volume = set;
        Assert.Equal(expected, source.Volume);
    }

    [Fact]
    public void Muted_time_still_moves_on()
    {
        var world = new World();
        var source = NewSource(Level(0.3f, 1f));
        source.Mute = true;
        source.Play();
        source.PlayOverlapping(Level(0.3f, 0.5f));
        // One frame past the one-shot's 30; the 30 after it bring the total to 61, one past the
        // main clip's 60.
        world.RunFrames(31);
        Assert.Equal(0, source.OverlappingCount);
        world.RunFrames(30);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Degenerate_clips_and_a_halted_pitch_play_without_trouble()
    {
        var world = new World();
        var halted = NewSource(Level(0.2f, 1f));
        // At pitch 0 the position never moves, so the clip cannot end and its first sample sounds
        // on.
        halted.Pitch = 0f;
        halted.Play();
        var single = NewSource(new AudioClip("one", [0.1f], 1, 48000), loop: true);
        // Each output frame moves 16 clip frames through a clip of one, so a step must wrap many
        // times its length.
        single.Pitch = 16f;
        single.Play();
        // With no frames there is nothing to wrap into, so even a looping empty clip must count as
        // ended.
        var empty = NewSource(new AudioClip("none", [], 2, 48000), loop: true);
        empty.Play();
        empty.PlayOverlapping(new AudioClip("none", [], 1, 8000));

        world.RunFrames(30);

        Assert.True(halted.IsPlaying);
        Assert.Equal(0f, halted.Time);
        Assert.True(single.IsPlaying);
        Assert.False(empty.IsPlaying);
        Assert.Equal(0, empty.OverlappingCount);
        // The halted clip's 0.2 plus the single sample's 0.1; the empty clips add nothing.
        Assert.Equal(0.3f, world.Audio.LastPeak, 1e-5f);
    }
}
