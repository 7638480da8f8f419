using Prismhop.Engine;

namespace Prismhop.Game.Assets;

/// <summary>How to make one clip: its name, channel count and a pure generator from a seed.</summary>
public sealed record SoundRecipe(string Name, int Channels, Func<int, AudioClipData> Make);

/// <summary>How to compose one track of music from a seed; it is rendered while it plays.</summary>
internal sealed record MusicRecipe(string Name, Func<int, TrackScore> Compose);

/// <summary>
/// Every sound and track of the game, generated from one seed. Clips are independent, so they are
/// made in parallel (longest first) and, when a cache is given, loaded from it or written to it.
/// </summary>
public sealed class SoundLibrary
{
    /// <summary>All clips are 44.1 kHz; effects are mono, music is stereo.</summary>
    public const int SampleRate = 44100;

    /// <summary>Bump whenever any generator changes its output, so old cache files are not reused.</summary>
    public const int GeneratorVersion = 2;

    /// <summary>The tracks, the menu's first: it is the first one heard.</summary>
    internal static IReadOnlyList<MusicRecipe> Tracks { get; } =
    [
        new("music-menu-drift", Music.MenuDrift),
        new("music-night-drive", Music.NightDrive),
        new("music-pixel-rush", Music.PixelRush),
        new("music-prism-trap", Music.PrismTrap),
    ];

    /// <summary>
    /// Every clip as a whole: the tracks rendered whole (for tests and tools; the game streams
    /// them), then the effects.
    /// </summary>
    public static IReadOnlyList<SoundRecipe> Recipes { get; } =
    [
        new("music-night-drive", 2, seed => Music.NightDrive(seed).RenderWhole()),
        new("music-pixel-rush", 2, seed => Music.PixelRush(seed).RenderWhole()),
        new("music-prism-trap", 2, seed => Music.PrismTrap(seed).RenderWhole()),
        new("music-menu-drift", 2, seed => Music.MenuDrift(seed).RenderWhole()),
        new("sfx-explosion", 1, SoundEffects.Explosion),
        new("sfx-game-over", 1, SoundEffects.GameOver),
        new("hit-air-horn", 1, SoundEffects.AirHorn),
        new("hit-wow", 1, SoundEffects.Wow),
        new("hit-bruh", 1, SoundEffects.Bruh),
        new("hit-scratch", 1, SoundEffects.Scratch),
        new("hit-oof", 1, SoundEffects.Oof),
        new("sfx-start", 1, SoundEffects.Start),
        new("sfx-unlock", 1, SoundEffects.Unlock),
        new("sfx-jump", 1, SoundEffects.Jump),
        new("sfx-hitmark", 1, SoundEffects.Hitmark),
        new("sfx-shop-select", 1, SoundEffects.ShopSelect),
        new("sfx-error", 1, SoundEffects.Error),
    ];

    private readonly Dictionary<string, AudioClip> _byName;

    private SoundLibrary(int seed, AudioClip[] clips)
    {
        Seed = seed;
        All = clips;
        _byName = new Dictionary<string, AudioClip>(clips.Length);
        foreach (var c in clips) _byName[c.Name] = c;
        Jump = _byName["sfx-jump"];
        Hitmark = _byName["sfx-hitmark"];
        Explosion = _byName["sfx-explosion"];
        Start = _byName["sfx-start"];
        GameOver = _byName["sfx-game-over"];
        ShopSelect = _byName["sfx-shop-select"];
        Unlock = _byName["sfx-unlock"];
        Error = _byName["sfx-error"];
        HitClips = [_byName["hit-air-horn"], _byName["hit-wow"], _byName["hit-bruh"], _byName["hit-scratch"], _byName["hit-oof"]];
        MusicTracks = [_byName["music-pixel-rush"], _byName["music-prism-trap"], _byName["music-night-drive"]];
        MenuMusic = _byName["music-menu-drift"];
    }

    public int Seed { get; }
    public AudioClip Jump { get; }
    public AudioClip Hitmark { get; }
    public AudioClip Explosion { get; }
    public AudioClip Start { get; }
    public AudioClip GameOver { get; }
    public AudioClip ShopSelect { get; }
    public AudioClip Unlock { get; }
    public AudioClip Error { get; }

    /// <summary>Meme hits: air horn, wow, bruh, scratch, oof.</summary>
    public AudioClip[] HitClips { get; }

    /// <summary>Run music: chiptune 150 bpm, trap 140 bpm half-time, synthwave 110 bpm.</summary>
    public AudioClip[] MusicTracks { get; }

    public AudioClip MenuMusic { get; }

    /// <summary>Every clip, in <see cref="Recipes"/> order.</summary>
    public IReadOnlyList<AudioClip> All { get; }

    public AudioClip? Find(string name) => _byName.GetValueOrDefault(name);

    public static SoundLibrary Generate(int seed) => Generate(seed, null);

    /// <summary>Makes (or loads from <paramref name="cache"/>) every clip for the seed.</summary>
    public static SoundLibrary Generate(int seed, SoundCache? cache)
    {
        var clips = new AudioClip[Recipes.Count];
        Parallel.For(0, Recipes.Count, i =>
        {
            var r = Recipes[i];
            var data = cache is null ? r.Make(seed) : cache.GetOrCreate(r, seed);
            clips[i] = data.ToClip();
        });
        return new SoundLibrary(seed, clips);
    }
}
