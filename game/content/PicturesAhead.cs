using Prismhop.Engine;
using Prismhop.Services;

namespace Prismhop.Game.Content;

/// <summary>
/// Names to the world what the game scene shows only now and then (the start of a run, the
/// effects of a death, the game-over screen and the house ad), so a window can have them ready
/// before their first showing rather than make them ready in that frame, and keep them for the next.
/// </summary>
internal static class PicturesAhead
{
    /// <summary>
    /// What every game scene shows at moments of a run: its start, a death's effects, the pooled
    /// items. The pieces of sections and the ball pictures are left out: they show most of a run
    /// and cost a millisecond or two when they are uploaded again, less than their memory is worth.
    /// </summary>
    public static void Name(World world, GameAssets assets, Templates templates)
    {
        var ahead = world.DrawAhead;
        var pictures = assets.Pictures;
        ahead.Picture([pictures.Ready, pictures.Go, pictures.Sunburst, .. pictures.ExplosionFrames, pictures.ScopeFlash, pictures.Hitmark]);
        foreach (var pool in (Pool[])[.. templates.Pools, .. OverlaySceneParts.Pools])
        {
            if (pool.Template is { } template) ahead.Objects(template);
        }
    }

    /// <summary>What a game scene being built keeps hidden until later: its screens, the effects under its camera, the house ad's texts.</summary>
    public static void NameScene(World world, params SceneObject[] roots)
    {
        var ahead = world.DrawAhead;
        foreach (var root in roots) ahead.Objects(root);
        // The house ad builds its screen as it shows: its texts, at each size their font is rasterised at.
        foreach (float pixels in (ReadOnlySpan<float>)[26f, 36f, 88f]) ahead.Text(OverlayUi.Font, pixels);
    }
}
