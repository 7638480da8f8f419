using Prismhop.Engine;

namespace Prismhop.Game.Assets;

/// <summary>
/// Every picture the game draws for itself, made by <see cref="PictureLibrary.Generate"/>.
/// Pieces that the game tints (balls, obstacle pieces, switcher quadrant, sunburst, panels) are
/// drawn in white and greys so that the tint multiplies cleanly.
/// </summary>
public sealed class PictureSet
{
    /// <summary>The loud set of ball faces, one per colour index (white ball, black ink).</summary>
    public required Sprite[] BallsMeme { get; init; }

    /// <summary>The harmless set: clean white balls with a simple shine or pattern per index.</summary>
    public required Sprite[] BallsPlain { get; init; }

    /// <summary>Shop skins in full colour, as ball-sized sprites; names in <see cref="SkinNames"/>.</summary>
    public required Sprite[] SkinIcons { get; init; }

    public required string[] SkinNames { get; init; }

    /// <summary>A quarter of a ring, pivot at the ring's centre: four copies turned by 90° make the ring.</summary>
    public required Sprite Arc { get; init; }

    /// <summary>A rounded bar, pivot at its centre.</summary>
    public required Sprite Bar { get; init; }

    /// <summary>One side of a square frame with 45° mitred ends, pivot at its centre.</summary>
    public required Sprite SquareSide { get; init; }

    public required Sprite Dot { get; init; }

    /// <summary>The star item in its own colours (yellow-white with a glow), not meant for tinting.</summary>
    public required Sprite Star { get; init; }

    /// <summary>The colour switcher in four fixed colours, for menus and previews.</summary>
    public required Sprite Switcher { get; init; }

    /// <summary>One white quadrant of the switcher (top right), pivot at the circle's centre; four tinted copies turned by 90° make the switcher.</summary>
    public required Sprite SwitcherQuadrant { get; init; }

    public required Sprite Hitmark { get; init; }

    /// <summary>The explosion in order, one sprite per frame (regions of one sheet texture).</summary>
    public required Sprite[] ExplosionFrames { get; init; }

    public required Sprite ScopeFlash { get; init; }

    public required Sprite Ready { get; init; }

    public required Sprite Go { get; init; }

    /// <summary>The static background, fitted to the screen by stretching.</summary>
    public required Sprite Background { get; init; }

    /// <summary>The rotating background of white and grey rays, fitted to the screen's diagonal.</summary>
    public required Sprite Sunburst { get; init; }

    /// <summary>A 4x4 white sprite of exactly one unit, for plain quads.</summary>
    public required Sprite White { get; init; }

    /// <summary>A white rounded panel for UI backgrounds.</summary>
    public required Sprite Panel { get; init; }

    /// <summary>A white rounded button with a darker lip along its bottom.</summary>
    public required Sprite Button { get; init; }

    /// <summary>Every sprite with a readable label, in a fixed order (contact sheets, tests).</summary>
    public IReadOnlyList<(string Label, Sprite Sprite)> All()
    {
        var list = new List<(string, Sprite)>();
        for (var i = 0; i < BallsMeme.Length; i++) list.Add(($"BallsMeme[{i}]", BallsMeme[i]));
        for (var i = 0; i < BallsPlain.Length; i++) list.Add(($"BallsPlain[{i}]", BallsPlain[i]));
        for (var i = 0; i < SkinIcons.Length; i++) list.Add(($"SkinIcons[{i}] {SkinNames[i]}", SkinIcons[i]));
        list.Add(("Arc", Arc));
        list.Add(("Bar", Bar));
        list.Add(("SquareSide", SquareSide));
        list.Add(("Dot", Dot));
        list.Add(("Star", Star));
        list.Add(("Switcher", Switcher));
        list.Add(("SwitcherQuadrant", SwitcherQuadrant));
        list.Add(("Hitmark", Hitmark));
        for (var i = 0; i < ExplosionFrames.Length; i++) list.Add(($"ExplosionFrames[{i}]", ExplosionFrames[i]));
        list.Add(("ScopeFlash", ScopeFlash));
        list.Add(("Ready", Ready));
        list.Add(("Go", Go));
        list.Add(("Background", Background));
        list.Add(("Sunburst", Sunburst));
        list.Add(("White", White));
        list.Add(("Panel", Panel));
        list.Add(("Button", Button));
        return list;
    }
}
