using Prismhop.Engine;

namespace Prismhop.Game.Assets;

/// <summary>The game's music as streamed clips: each track is composed from its seed and rendered while it plays.</summary>
internal static class StreamedMusic
{
    /// <summary>A looping clip of the track, at its gain, that renders itself while it plays.</summary>
    public static AudioClip Clip(TrackScore score, float gain) =>
        AudioClip.Streamed(score.Name, score.LoopFrames, 2, SoundLibrary.SampleRate, start => new MusicRenderer(score, gain, start));

    /// <summary>
    /// The track's clip, its gain from <paramref name="cache"/> or measured (and stored there). It
    /// is not primed: one track is heard at a time, and a primed stream holds its renderer, echoes
    /// and ring (a megabyte or more) until its track next plays. A play opens its own stream,
    /// which the window's sound waits for in silence, a few tenths of a second into the fade-in.
    /// The score is not kept either: it is composed again (the same from the same seed) when the
    /// track first plays, and kept from then on, so a track never played holds nothing.
    /// </summary>
    public static AudioClip Make(MusicRecipe recipe, int seed, SoundCache? cache)
    {
        var score = recipe.Compose(seed);
        float gain = cache?.LoadGain(recipe.Name, seed) ?? float.NaN;
        if (!float.IsFinite(gain))
        {
            gain = score.GainFor(score.MeasureWindows());
            cache?.SaveGain(recipe.Name, seed, gain);
        }
        var played = new Lazy<TrackScore>(() => recipe.Compose(seed), LazyThreadSafetyMode.ExecutionAndPublication);
        return AudioClip.Streamed(score.Name, score.LoopFrames, 2, SoundLibrary.SampleRate, start => new MusicRenderer(played.Value, gain, start));
    }
}
