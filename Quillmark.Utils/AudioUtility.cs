using System.Collections;
using System.Numerics;
using Prismhop.Engine;

/// <summary>
/// The sound service: one-shots through pooled "AudioPool" players that go back to their pool when
/// the clip is over, random picks that never play the same clip twice in a row, music changes with
/// a fade out and in (in unscaled time, so they run on during a pause), an endless random
/// playlist, and muting of all sound.
/// </summary>
[RequiresComponent(typeof(SoundSource))]
public class AudioUtility : AutoKinetor<AudioUtility>
{
    public const float MusicVolume = 1f;
    public const string AudioObjectName = "AudioPool";

    SoundSource? _music;
    AudioClip? _lastPlayedClip;
    AudioClip? _lastPlayedMusicClip;

    protected override void OnCreate()
    {
        _music = Object.Get<SoundSource>();
        if (_music is not null) _music.Loop = true;
    }

    /// <summary>The clip the last random one-shot pick chose, which the next pick avoids.</summary>
    public AudioClip? LastRandomClip
    {
        get => _lastPlayedClip;
        set => _lastPlayedClip = value;
    }

    /// <summary>The default music source: the one on the utility's own object.</summary>
    public SoundSource? DefaultMusicSource => _music;

    // ---- One-shots -----------------------------------------------------------------------

    public void PlayClip(AudioClip clip, bool loop) => PlayClip(clip, CameraPosition(), clip.Length, loop);

    public void PlayClip(AudioClip clip, Vector3 position, bool loop) => PlayClip(clip, position, clip.Length, loop);

    public void PlayClip(AudioClip clip, float duration, bool loop) => PlayClip(clip, CameraPosition(), duration, loop);

    /// <summary>
    /// Plays <paramref name="clip"/> on a pooled player at <paramref name="position"/>; unless it
    /// loops, the player goes back to its pool after <paramref name="duration"/> seconds of scaled time.
    /// </summary>
    public void PlayClip(AudioClip clip, Vector3 position, float duration, bool loop)
    {
        var player = TakePlayer(position);
        if (player is null) return;
        Start(player, clip, duration, loop);
    }

    /// <summary>After <paramref name="delay"/> seconds of scaled time, a one-shot of <paramref name="clip"/>.</summary>
    public void PlayClipDelayed(AudioClip clip, float delay) => VantixRuntime.Invoke(() => PlayClip(clip, false), delay);

    /// <summary>A one-shot of a random clip, never the one the last random pick chose.</summary>
    public void PlayRandomClip(IReadOnlyList<AudioClip> clips) => PlayRandom(clips, null);

    public void PlayRandomClip(IReadOnlyList<AudioClip> clips, float duration) => PlayRandom(clips, duration);

    void PlayRandom(IReadOnlyList<AudioClip> clips, float? duration)
    {
        if (clips.Count == 0) return;
        var player = TakePlayer(CameraPosition());
        if (player is null) return;
        var clip = clips.RandomObjectOtherThan(_lastPlayedClip);
        _lastPlayedClip = clip;
        Start(player, clip, duration ?? clip.Length, loop: false);
    }

    /// <summary>
    /// A free player from the pooler, placed and active. A scene without the pool has its error
    /// logged by the pooler and plays nothing; the caller goes on.
    /// </summary>
    static SceneObject? TakePlayer(Vector3 position)
    {
        var pooler = ObjectPooler.Instance;
        if (!pooler.IsLive() || pooler.Object.World != World.Current)
        {
            Log.Error("Object '" + AudioObjectName + "' is not assigned in ObjectPooler");
            return null;
        }
        pooler.Instantiate(AudioObjectName, position, out var player);
        return player;
    }

    static void Start(SceneObject player, AudioClip clip, float duration, bool loop)
    {
        var source = player.Get<SoundSource>();
        if (source is null)
        {
            Log.Error("The '" + AudioObjectName + "' template has no audio source.");
            player.SetActive(false);
            return;
        }
        source.Clip = clip;
        source.Loop = loop;
        source.Play();
        if (!loop) VantixRuntime.DeactivateLater(player, duration);
    }

    static Vector3 CameraPosition() => Camera.FindMain()?.Transform.Position ?? Vector3.Zero;

    // ---- Music ---------------------------------------------------------------------------

    /// <summary>Fades <paramref name="source"/> (the default music source when none) out and over to <paramref name="clip"/>.</summary>
    public void ChangeMusic(AudioClip? clip, SoundSource? source = null) => StartRoutine(CrossFade(clip, source.IsLive() ? source : null));

    /// <summary>Fades over to a random clip, never the one this chose last.</summary>
    public void ChangeMusicRandom(IReadOnlyList<AudioClip> clips, SoundSource? source = null)
    {
        if (clips.Count == 0) return;
        var clip = clips.RandomObjectOtherThan(_lastPlayedMusicClip);
        _lastPlayedMusicClip = clip;
        ChangeMusic(clip, source);
    }

    /// <summary>Keeps <paramref name="source"/> playing random clips of <paramref name="clips"/>, for as long as its object is active.</summary>
    public void PlaySequential(IReadOnlyList<AudioClip> clips, SoundSource source) => StartRoutine(Playlist(clips, source));

    IEnumerator CrossFade(AudioClip? to, SoundSource? on)
    {
        var source = on ?? _music;
        if (source is null) yield break;
        // The fade out starts where the source is, so a quiet source does not jump to full volume.
        float level = source.Volume;
        if (source.Clip is not null)
        {
            while (level > 0f)
            {
                if (!source.IsLive()) yield break;
                source.Volume = level;
                level -= Clock.UnscaledDelta;
                yield return null;
            }
        }
        if (!source.IsLive()) yield break;
        source.Clip = to;
        if (to is null)
        {
            source.Stop();
            yield break;
        }
        level = 0f;
        if (!source.IsPlaying) source.Play();
        while (level < MusicVolume)
        {
            if (!source.IsLive()) yield break;
            source.Volume = level;
            level += Clock.UnscaledDelta;
            yield return null;
        }
        source.Volume = MusicVolume;
    }

    static IEnumerator Playlist(IReadOnlyList<AudioClip> clips, SoundSource source)
    {
        AudioClip? last = null;
        var poll = Wait.Seconds(0.1f);
        while (true)
        {
            if (!source.IsLive() || !source.Object.ActiveInHierarchy || clips.Count == 0) yield break;
            if (!source.IsPlaying)
            {
                last = clips.RandomObjectOtherThan(last);
                source.Clip = last;
                source.Play();
            }
            yield return poll;
        }
    }

    // ---- Volume --------------------------------------------------------------------------

    /// <summary>Silences everything: the listener volume goes to 0.</summary>
    public static void Mute() => World.Require().Audio.ListenerVolume = 0f;

    /// <summary>The listener volume back to 1 (not to whatever it was before).</summary>
    public static void UnMute() => World.Require().Audio.ListenerVolume = 1f;
}
