using System.Diagnostics;
using Prismhop.Engine;
using Prismhop.Game.Assets;

namespace Prismhop.Game.Content;

/// <summary>
/// Makes the game's pictures, sounds and fonts once per process. They come from one fixed seed, so
/// the game looks and sounds the same in every run; the run's own seed drives only the play.
/// </summary>
internal static class AssetLoader
{
    /// <summary>The seed every picture and sound is made from.</summary>
    public const int AssetSeed = 20261222;

    static GameAssets? _cached;
    static bool _cachedWithMusic;
    static Task<GameAssets>? _loading;

    /// <summary>Starts <see cref="Load"/> on another thread; the next <see cref="Load"/> takes its result.</summary>
    public static void BeginLoad(bool withMusic, string? cacheFolder)
    {
        if (_cached is not null || _loading is not null) return;
        _loading = Task.Run(() =>
        {
            var assets = Make(withMusic, cacheFolder);
            GameScenes.Prepare(assets);
            return assets;
        });
    }

    /// <summary>
    /// The assets; without music the tracks are left out, which keeps tests and tools fast. Sounds
    /// and pictures are kept in <paramref name="cacheFolder"/> when one is given, so later starts skip the synthesis and the painting.
    /// </summary>
    public static GameAssets Load(bool withMusic, string? cacheFolder = null)
    {
        if (_loading is { } loading)
        {
            _loading = null;
            loading.GetAwaiter().GetResult();
        }
        if (_cached is not null && (_cachedWithMusic || !withMusic)) return _cached;
        return Make(withMusic, cacheFolder);
    }

    static GameAssets Make(bool withMusic, string? cacheFolder)
    {
        var clock = Stopwatch.StartNew();
        var pictures = PictureCache.Load(cacheFolder, AssetSeed);
        long pictureMs = clock.ElapsedMilliseconds;
        var fonts = FontLibrary.Load();
        var sounds = MakeSounds(withMusic, cacheFolder);
        long soundMs = clock.ElapsedMilliseconds - pictureMs;
        _cached = new GameAssets
        {
            Pictures = pictures,
            Caption = fonts.Caption,
            Body = fonts.Body,
            Jump = sounds.GetValueOrDefault("sfx-jump"),
            HitmarkSound = sounds.GetValueOrDefault("sfx-hitmark"),
            ExplosionSound = sounds.GetValueOrDefault("sfx-explosion"),
            StartSound = sounds.GetValueOrDefault("sfx-start"),
            GameOverSound = sounds.GetValueOrDefault("sfx-game-over"),
            HitClips = Pick(sounds, "hit-air-horn", "hit-wow", "hit-bruh", "hit-scratch", "hit-oof"),
            Music = Pick(sounds, "music-pixel-rush", "music-prism-trap", "music-night-drive"),
            MenuMusic = sounds.GetValueOrDefault("music-menu-drift"),
        };
        _cachedWithMusic = withMusic;
        Log.Info($"Assets made in {clock.ElapsedMilliseconds} ms (pictures {pictureMs} ms, sounds and fonts {soundMs} ms).");
        return _cached;
    }

    static Dictionary<string, AudioClip> MakeSounds(bool withMusic, string? cacheFolder)
    {
        var cache = cacheFolder is null ? null : new SoundCache(cacheFolder, message => Log.Error(message));
        var effects = SoundLibrary.Recipes.Where(r => !r.Name.StartsWith("music-", StringComparison.Ordinal)).ToArray();
        var tracks = withMusic ? SoundLibrary.Tracks : [];
        var clips = new AudioClip[effects.Length + tracks.Count];
        // Tracks first: measuring one takes longest. Each job holds only its own clip's buffers.
        Parallel.For(0, clips.Length, i =>
        {
            if (i < tracks.Count)
            {
                clips[i] = StreamedMusic.Make(tracks[i], AssetSeed, cache);
                return;
            }
            var r = effects[i - tracks.Count];
            clips[i] = (cache is null ? r.Make(AssetSeed) : cache.GetOrCreate(r, AssetSeed)).ToClip();
        });
        return clips.ToDictionary(c => c.Name);
    }

    static AudioClip[] Pick(Dictionary<string, AudioClip> sounds, params string[] names) =>
        [.. names.Where(sounds.ContainsKey).Select(n => sounds[n])];
}
