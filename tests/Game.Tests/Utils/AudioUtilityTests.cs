/*
 * Drives AudioUtility through one-shots, music fades and playlists in a stepped world, and reads
 * the results off the scene's sound sources. One-shots need the "AudioPool" that the kit's pooler
 * supplies, so those tests call Pooler first; the music tests pass a source of their own or let
 * the utility use its own. Time moves only through the kit's Step at 60 frames a second, so a
 * length in seconds times 60 gives the frame counts used below. One-shots are checked against
 * scaled time and cross-fades against unscaled time, which is why some tests set Clock.Scale to
 * zero.
 */
using System.Numerics;
using Prismhop.Engine;

namespace Prismhop.Game.Tests.Utils;

public sealed class AudioUtilityTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every test starts with its
    /// own kit and world.
    /// </summary>
    readonly UtilsKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Includes inactive players, so callers that want one in use must check ActiveInHierarchy
    /// themselves.
    /// </summary>
    static List<SceneObject> Players() =>
        [.. World.Require().Objects.Where(o => o.Name == AudioUtility.AudioObjectName && !o.IsDestroyed)];

    /// <summary>
    /// Null when no active player is sounding this exact clip object; two clips with the same name
    /// would not match each other.
    /// </summary>
    static SceneObject? Playing(AudioClip clip) =>
        Players().FirstOrDefault(o => o.ActiveInHierarchy && o.Get<SoundSource>()!.Clip == clip && o.Get<SoundSource>()!.IsPlaying);

    [Fact]
    public void Random_clips_never_repeat_and_both_forms_share_one_memory()
    {
        // With one player buffered and each sound finished before the next, Single below can rely
        // on exactly one active player.
        _kit.Pooler(buffer: 1);
        var a = UtilsKit.Clip("a", 0.1f);
        var b = UtilsKit.Clip("b", 0.1f);
        AudioClip[] clips = [a, b];
        var audio = AudioUtility.Instance!;
        var played = new List<AudioClip>();
        for (int i = 0; i < 40; i++)
        {
            // Alternating the two overloads shows that they share the memory of the last clip:
            // with separate memories, one form could repeat what the other had just played.
            if (i % 2 == 0) audio.PlayRandomClip(clips);
            else audio.PlayRandomClip(clips, 0.05f);
            var player = Players().Single(o => o.ActiveInHierarchy);
            played.Add(player.Get<SoundSource>()!.Clip!);
            // A 0.1 s clip lasts 6 frames, so 8 frames are enough for the player to go back to the
            // pool.
            _kit.Step(8);
            Assert.False(player.ActiveInHierarchy);
        }
        for (int i = 1; i < played.Count; i++) Assert.NotSame(played[i - 1], played[i]);
    }

    [Fact]
    public void A_list_of_one_clip_plays_the_repeat_instead_of_hanging()
    {
        _kit.Pooler();
        var only = UtilsKit.Clip("only", 0.1f);
        var audio = AudioUtility.Instance!;
        audio.PlayRandomClip([only]);
        _kit.Step(10);
        // The same clip twice leaves no different clip to choose, so a pick that retried until it
        // differed would never return.
        audio.PlayRandomClip([only, only]);
        Assert.NotNull(Playing(only));
    }

    [Fact]
    public void A_one_shot_holds_its_player_for_its_length_in_scaled_time()
    {
        _kit.Pooler(buffer: 1);
        var clip = UtilsKit.Clip("two", 2f);
        AudioUtility.Instance!.PlayClip(clip, new Vector3(1, 2, 0), false);
        var player = Playing(clip)!;
        Assert.Equal(new Vector3(1, 2, 0), player.Transform.Position);

        Clock.Scale = 0f;
        // Ten seconds' worth of frames with the scale at zero must use up none of the clip's 2 s.
        _kit.Step(600);
        Assert.True(player.ActiveInHierarchy);
        Clock.Scale = 1f;
        // 2 s is 120 frames: after 119 the player is still held, and the one step below releases
        // it.
        _kit.Step(119);
        Assert.True(player.ActiveInHierarchy);
        _kit.Step();
        Assert.False(player.ActiveInHierarchy);

        // Back in the pool: the next one-shot reuses it.
        AudioUtility.Instance!.PlayClip(clip, 0.5f, false);
        Assert.Same(player, Playing(clip));
    }

    [Fact]
    public void A_looping_one_shot_is_never_handed_back_by_the_utility()
    {
        _kit.Pooler(buffer: 1);
        var clip = UtilsKit.Clip("loop", 0.2f);
        AudioUtility.Instance!.PlayClip(clip, true);
        var player = Playing(clip)!;
        Assert.True(player.Get<SoundSource>()!.Loop);
        // 600 frames are 10 s, fifty times the length of the clip, so a hand-back timed by clip
        // length would have shown by now.
        _kit.Step(600);
        Assert.True(player.ActiveInHierarchy);
        Assert.True(player.Get<SoundSource>()!.IsPlaying);
    }

    [Fact]
    public void A_delayed_one_shot_starts_after_its_delay()
    {
        _kit.Pooler();
        var clip = UtilsKit.Clip("later", 1f);
        AudioUtility.Instance!.PlayClipDelayed(clip, 0.5f);
        // 0.5 s is 30 frames, so nothing sounds after 29 and the next step starts the clip.
        _kit.Step(29);
        Assert.Null(Playing(clip));
        _kit.Step();
        Assert.NotNull(Playing(clip));
    }

    [Fact]
    public void A_scene_without_the_audio_pool_logs_the_pooler_message_and_the_caller_goes_on()
    {
        _kit.Pooler(withAudioPool: false);
        var clip = UtilsKit.Clip("nowhere");
        var audio = AudioUtility.Instance!;

        audio.PlayClip(clip, false);
        audio.PlayRandomClip([clip, UtilsKit.Clip("other")]);
        // 70 frames outlast the 1 s clips, so follow-up work on a player that was never obtained
        // would also have had time to log an exception.
        _kit.Step(70);

        Assert.Contains("Object 'AudioPool' is not assigned in ObjectPooler", _kit.Errors);
        Assert.DoesNotContain(_kit.Errors, e => e.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void A_music_change_on_a_source_without_a_clip_fades_the_new_clip_in_from_silence()
    {
        var music = new SceneObject("Music").Add<SoundSource>();
        var clip = UtilsKit.Clip("tune", 10f);
        _kit.Step();
        AudioUtility.Instance!.ChangeMusic(clip, music);

        Assert.Same(clip, music.Clip);
        Assert.True(music.IsPlaying);
        Assert.Equal(0f, music.Volume);
        // The fade in takes about one second: 30 frames bring the volume near 0.5, and 70 frames
        // in total leave it at exactly 1.
        _kit.Step(30);
        Assert.InRange(music.Volume, 0.45f, 0.55f);
        _kit.Step(40);
        Assert.Equal(1f, music.Volume);
    }

    [Fact]
    public void A_cross_fade_runs_in_unscaled_time_starts_from_the_source_volume_and_ends_at_full_volume()
    {
        var music = new SceneObject("Music").Add<SoundSource>();
        var old = UtilsKit.Clip("old", 10f);
        var next = UtilsKit.Clip("next", 10f);
        music.Clip = old;
        music.Volume = 0.3f;
        music.Play();
        // With scaled time stopped, only a fade that counts unscaled time can make progress.
        Clock.Scale = 0f;
        _kit.Step();

        AudioUtility.Instance!.ChangeMusic(next, music);
        // Index 0 holds the volume right after the call, so seen[n] is the volume after n frames
        // and index differences are frame counts.
        var seen = new List<float> { music.Volume };
        for (int i = 0; i < 150; i++)
        {
            _kit.Step();
            seen.Add(music.Volume);
        }

        // Down from where it was, never up to full first.
        Assert.Equal(0.3f, seen[0], 3);
        // A fade that began by jumping to full volume would show up in these first 18 samples; the
        // small tolerance allows for float rounding.
        Assert.True(seen.Take(18).Max() <= 0.3f + 1e-5f);
        // About 0.3 s down, then about one second up, with the clock stopped.
        int bottom = seen.IndexOf(seen.Min());
        // Falling from 0.3 at one unit a second takes about 18 frames; the rise from 0 to 1 then
        // takes about 60, so 150 frames cover both.
        Assert.InRange(bottom, 17, 20);
        Assert.Same(next, music.Clip);
        Assert.True(music.IsPlaying);
        Assert.Equal(1f, seen[^1]);
        int full = seen.IndexOf(1f);
        Assert.InRange(full - bottom, 59, 62);
        Clock.Scale = 1f;
    }

    [Fact]
    public void A_cross_fade_to_the_clip_already_playing_keeps_it_playing_and_to_none_stops_it()
    {
        var music = new SceneObject("Music").Add<SoundSource>();
        var tune = UtilsKit.Clip("tune", 10f);
        music.Clip = tune;
        music.Play();
        _kit.Step();
        // Moving the position to 3 s makes a restart visible: 62 frames are just over one second,
        // so a clip started again from zero could not be past 3 s.
        music.Time = 3f;

        AudioUtility.Instance!.ChangeMusic(tune, music);
        _kit.Step(62);
        Assert.True(music.IsPlaying);
        Assert.True(music.Time > 3f);

        AudioUtility.Instance!.ChangeMusic(null, music);
        _kit.Step(80);
        Assert.Null(music.Clip);
        Assert.False(music.IsPlaying);
    }

    [Fact]
    public void Without_a_source_the_music_change_uses_the_utility_own_looping_source()
    {
        var clip = UtilsKit.Clip("own", 2f);
        var audio = AudioUtility.Instance!;
        audio.ChangeMusic(clip);
        var own = audio.DefaultMusicSource!;
        Assert.Same(own, audio.Object.Get<SoundSource>());
        Assert.True(own.Loop);
        Assert.Same(clip, own.Clip);
        Assert.True(own.IsPlaying);
    }

    [Fact]
    public void Random_music_changes_never_pick_the_same_track_twice_in_a_row()
    {
        var music = new SceneObject("Music").Add<SoundSource>();
        AudioClip[] tracks = [UtilsKit.Clip("t1", 10f), UtilsKit.Clip("t2", 10f), UtilsKit.Clip("t3", 10f)];
        _kit.Step();
        AudioClip? last = null;
        for (int i = 0; i < 12; i++)
        {
            AudioUtility.Instance!.ChangeMusicRandom(tracks, music);
            // 130 frames leave room for a second of fading out and a second of fading in, 120
            // frames together, before the next change.
            _kit.Step(130);
            Assert.NotSame(last, music.Clip);
            last = music.Clip;
        }
    }

    [Fact]
    public void A_playlist_on_an_inactive_object_ends_at_once_and_plays_nothing()
    {
        var obj = new SceneObject("Radio");
        var source = obj.Add<SoundSource>();
        _kit.Step();
        obj.SetActive(false);
        AudioUtility.Instance!.PlaySequential([UtilsKit.Clip("a"), UtilsKit.Clip("b")], source);
        // Active again before a single frame has run, so a playlist that was only waiting would
        // now start and set a clip.
        obj.SetActive(true);
        _kit.Step(30);
        Assert.Null(source.Clip);
    }

    [Fact]
    public void A_playlist_plays_random_clips_back_to_back_without_repeats_until_its_object_goes_inactive()
    {
        var obj = new SceneObject("Radio");
        var source = obj.Add<SoundSource>();
        AudioClip[] clips = [UtilsKit.Clip("a", 0.5f), UtilsKit.Clip("b", 0.5f)];
        _kit.Step();
        AudioUtility.Instance!.PlaySequential(clips, source);
        var order = new List<AudioClip>();
        for (int i = 0; i < 240; i++)
        {
            // Notes a clip only when it differs from the last one noted, so an immediate repeat
            // would not add to the count. Four seconds hold at most about eight clips of 0.5 s,
            // and six are required.
            if (source.Clip is { } c && (order.Count == 0 || order[^1] != c)) order.Add(c);
            _kit.Step();
        }
        Assert.True(order.Count >= 6, $"only {order.Count} clips in four seconds");
        Assert.True(source.IsPlaying);

        obj.SetActive(false);
        _kit.Step(10);
        obj.SetActive(true);
        var stopped = source.Clip;
        // Two seconds would fit four more clips, so an unchanged clip and a silent source show
        // that the playlist ended and did not just pause.
        _kit.Step(120);
        Assert.False(source.IsPlaying);
        Assert.Same(stopped, source.Clip);
    }

    [Fact]
    public void Mute_then_unmute_leaves_the_listener_at_full_volume_whatever_it_was()
    {
        // A starting volume other than 1 shows that UnMute sets full volume and does not restore
        // the 0.4 from before.
        _kit.World.Audio.ListenerVolume = 0.4f;
        AudioUtility.Mute();
        Assert.Equal(0f, _kit.World.Audio.ListenerVolume);
        AudioUtility.UnMute();
        Assert.Equal(1f, _kit.World.Audio.ListenerVolume);
    }
}
