/*
 * Checks generated clips by their samples: repeatability per seed, level, length, loudness and
 * tempo. The tests share the fixture's libraries, so they only read the sample arrays. Per-clip
 * theories take names from the recipe list and look each one up in the library. The music tests
 * first reduce a track to one loudness value per second, or to an envelope of its bass.
 */
using System.Runtime.InteropServices;
using Prismhop.Engine;
using Prismhop.Game.Assets;

namespace Prismhop.Game.Tests.Assets;

[Collection(SoundCollection.Name)]
public class SoundLibraryTests(SoundFixture sounds)
{
    private readonly SoundLibrary _lib = sounds.Library;

    public static TheoryData<string> ClipNames()
    {
        var data = new TheoryData<string>();
        foreach (var r in SoundLibrary.Recipes) data.Add(r.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Same_seed_gives_the_same_bytes(string name)
    {
        var a = _lib.Find(name)!;
        var b = sounds.Again.Find(name)!;
        // Raw bytes are stricter than float equality: 0 and -0 would count as different.
        Assert.True(MemoryMarshal.AsBytes(a.Samples.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(b.Samples.AsSpan())));
    }

    [Fact]
    public void Per_clip_generators_match_the_library()
    {
        Assert.Equal(_lib.Jump.Samples, SoundEffects.Jump(1).Samples);
        // This also pins the order of the hit clips: index 1 must hold the Wow sound.
        Assert.Equal(_lib.HitClips[1].Samples, SoundEffects.Wow(1).Samples);
        Assert.Equal(_lib.Explosion.Samples, SoundLibrary.Recipes.First(r => r.Name == "sfx-explosion").Make(1).Samples);
    }

    [Fact]
    public void A_different_seed_gives_different_music()
    {
        var a = SoundFixture.Music(_lib).ToArray();
        var b = SoundFixture.Music(sounds.Other).ToArray();
        for (int i = 0; i < a.Length; i++)
            Assert.False(a[i].Samples.AsSpan().SequenceEqual(b[i].Samples), $"{a[i].Name} did not change with the seed");
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_clip_is_in_range_finite_and_audible(string name)
    {
        var clip = _lib.Find(name)!;
        Assert.Equal(SoundLibrary.SampleRate, clip.Frequency);
        // The name prefix decides the expected layout; PulseRate relies on music being stereo.
        Assert.Equal(name.StartsWith("music-", StringComparison.Ordinal) ? 2 : 1, clip.Channels);
        float peak = 0f;
        double sum = 0;
        foreach (float s in clip.Samples)
        {
            Assert.True(float.IsFinite(s), $"{name} has a non-finite sample");
            peak = MathF.Max(peak, MathF.Abs(s));
            sum += s * (double)s;
        }
        Assert.InRange(peak, 0.3f, 0.98f);
        Assert.True(Math.Sqrt(sum / clip.Samples.Length) > 0.01, $"{name} is nearly silent");
    }

    [Fact]
    public void The_library_has_every_named_clip_with_sensible_lengths()
    {
        Assert.Equal(5, _lib.HitClips.Length);
        Assert.Equal(3, _lib.MusicTracks.Length);
        foreach (var track in _lib.MusicTracks) Assert.True(track.Length >= 60f, $"{track.Name} is {track.Length}s");
        Assert.InRange(_lib.MenuMusic.Length, 30f, 60f);
        AudioClip[] shortOnes = [_lib.Jump, _lib.Hitmark, _lib.ShopSelect, _lib.Error];
        foreach (var c in shortOnes) Assert.InRange(c.Length, 0.03f, 0.5f);
        Assert.InRange(_lib.Hitmark.Length, 0.03f, 0.12f);
        foreach (var c in _lib.HitClips) Assert.InRange(c.Length, 0.4f, 2.5f);
        Assert.Equal(SoundLibrary.Recipes.Count, _lib.All.Count);
        Assert.Equal(_lib.All.Count, _lib.All.Select(c => c.Name).Distinct().Count());
    }

    [Fact]
    public void Run_music_has_quiet_and_loud_passages()
    {
        foreach (var track in _lib.MusicTracks)
        {
            var rms = WindowRms(track);
            float loudest = rms.Max();
            // Near-silent seconds are left out, since they alone would satisfy the ratio; they
            // still count as quiet below.
            float quietest = rms.Where(r => r > 0.005f).Min();
            Assert.True(loudest >= 2f * quietest, $"{track.Name}: loudest {loudest}, quietest {quietest}");
            // With a loudest second of 0.2, quiet means up to 0.1 and loud from 0.15; seconds in
            // between count as neither.
            int quiet = rms.Count(r => r <= 0.5f * loudest);
            int loud = rms.Count(r => r >= 0.75f * loudest);
            Assert.True(quiet >= 4, $"{track.Name} has {quiet} quiet seconds");
            Assert.True(loud >= 10, $"{track.Name} has {loud} loud seconds");
        }
    }

    [Fact]
    public void Music_loudness_is_normalised_across_tracks()
    {
        // Takes the 90th percentile second, so a few peaks don't decide: of 100 sorted windows it
        // picks index 90, with nine above it.
        var loud = _lib.MusicTracks.Select(t => WindowRms(t).OrderBy(r => r).ElementAt((int)(WindowRms(t).Length * 0.9))).ToArray();
        Assert.InRange(loud.Max() / loud.Min(), 1f, 1.25f);
    }

    [Fact]
    public void Music_follows_its_tempo()
    {
        // The chiptune kicks on every beat at 150 bpm in its drops: the low band pulses at 2.5 Hz.
        var track = _lib.MusicTracks[0];
        // Lags 39 to 41 pass, giving 2.56 to 2.44 Hz; lag 40 is exactly 2.5 Hz.
        Assert.InRange(PulseRate(track, 20f, 30f), 2.4f, 2.6f);
    }

    private static float[] WindowRms(AudioClip clip)
    {
        // One second of interleaved samples across the channels; a partial second at the end is
        // dropped.
        int w = clip.Frequency * clip.Channels;
        var rms = new float[clip.Samples.Length / w];
        for (int i = 0; i < rms.Length; i++)
        {
            double sum = 0;
            for (int k = i * w; k < (i + 1) * w; k++) sum += clip.Samples[k] * (double)clip.Samples[k];
            rms[i] = (float)Math.Sqrt(sum / w);
        }
        return rms;
    }

    /// <summary>Strongest periodicity of the bass energy envelope between 1 and 4 Hz, in Hz.</summary>
    private static float PulseRate(AudioClip clip, float from, float to)
    {
        // A hundredth of a second at 44,100 Hz; the lags and the 100 below depend on that rate.
        const int hop = 441;
        int start = (int)(from * clip.Frequency), end = (int)(to * clip.Frequency);
        var env = new List<float>();
        float lp = 0f;
        for (int f = start; f + hop <= end; f += hop)
        {
            float e = 0f;
            for (int k = f; k < f + hop; k++)
            {
                // One-pole low-pass on the left channel, passing roughly what lies below 140 Hz;
                // its state carries over from hop to hop.
                lp += (clip.Samples[k * 2] - lp) * 0.02f;
                e += lp * lp;
            }
            env.Add(e);
        }
        // Without removing the mean, the constant level would favour short lags, which sum more
        // products.
        float mean = env.Average();
        float bestRate = 0f, best = float.MinValue;
        for (int lag = 25; lag <= 100; lag++)
        {
            float c = 0f;
            // The sum isn't divided by its number of terms, so a beat's double period, with fewer
            // products, tends to score below the beat itself.
            for (int i = 0; i + lag < env.Count; i++) c += (env[i] - mean) * (env[i + lag] - mean);
            if (c > best)
            {
                best = c;
                bestRate = 100f / lag;
            }
        }
        return bestRate;
    }
}
