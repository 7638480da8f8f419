using Prismhop.Engine;
using Prismhop.Game.Assets;

namespace Prismhop.Game.Content;

/// <summary>The pictures, sounds and fonts the scenes use, made once per process.</summary>
internal sealed class GameAssets
{
    readonly Dictionary<int, Sprite> _dots = [];

    /// <summary>Every picture, painted by the picture library.</summary>
    public required PictureSet Pictures { get; init; }

    public AudioClip? Jump { get; init; }
    public AudioClip? HitmarkSound { get; init; }
    public AudioClip? ExplosionSound { get; init; }
    public AudioClip? StartSound { get; init; }
    public AudioClip? GameOverSound { get; init; }
    public AudioClip? ShopSelect { get; init; }
    public AudioClip? ShopUnlock { get; init; }
    public AudioClip? ShopError { get; init; }
    public AudioClip[] HitClips { get; init; } = [];
    public AudioClip[] Music { get; init; } = [];
    public AudioClip? MenuMusic { get; init; }

    /// <summary>The loud face for the game's own words (ASCII).</summary>
    public Font? Caption { get; init; }

    /// <summary>The loud face with accents, for texts from outside the game: the banner's, players' names.</summary>
    public Font? FetchedCaption { get; init; }
    public Font? Body { get; init; }

    /// <summary>A white disc of the given radius, made once per size.</summary>
    public Sprite Dot(float radius)
    {
        int key = (int)MathF.Round(radius * 1000);
        if (!_dots.TryGetValue(key, out var sprite)) _dots[key] = sprite = ShapeArt.Disc($"dot-{key}", radius);
        return sprite;
    }
}
