using System.Diagnostics;
using Prismhop.Engine;
using Prismhop.Game.Assets;

namespace Prismhop.Game.Content;

/// <summary>Makes the game's pictures, sounds and fonts once per process.</summary>
internal static class AssetLoader
{
    static GameAssets? _cached;
    static (int Seed, bool Music) _cachedFor;

    /// <summary>The assets for a seed; without music the tracks are left out, which keeps tests and tools fast.</summary>
    public static GameAssets Load(int seed, bool withMusic)
    {
        if (_cached is not null && _cachedFor == (seed, withMusic)) return _cached;
        var clock = Stopwatch.StartNew();
        var pictures = PictureLibrary.Generate(seed);
        var fonts = FontLibrary.Load();
        _cached = new GameAssets
        {
            BallsMeme = pictures.BallsMeme,
            BallsPlain = pictures.BallsPlain,
            SkinIcons = pictures.SkinIcons,
            Star = pictures.Star,
            Switcher = pictures.Switcher,
            SwitcherQuadrant = pictures.SwitcherQuadrant,
            Hitmark = pictures.Hitmark,
            ScopeFlash = pictures.ScopeFlash,
            ExplosionFrames = pictures.ExplosionFrames,
            Ready = pictures.Ready,
            Go = pictures.Go,
            Background = pictures.Background,
            Sunburst = pictures.Sunburst,
            White = pictures.White,
            Panel = pictures.Button,
            Caption = fonts.Caption,
            Body = fonts.Body,
        };
        _cachedFor = (seed, withMusic);
        Log.Info($"Assets made in {clock.ElapsedMilliseconds} ms.");
        return _cached;
    }
}
