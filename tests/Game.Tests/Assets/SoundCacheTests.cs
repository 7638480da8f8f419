/*
 * Checks the disk cache for generated sounds: what it stores, when it makes a clip again, and what
 * it reports. Each test gets a fresh folder, and the cache's messages go into a list, so an empty
 * list means that nothing was thought worth reporting. Wrapped recipes count how often a clip is
 * really generated, which tells a cache hit from a remake. Damage is simulated by rewriting the
 * stored files between calls.
 */
using Prismhop.Game.Assets;

namespace Prismhop.Game.Tests.Assets;

/// <summary>
/// xUnit runs the tests of one collection one after another and hands them the same fixture, so the
/// costly sound library is shared and must only be read.
/// </summary>
[Collection(SoundCollection.Name)]
public sealed class SoundCacheTests : IDisposable
{
    private readonly string _folder = Prismhop.Testing.RunFolder.NewIn("prismhop-sound-cache");
    private readonly List<string> _log = [];
    private readonly SoundFixture _sounds;
    private readonly SoundCache _cache;
    private int _made;

    public SoundCacheTests(SoundFixture sounds)
    {
        _sounds = sounds;
        _cache = new SoundCache(_folder, _log.Add);
    }

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Wraps a copy of the recipe, leaving the shared one in the library untouched. The sound stays
    /// the same; only the count in _made is added.
    /// </summary>
    private SoundRecipe Counting(SoundRecipe inner) => inner with
    {
        Make = seed =>
        {
            _made++;
            return inner.Make(seed);
        },
    };

    private static SoundRecipe Recipe(string name) => SoundLibrary.Recipes.First(r => r.Name == name);

    [Fact]
    public void A_clip_round_trips_through_the_cache()
    {
        var recipe = Counting(Recipe("sfx-explosion"));
        var made = _cache.GetOrCreate(recipe, 7);
        var loaded = _cache.GetOrCreate(recipe, 7);
        // Two requests but one generation: the second clip came from disk. Equal samples then show
        // that the first caller already received the rounded values that the file holds.
        Assert.Equal(1, _made);
        Assert.Equal(made.Samples, loaded.Samples);
        Assert.Equal(made.Name, loaded.Name);
        Assert.Equal(1, loaded.Channels);
        Assert.True(File.Exists(_cache.PathFor("sfx-explosion", 7)));
        Assert.Empty(_log);
    }

    [Fact]
    public void Seeds_are_kept_apart()
    {
        var recipe = Counting(Recipe("sfx-jump"));
        _cache.GetOrCreate(recipe, 1);
        _cache.GetOrCreate(recipe, 2);
        Assert.Equal(2, _made);
        Assert.NotEqual(_cache.PathFor("sfx-jump", 1), _cache.PathFor("sfx-jump", 2));
        // With the generator version in the name, raising it makes the cache look for new files
        // instead of reusing old sounds.
        Assert.Contains($"v{SoundLibrary.GeneratorVersion}", _cache.PathFor("sfx-jump", 1));
    }

    /// <summary>
    /// The ways a stored file is spoiled, from a single flipped bit to contents that were never a
    /// clip.
    /// </summary>
    public enum Damage { FlipPayloadByte, FlipHeaderByte, Truncate, Empty, Garbage }

