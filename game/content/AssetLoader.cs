using System.Diagnostics;
using System.Runtime;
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

    // Work done of the load under way, in steps: the pictures count ten, a track five, an effect one.
    const int PictureSteps = 10, TrackSteps = 5;
    static int _stepsDone, _stepsTotal = 1;

    /// <summary>How far the load under way is, 0 to 1 (1 once the assets are ready).</summary>
    public static float Progress => IsReady ? 1f : Math.Clamp(Volatile.Read(ref _stepsDone) / (float)Volatile.Read(ref _stepsTotal), 0f, 0.99f);

    /// <summary>Whether <see cref="Load"/> will answer at once.</summary>
    public static bool IsReady => _loading?.IsCompleted ?? _cached is not null;

    /// <summary>Whether the assets are made or being made (false until <see cref="BeginLoad"/> or <see cref="Load"/> is first called).</summary>
    public static bool HasBegun => _loading is not null || _cached is not null;

    static void StepsDone(int steps) => Interlocked.Add(ref _stepsDone, steps);

    static FontSet? _fonts;

    /// <summary>
    /// The game's fonts, read once per process: the loading screen and the game share them, so
    /// the drawing backend rasterises each size once.
    /// </summary>
    public static FontSet Fonts => LazyInitializer.EnsureInitialized(ref _fonts, () => FontLibrary.Load());

    static Task? _hold;

    /// <summary>
    /// Forgets the assets made so far and makes the next <see cref="BeginLoad"/> wait for the
    /// returned gate to open (for tests of what shows before the assets are ready).
    /// </summary>
    internal static TaskCompletionSource HoldNextLoad()
    {
        _loading?.GetAwaiter().GetResult();
        _loading = null;
        _cached = null;
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _hold = gate.Task;
        return gate;
    }

    /// <summary>Waits for the load under way (for tests; the game polls <see cref="IsReady"/>).</summary>
    internal static void WaitForLoad() => _loading?.GetAwaiter().GetResult();

    /// <summary>Starts <see cref="Load"/> on another thread; the next <see cref="Load"/> takes its result.</summary>
    public static void BeginLoad(bool withMusic, string? cacheFolder)
    {
        if (_cached is not null || _loading is not null) return;
        var hold = _hold;
        _hold = null;
        // A new load starts from nothing done, whatever the last one reached.
        Volatile.Write(ref _stepsDone, 0);
        Volatile.Write(ref _stepsTotal, 1);
        _loading = Task.Run(() =>
        {
            hold?.GetAwaiter().GetResult();
            var assets = Make(withMusic, cacheFolder);
            GameScenes.Prepare(assets);
            // Reading and making the assets leaves megabytes of large arrays behind, with the few that
            // stay scattered among them: packed together once, the room between them goes back.
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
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
        int effects = SoundLibrary.Recipes.Count - SoundLibrary.Tracks.Count;
        Volatile.Write(ref _stepsDone, 0);
        Volatile.Write(ref _stepsTotal, PictureSteps + effects + (withMusic ? TrackSteps * SoundLibrary.Tracks.Count : 0));
        var pictures = PictureCache.Load(cacheFolder, AssetSeed);
        // The pictures never change: once on the GPU, that is their only copy. The switcher's
        // quadrant keeps its pixels: the colour-blind patterns are inked from them whenever they are switched on.
        foreach (var (_, sprite) in pictures.All()) sprite.Texture.KeepOnGpuOnly = !ReferenceEquals(sprite.Texture, pictures.SwitcherQuadrant.Texture);
        StepsDone(PictureSteps);
        long pictureMs = clock.ElapsedMilliseconds;
        var fonts = Fonts;
        var sounds = MakeSounds(withMusic, cacheFolder);
        // The menu does not wait for its music: a track's stream opens on the stream workers when it
        // plays, and a window's sound starts the music when its first block is ready.
        long soundMs = clock.ElapsedMilliseconds - pictureMs;
        _cached = new GameAssets
        {
            Pictures = pictures,
            Caption = fonts.Caption,
            FetchedCaption = fonts.FetchedCaption ?? fonts.Caption,
            Body = fonts.Body,
            Jump = sounds.GetValueOrDefault("sfx-jump"),
            HitmarkSound = sounds.GetValueOrDefault("sfx-hitmark"),
            ExplosionSound = sounds.GetValueOrDefault("sfx-explosion"),
            StartSound = sounds.GetValueOrDefault("sfx-start"),
            GameOverSound = sounds.GetValueOrDefault("sfx-game-over"),
            ShopSelect = sounds.GetValueOrDefault("sfx-shop-select"),
            ShopUnlock = sounds.GetValueOrDefault("sfx-unlock"),
            ShopError = sounds.GetValueOrDefault("sfx-error"),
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
        Parallel.For(0, clips.Length, Workers, i =>
        {
            if (i < tracks.Count)
            {
                clips[i] = StreamedMusic.Make(tracks[i], AssetSeed, cache);
                StepsDone(TrackSteps);
                return;
            }
            var r = effects[i - tracks.Count];
            clips[i] = (cache is null ? r.Make(AssetSeed) : cache.GetOrCreate(r, AssetSeed)).ToClip();
            StepsDone(1);
        });
        return clips.ToDictionary(c => c.Name);
    }

    /// <summary>All cores but one: the main thread keeps drawing the loading screen meanwhile.</summary>
    static readonly ParallelOptions Workers = new() { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) };

    static AudioClip[] Pick(Dictionary<string, AudioClip> sounds, params string[] names) =>
        [.. names.Where(sounds.ContainsKey).Select(n => sounds[n])];
}
