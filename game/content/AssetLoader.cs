using Prismhop.Engine;

namespace Prismhop.Game.Content;

/// <summary>Builds the game's assets. Stand-in shapes until the picture and sound libraries are in.</summary>
internal static class AssetLoader
{
    static GameAssets? _cached;

    public static GameAssets Load(int seed, bool withMusic)
    {
        if (_cached is not null) return _cached;
        var disc = ShapeArt.Disc("ball", 1f);
        _cached = new GameAssets
        {
            BallsMeme = [disc, disc, disc, disc],
            BallsPlain = [disc, disc, disc, disc],
            SkinIcons = [disc],
            Star = ShapeArt.Disc("star", 0.3f),
            Switcher = ShapeArt.Disc("switcher", 0.3f),
            Hitmark = ShapeArt.Bar("hitmark", 1f, 0.2f),
            ScopeFlash = ShapeArt.Disc("scope", 1f),
            ExplosionFrames = [ShapeArt.Disc("boom", 1f)],
            Ready = ShapeArt.Bar("ready", 3f, 1f),
            Go = ShapeArt.Bar("go", 2f, 1f),
            Background = ShapeArt.Bar("bg", 8f, 14f),
            Sunburst = ShapeArt.Disc("sun", 4f),
            White = ShapeArt.Bar("white", 0.1f, 0.1f),
            Panel = ShapeArt.Bar("panel", 2f, 1f),
        };
        return _cached;
    }
}