    [Theory]
    [InlineData(Damage.FlipPayloadByte)]
    [InlineData(Damage.FlipHeaderByte)]
    [InlineData(Damage.Truncate)]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.Garbage)]
    public void A_damaged_file_is_reported_and_made_again(Damage damage)
    {
        var recipe = Counting(Recipe("sfx-hitmark"));
        var original = _cache.GetOrCreate(recipe, 3);
        string path = _cache.PathFor("sfx-hitmark", 3);
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            // XOR with one set bit always changes the byte, whatever it held.
            case Damage.FlipPayloadByte: bytes[bytes.Length / 2] ^= 0x40; break;
            case Damage.FlipHeaderByte: bytes[20] ^= 0x01; break;
            case Damage.Truncate: bytes = bytes[..(bytes.Length - 5)]; break;
            case Damage.Empty: bytes = []; break;
            case Damage.Garbage: bytes = Enumerable.Range(0, 4000).Select(i => (byte)(i * 37)).ToArray(); break;
        }
        File.WriteAllBytes(path, bytes);

        // Loading directly first shows that damage means a false result and one message naming the
        // file, not an exception.
        Assert.False(_cache.TryLoad("sfx-hitmark", 3, 1, out _));
        Assert.Single(_log);
        Assert.Contains(path, _log[0]);

        var again = _cache.GetOrCreate(recipe, 3);
        // One generation for the original and one for the replacement. The load after it shows
        // that the replacement was also written back.
        Assert.Equal(2, _made);
        Assert.Equal(original.Samples, again.Samples);
        Assert.True(_cache.TryLoad("sfx-hitmark", 3, 1, out var reloaded));
        Assert.Equal(original.Samples, reloaded);
    }

    [Fact]
    public void Clips_are_kept_as_16_bit_and_come_back_within_half_a_step()
    {
        // Covers zero, both limits, values beyond them that must clamp (1.7 to 1, -3 to -1), one
        // between two steps and one too small to survive. At 32767 steps, 0.123456 is 4045.28
        // steps and comes back as 4045, about 0.0000086 too low and within the half step of about
        // 0.0000153.
        var samples = new[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.123456f, 1.7f, -3f, 1e-6f };
        _cache.Save("steps", 4, 1, samples);
        Assert.True(_cache.TryLoad("steps", 4, 1, out var loaded));
        for (int i = 0; i < samples.Length; i++)
        {
            float expected = Math.Clamp(samples[i], -1f, 1f);
            Assert.InRange(loaded[i], expected - 0.5f / 32767f, expected + 0.5f / 32767f);
            Assert.Equal(SoundCache.Quantize(samples[i]), loaded[i]);
        }
        // Two bytes a sample at most, before compression.
        Assert.True(new FileInfo(_cache.PathFor("steps", 4)).Length < 28 + samples.Length * 2 + 16);
    }

    [Fact]
    public void A_music_gain_round_trips_and_a_damaged_one_is_measured_again()
    {
        // NaN stands for "no usable gain", so callers must test with IsNaN, as NaN equals nothing,
        // itself included.
        Assert.True(float.IsNaN(_cache.LoadGain("music-x", 5)));
        _cache.SaveGain("music-x", 5, 1.75f);
        Assert.Equal(1.75f, _cache.LoadGain("music-x", 5));
        Assert.True(float.IsNaN(_cache.LoadGain("music-x", 6)));
        var path = _cache.GainPathFor("music-x", 5);
        var bytes = File.ReadAllBytes(path);
        bytes[9] ^= 0x10;
        File.WriteAllBytes(path, bytes);
        Assert.True(float.IsNaN(_cache.LoadGain("music-x", 5)));
        // Only the damaged file was reported; the two lookups that found no file stayed silent.
        // The bad file is also deleted on loading, so it cannot be met again.
        Assert.Single(_log);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_file_for_another_channel_layout_is_not_used()
    {
        // The file itself is intact, but two interleaved channels read as one would play wrongly,
        // so a mismatch is refused and reported like damage.
        _cache.Save("odd", 1, 2, [0.1f, 0.2f]);
        Assert.False(_cache.TryLoad("odd", 1, 1, out _));
        Assert.Single(_log);
    }

    [Fact]
    public void An_unwritable_folder_is_reported_and_the_clip_still_comes_back()
    {
        // A plain file at the folder's path keeps the directory from being created, so saving
        // fails. The caller must still get the sound.
        File.WriteAllText(_folder, "a file where the folder should be");
        try
        {
            var data = _cache.GetOrCreate(Recipe("sfx-error"), 1);
            Assert.NotEmpty(data.Samples);
            Assert.Single(_log);
        }
        finally
        {
            // Dispose looks only for a directory and would leave this file behind.
            File.Delete(_folder);
        }
    }

    [Fact]
    public void Files_of_an_earlier_format_or_generator_are_removed_quietly_and_the_clip_made_again()
    {
        Directory.CreateDirectory(_folder);
        // As the previous format named and wrote them: PNS2, no format field, 16-bit samples as they stand.
        string previousFormat = Path.Combine(_folder, $"sfx-jump-{7:x8}-v{SoundLibrary.GeneratorVersion}.snd");
        File.WriteAllBytes(previousFormat, [.. "PNS2"u8, .. new byte[60]]);
        string previousGenerator = Path.Combine(_folder, $"sfx-jump-{7:x8}-v{SoundLibrary.GeneratorVersion - 1}-f{SoundCache.FormatVersion}.snd");
        File.WriteAllBytes(previousGenerator, new byte[40]);
        // A current file under another name, which the clean-up for sfx-jump must leave alone.
        string gain = _cache.GainPathFor("music-x", 7);
        _cache.SaveGain("music-x", 7, 1.5f);

        var recipe = Counting(Recipe("sfx-jump"));
        var data = _cache.GetOrCreate(recipe, 7);

        Assert.Equal(1, _made);
        // Outdated files are expected after an upgrade, so their removal is not reported, unlike
        // damage.
        Assert.Empty(_log);
        Assert.False(File.Exists(previousFormat));
        Assert.False(File.Exists(previousGenerator));
        Assert.True(File.Exists(gain));
        Assert.True(_cache.TryLoadPcm16("sfx-jump", 7, 1, out var stored));
        Assert.Equal(data.Pcm16, stored);
        Assert.EndsWith($"-f{SoundCache.FormatVersion}.snd", _cache.PathFor("sfx-jump", 7));
    }

    [Fact]
    public void Clips_are_held_as_16_bit_made_or_read_at_half_the_memory()
    {
        var recipe = Recipe("sfx-explosion");
        // The folder is new, so the first call generates the clip and the second reads it back;
        // both routes must give the same 16-bit clip.
        var made = _cache.GetOrCreate(recipe, 9).ToClip();
        var read = _cache.GetOrCreate(recipe, 9).ToClip();
        foreach (var clip in new[] { made, read })
        {
            Assert.True(clip.Is16Bit);
            // Two bytes a frame holds because this clip has one channel.
            Assert.Equal(clip.FrameCount * 2L, clip.SampleBytes);
        }
        // Calls the recipe past the cache to get the samples before rounding. Rounding them here
        // must give exactly what the cache returned, which also needs the recipe to repeat itself
        // for a seed.
        var unrounded = recipe.Make(9).Samples;
        Assert.Equal(unrounded.Select(SoundCache.Quantize), read.Samples);
        Assert.Equal(made.Samples, read.Samples);
        // Stored as differences from sample to sample, the file is well under the samples' own two bytes each.
        Assert.True(new FileInfo(_cache.PathFor("sfx-explosion", 9)).Length < unrounded.Length * 2 * 0.9);
    }

    [Fact]
    public void The_whole_library_comes_from_a_warm_cache()
    {
        // Store every clip of seed 1 halved: a library that comes back halved was read from disk.
        foreach (var clip in _sounds.Library.All)
            _cache.Save(clip.Name, 1, clip.Channels, clip.Samples.Select(s => s * 0.5f).ToArray());
        var warm = SoundLibrary.Generate(1, _cache);
        for (int i = 0; i < warm.All.Count; i++)
        {
            Assert.Equal(_sounds.Library.All[i].Name, warm.All[i].Name);
            // Halving happens before rounding, in the same order as when the clips were saved;
            // rounding first could differ by a step.
            Assert.Equal(_sounds.Library.All[i].Samples.Select(s => SoundCache.Quantize(s * 0.5f)), warm.All[i].Samples);
        }
        // No message means that no stored clip was refused along the way.
        Assert.Empty(_log);
    }
}
